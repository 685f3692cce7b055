using FieldRun.Platform;

namespace FieldRun.Game.Cameras;

/// <summary>The same smooth chase with a target the scene sets.</summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 6f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public readonly ChaseView View = new();

    /// <summary>Follow the target's last child instead, when it has one.</summary>
    public void Target()
    {
        if (target != null && target.ChildCount > 0) target = target.GetChild(target.ChildCount - 1);
    }

    protected override void LateUpdate() =>
        ChaseFollow.Step(Transform, target, distance, height, heightDamping, rotationDamping, Time.deltaTime, Engine.Physics, View);
}
