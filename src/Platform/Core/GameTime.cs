namespace FieldRun.Platform;

/// <summary>Frame time, physics step and time scale. Routines and delayed calls count scaled time.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of one physics step unless the game sets another: 0.02 (50 steps a second).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>Seconds of one frame where nothing measures it: the headless host, a window's first frame.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public float time => (float)Now;
    /// <summary>Scaled seconds since the engine started in double precision, so long runs keep exact waits.</summary>
    public double Now { get; internal set; }
    /// <summary>Real seconds since the engine started, double precision.</summary>
    public double UnscaledNow { get; internal set; }
    /// <summary>Scaled seconds of this frame; inside a physics step, the step's seconds.</summary>
    public float deltaTime { get; internal set; }
    /// <summary>Real seconds of this frame, unaffected by the time scale.</summary>
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Real seconds since the engine started.</summary>
    public float unscaledTime => (float)UnscaledNow;
    /// <summary>Seconds of one physics step. Default 0.02.</summary>
    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Frames finished so far (counted at the end of each frame).</summary>
    public int frameCount { get; internal set; }
    /// <summary>Most physics steps one frame may run, so a slow frame never spirals. Default 8.</summary>
    public int maxStepsPerFrame { get; set; } = 8;

    private float _timeScale = 1f;
    /// <summary>How fast game time runs: 1 normal, 0 stands still (negative values read as 0). Default 1.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal float PhysicsAccumulator;

    /// <summary>Counts a frame's real time in; returns the scaled frame time. The scaled clock moves on after the
    /// frame's physics steps (<see cref="AdvanceScaled"/>), so what a trigger notice starts waits from the frame's start.</summary>
    /// <param name="realDeltaTime">Real seconds since the last frame.</param>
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
