using System.Numerics;
using System.Runtime.CompilerServices;
using FieldRun.Platform;

namespace FieldRun.Game.Cameras;

/// <summary>What one follow camera carries from frame to frame to keep its view clear.</summary>
public sealed class ChaseView
{
    /// <summary>How far from the target the camera may stand this frame; it closes at once and opens slowly.</summary>
    public float reach = float.PositiveInfinity;
    /// <summary>The height the chase had reached, before any pulling in; and where the camera was put.</summary>
    internal float chaseHeight;
    internal Vector3 placedAt = new(float.NaN);
    /// <summary>True while something solid stood between the camera and the target.</summary>
    public bool PulledIn { get; internal set; }
}

/// <summary>The smooth chase both follow cameras share: swing to the target's heading, ease to its height.</summary>
public static class ChaseFollow
{
    /// <summary>Room kept between the camera and whatever blocked its view.</summary>
    public const float Margin = 0.6f;
    /// <summary>Closest the camera comes to the target when pulled in.</summary>
    public const float MinReach = 1.5f;
    /// <summary>How fast the camera backs out again once the way is clear, per second.</summary>
    public const float OpenRate = 2f;

    // Hot vector maths is compiled fully optimised at its first call, not ahead of time: the ahead-compiled copy
    // calls out for every multiply-add, and a short run would play on it until the runtime recompiled it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Step(Transform camera, Transform? target, float distance, float height,
        float heightDamping, float rotationDamping, float dt, PhysicsWorld? physics = null, ChaseView? view = null)
    {
        if (target == null) return;
        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float heading = camera.EulerAngles.Y;
        // a camera pulled in has dropped towards the target; the chase eases on from where it would have been
        float currentHeight = view != null && camera.Position == view.placedAt ? view.chaseHeight : camera.Position.Y;

        heading = MathX.LerpAngle(heading, wantedHeading, rotationDamping * dt);
        currentHeight = MathX.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        // Only the heading enters: the target's pitch and roll never move the camera.
        var back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, heading, 0f)) * distance;
        var position = target.Position - back;
        position.Y = currentHeight;
        if (physics != null && view != null)
        {
            view.chaseHeight = currentHeight;
            position = KeepClear(physics, view, target.Position, position, dt);
            view.placedAt = position;
        }
        camera.Position = position;
        camera.LookAt(target.Position, Vector3.UnitY);
    }

    /// <summary>
    /// Brings the camera in front of a tree, silo or barn that stands between it and the target, looking along
    /// the same line; vehicles and trolleys are looked past.
    /// </summary>
    private static Vector3 KeepClear(PhysicsWorld physics, ChaseView view, Vector3 from, Vector3 wanted, float dt)
    {
        var ray = wanted - from;
        float length = ray.Length();
        if (length < 1e-3f) return wanted;
        float free = length;
        if (physics.RaycastStatic(from, ray, out var hit, length + Margin)) free = MathF.Max(MinReach, hit.distance - Margin);
        view.PulledIn = free < length;
        // in at once, so the view is never blocked; out gently, so it does not jump when a trunk slips past
        view.reach = free < view.reach ? free : MathF.Min(free, view.reach + MathF.Max(0.5f, view.reach) * OpenRate * dt);
        return view.reach < length ? from + ray / length * view.reach : wanted;
    }
}
