using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

/// <summary>
/// On an implement's hitch point: touching the vehicle's "Tractor Joint" makes the implement a rigid part
/// of the vehicle, lined up behind the hitch, with its spinning parts turning.
/// </summary>
public sealed class MakeAJoint : Component
{
    protected override void OnTriggerEnter(Collider other) => Hitch(other.GameObject);

    /// <summary>Spinning parts of each implement, by the implement root's name.</summary>
    private static int[] SpinningParts(string implement) => implement switch
    {
        "seeddril" => new[] { 1, 2 },
        "Trolley" => new[] { 0, 4 },
        "water_tanker" => new[] { 5 },
        "Sprayer" => new[] { 3, 4 },
        _ => Array.Empty<int>(),
    };

    public void Hitch(SceneObject other)
    {
        if (other.Name != "Tractor Joint") return;
        var implement = GameObject.Parent;
        var vehicle = other.Parent;
        if (implement == null || vehicle == null) return;

        foreach (var i in SpinningParts(implement.Name))
            if (DriveScript.At(implement, i)?.GetComponent<rotate_me>() is { } part) part.Enabled = true;
        if (implement.Name == "Trolley") DriveScript.At(implement, 7)?.SetActive(false);

        Prefs.SetInt(Keys.NextTarget, Prefs.GetInt(Keys.NextTarget) + 1);

        implement.Transform.SetParent(vehicle.Transform, worldPositionStays: true);
        implement.Transform.Rotation = other.Transform.Rotation;
        var local = implement.Transform.LocalPosition;
        // Keep its height and distance behind the hitch, centred on the vehicle's length.
        implement.Transform.LocalPosition = new Vector3(0f, local.Y, local.Z);

        if (vehicle.GetComponent<DriveScript>() is { } drive)
        {
            drive.Machine = implement.Name;
            drive.machineActive = 1;
        }

        other.SetActive(false);
        GameObject.SetActive(false);
    }
}
