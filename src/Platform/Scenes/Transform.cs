using System.Numerics;
using System.Runtime.CompilerServices;

namespace FieldRun.Platform;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private static readonly List<Transform> NoChildren = new();
    private List<Transform> _children = NoChildren; // made with the first child: most objects (ground marks) have none
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private bool _dirty = true;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Object { get; }
    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent { get; private set; }
    /// <summary>Bumped when this transform, or one above it that was clean, changes.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject obj) { Object = obj; }

    /// <summary>How many children it has.</summary>
    public int ChildCount => _children.Count;
    /// <summary>Child number <paramref name="index"/>, in order.</summary>
    public Transform GetChild(int index) => _children[index];
    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Transform> ChildList => _children;

    /// <summary>Position relative to the parent, metres.</summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent (normalised when set).</summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    /// <summary>Scale relative to the parent. Default 1 on every axis.</summary>
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    /// <summary>Local rotation as euler angles in degrees (each 0..360 when read).</summary>
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    /// <summary>The local matrix: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: p * M).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    /// <summary>Position in the world, metres.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as euler angles in degrees (each 0..360 when read).</summary>
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>Scale in the world: the local scales multiplied up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The object's forward (+z) axis in the world.</summary>
    // Hot vector maths is compiled fully optimised at its first call, not ahead of time: the ahead-compiled copy
    // calls out for every multiply-add, and a short run would play on it until the runtime recompiled it.
    public Vector3 Forward { [MethodImpl(MethodImplOptions.AggressiveOptimization)] get => Vector3.Transform(Vector3.UnitZ, Rotation); }
    /// <summary>The object's up (+y) axis in the world.</summary>
    public Vector3 Up { [MethodImpl(MethodImplOptions.AggressiveOptimization)] get => Vector3.Transform(Vector3.UnitY, Rotation); }
    /// <summary>The object's right (+x) axis in the world.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A point from this object's coordinates to the world's.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A direction from this object's coordinates to the world's (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>A direction from the world's coordinates to this object's (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A point from the world's coordinates to this object's.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns about an axis by degrees; the axis is in local space unless <paramref name="world"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (world) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Rotate by euler angles in local space (z, then x, then y).</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = _localRotation * MathX.Euler(x, y, z);

    /// <summary>Turns so the forward axis points at <paramref name="worldTarget"/>, world up kept up; nothing when
    /// already there.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Turns so the forward axis points at <paramref name="worldTarget"/> with <paramref name="worldUp"/> up;
    /// nothing when already there.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    /// <summary>Moves under <paramref name="parent"/> (null: a root of its scene); by default the world position,
    /// rotation and scale stay, else the local values do.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;
        DetachFromParent();
        if (parent == null) Object.Scene.AddRoot(Object);
        else
        {
            Object.Scene.RemoveRoot(Object);
            Parent = parent;
            if (parent._children == NoChildren) parent._children = new List<Transform>();
            parent._children.Add(this);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        bool nowActive = Object.ActiveInHierarchy;
        if (wasActive != nowActive) Object.Engine.Lifecycle.HierarchyActiveChanged(Object, nowActive);
        Object.Engine.Lifecycle.ParentChanged(Object);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    internal void DetachFromParent()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent = null;
        MarkDirty();
    }

    /// <summary>Lets go of every child at once (the object and its subtree are destroyed).</summary>
    internal void DropChildren()
    {
        foreach (var c in _children) c.Parent = null;
        _children = NoChildren; // the shared empty list is never changed
    }

    /// <summary>Its place among its parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Object.Scene.RootIndex(Object);

    /// <summary>The direct child of that name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Object.Name == name) return c;
        return null;
    }

    /// <summary>Told when this transform or one above it moves (the window backend's batches listen).</summary>
    internal event Action? Moved;

    private void MarkDirty()
    {
        Version++;
        Moved?.Invoke();
        if (_dirty) return; // a dirty transform's subtree is dirty already
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix;
        if (Parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
