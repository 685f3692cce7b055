namespace FieldRun.Platform;

/// <summary>
/// One <see cref="Mesh.Changed"/> listener a mesh, however many entries (marks, batch members) share it: a change
/// puts every entry using that mesh into the owner's dirty set.
/// </summary>
internal sealed class MeshUsers<T> where T : class
{
    private readonly Dictionary<Mesh, (Action handler, HashSet<T> users)> _byMesh = new();
    private readonly HashSet<T> _dirty;

    public MeshUsers(HashSet<T> dirty) { _dirty = dirty; }

    /// <summary>Moves <paramref name="user"/> from the mesh it watched to <paramref name="mesh"/> (null: to none).</summary>
    public void Follow(T user, ref Mesh? watched, Mesh? mesh)
    {
        if (mesh == watched) return;
        if (watched != null) Remove(watched, user);
        watched = mesh;
        if (mesh != null) Add(mesh, user);
    }

    private void Add(Mesh mesh, T user)
    {
        if (!_byMesh.TryGetValue(mesh, out var w))
        {
            var users = new HashSet<T>();
            Action handler = () => _dirty.UnionWith(users);
            mesh.Changed += handler;
            _byMesh[mesh] = w = (handler, users);
        }
        w.users.Add(user);
    }

    private void Remove(Mesh mesh, T user)
    {
        if (!_byMesh.TryGetValue(mesh, out var w)) return;
        w.users.Remove(user);
        if (w.users.Count == 0) { mesh.Changed -= w.handler; _byMesh.Remove(mesh); }
    }
}
