using System.Numerics;
using Jitter2.LinearMath;
using static FieldRun.Platform.PhysicsWorld;

namespace FieldRun.Platform;

/// <summary>
/// Our own ray-cast wheels: for each body with wheels, one ray per wheel down the body's up axis, then suspension,
/// drive, brakes and tyre grip solved at the velocity level before the library's step.
/// </summary>
internal sealed class WheelSolver
{
    // Free-spinning wheels slow by this much bearing friction, N·m.
    private const float BearingFriction = 0.05f;
    // Damping ratio of the suspension: a little under critical, so a bump settles in about one bounce.
    private const float DampingRatio = 0.55f;
    // A spring never pushes harder than this many times its wheel's share of the weight (a hard landing).
    private const float MaxLoadShare = 12f;
    // Gauss-Seidel passes over a body's wheels per step.
    private const int Passes = 6;

    private readonly PhysicsWorld _world;

    public WheelSolver(PhysicsWorld world) { _world = world; }

    public TyreSettings Tyres = new();

    /// <summary>
    /// Suspension, drive, brakes and tyre grip for every wheel of one body, solved at the velocity level
    /// together with the wheels' spin so no mass or wheel inertia makes it ring.
    /// </summary>
    public void Solve(PhysicsBodyState b, float dt, Vector3 gravity)
    {
        var t = Tyres;
        var body = b.Body;
        var rbT = b.Rb.Transform;
        var rot = rbT.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        bool dynamic = !b.Kinematic;
        int n = b.Wheels.Count;
        float share = b.Mass / n;
        float g = MathF.Max(gravity.Length(), 0.1f);
        var com = V(body.Position);
        var v = V(body.Velocity);
        var w = V(body.AngularVelocity);
        var v0 = v;
        var w0 = w;
        float invMass = 1f / b.Mass;
        var invI = ToMatrix(body.Data.InverseInertiaWorld.ToMatrix());

        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            // An rpm set from outside the world (a test rig spinning a wheel) becomes the wheel's spin.
            if (s.Rpm != s.RpmShown) s.Omega = s.Rpm * 2f * MathF.PI / 60f;
            float r = MathF.Max(wc.radius, 0.01f);
            float travel = MathF.Max(wc.suspensionDistance, 0.01f);
            var origin = wc.Transform.TransformPoint(wc.center);
            var steer = MathX.AngleAxis(wc.steerAngle, Vector3.UnitY);
            var wheelRot = rot * steer;
            var fwd0 = Vector3.Transform(Vector3.UnitZ, wheelRot);
            float inertia = MathF.Max(0.5f * MathF.Max(wc.mass, 0.01f) * r * r, 1e-4f);

            if (!_world.Cast(origin, -up, travel + r, body, out var hit))
            {
                s.Grounded = false;
                s.Extension = travel;
                s.Load = 0f;
                s.Hit = default;
                if (dynamic)
                {
                    s.Omega += wc.motorTorque * dt / inertia;
                    float stop = (MathF.Max(wc.brakeTorque, 0f) + BearingFriction) * dt / inertia;
                    s.Omega = MathF.Abs(s.Omega) <= stop ? 0f : s.Omega - MathF.Sign(s.Omega) * stop;
                    s.Omega = Math.Clamp(s.Omega, -t.MaxSpin, t.MaxSpin);
                }
                continue;
            }

            s.Grounded = true;
            s.HitCollider = hit.collider;
            s.Extension = Math.Clamp(hit.distance - r, 0f, travel);
            float compression = travel - s.Extension;
            var n0 = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : up;
            var fwd = fwd0 - n0 * Vector3.Dot(fwd0, n0);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, wheelRot), n0));
            var side = Vector3.Normalize(Vector3.Cross(n0, fwd));
            s.Point = hit.point;
            s.Normal = n0;
            s.Fwd = fwd;
            s.Side = side;
            s.Arm = hit.point - com;
            s.ImpF = s.ImpS = s.BrakeImp = 0f;

            // Spring and damper sized from this wheel's share of the mass and its travel, so at rest the wheel
            // sits at its target point whatever the body weighs (ride √(g / (travel·(1 − target))) / 2π:
            // 1.3 Hz on 0.3 m of travel, 1.6 Hz on 0.2 m).
            float target = Math.Clamp(wc.suspensionSpring.targetPosition, 0.05f, 0.95f);
            float k = share * g / (travel * (1f - target));
            float c = 2f * DampingRatio * MathF.Sqrt(k * share);
            var wheelCenter = origin - up * s.Extension;
            // Every damper sees the motion the step began with, so no wheel is favoured by the order.
            var pv = v0 + Vector3.Cross(w0, wheelCenter - com);
            float compSpeed = -Vector3.Dot(pv, up);
            float force = MathF.Max(0f, k * compression + c * compSpeed);
            force = MathF.Min(force, share * g * MaxLoadShare);
            s.Load = force;
            if (dynamic)
            {
                // Along the ground's normal: a body leaning on its springs is not pushed sideways by them.
                var imp = n0 * (force * dt);
                v += imp * invMass;
                w += Vector3.Transform(Vector3.Cross(wheelCenter - com, imp), invI);
            }
            var cf = Vector3.Cross(s.Arm, fwd);
            var cs = Vector3.Cross(s.Arm, side);
            s.InvMassF = invMass + Vector3.Dot(cf, Vector3.Transform(cf, invI));
            s.InvMassS = invMass + Vector3.Dot(cs, Vector3.Transform(cs, invI));
            if (dynamic)
            {
                s.Omega += wc.motorTorque * dt / inertia;
                s.Omega = Math.Clamp(s.Omega, -t.MaxSpin, t.MaxSpin);
            }
        }

        if (dynamic)
        {
            for (int iter = 0; iter < Passes; iter++)
            {
                for (int wi = 0; wi < n; wi++)
                {
                    // Alternate the order so no wheel is always solved last (that leans the body).
                    var wc = b.Wheels[(iter & 1) == 0 ? wi : n - 1 - wi];
                    var s = wc.Sim;
                    if (!s.Grounded) continue;
                    float r = MathF.Max(wc.radius, 0.01f);
                    float inertia = MathF.Max(0.5f * MathF.Max(wc.mass, 0.01f) * r * r, 1e-4f);

                    // Brake (and rolling resistance) hold the spin towards zero, never past it.
                    float brakeMax = (MathF.Max(wc.brakeTorque, 0f) + t.RollingResistance * s.Load * r) * dt;
                    float want = -s.Omega * inertia;
                    float oldB = s.BrakeImp;
                    s.BrakeImp = Math.Clamp(oldB + want, -brakeMax, brakeMax);
                    s.Omega += (s.BrakeImp - oldB) / inertia;

                    float maxImp = t.Grip * s.Load * dt;
                    // Forward: the tread and the ground move together unless grip runs out.
                    var pv = v + Vector3.Cross(w, s.Arm);
                    float slip = Vector3.Dot(pv, s.Fwd) - s.Omega * r;
                    float dF = -slip / (s.InvMassF + r * r / inertia);
                    float oldF = s.ImpF;
                    float maxF = maxImp * MathF.Max(wc.forwardStiffness, 0f);
                    s.ImpF = Math.Clamp(oldF + dF, -maxF, maxF);
                    dF = s.ImpF - oldF;
                    ApplyAt(ref v, ref w, s.Fwd * dF, s.Arm, invMass, invI);
                    s.Omega -= dF * r / inertia;

                    // Sideways: a soft constraint, force growing with the slip angle up to the grip left.
                    pv = v + Vector3.Cross(w, s.Arm);
                    float vs = Vector3.Dot(pv, s.Side);
                    // Stiffer as the wheel slows, so a parked vehicle stands instead of creeping sideways.
                    float speed = MathF.Max(MathF.Abs(Vector3.Dot(pv, s.Fwd)), 0.2f);
                    float stiff = t.CorneringStiffness * MathF.Max(wc.sidewaysStiffness, 1e-3f) * s.Load / speed; // N per m/s
                    float gamma = stiff > 1e-6f ? 1f / (stiff * dt) : 1e6f;
                    float dS = -(vs + gamma * s.ImpS) / (s.InvMassS + gamma);
                    float oldS = s.ImpS;
                    // Grip used for drive or braking leaves less for cornering, but a spinning or locked
                    // wheel keeps some side grip so a light, over-powered vehicle does not swap ends.
                    float sideGrip = maxImp * MathF.Max(wc.sidewaysStiffness, 0f);
                    float used = maxF > 1e-9f ? Math.Clamp(MathF.Abs(s.ImpF) / maxF, 0f, 1f) : 0f;
                    float maxS = sideGrip * MathF.Max(MathF.Sqrt(1f - used * used), t.MinSideGrip);
                    s.ImpS = Math.Clamp(oldS + dS, -maxS, maxS);
                    dS = s.ImpS - oldS;
                    ApplyAt(ref v, ref w, s.Side * dS, s.Arm, invMass, invI);
                }
            }
            body.Velocity = J(v);
            if (!b.FreezeRotation) body.AngularVelocity = J(w);
        }

        // Figures the game reads.
        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            float r = MathF.Max(wc.radius, 0.01f);
            if (!s.Grounded)
            {
                s.Rpm = s.RpmShown = s.Omega * 60f / (2f * MathF.PI);
                continue;
            }
            var pv = v + Vector3.Cross(w, s.Arm);
            float vf = Vector3.Dot(pv, s.Fwd);
            float vs = Vector3.Dot(pv, s.Side);
            if (!dynamic) s.Omega = vf / r; // a frozen or carried vehicle rolls with its motion
            float refSpeed = MathF.Max(MathF.Abs(vf), 1f);
            s.Hit = new WheelHit
            {
                point = s.Point,
                normal = s.Normal,
                forwardDir = s.Fwd,
                sidewaysDir = s.Side,
                force = s.Load,
                forwardSlip = (s.Omega * r - vf) / MathF.Max(refSpeed, MathF.Abs(s.Omega * r)),
                sidewaysSlip = vs / refSpeed,
                collider = s.HitCollider!,
            };
            s.Rpm = s.RpmShown = s.Omega * 60f / (2f * MathF.PI);
        }
    }

    private static void ApplyAt(ref Vector3 v, ref Vector3 w, Vector3 imp, Vector3 arm, float invMass, Matrix4x4 invI)
    {
        v += imp * invMass;
        w += Vector3.Transform(Vector3.Cross(arm, imp), invI);
    }

    private static Matrix4x4 ToMatrix(in JMatrix m) => new(
        m.M11, m.M21, m.M31, 0,
        m.M12, m.M22, m.M32, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    public void Pose(PhysicsBodyState b, float dt)
    {
        var t = b.Rb.Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            s.SpinAngle = MathX.Wrap360(s.SpinAngle + s.Omega * dt * MathX.Rad2Deg);
            s.PosePosition = wc.Transform.TransformPoint(wc.center) - up * s.Extension;
            s.PoseRotation = rot * MathX.AngleAxis(wc.steerAngle, Vector3.UnitY) * MathX.AngleAxis(s.SpinAngle, Vector3.UnitX);
        }
    }
}
