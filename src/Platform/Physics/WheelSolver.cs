using System.Numerics;
using System.Runtime.CompilerServices;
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
        var m = new BodyMotion(b, gravity);
        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            // An rpm set from outside the world (a test rig spinning a wheel) becomes the wheel's spin.
            if (s.Rpm != s.RpmShown) s.Omega = s.Rpm * 2f * MathF.PI / 60f;
            bool grounded = Suspend(wc, b, ref m, dt);
            if (grounded)
            {
                MeasureTyreMasses(s, m);
                PrepareTread(wc, dt);
            }
            if (m.Dynamic) Drive(wc, dt, inAir: !grounded);
        }

        if (m.Dynamic)
        {
            int n = b.Wheels.Count;
            for (int iter = 0; iter < Passes; iter++)
            {
                for (int wi = 0; wi < n; wi++)
                {
                    // Alternate the order so no wheel is always solved last (that leans the body).
                    var wc = b.Wheels[(iter & 1) == 0 ? wi : n - 1 - wi];
                    if (!wc.Sim.Grounded) continue;
                    Brake(wc);
                    TyreForces(wc, ref m, dt);
                }
            }
            b.Body.Velocity = J(m.V);
            if (!b.FreezeRotation) b.Body.AngularVelocity = J(m.W);
        }

        Report(b, m);
    }

    /// <summary>The body's motion while its wheels are solved, and what it takes to change it.</summary>
    private struct BodyMotion
    {
        /// <summary>Linear (m/s) and angular (rad/s) velocity as the wheels change them.</summary>
        public Vector3 V, W;
        /// <summary>The velocities the step began with.</summary>
        public readonly Vector3 V0, W0;
        public readonly Vector3 Com, Up;
        public readonly Quaternion Rot;
        public readonly float InvMass;
        public readonly Matrix4x4 InvI;
        /// <summary>Each wheel's share of the mass, kg, and the pull of gravity, m/s².</summary>
        public readonly float Share, G;
        /// <summary>False for a kinematic body: wheels then follow its motion and push nothing.</summary>
        public readonly bool Dynamic;

        // Hot vector maths is compiled fully optimised at its first call, not ahead of time: the ahead-compiled copy
        // calls out for every multiply-add, and a short run would play on it until the runtime recompiled it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public BodyMotion(PhysicsBodyState b, Vector3 gravity)
        {
            var body = b.Body;
            Rot = b.Rb.Transform.Rotation;
            Up = Vector3.Transform(Vector3.UnitY, Rot);
            Dynamic = !b.Kinematic;
            Share = b.Mass / b.Wheels.Count;
            G = MathF.Max(gravity.Length(), 0.1f);
            Com = PhysicsWorld.V(body.Position);
            V0 = V = PhysicsWorld.V(body.Velocity);
            W0 = W = PhysicsWorld.V(body.AngularVelocity);
            InvMass = 1f / b.Mass;
            InvI = ToMatrix(body.Data.InverseInertiaWorld.ToMatrix());
        }

        public readonly Vector3 PointVelocity(Vector3 arm) => V + Vector3.Cross(W, arm);

        /// <summary>An impulse (N·s) at <paramref name="arm"/> from the centre of mass.</summary>
        public void Push(Vector3 imp, Vector3 arm)
        {
            V += imp * InvMass;
            W += Vector3.Transform(Vector3.Cross(arm, imp), InvI);
        }
    }

    private static float Radius(WheelCollider wc) => MathF.Max(wc.radius, 0.01f);

    // Spin inertia of the wheel, kg·m².
    private static float Inertia(WheelCollider wc, float r) => MathF.Max(0.5f * MathF.Max(wc.mass, 0.01f) * r * r, 1e-4f);

    // Suspension: the wheel's ray down the body's up axis, the contact it finds, and the spring and damper's push
    // on the body along the ground's normal. False when the wheel hangs in the air.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Suspend(WheelCollider wc, PhysicsBodyState b, ref BodyMotion m, float dt)
    {
        var s = wc.Sim;
        float r = Radius(wc);
        float travel = MathF.Max(wc.suspensionDistance, 0.01f);
        var origin = wc.Transform.TransformPoint(wc.center);
        var wheelRot = m.Rot * MathX.AngleAxis(wc.steerAngle, Vector3.UnitY);
        var fwd0 = Vector3.Transform(Vector3.UnitZ, wheelRot);

        if (!_world.CastSolid(origin, -m.Up, travel + r, b.Body, out var hit, s.Near))
        {
            s.Grounded = false;
            s.Extension = travel;
            s.Load = 0f;
            s.Hit = default;
            return false;
        }

        s.Grounded = true;
        s.HitCollider = hit.collider;
        s.Extension = Math.Clamp(hit.distance - r, 0f, travel);
        float compression = travel - s.Extension;
        var n0 = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : m.Up;
        var fwd = fwd0 - n0 * Vector3.Dot(fwd0, n0);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, wheelRot), n0));
        var side = Vector3.Normalize(Vector3.Cross(n0, fwd));
        s.Point = hit.point;
        s.Normal = n0;
        s.Fwd = fwd;
        s.Side = side;
        s.Arm = hit.point - m.Com;
        s.ImpF = s.ImpS = s.BrakeImp = 0f;

        // Spring and damper sized from this wheel's share of the mass and its travel, so at rest the wheel
        // sits at its target point whatever the body weighs (ride √(g / (travel·(1 − target))) / 2π:
        // 1.3 Hz on 0.3 m of travel, 1.6 Hz on 0.2 m).
        float target = Math.Clamp(wc.suspensionSpring.targetPosition, 0.05f, 0.95f);
        float k = m.Share * m.G / (travel * (1f - target));
        float c = 2f * DampingRatio * MathF.Sqrt(k * m.Share);
        var wheelCenter = origin - m.Up * s.Extension;
        // Every damper sees the motion the step began with, so no wheel is favoured by the order.
        var pv = m.V0 + Vector3.Cross(m.W0, wheelCenter - m.Com);
        float compSpeed = -Vector3.Dot(pv, m.Up);
        float force = MathF.Max(0f, k * compression + c * compSpeed);
        force = MathF.Min(force, m.Share * m.G * MaxLoadShare);
        s.Load = force;
        // Along the ground's normal: a body leaning on its springs is not pushed sideways by them.
        if (m.Dynamic) m.Push(n0 * (force * dt), wheelCenter - m.Com);
        return true;
    }

    // Drive: the motor's torque on the spin. A wheel in the air also slows by its brake and bearing friction (on
    // the ground the brake works in the passes, against the tread's grip).
    private void Drive(WheelCollider wc, float dt, bool inAir)
    {
        var s = wc.Sim;
        float inertia = Inertia(wc, Radius(wc));
        s.Omega += wc.motorTorque * dt / inertia;
        if (inAir)
        {
            float stop = (MathF.Max(wc.brakeTorque, 0f) + BearingFriction) * dt / inertia;
            s.Omega = MathF.Abs(s.Omega) <= stop ? 0f : s.Omega - MathF.Sign(s.Omega) * stop;
        }
        s.Omega = Math.Clamp(s.Omega, -Tyres.MaxSpin, Tyres.MaxSpin);
    }

    // What the passes over a grounded wheel read but never change within a step, worked out once for them.
    private void PrepareTread(WheelCollider wc, float dt)
    {
        var t = Tyres;
        var s = wc.Sim;
        var f = s.Tread;
        f.R = Radius(wc);
        f.Inertia = Inertia(wc, f.R);
        f.BrakeMax = (MathF.Max(wc.brakeTorque, 0f) + t.RollingResistance * s.Load * f.R) * dt;
        f.ForwardMass = s.InvMassF + f.R * f.R / f.Inertia;
        float maxImp = t.Grip * s.Load * dt;
        f.MaxF = maxImp * MathF.Max(wc.forwardStiffness, 0f);
        f.SideGrip = maxImp * MathF.Max(wc.sidewaysStiffness, 0f);
        f.StiffLoad = t.CorneringStiffness * MathF.Max(wc.sidewaysStiffness, 1e-3f) * s.Load;
        s.Tread = f;
    }

    // Brake (and rolling resistance) hold a grounded wheel's spin towards zero, never past it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Brake(WheelCollider wc)
    {
        var s = wc.Sim;
        float inertia = s.Tread.Inertia;
        float brakeMax = s.Tread.BrakeMax;
        float want = -s.Omega * inertia;
        float oldB = s.BrakeImp;
        s.BrakeImp = Math.Clamp(oldB + want, -brakeMax, brakeMax);
        s.Omega += (s.BrakeImp - oldB) / inertia;
    }

    // How hard the body resists an impulse along the tread and across it at the contact (inverse effective masses).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MeasureTyreMasses(WheelState s, in BodyMotion m)
    {
        var cf = Vector3.Cross(s.Arm, s.Fwd);
        var cs = Vector3.Cross(s.Arm, s.Side);
        s.InvMassF = m.InvMass + Vector3.Dot(cf, Vector3.Transform(cf, m.InvI));
        s.InvMassS = m.InvMass + Vector3.Dot(cs, Vector3.Transform(cs, m.InvI));
    }

    // Tyre forces: one pass of the tread's forward and sideways impulses at the contact, within the grip its load gives.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TyreForces(WheelCollider wc, ref BodyMotion m, float dt)
    {
        var s = wc.Sim;
        ref readonly var f = ref s.Tread;
        float r = f.R;
        float inertia = f.Inertia;
        // Forward: the tread and the ground move together unless grip runs out.
        var pv = m.PointVelocity(s.Arm);
        float slip = Vector3.Dot(pv, s.Fwd) - s.Omega * r;
        float dF = -slip / f.ForwardMass;
        float oldF = s.ImpF;
        float maxF = f.MaxF;
        s.ImpF = Math.Clamp(oldF + dF, -maxF, maxF);
        dF = s.ImpF - oldF;
        m.Push(s.Fwd * dF, s.Arm);
        s.Omega -= dF * r / inertia;

        // Sideways: a soft constraint, force growing with the slip angle up to the grip left.
        pv = m.PointVelocity(s.Arm);
        float vs = Vector3.Dot(pv, s.Side);
        // Stiffer as the wheel slows, so a parked vehicle stands instead of creeping sideways.
        float speed = MathF.Max(MathF.Abs(Vector3.Dot(pv, s.Fwd)), 0.2f);
        float stiff = f.StiffLoad / speed; // N per m/s
        float gamma = stiff > 1e-6f ? 1f / (stiff * dt) : 1e6f;
        float dS = -(vs + gamma * s.ImpS) / (s.InvMassS + gamma);
        float oldS = s.ImpS;
        // Grip used for drive or braking leaves less for cornering, but a spinning or locked
        // wheel keeps some side grip so a light, over-powered vehicle does not swap ends.
        float used = maxF > 1e-9f ? Math.Clamp(MathF.Abs(s.ImpF) / maxF, 0f, 1f) : 0f;
        float maxS = f.SideGrip * MathF.Max(MathF.Sqrt(1f - used * used), Tyres.MinSideGrip);
        s.ImpS = Math.Clamp(oldS + dS, -maxS, maxS);
        dS = s.ImpS - oldS;
        m.Push(s.Side * dS, s.Arm);
    }

    // The figures the game reads: contact, slips and rpm.
    private static void Report(PhysicsBodyState b, in BodyMotion m)
    {
        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            float r = Radius(wc);
            if (!s.Grounded)
            {
                s.Rpm = s.RpmShown = s.Omega * 60f / (2f * MathF.PI);
                continue;
            }
            var pv = m.PointVelocity(s.Arm);
            float vf = Vector3.Dot(pv, s.Fwd);
            float vs = Vector3.Dot(pv, s.Side);
            if (!m.Dynamic) s.Omega = vf / r; // a frozen or carried vehicle rolls with its motion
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

    private static Matrix4x4 ToMatrix(in JMatrix m) => new(
        m.M11, m.M21, m.M31, 0,
        m.M12, m.M22, m.M32, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
