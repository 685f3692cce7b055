using System.Numerics;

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

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    /// <summary>Bumped when this transform, or one above it that was clean, changes.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject obj) { Object = obj; }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> ChildList => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: p * M).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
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

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns about an axis by degrees; the axis is in local space unless <paramref name="world"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (world) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Rotate by euler angles in local space (z, then x, then y).</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = _localRotation * MathX.Euler(x, y, z);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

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

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Object.Scene.RootIndex(Object);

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
