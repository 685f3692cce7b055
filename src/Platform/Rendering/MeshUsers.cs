namespace FieldRun.Platform;

/// <summary>
/// One <see cref="Mesh.Changed"/> listener a mesh, however many entries (marks, batch members) share it: a change
/// puts every entry using that mesh into the owner's dirty set. A mesh with a single user (a ground mark's own
/// quad) is listened to through that user's own notice, so it costs no set and no listener of its own.
/// </summary>
internal sealed class MeshUsers<T> where T : class
{
    private sealed class Shared
    {
        public readonly HashSet<T> Users = new();
        public Action Handler = null!;
    }

    // The only user of a mesh (with its notice), or the users sharing it.
    private readonly record struct Watch(T? Single, Action? Notice, Shared? Shared);

    private readonly Dictionary<Mesh, Watch> _byMesh = new();
    private readonly HashSet<T> _dirty;
    private readonly Func<T, Action> _noticeOf;

    /// <param name="dirty">The owner's set a change puts the mesh's users into.</param>
    /// <param name="noticeOf">A user's own notice: puts that user into <paramref name="dirty"/>.</param>
    public MeshUsers(HashSet<T> dirty, Func<T, Action> noticeOf) { _dirty = dirty; _noticeOf = noticeOf; }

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
            var notice = _noticeOf(user);
            mesh.Changed += notice;
            _byMesh[mesh] = new Watch(user, notice, null);
            return;
        }
        if (w.Shared is { } shared) { shared.Users.Add(user); return; }
        if (ReferenceEquals(w.Single, user)) return;
        // A second user: from here on one listener for all of them.
        mesh.Changed -= w.Notice;
        shared = MakeShared(w.Single!, user);
        mesh.Changed += shared.Handler;
        _byMesh[mesh] = new Watch(null, null, shared);
    }

    // Apart from Add, so the listener's captured set is made only here and not on every call of Add.
    private Shared MakeShared(T first, T second)
    {
        var shared = new Shared();
        shared.Users.Add(first);
        shared.Users.Add(second);
        var users = shared.Users;
        shared.Handler = () => _dirty.UnionWith(users);
        return shared;
    }

    private void Remove(Mesh mesh, T user)
    {
        if (!_byMesh.TryGetValue(mesh, out var w)) return;
        if (w.Shared is { } shared)
        {
            shared.Users.Remove(user);
            if (shared.Users.Count == 0) { mesh.Changed -= shared.Handler; _byMesh.Remove(mesh); }
            return;
        }
        if (!ReferenceEquals(w.Single, user)) return;
        mesh.Changed -= w.Notice;
        _byMesh.Remove(mesh);
    }
}
