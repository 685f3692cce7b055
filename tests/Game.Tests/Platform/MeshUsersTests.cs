using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>The per-mesh change listener behind the ground painter and the batcher, as users come and go.</summary>
public class MeshUsersTests
{
    private sealed class User
    {
        public readonly string Name;
        public readonly Action Notify;
        public Mesh? Watched;
        public User(string name, HashSet<User> dirty) { Name = name; Notify = () => dirty.Add(this); }
    }

    [Fact]
    public void A_change_reaches_exactly_the_users_of_the_mesh_as_they_join_and_leave()
    {
        var dirty = new HashSet<User>();
        var users = new MeshUsers<User>(dirty, u => u.Notify);
        var mesh = new Mesh();
        var other = new Mesh();
        var a = new User("a", dirty);
        var b = new User("b", dirty);
        var c = new User("c", dirty);

        // Each step: who follows what, then which users a change of `mesh` must mark.
        var steps = new (Action move, string[] marked)[]
        {
            (() => users.Follow(a, ref a.Watched, mesh), ["a"]),                   // the only user
            (() => users.Follow(b, ref b.Watched, mesh), ["a", "b"]),              // a second one shares it
            (() => users.Follow(a, ref a.Watched, other), ["b"]),                  // one moves to another mesh
            (() => users.Follow(c, ref c.Watched, mesh), ["b", "c"]),
            (() => { users.Follow(b, ref b.Watched, null); users.Follow(c, ref c.Watched, null); }, []),
            (() => users.Follow(c, ref c.Watched, mesh), ["c"]),                   // back again after it emptied
        };
        foreach (var (move, marked) in steps)
        {
            move();
            dirty.Clear();
            mesh.MarkChanged();
            Assert.Equal(marked, dirty.Select(u => u.Name).OrderBy(n => n).ToArray());
        }
        dirty.Clear();
        other.MarkChanged();
        Assert.Equal(["a"], dirty.Select(u => u.Name).ToArray());
    }
}
