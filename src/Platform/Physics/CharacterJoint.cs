using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// A ball-and-socket joint with twist and swing limits, to a connected body (or to the world when there is none).
/// It is made at its start, from the anchors as they stand then; switched off it lets go, switched on it holds again.
/// </summary>
public sealed class CharacterJoint : Component
{
    internal JointState? State; // owned by the physics world
    /// <summary>The body held; null holds to a fixed point in the world. Default null.</summary>
    public Rigidbody? connectedBody { get; set; }
    /// <summary>Anchor in this body's coordinates, metres. Default the origin.</summary>
    public Vector3 anchor { get; set; }
    /// <summary>Anchor in the connected body's coordinates (world coordinates with no body), metres.</summary>
    public Vector3 connectedAnchor { get; set; }
    /// <summary>Take the connected anchor from where the anchor stands when the joint is made. Default true.</summary>
    public bool autoConfigureConnectedAnchor { get; set; } = true;
    /// <summary>Twist axis in this body's coordinates (along the tow bar); swing is measured from it. Default +z.</summary>
    public Vector3 axis { get; set; } = Vector3.UnitZ;
    /// <summary>Largest swing away from the axis, degrees (0..179). Default 40.</summary>
    public float swingLimit { get; set; } = 40f;
    /// <summary>Largest twist either way about the axis, degrees (0..179). Default 20.</summary>
    public float twistLimit { get; set; } = 20f;

    /// <summary>Joins the physics world at the component's start.</summary>
    protected override void Start() => Engine.Physics.Register(this);
    /// <summary>Holds again when switched back on after its start.</summary>
    protected override void OnEnable() { if (Started) Engine.Physics.Register(this); }
    /// <summary>Lets go: the joint leaves the physics world.</summary>
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}
