using System.Numerics;
using System.Runtime.CompilerServices;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

/// <summary>
/// On a mark-making wheel: while switched on, every frame the wheel slides it lays one quad of worked ground
/// from the last edge pair to the current one, each quad its own "Mark is here" object.
/// </summary>
public sealed class SkidSound : Component
{
    public float currentFirctionValue;
    public float skidAt = 0.0001f;
    public float markWidth = 0.15f;
    public int skidding;
    public Vector3[] lastPosiotn = new Vector3[2];
    public Material? skidMaterial;
    public SceneObject? mark;
    public MeshFilter? filter;
    public Mesh? markMesh;
    private MeshRenderer? _renderer;

    private static readonly int[] QuadTriangles = { 0, 1, 2, 2, 3, 0 };
    private static readonly Vector2[] QuadUv = { new(1, 0), new(0, 0), new(0, 1), new(1, 1) };

    /// <summary>Where the ground contact comes from; the wheel collider unless a test stands in for it.</summary>
    internal Func<WheelHit>? GroundSource;

    protected override void Awake() => skidding = 0;

    private WheelHit GroundHit()
    {
        if (GroundSource != null) return GroundSource();
        var wheel = GetComponent<WheelCollider>();
        if (wheel == null) return default;
        wheel.GetGroundHit(out var hit);
        return hit;
    }

    protected override void Update()
    {
        float s = MathF.Abs(GroundHit().sidewaysSlip);
        currentFirctionValue = s;
        if (s >= skidAt) SkidMesh();
    }

    // Hot vector maths is compiled fully optimised at its first call, not ahead of time: the ahead-compiled copy
    // calls out for every multiply-add, and a short run would play on it until the runtime recompiled it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SkidMesh()
    {
        var p = GroundHit().point;
        var r = Transform.Rotation; // the same turn as through its angles, without the trip there and back
        var right = p + Vector3.Transform(new Vector3(markWidth, 0.01f, 0f), r);
        var left = p + Vector3.Transform(new Vector3(-markWidth, 0.01f, 0f), r);

        if (skidding == 1)
        {
            // Made directly rather than by type: a working wheel lays one of these every frame it slides.
            mark = GameObject.Scene.Create("Mark is here");
            filter = mark.AddComponent(new MeshFilter());
            _renderer = mark.AddComponent(new MeshRenderer { Painted = true }); // painted into the ground once, never drawn on its own
            markMesh = new Mesh { Name = "Mark is here" };
        }

        if (skidding != 0 && markMesh != null && mark != null && filter != null)
        {
            var vertices = new[] { lastPosiotn[1], lastPosiotn[0], left, right };
            lastPosiotn[0] = left;
            lastPosiotn[1] = right;
            markMesh.SetVertices(vertices);
            markMesh.SetTriangles(QuadTriangles);
            markMesh.RecalculateNormals();
            markMesh.SetUV(QuadUv);
            filter.mesh = markMesh;
            if (_renderer is { IsDestroyed: false } renderer) renderer.material = skidMaterial;
        }
        else
        {
            lastPosiotn[0] = left;
            lastPosiotn[1] = right;
        }
    }
}
