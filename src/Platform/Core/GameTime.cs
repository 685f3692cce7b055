namespace FieldRun.Platform;

/// <summary>Frame time, physics step and time scale. Routines and delayed calls count scaled time.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>Seconds of one frame where nothing measures it: the headless host, a window's first frame.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public float time => (float)Now;
    /// <summary>The same clock in double precision, so long runs keep exact waits.</summary>
    public double Now { get; internal set; }
    public double UnscaledNow { get; internal set; }
    /// <summary>Scaled frame time; inside a physics step it is the physics step.</summary>
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float unscaledTime => (float)UnscaledNow;
    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public int frameCount { get; internal set; }
    /// <summary>Most physics steps one frame may run, so a slow frame never spirals.</summary>
    public int maxStepsPerFrame { get; set; } = 8;

    private float _timeScale = 1f;
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal float PhysicsAccumulator;

    /// <summary>Counts a frame's real time in; returns the scaled frame time. The scaled clock moves on after the
    /// frame's physics steps (<see cref="AdvanceScaled"/>), so what a trigger notice starts waits from the frame's start.</summary>
    /// <param name="appPaused">The app is paused (a full-screen ad covers it): game time stands still whatever the time scale.</param>
    internal float BeginFrame(float realDeltaTime, bool appPaused = false)
    {
        unscaledDeltaTime = realDeltaTime;
        UnscaledNow += realDeltaTime;
        if (!appPaused) return realDeltaTime * timeScale;
        deltaTime = 0f;
        return 0f;
    }

    internal void AdvanceScaled(float dt)
    {
        deltaTime = dt;
        Now += dt;
    }
}
