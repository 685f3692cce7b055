/*
 * Tests how a level's work makes progress and ends. Most tests call EnterVolume and LeaveVolume on
 * the DriveScript themselves, with objects that carry the expected name or tag; the last two place
 * colliders and let physics report the contact. Progress gathers in Drive.count, and
 * Hud.endPosition tells that the level is complete. Plants count only while an implement or
 * harvester is working, so those tests first bring the vehicle into that state.
 */
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

/// <summary>
/// Each test builds its own fixture, so no progress or preference carries over from one to the
/// next.
/// </summary>
public class MissionTests
{
    /// <summary>
    /// Makes a new object on each call, since on many levels a worked plant is switched off and
    /// cannot be used again.
    /// </summary>
    private static SceneObject Plant(LevelPlayFixture f) => f.Volume("Wheat Plant", "plants");

    /// <summary>Hitched and working: what the implement button leaves behind in the wheat.</summary>
    private static void Working(LevelPlayFixture f, string machine = "Cultivator")
    {
        // The implement must be set before the wheat is entered, because a tractor without one is
        // offered no button there. MachineActivation then stands for pressing that button.
        f.Drive.Machine = machine;
        f.Drive.machineActive = 1;
        f.Drive.EnterVolume(f.Volume("Wheat"));
        f.Hud.MachineActivation();
    }

    /// <summary>
    /// The second number is the plant that completes the level, the third the progress just before
    /// it. With a step of 0.01, 101 plants give 1.01 and the 102nd completes; with 0.003, 334
    /// plants give 1.002 and the 335th completes.
    /// </summary>
    [Theory]
    [InlineData(1, 102, 1.01f)]
    [InlineData(2, 102, 1.01f)]
    [InlineData(3, 102, 1.01f)]
    [InlineData(9, 335, 1.002f)]
    [InlineData(6, 335, 1.002f)]
    public void The_level_completes_on_the_first_plant_after_the_progress_reached_one(int level, int plants, float reached)
    {
        using var f = new LevelPlayFixture(level);
        Working(f);
        for (int i = 1; i < plants; i++)
        {
            var plant = Plant(f);
            f.Drive.EnterVolume(plant);
            Assert.False(plant.ActiveSelf);
            Assert.False(f.Hud.endPosition, $"complete after only {i} plants");
        }
        Assert.Equal(reached, f.Drive.count, 3);
        // The bar trails the count by one step, as it is scaled before the plant is added: at a
        // count of 1.01 it stands at 1.00.
        Assert.Equal(f.Drive.count - LevelGroups.PlantStep(level), f.Bar.Transform.LocalScale.X, 5);
        Assert.Equal(1.2f, f.Bar.Transform.LocalScale.Y);
        f.Drive.EnterVolume(Plant(f));
        Assert.True(f.Hud.endPosition);
        Assert.Contains("Complete", f.Host.LogLines);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(18)]
    public void On_plant_keeping_levels_a_worked_plant_stays_and_counts_again(int level)
    {
        using var f = new LevelPlayFixture(level);
        Working(f);
        var plant = Plant(f);
        // The same plant is entered three times and stays active, so the count is 3 × 0.003 =
        // 0.009.
        for (int i = 0; i < 3; i++) f.Drive.EnterVolume(plant);
        Assert.True(plant.ActiveSelf);
        Assert.Equal(0.009f, f.Drive.count, 5);
    }

    [Fact]
    public void On_a_harvester_level_plants_count_only_after_the_implement_button()
    {
        using var f = new LevelPlayFixture(12);
        // No implement is set, yet the wheat offers the button: a harvester needs none. The work
        // marker at child 12 stays off, unlike for a tractor that lacks its implement.
        Assert.Null(f.Drive.Machine);
        f.Drive.EnterVolume(f.Volume("Wheat"));
        Assert.True(f.Hud.machineControl!.ActiveSelf);
        Assert.False(f.Vehicle.Child(12).ActiveSelf);
        var plant = Plant(f);
        f.Drive.EnterVolume(plant);
        Assert.True(plant.ActiveSelf);
        Assert.Equal(0f, f.Drive.count);

        f.Hud.MachineActivation();
        f.Drive.EnterVolume(plant);
        Assert.False(plant.ActiveSelf);
        Assert.Equal(0.003f, f.Drive.count);
        Assert.Equal("0", f.Host.LogLines[^1]);
    }

    [Fact]
    public void Without_an_implement_a_tractor_gets_no_button_in_the_wheat_and_plants_never_count()
    {
        using var f = new LevelPlayFixture(3);
        f.Drive.EnterVolume(f.Volume("Wheat"));
        Assert.False(f.Hud.machineControl!.ActiveSelf);
        Assert.True(f.Vehicle.Child(12).ActiveSelf);
        // Set by hand to show that the pressed state alone is not enough; without an implement the
        // plant is still ignored.
        f.Drive.controlBtnPressed = 1;
        var plant = Plant(f);
        f.Drive.EnterVolume(plant);
        Assert.True(plant.ActiveSelf);
        Assert.Equal(0f, f.Drive.count);
    }

    [Fact]
    public void The_first_level_shows_its_hint_in_the_wheat_with_an_implement_and_hides_it_on_leaving()
    {
        using var f = new LevelPlayFixture(1);
        f.Drive.machineActive = 1;
        var wheat = f.Volume("Wheat");
        f.Drive.EnterVolume(wheat);
        Assert.True(f.Hand.ActiveSelf);
        f.Drive.LeaveVolume(wheat);
        Assert.False(f.Hand.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_wheat_while_working_stops_the_work_and_hides_both_button_looks()
    {
        using var f = new LevelPlayFixture(2);
        Working(f);
        // Wheels 0 and 1 are the two that carry SkidSound, so both must start and stop marking
        // together.
        var marks = new[] { f.Vehicle.Child(0).GetComponent<SkidSound>()!, f.Vehicle.Child(1).GetComponent<SkidSound>()! };
        Assert.All(marks, m => Assert.Equal(1, m.skidding));
        Assert.True(f.Hud.machineControlPressed!.ActiveSelf);
        // This is a different "Wheat" object from the one Working entered, so leaving goes by what
        // the volume is, not by which object it is.
        f.Drive.LeaveVolume(f.Volume("Wheat"));
        Assert.All(marks, m => Assert.Equal(0, m.skidding));
        Assert.False(f.Hud.machineControl!.ActiveSelf);
        Assert.False(f.Hud.machineControlPressed.ActiveSelf);
        Assert.Equal(0, f.Drive.controlBtnPressed);
        var plant = Plant(f);
        f.Drive.EnterVolume(plant);
        Assert.True(plant.ActiveSelf);
    }

    [Fact]
    public void A_gate_opens_both_wings_on_entry_and_closes_them_on_exit()
    {
        using var f = new LevelPlayFixture(2);
        var gate = f.Volume("Gate Volume", "Gate");
        // The two wings use clip names that differ in capitals as well as in the number. ToArray
        // runs the lazy Select at once, so both wings exist before the vehicle enters.
        var wings = new[] { ("gateOpen", "gateClose"), ("GateOpen2", "GateClose2") }
            .Select(c => f.Host.Scene.Create("Wing", gate).AddComponent<Animation>(a =>
                a.AddClip(new AnimationClip(c.Item1, 1f)).AddClip(new AnimationClip(c.Item2, 1f)))).ToArray();
        f.Drive.EnterVolume(gate);
        Assert.True(wings[0].IsPlaying("gateOpen"));
        Assert.True(wings[1].IsPlaying("GateOpen2"));
        f.Drive.LeaveVolume(gate);
        Assert.True(wings[0].IsPlaying("gateClose"));
        Assert.True(wings[1].IsPlaying("GateClose2"));
    }

    /// <summary>
    /// The implements fall into three groups: mark-making wheels, spray at 13/0, or the part at
    /// child 0. Each row expects its own group on and the other two off.
    /// </summary>
    [Theory]
    [InlineData("Cultivator", 2, 1, false, false)]
    [InlineData("seeddril", 2, 1, false, false)]
    [InlineData("water_tanker", 2, 0, true, false)]
    [InlineData("Sprayer", 2, 0, true, false)]
    [InlineData("Trolley", 13, 0, false, true)]
    [InlineData(null, 6, 0, false, true)]
    public void The_implement_decides_what_the_work_switches_on_and_off(string? machine, int level, int marks, bool spray, bool workPart)
    {
        using var f = new LevelPlayFixture(level);
        var vehicle = f.Vehicle;
        // Child 0 starts active, so it is hidden first; otherwise the check could not tell whether
        // the action switched it on.
        vehicle.Child(0).SetActive(false);
        f.Drive.Machine = machine;
        f.Drive.PerformAction();
        Assert.Equal(marks, vehicle.Child(1).GetComponent<SkidSound>()!.skidding);
        Assert.Equal(spray, vehicle.Path(13, 0).ActiveSelf);
        Assert.Equal(workPart, vehicle.Child(0).ActiveSelf);
        // The action is repeated before leaving, so a single LeaveAction must undo it however
        // often it ran.
        f.Drive.PerformAction();
        f.Drive.LeaveAction();
        Assert.Equal(0, vehicle.Child(1).GetComponent<SkidSound>()!.skidding);
        Assert.False(vehicle.Path(13, 0).ActiveSelf);
        Assert.False(vehicle.Child(0).ActiveSelf);
    }

    /// <summary>Crop loading fills, selling empties; each stands still at time scale 0 and goes on where it stopped.</summary>
    [Theory]
    [InlineData("Crop Loading Point", 2, 35, 30)]
    [InlineData("EndPoint", 7, 113, 18)]
    [InlineData("Crop Loading Point", 7, 1, 30)]
    [InlineData("EndPoint", 2, 1, 18)]
    public void Loading_and_selling_complete_after_their_number_of_waits(string volume, int level, int waits, int framesPerWait)
    {
        using var f = new LevelPlayFixture(level);
        f.Drive.EnterVolume(f.Volume(volume));
        Assert.True(f.Body.isKinematic);
        // Loading adds 0.03 per wait: 34 waits reach 1.02 and the 35th completes. Selling on level
        // 7 starts at 1 and takes off 0.009: 112 waits pass zero and the 113th completes. The rows
        // with one wait start already full or already empty.
        int frames = waits * framesPerWait;
        // Half of the frames falls in the middle of a wait in every row (525 frames are 17.5 waits
        // of 30), so the pause also shows that a partly spent wait is kept.
        int before = frames / 2;
        f.Step(before);
        float count = f.Drive.count;
        f.Engine.Time.timeScale = 0f;
        f.Step(600);
        Assert.Equal(count, f.Drive.count);
        f.Engine.Time.timeScale = 1f;
        // Stops one frame short, so the two checks pin completion to an exact frame.
        f.Step(frames - before - 1);
        Assert.False(f.Hud.endPosition);
        f.Step();
        Assert.True(f.Hud.endPosition);
        // The result is looked for one frame after endPosition is set, not in the same frame.
        f.Step();
        Assert.Equal("LevelComplete", f.Prefs.GetString(Keys.GameOver));
    }

    [Fact]
    public void Crop_loading_shows_the_stream_and_fill_and_leaving_keeps_the_load_for_later()
    {
        using var f = new LevelPlayFixture(2);
        var point = f.Volume("Crop Loading Point");
        var fill = f.Vehicle.Path(13, 8).GetComponent<Animation>()!;
        var stream = f.CropLoader.Child(0);
        f.Drive.EnterVolume(point);
        Assert.True(f.CropLoader.GetComponent<Animation>()!.IsPlaying("Crop"));
        Assert.True(stream.ActiveSelf);
        Assert.True(fill.IsPlaying("fillingwheat"));
        Assert.Equal(1f, fill["fillingwheat"]!.speed);
        // 300 frames are ten waits of 30, and 10 × 0.03 = 0.3.
        f.Step(300);
        Assert.Equal(0.3f, f.Drive.count, 4);

        f.Drive.LeaveVolume(point);
        Assert.False(f.CropLoader.GetComponent<Animation>()!.IsPlaying("Crop"));
        Assert.False(stream.ActiveSelf);
        // Speed 0 holds the fill where it is, whereas the loader's own clip stops playing.
        Assert.Equal(0f, fill["fillingwheat"]!.speed);
        f.Step(300);
        Assert.Equal(0.3f, f.Drive.count, 4);

        f.Drive.EnterVolume(point);
        // The ten waits from before still count, so 25 more make the same 35 as loading without a
        // break.
        f.Step(25 * 30);
        Assert.True(f.Hud.endPosition);
        Assert.False(stream.ActiveSelf);
    }

    [Fact]
    public void Selling_lifts_the_trolley_and_leaving_the_end_point_lowers_it_and_stops()
    {
        using var f = new LevelPlayFixture(7);
        var end = f.Volume("EndPoint");
        f.Drive.EnterVolume(end);
        Assert.True(f.Vehicle.Path(13, 3).GetComponent<Animation>()!.IsPlaying("trolleylift"));
        f.Step(180);
        f.Drive.LeaveVolume(end);
        // The lift plays on the vehicle's trolley, but the lowering plays on part 2 of the selling
        // station.
        Assert.True(f.TrolleyLowering.GetComponent<Animation>()!.IsPlaying("trolleyliftdown"));
        float left = f.Drive.count;
        // 180 frames are ten waits of 18, which leaves 1 - 0.09 = 0.91.
        Assert.Equal(1f - 10 * 0.009f, left, 4);
        f.Step(180);
        Assert.Equal(left, f.Drive.count);
    }

    [Fact]
    public void A_target_counts_once_when_the_vehicle_drives_into_it()
    {
        using var f = new LevelPlayFixture(2, extra: (s, fx) =>
        {
            fx.Tractors[0].AddComponent<BoxCollider>(c => c.size = new Vector3(1.6f, 0.8f, 3f));
            var target = s.Create("Target");
            target.Tag = "tar";
            target.Transform.LocalPosition = new Vector3(0f, 1f, 20f);
            target.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(4f, 4f, 2f); });
        });
        var target = f.Host.Require("Target");
        f.Step(5);
        Assert.Equal(0, f.Prefs.GetInt(Keys.NextTarget));
        // Moves the vehicle straight onto the trigger; the steps that follow give physics time to
        // report the overlap.
        f.Vehicle.Transform.Position = new Vector3(0f, 1f, 20f);
        f.Step(3);
        Assert.Equal(1, f.Prefs.GetInt(Keys.NextTarget));
        Assert.False(target.ActiveSelf);
        // Goes away and comes back: the target was switched off on the first contact, so the index
        // stays at 1.
        f.Vehicle.Transform.Position = new Vector3(0f, 1f, 0f);
        f.Step(3);
        f.Vehicle.Transform.Position = new Vector3(0f, 1f, 20f);
        f.Step(3);
        Assert.Equal(1, f.Prefs.GetInt(Keys.NextTarget));
    }

    [Fact]
    public void A_vehicle_of_several_colliders_enters_a_volume_once()
    {
        // With the vehicle at z = 30 the body reaches from 28.5 to 31.5 and the hitch from 30.9 to
        // 31.5, so both overlap the plant at 30.5 to 31.5. Level 4 keeps its plants, which makes a
        // second visit possible.
        using var f = new LevelPlayFixture(4, extra: (s, fx) =>
        {
            var v = fx.Tractors[0];
            v.AddComponent<BoxCollider>(c => c.size = new Vector3(1.6f, 0.8f, 3f));
            var hitch = s.Create("Tractor Joint", v);
            hitch.Transform.LocalPosition = new Vector3(0f, 0f, 1.2f);
            hitch.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(0.6f, 0.6f, 0.6f); });
            var plant = s.Create("Wheat Plant");
            plant.Tag = "plants";
            plant.Transform.LocalPosition = new Vector3(0f, 1f, 31f);
            plant.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(1f, 1f, 1f); });
        });
        f.Drive.machineActive = 1;
        f.Drive.controlBtnPressed = 1;
        f.Step(3);
        for (int visit = 1; visit <= 2; visit++)
        {
            f.Vehicle.Transform.Position = new Vector3(0f, 1f, 30f);
            f.Step(3);
            // One visit adds 0.003, not 0.006 for two colliders. Driving off in between ends the
            // contact, so that the next visit counts again.
            Assert.Equal(visit * 0.003f, f.Drive.count, 5);
            f.Vehicle.Transform.Position = new Vector3(0f, 1f, 0f);
            f.Step(3);
        }
    }
}
