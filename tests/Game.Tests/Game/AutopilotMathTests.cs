/*
 * Checks the autopilot's geometry without driving a vehicle: steering angles, the rows planned
 * over a field, and the field as read from a scene. FieldSweep.Plan returns a flat list of points
 * in which entries 2i and 2i + 1 are the two ends of row i, and the tests index it that way.
 * FieldSweep.SpreadTurns takes such a list and reorders its rows to leave room for the turns. The
 * last class builds a small field and goes through FieldArea.Find, Rows and NextPlant.
 */
using System.Numerics;
using FieldRun.Game.Autoplay;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class AutopilotMathTests
{
    /// <summary>
    /// The heading is +z and the angle is in degrees. A target straight behind sits on the seam
    /// between the two signs and must come out as 180, not -180.
    /// </summary>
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
        // The target is 5 m up but straight ahead, so height must not count toward the angle.
        Assert.Equal(0f, Steering.PursuitAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 5, 10), 2.5f, 27f), 3);
        // This target lies behind and to the right, far beyond what the wheels can do, so the
        // angle is cut to the 27 degree limit with its sign kept.
        Assert.Equal(27f, Steering.PursuitAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, -1), 2.5f, 27f), 3);
    }

    [Fact]
    public void A_sweep_covers_the_field_in_alternating_rows_from_the_nearest_corner()
    {
        // A width of 12 at a spacing of 3 gives 4 rows, centred on x = -4.5, -1.5, 1.5 and 4.5.
        // Half the length plus the overrun, 10 + 4, puts the row ends at z = -14 and 14. The
        // vehicle at (-20, -30) is nearest to (-4.5, -14), so the plan starts there.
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

public class AutopilotSweepTests
{
    [Theory]
    [InlineData(8, 3f, 9f)]
    [InlineData(9, 3f, 9f)]
    [InlineData(5, 4f, 9f)]
    public void Interleaved_rows_are_each_driven_once_a_turn_apart_and_in_turn_directions(int rows, float spacing, float gap)
    {
        var plan = FieldSweep.Plan(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, rows * spacing, 20, spacing, 3, new Vector3(-50, 0, -50));
        var spread = FieldSweep.SpreadTurns(plan, spacing, gap);
        Assert.Equal(plan.Count, spread.Count);
        var lanes = Enumerable.Range(0, rows).Select(i => spread[2 * i].X).ToList();
        // Comparing the sorted lanes shows that the reordering neither drops nor repeats a row.
        Assert.Equal(plan.Where((_, i) => i % 2 == 0).Select(p => p.X).OrderBy(x => x), lanes.OrderBy(x => x), new ToleranceComparer());
        for (int i = 0; i < rows; i++)
        {
            Assert.Equal(spread[2 * i].X, spread[2 * i + 1].X, 3);                              // a row runs straight
            if (i == 0) continue;
            // The bound comes from the number of rows, using integer division: 8 rows give 4 - 1 =
            // 3 lanes, or 9 m at a spacing of 3. Five rows of 4 m give 3 - 1 = 2 lanes, or 8 m,
            // which is less than the gap of 9 asked for, because so few rows allow no more.
            Assert.True(MathF.Abs(lanes[i] - lanes[i - 1]) >= spacing * ((rows + 1) / 2 - 1) - 1e-3f); // a U-turn apart
            Assert.Equal(spread[2 * i - 1].Z, spread[2 * i].Z, 3);                              // starts where the last ended
        }
    }

    [Fact]
    public void Rows_already_a_turn_apart_keep_their_order()
    {
        // A width of 30 at a spacing of 10 gives three rows, and neighbours 10 m apart already
        // exceed the gap of 9.
        var plan = FieldSweep.Plan(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 30, 20, 10, 3, Vector3.Zero);
        Assert.Equal(plan, FieldSweep.SpreadTurns(plan, 10, 9));
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// One hash for all values, because two floats that count as equal within the tolerance
        /// could otherwise hash apart and never be compared.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}

public class AutopilotFieldAreaTests
{
    /// <summary>A 20 × 10 m "Wheat" volume turned 90° and a few plants, as a level's field holds them.</summary>
    private static HeadlessHost Field(params Vector3[] plants) => FieldRun.Tests.Platform.Fixture.Started(s =>
    {
        var field = s.Create("Field");
        field.Transform.Position = new Vector3(10, 0, 30);
        var wheat = s.Create("Wheat", field);
        // The turn lays the collider's 20 m side along world z, so code that ignored the rotation
        // would take the field's sides the wrong way round.
        wheat.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        wheat.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(20, 4, 10); });
        var rows = s.Create("Plants", field);
        foreach (var p in plants)
        {
            var plant = s.Create("Plant", rows);
            plant.Tag = "plants";
            // This is a world position, so the field's own offset of (10, 0, 30) does not shift
            // the coordinates the tests pass in.
            plant.Transform.Position = p;
            plant.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(1, 1, 1); });
        }
    });

    [Fact]
    public void The_field_is_read_from_the_volume_and_the_rows_cover_the_standing_plants()
    {
        using var h = Field(new Vector3(2, 0, 28), new Vector3(18, 0, 28), new Vector3(2, 0, 32), new Vector3(18, 0, 32));
        var area = FieldArea.Find(h.Engine.Scenes)!;
        Assert.Equal(20f, area.Width, 3);   // along the turned volume's right, world z
        Assert.Equal(10f, area.Length, 3);
        Assert.Equal(4, area.Plants.Count);
        Assert.Equal(1f, area.PlantSize, 3);

        // Plants span 17 × 5 m edge to edge: the rows run along the 17 m side (world x), 2 m past each end.
        var rows = area.Rows(workWidth: 1f, overrun: 2f, turnGap: 0f, from: new Vector3(0, 0, 0), round: 0);
        for (int i = 0; i < rows.Count; i += 2)
        {
            Assert.Equal(rows[i].Z, rows[i + 1].Z, 3);
            // 17 m of plants plus 2 m of overrun at both ends makes 21 m.
            Assert.Equal(21f, MathF.Abs(rows[i + 1].X - rows[i].X), 3);
        }
        var lanes = rows.Where((_, i) => i % 2 == 0).Select(p => p.Z).OrderBy(z => z).ToList();
        // The plants' outer edges are at z = 27.5 and 32.5. An outermost lane reaches half the
        // work width, 0.5 m, to its side, and 1 m more is allowed as slack.
        Assert.True(lanes[0] - 0.5f - 1f <= 27.5f && lanes[^1] + 0.5f + 1f >= 32.5f, string.Join(", ", lanes));
        // The first plant's centre at x = 2, less half a plant (0.5) and the overrun (2), gives
        // -0.5.
        Assert.Equal(-0.5f, rows[0].X, 3); // from the end nearest the vehicle
    }

    [Fact]
    public void The_next_plant_is_not_one_inside_the_turning_circle()
    {
        // Vehicle at (10, 0, 20) heading +z: a plant 3 m to its right is inside a 4 m turning circle, one 12 m ahead is not.
        using var h = Field(new Vector3(13, 0, 20.5f), new Vector3(10, 0, 32));
        var area = FieldArea.Find(h.Engine.Scenes)!;
        var next = area.NextPlant(new Vector3(10, 0, 20), Vector3.UnitZ, turnRadius: 4f);
        Assert.Equal(32f, next!.Transform.Position.Z, 3);
        // With the plant ahead switched off, only the one inside the turning circle is left, and
        // it is returned rather than nothing. Null comes only when no plant is active.
        next.SetActive(false);
        Assert.Equal(13f, area.NextPlant(new Vector3(10, 0, 20), Vector3.UnitZ, 4f)!.Transform.Position.X, 3);
        area.Plants[0].SetActive(false);
        Assert.Null(area.NextPlant(new Vector3(10, 0, 20), Vector3.UnitZ, 4f));
    }
}
