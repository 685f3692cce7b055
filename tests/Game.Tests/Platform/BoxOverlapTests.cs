using System.Numerics;
using FieldRun.Platform;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FieldRun.Tests.Platform;

/// <summary>The quick box-against-box answer for volumes: it must never answer otherwise than the library's test.</summary>
public class BoxOverlapTests
{
    private static BoxOverlap.Obb Box(Vector3 center, Quaternion rot, Vector3 size)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        return new BoxOverlap.Obb(center, new(m.M11, m.M12, m.M13), new(m.M21, m.M22, m.M23), new(m.M31, m.M32, m.M33), size / 2f);
    }

    private static bool Library(Vector3 ca, Quaternion qa, Vector3 sa, Vector3 cb, Quaternion qb, Vector3 sb)
    {
        var a = new BoxShape(sa.X, sa.Y, sa.Z);
        var b = new BoxShape(sb.X, sb.Y, sb.Z);
        return NarrowPhase.Overlap(a, b, new JQuaternion(qa.X, qa.Y, qa.Z, qa.W), new JQuaternion(qb.X, qb.Y, qb.Z, qb.W),
            new JVector(ca.X, ca.Y, ca.Z), new JVector(cb.X, cb.Y, cb.Z));
    }

    private static int Sure(Vector3 ca, Quaternion qa, Vector3 sa, Vector3 cb, Quaternion qb, Vector3 sb) =>
        BoxOverlap.Sure(Box(ca, qa, sa), Box(cb, qb, sb));

    [Fact]
    public void Every_pair_it_answers_is_answered_as_the_library_answers()
    {
        var rng = new Random(24);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        int answered = 0, pairs = 4000;
        for (int n = 0; n < pairs; n++)
        {
            var sa = new Vector3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f));
            var sb = new Vector3(R(0.2f, 3f), R(0.2f, 3f), R(0.2f, 3f));
            // Half the pairs turned only about the vertical, as volumes and plants on the ground are.
            var qa = n % 2 == 0 ? Turn() : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f));
            var qb = n % 2 == 0 ? Turn() : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, 6.3f));
            var ca = Vector3.Zero;
            var cb = new Vector3(R(-3f, 3f), R(-3f, 3f), R(-3f, 3f));
            int sure = Sure(ca, qa, sa, cb, qb, sb);
            if (sure == 0) continue;
            answered++;
            Assert.True(Library(ca, qa, sa, cb, qb, sb) == sure > 0, $"pair {n}: answered {sure}");
        }
        Assert.True(answered > pairs * 9 / 10, $"only {answered} of {pairs} answered"); // the library is left the borderline only
    }

    public static TheoryData<string, Vector3, float, int> Cases => new()
    {
        // a 1 m box at the origin against a second 1 m box: where it stands, its turn about y (degrees), the answer
        { "inside a plant", new Vector3(0.1f, 0f, 0.1f), 0f, 1 },
        { "well apart", new Vector3(3f, 0f, 0f), 0f, -1 },
        { "face to face", new Vector3(1f, 0f, 0f), 0f, 0 },
        // corners facing: the boxes around them overlap, the boxes do not
        { "a diamond off a corner", new Vector3(1.15f, 0f, 1.15f), 45f, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Clear_cases_are_answered_and_touching_ones_left_to_the_library(string what, Vector3 at, float yaw, int answer)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Assert.True(answer == Sure(Vector3.Zero, Quaternion.Identity, Vector3.One, at, turn, Vector3.One), what);
        if (answer != 0) Assert.Equal(answer > 0, Library(Vector3.Zero, Quaternion.Identity, Vector3.One, at, turn, Vector3.One));
    }
}
