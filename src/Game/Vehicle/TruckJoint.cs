using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

/// <summary>A trolley on its own wheels: touching the vehicle's tow point joins it to the vehicle to be towed.</summary>
public sealed class TruckJoint : Component
{
    public Transform[] trolleyWheels = Array.Empty<Transform>();
    public bool isJoint;
    public Vector3 jointPosition;

    protected override void Update()
    {
        if (isJoint) return;
        // A standing trolley's wheels stay still whatever the physics does to it.
        foreach (var w in trolleyWheels)
            if (w != null) w.LocalRotation = Quaternion.Identity;
    }

    protected override void OnTriggerEnter(Collider other) => Join(other.GameObject);

    public void Join(SceneObject other)
    {
        if (!other.CompareTag("TruckJoint")) return;
        // Joined once: a second touch would add a loose joint and count the target again.
        if (isJoint) return;
        var vehicle = other.Parent;
        if (vehicle == null) return;

        Log.Diagnostic("Joint");
        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        var joint = GameObject.AddComponent<CharacterJoint>();
        var vehicleBody = vehicle.GetComponent<Rigidbody>();
        joint.connectedBody = vehicleBody;
        DriveScript.At(vehicle, 0, 3)?.SetActive(true);
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = jointPosition;
        if (vehicleBody != null)
        {
            vehicleBody.useGravity = true;
            vehicleBody.isKinematic = false;
        }
        isJoint = true;
        Prefs.SetInt(Keys.NextTarget, Prefs.GetInt(Keys.NextTarget) + 1);
    }
}
