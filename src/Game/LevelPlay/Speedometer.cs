using System.Globalization;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.LevelPlay;

/// <summary>The vehicle the HUD reports on: the level controller's choice, else the one the controls steer.</summary>
public static class HudVehicle
{
    public static SceneObject? Find(ILevelView? level, PrefStore prefs, SceneObject? harvester, SceneObject?[] vehicles)
    {
        var v = level?.Vehicle ?? LevelGroups.ChooseVehicle(prefs.GetInt(Keys.Level), prefs.GetInt(Keys.Vehicle), harvester, vehicles, fallbackToFirst: true);
        return v != null && v.ActiveInHierarchy ? v : null;
    }
}

/// <summary>The speedometer of the level HUD: the driven vehicle's ground speed in km/h, forwards or backwards alike.</summary>
public sealed class Speedometer : Component
{
    public ILevelView? level;
    public SceneObject?[] vehicles = new SceneObject?[3];
    public SceneObject? harvester;
    public UiText? label;

    private static readonly NumberTexts SpeedTexts = new();

    /// <summary>The speed shown, km/h.</summary>
    public float Kmh { get; private set; }

    protected override void Update()
    {
        var body = HudVehicle.Find(level, Prefs, harvester, vehicles)?.GetComponent<Rigidbody>();
        var v = body?.velocity ?? System.Numerics.Vector3.Zero;
        // Along the ground: a bounce on the suspension is not speed.
        Kmh = MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
        int shown = (int)MathF.Round(Kmh);
        if (label != null && shown != _shown) label.text = SpeedTexts.Of(shown);
        _shown = shown;
    }

    private int _shown = -1;
}
