using System.Numerics;
using FieldRun.Game.LevelPlay;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>
/// The fuel gauge: a bar and the seconds left, read every frame from the level controller's fuel clock;
/// the bar turns orange and then red as the tank runs low.
/// </summary>
public sealed class FuelGauge : Component
{
    public UiImage? bar;
    public UiText? label;
    public ILevelView? level;
    public float lowFraction = 0.25f;

    private static readonly FieldRun.Game.LevelPlay.NumberTexts FuelTexts = new("FUEL ", " s");

    /// <summary>The label for this much fuel left, in whole seconds rounded up ("FUEL 150 s").</summary>
    public static string Label(float seconds) => FuelTexts.Of(Math.Max(0, (int)MathF.Ceiling(seconds)));

    private int _shownSeconds = -1;
    private string? _shownText;

    protected override void LateUpdate()
    {
        if (level == null) return;
        float f = Math.Clamp(level.FuelFraction, 0f, 1f);
        if (bar != null)
        {
            bar.fillAmount = f;
            bar.color = f <= lowFraction * 0.5f ? new Color(0.9f, 0.12f, 0.08f)
                : f <= lowFraction ? new Color(0.98f, 0.55f, 0.1f) : new Color(0.25f, 0.8f, 0.2f);
        }
        if (label != null)
        {
            // A new text only when the whole second shown changes, not every frame.
            int seconds = Math.Max(0, (int)MathF.Ceiling(level.FuelLeft));
            if (seconds != _shownSeconds || !ReferenceEquals(label.text, _shownText))
            {
                _shownText = FuelTexts.Of(seconds);
                _shownSeconds = seconds;
            }
            label.text = _shownText;
            label.color = f <= lowFraction ? new Color(1f, 0.35f, 0.3f) : Color.White;
        }
    }
}

/// <summary>Shows the progress object's x scale (what the mission code sets) as the fill of its bar image.</summary>
public sealed class ScaleToFill : Component
{
    public UiImage? image;
    protected override void LateUpdate()
    {
        if (image != null) image.fillAmount = Math.Clamp(Transform.LocalScale.X, 0f, 1f);
    }
}

/// <summary>Lights a pedal while a pointer holds it.</summary>
public sealed class PedalLight : Component
{
    public Color idle = new(0.25f, 0.25f, 0.28f, 0.85f);
    public Color lit = new(0.95f, 0.8f, 0.2f, 0.95f);
    public bool held;
    private UiImage? _img;

    protected override void Awake() => _img = GetComponent<UiImage>();
    public void Down() => held = true;
    public void Up() => held = false;
    protected override void LateUpdate() { if (_img != null) _img.color = held ? lit : idle; }
}
