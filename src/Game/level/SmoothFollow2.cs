using FieldRun.Game.State;
using FieldRun.Platform;

namespace FieldRun.Game.Level;

/// <summary>The chase camera: trails the driven vehicle's follow target.</summary>
public sealed class SmoothFollow2 : Component
{
    public Transform? target;
    public SceneObject?[] CameraTargets = new SceneObject?[3];
    public SceneObject? harvesterTarget;
    public float distance = 6f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    protected override void Start()
    {
        if (LevelGroups.IsHarvesterLevel(Prefs.GetInt(Keys.Level))) target = harvesterTarget?.Transform;
        else checkVehicles();
    }

    public void checkVehicles()
    {
        // By "Vehicle" alone: the harvester levels were settled before this is called.
        var chosen = LevelGroups.ChooseVehicle(0, Prefs.GetInt(Keys.Vehicle), harvesterTarget, CameraTargets, fallbackToFirst: false);
        if (chosen != null) target = chosen.Transform;
    }

    protected override void LateUpdate() =>
        ChaseFollow.Step(Transform, target, distance, height, heightDamping, rotationDamping, Time.deltaTime);
}
