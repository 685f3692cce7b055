using System.Numerics;
using FieldRun.Game.Level.Autopilot;

namespace FieldRun.Tests.Game;

public class AutopilotMathTests
{
    [Theory]
    [InlineData(1f, 0f, 90f)]     // target to the right: clockwise from above
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 180f)]
    public void Heading_to_a_target_is_clockwise_positive(float x, float z, float expected) =>
        Assert.Equal(expected, Steering.SignedAngle(Vector3.UnitZ, new Vector3(x, 0, z)), 3);

    [Fact]
    public void Pursuit_steers_toward_the_target_and_stays_within_the_lock()
    {
        Assert.True(Steering.PursuitAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(3, 0, 10), 2.5f, 27f) > 0);
        Assert.True(Steering.PursuitAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(-3, 0, 10), 2.5f, 27f) < 0);
        Assert.Equal(0f, Steering.PursuitAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 5, 10), 2.5f, 27f), 3);
        Assert.Equal(27f, Steering.PursuitAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, -1), 2.5f, 27f), 3);
    }

    [Fact]
    public void A_sweep_covers_the_field_in_alternating_rows_from_the_nearest_corner()
    {
        var pts = FieldSweep.Plan(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, width: 12, length: 20, rowSpacing: 3, overrun: 4, from: new Vector3(-20, 0, -30));
        Assert.Equal(8, pts.Count); // 4 rows, two ends each
        Assert.Equal(-4.5f, pts[0].X, 3);
        Assert.Equal(-14f, pts[0].Z, 3);  // starts at the near end
        Assert.Equal(14f, pts[1].Z, 3);
        Assert.Equal(14f, pts[2].Z, 3);   // next row comes back
        Assert.Equal(-14f, pts[3].Z, 3);
        Assert.Equal(4.5f, pts[^1].X, 3);
        // Every row lies within the field across, and the rows are evenly spaced.
        for (int i = 0; i < pts.Count; i += 2) Assert.Equal(-4.5f + 3f * (i / 2), pts[i].X, 3);
    }
}
