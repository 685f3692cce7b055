using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace FieldRun.Platform;

// Character joints: a ball socket with swing and twist limits between two bodies, or a body and the world.
public sealed partial class PhysicsWorld
{
    private readonly List<CharacterJoint> _joints = new();
    /// <summary>The joints that are on, so a camera can find what is hitched without walking the scene.</summary>
    public IReadOnlyList<CharacterJoint> Joints => _joints;

    private void BuildJoint(CharacterJoint j)
    {
        DropJoint(j);
        var a = OwnerOf(j.GameObject);
        var b = j.connectedBody?.State is { Removed: false } cb ? cb : null;
        if (a == null || a == b) return;
        var st = new JointState { A = a, B = b };
        var ta = a.Rb.Transform;
        var worldAnchor = ta.TransformPoint(j.anchor);
        var bodyB = b?.Body ?? _world.NullBody;
        Vector3 worldAnchorB;
        if (b == null) worldAnchorB = j.autoConfigureConnectedAnchor ? worldAnchor : j.connectedAnchor;
        else if (j.autoConfigureConnectedAnchor)
        {
            worldAnchorB = worldAnchor;
            j.connectedAnchor = b.Rb.Transform.InverseTransformPoint(worldAnchor);
        }
        else worldAnchorB = b.Rb.Transform.TransformPoint(j.connectedAnchor);

        var ball = _world.CreateConstraint<BallSocket>(a.Body, bodyB);
        ball.Initialize(J(worldAnchor));
        ball.Anchor2 = J(worldAnchorB);
        st.Constraints.Add(ball);
        var axisLocal = j.axis.LengthSquared() > 1e-9f ? Vector3.Normalize(j.axis) : Vector3.UnitZ;
        var axis = J(ta.TransformDirection(axisLocal));
        var cone = _world.CreateConstraint<ConeLimit>(a.Body, bodyB);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(j.swingLimit, 0f, 179f)));
        st.Constraints.Add(cone);
        var twist = _world.CreateConstraint<TwistAngle>(a.Body, bodyB);
        float tw = Math.Clamp(j.twistLimit, 0f, 179f);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(-tw, tw));
        st.Constraints.Add(twist);
        j.State = st;
        // A joint made or let go may set either body moving.
        a.WakeAsked = true;
        if (b != null) b.WakeAsked = true;
    }

    private void DropJoint(CharacterJoint j)
    {
        if (j.State == null) return;
        foreach (var c in j.State.Constraints)
            if (c.IsValid) _world.Remove(c);
        if (j.State.A != null) j.State.A.WakeAsked = true;
        if (j.State.B != null) j.State.B.WakeAsked = true;
        j.State = null;
    }
}
