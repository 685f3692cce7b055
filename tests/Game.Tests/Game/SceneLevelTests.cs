/*
 * Loads the playable levels in a headless host and checks them in two ways: by structure and by
 * driving. The structural cases compare the built scene with its LevelSetup, the layout and the
 * child positions and tags that the mission code looks up. The driving cases hold the pedal
 * widget, write the steering angle straight into DriveScript and follow FollowTarget's pointer,
 * while the "NextTarget" preference tells how far along the target chain the vehicle is. A run
 * normally goes from the targets to a hitch or loading point, then to the work or the sale.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Cameras;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class SceneLevelTests
{
    /// <summary>
    /// Includes inactive objects, and Single throws unless the scene holds exactly one LevelSetup.
    /// </summary>
    private static LevelSetup Setup(HeadlessHost h) => h.Components<LevelSetup>(true).Single();

    /// <summary>
    /// Looks each clip up by name, so a missing clip fails with the object's and the clip's name
    /// instead of a null reference later on.
    /// </summary>
    private static Animation Anim(SceneObject o, params string[] clips)
    {
        var a = o.GetComponent<Animation>();
        Assert.True(a != null, $"{o.Name} has no animation player");
        foreach (var c in clips) Assert.True(a![c] != null, $"{o.Name} lacks clip {c}");
        return a!;
    }

    public static TheoryData<int> Levels => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_path_the_mission_reaches_exists_and_the_level_runs(int level)
    {
        // The second argument picks the tractor, counted from 1, while the vehicles array counts
        // from 0: 2 here means vehicles[1].
        using var h = MenuTestHost.InLevel(level, 2, steps: 1);
        var setup = Setup(h);
        var layout = setup.layout!;
        Assert.Equal(level, layout.Level);
        Assert.NotNull(h.FindAny("HudCamera"));

        // the vehicles and their common parent
        var parent = setup.vehicles[0]!.Parent!;
        // Children 5 and 13 of this parent are fetched by position below, so it needs at least 14
        // children.
        Assert.True(parent.ChildCount >= 14);
        Assert.All(setup.rigs, r => Assert.Same(parent, r.Root.Parent));
        // No vehicle may sit in slots 5 and 13, which belong to the loader and the lifting
        // trolley. Adding or moving a sibling shifts these positions and breaks the lookups.
        Assert.DoesNotContain(setup.rigs, r => r.Root.Transform.SiblingIndex is 5 or 13);
        // Path walks down by child index: child 5 of the parent, then child 6 of that one.
        var loader = parent.Path(5, 6);
        Anim(loader, "Crop");
        Assert.False(loader.Child(0).ActiveSelf);
        Anim(parent.Path(13, 2), "trolleyliftdown");

        foreach (var rig in setup.rigs)
        {
            var v = rig.Root;
            Assert.NotNull(v.GetComponent<Rigidbody>());
            Assert.NotNull(v.GetComponent<AudioSource>());
            Assert.NotNull(v.Child(0).GetComponent<WheelCollider>());
            Assert.NotNull(v.Child(1).GetComponent<WheelCollider>());
            Assert.NotNull(v.Path(0, 3));
            // The load is visible at the start only on levels that start full, and the harvester
            // does not show it even there.
            Assert.Equal(LevelGroups.StartsFull(level) && v != setup.harvester, v.Path(0, 3).ActiveSelf);
            Assert.Equal(!LevelGroups.ShowsWorkPart(level), v.Child(0).ActiveSelf);
            Assert.True(v.Child(12).ActiveSelf);
            Assert.False(v.Path(13, 0).ActiveSelf);
            Anim(v.Path(13, 3), "trolleylift");
            Anim(v.Path(13, 8), "fillingwheat");
            var joint = v.Children.Single(c => c.Name == "Tractor Joint");
            Assert.True(joint.GetComponent<BoxCollider>()!.isTrigger);
            Assert.NotNull(v.Children.Single(c => c.Tag == "TruckJoint").GetComponent<Collider>());
            Assert.Single(v.Children, c => c.Tag == "CameraTarget");
            // The order of this array matters: the first four entries carry the wheel colliders,
            // and 4 and 5 hang under 8 and 9, so they move along when 8 or 9 is turned.
            Assert.Equal(10, rig.Wheels.Length);
            for (int i = 0; i < 4; i++) Assert.NotNull(rig.Wheels[i].Object.GetComponent<WheelCollider>());
            Assert.Same(rig.Wheels[8], rig.Wheels[4].Parent);
            Assert.Same(rig.Wheels[9], rig.Wheels[5].Parent);
        }

        // only the driven vehicle is out, so only its camera pivot is found
        bool harvest = LevelGroups.IsHarvesterLevel(level);
        Assert.Equal(harvest, setup.harvester!.ActiveSelf);
        // Index 1 is the tractor picked by the 2 given to InLevel; on harvester levels all three
        // tractors stay hidden.
        for (int i = 0; i < 3; i++) Assert.Equal(!harvest && i == 1, setup.vehicles[i]!.ActiveSelf);
        var pivot = h.FindWithTag("CameraTarget")!;
        Assert.Same(harvest ? setup.harvester : setup.vehicles[1], pivot.Parent);

        // gates
        var gates = h.Scene.AllObjects().Where(o => o.Tag == "Gate").ToList();
        Assert.Equal(layout.Gates.Length, gates.Count);
        foreach (var g in gates)
        {
            Assert.True(g.GetComponent<BoxCollider>()!.isTrigger);
            Anim(g.Child(0), "gateOpen", "gateClose");
            Anim(g.Child(1), "GateOpen2", "GateClose2");
        }

        // the target chain: every volume or hitch that raises the index is listed, and one more to head for
        Assert.True(setup.targets.Length >= layout.TargetRaises + 1);
        Assert.All(setup.targets, t => Assert.NotNull(t));
        var tars = h.Scene.AllObjects().Where(o => o.Tag == "tar").ToList();
        Assert.Equal(layout.TargetPoints.Count(), tars.Count);
        // The "tar" volumes must come first in the chain and in scene order; hitches and end
        // points follow them.
        Assert.Equal(tars.Select(t => t.Transform), setup.targets.Take(tars.Count));
        Assert.All(tars, t => Assert.True(t.GetComponent<Collider>()!.isTrigger));

        // the stop
        if (layout.Implement is { } kind)
        {
            var rig = setup.implement!;
            Assert.Equal(ImplementModels.RootName(kind), rig.Root.Name);
            Assert.Same(rig.Root, rig.HitchPoint.Parent);
            Assert.NotNull(rig.HitchPoint.GetComponent<Collider>());
            // Child positions of the parts that turn, by implement. The comparison below minds
            // their order, and an implement not named here must have no spinning part.
            int[] spinning = rig.Root.Name switch
            {
                "seeddril" => new[] { 1, 2 },
                "Trolley" => new[] { 0, 4 },
                "water_tanker" => new[] { 5 },
                "Sprayer" => new[] { 3, 4 },
                _ => Array.Empty<int>(),
            };
            Assert.Equal(spinning.Select(i => rig.Root.Child(i)), rig.Spinning);
            if (rig.Root.Name == "Trolley") Assert.True(rig.Root.Child(7).ActiveSelf);
            Assert.Contains(rig.Root.Transform, setup.targets);
        }
        if (layout.Task == LevelTask.FillTowed)
        {
            var pad = h.Scene.AllObjects().Single(o => o.Tag == "LoadingPoint");
            Assert.False(pad.GetComponent<Collider>()!.isTrigger); // the ground probe's ray skips triggers
            var trolley = pad.Parent!.Child(1);
            // The trolley is the second child under the pad's parent. It starts hidden and
            // kinematic, so physics leaves it alone until the vehicle has stopped on the pad.
            Assert.Same(setup.towedTrolley, trolley);
            Assert.False(trolley.ActiveSelf);
            Assert.True(trolley.GetComponent<Rigidbody>()!.isKinematic);
        }

        // the final place
        if (layout.Field is { } field)
        {
            Assert.True(h.FindAny("Wheat")!.GetComponent<BoxCollider>()!.isTrigger);
            int plants = h.Scene.AllObjects().Count(o => o.Tag == "plants");
            // Enough plants for the work count to pass 1: at 0.01 a plant 102 give 1.02, and at
            // 0.003 a plant 335 give 1.005. With fewer plants the field could be cleared without
            // finishing the work.
            int needed = level <= 3 ? 102 : 335;
            Assert.True(plants >= needed, $"{plants} plants, {needed} needed");
            // one pass of the tool sweeps at least two rows
            float width = harvest ? 5.2f : ImplementModels.WorkWidth(layout.Implement!.Value);
            // For the harvester's width of 5.2 this allows a row spacing of up to 2.6.
            Assert.True(width >= 2 * field.Spacing);
        }
        string? volume = layout.Task switch
        {
            LevelTask.Sell => "EndPoint",
            LevelTask.FillTowed or LevelTask.FillHitched => "Crop Loading Point",
            _ => null,
        };
        // The volume that ends the task has to be the last target, so that the pointer still leads
        // there after all the raises.
        if (volume != null) Assert.Same(h.FindAny(volume)!.Transform, setup.targets[^1]);
        Assert.Equal(level == 1, h.FindAny("hand") != null);

        foreach (var name in new[] { "PauseButton", "CameraButton", "RaceButton", "BrakeButton", "FuelGauge", "TotalEarnig", "ProgressBar" })
            Assert.True(h.Find(name) != null, name);
        // FindAny is needed here because these objects exist but are hidden at the start, and Find
        // would not return them.
        foreach (var name in new[] { "MachineButton", "MachineButtonPressed", "ResumeButton", "RestartButton", "MenuButton", "FuelYesButton", "FuelNoButton", "OkButton", "Loading" })
        {
            var o = h.FindAny(name);
            Assert.True(o != null && !o.ActiveInHierarchy, name);
        }

        // With nobody driving, the level must still be running 300 frames later.
        h.Step(300);
        Assert.Equal("Level" + level, h.SceneName);
    }

    /// <summary>
    /// The text rounds up, so 47.2 reads 48 and 1.2 reads 2, and the gauge does not say 0 while
    /// fuel is left. The colour follows the fraction: green at 0.9, amber at 0.2, and the same red
    /// at 0.05 and 0.004.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 216f, "FUEL 216 s", 0.25f, 0.8f)]
    [InlineData(0.2f, 47.2f, "FUEL 48 s", 0.98f, 0.55f)]
    [InlineData(0.05f, 11.5f, "FUEL 12 s", 0.9f, 0.12f)]
    [InlineData(0.004f, 1.2f, "FUEL 2 s", 0.9f, 0.12f)]
    public void The_fuel_gauge_shows_the_level_clock_and_turns_red_when_low(float fraction, float left, string text, float r, float g)
    {
        using var h = MenuTestHost.InLevel(1, 1, steps: 1);
        var level = h.Component<HudCameraScript>()!;
        level.isPause = true; // holds the clock where the case puts it
        // The seconds and the fraction are separate fields: the text comes from the first and the
        // bar from the second, so both are set.
        level.mytime = left;
        level.timeBarValue = fraction;
        h.Step();
        Assert.Equal(text, h.Require("FuelText").GetComponent<UiText>()!.text);
        var bar = h.Require("FuelBar").GetComponent<UiImage>()!;
        Assert.Equal(Math.Clamp(fraction, 0, 1), bar.fillAmount, 3);
        Assert.Equal(r, bar.color.R, 2);
        Assert.Equal(g, bar.color.G, 2);
    }

    [Fact]
    public void The_fuel_gauge_counts_down_with_the_level()
    {
        using var h = MenuTestHost.InLevel(2, 1, steps: 1);
        h.StepSeconds(10);
        var text = h.Require("FuelText").GetComponent<UiText>()!.text;
        // The reading is rounded up, so anything above 139 and up to 140 seconds passes; the frame
        // already run by InLevel does not upset it.
        Assert.Equal("FUEL 140 s", text);
    }

    [Fact]
    public void Each_hud_button_and_pedal_is_bound_to_its_own_handler()
    {
        using var h = MenuTestHost.InLevel(2, 1, steps: 1);
        var level = h.Component<HudCameraScript>()!;
        var pedals = h.Component<TouchRace>()!;
        var buttons = new (string button, string handler)[]
        {
            ("PauseButton", nameof(HudCameraScript.pauseFunction)), ("CameraButton", nameof(HudCameraScript.switchCameraFunction)),
            ("MachineButton", nameof(HudCameraScript.MachineActivation)), ("MachineButtonPressed", nameof(HudCameraScript.MachineDeactivation)),
            ("ResumeButton", nameof(HudCameraScript.resumeFunction)), ("RestartButton", nameof(HudCameraScript.RestartFunction)),
            ("MenuButton", nameof(HudCameraScript.MenuFunction)), ("FuelYesButton", nameof(HudCameraScript.FuelYesButton)),
            ("FuelNoButton", nameof(HudCameraScript.FuelNoButton)), ("OkButton", nameof(HudCameraScript.OkButton)),
        };
        foreach (var (button, handler) in buttons)
        {
            // Single also fails on a second handler, which would make one press act twice. The
            // target check makes sure that the handler belongs to the level's own script.
            var click = Assert.Single(h.FindAny(button)!.GetComponent<UiButton>()!.onClick);
            Assert.Same(level, click.Target);
            Assert.Equal(handler, click.Method.Name);
        }

        // Both pedals report to the same TouchRace, so holding the brake must leave the race flag
        // alone. A step follows each change of the pointer before the flags are read.
        h.HoldWidget("BrakeButton");
        h.Step();
        Assert.True(pedals.isbrakePressed);
        Assert.False(pedals.isRacePressed);
        h.PointerUp();
        h.Step();
        Assert.False(pedals.isbrakePressed);
    }

    [Fact]
    public void Pedals_light_while_held_and_buttons_reach_the_handlers_on_HudCamera()
    {
        using var h = MenuTestHost.InLevel(2, 1, steps: 1);
        var pedals = h.Component<TouchRace>()!;
        var light = h.Require("RaceButton").GetComponent<PedalLight>()!;
        h.HoldWidget("RaceButton");
        h.Step();
        Assert.True(light.held);
        Assert.True(pedals.isRacePressed);
        // Compares with the light's own colour field, so a new colour needs no change here.
        Assert.Equal(light.lit, h.Require("RaceButton").GetComponent<UiImage>()!.color);
        h.PointerUp();
        h.Step();
        Assert.False(light.held);
        Assert.False(pedals.isRacePressed);

        h.Click("PauseButton");
        Assert.True(h.Component<HudCameraScript>()!.isPause);
        Assert.True(h.Require("PauseMenu").ActiveSelf);
        h.Click("ResumeButton");
        Assert.False(h.Component<HudCameraScript>()!.isPause);
    }

    [Fact]
    public void With_the_race_pedal_held_the_tractor_pulls_away_along_the_road()
    {
        using var h = MenuTestHost.InLevel(1, 1, steps: 1);
        // The start position is taken after 1.5 seconds, so that settling on the wheels is not
        // counted as driving.
        h.StepSeconds(1.5f);
        var tractor = Setup(h).vehicles[0]!;
        var from = tractor.Transform.Position;
        h.HoldWidget("RaceButton");
        h.StepSeconds(4);
        var moved = tractor.Transform.Position - from;
        // The factor 3.6 turns metres per second into kilometres per hour; the range below is
        // about 2.8 to 8.9 metres per second.
        float speed = tractor.GetComponent<Rigidbody>()!.velocity.Length() * 3.6f;
        Assert.True(moved.Z > 5, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 1.5f, $"drifted {moved}");
        Assert.InRange(speed, 10f, 32f);
        // The height of the up vector is the cosine of the tilt, so 0.9 allows a lean of about 25
        // degrees.
        Assert.True(tractor.Transform.Up.Y > 0.9f);
    }

    /// <summary>
    /// Drives Level 1 as a player would: pursue the pointer's target with the race pedal held, press WORK when it
    /// shows, then cross the field. Road, gate, targets, the hitch and the field's plants all have to be right.
    /// </summary>
    [Fact]
    public void Level1_can_be_driven_to_the_field_hitched_and_worked()
    {
        using var h = MenuTestHost.InLevel(1, 1, steps: 1);
        var setup = Setup(h);
        var v = setup.vehicles[0]!;
        var ds = v.GetComponent<DriveScript>()!;
        var pointer = h.Component<FollowTarget>()!;
        var field = setup.layout!.Field!;
        h.Step(60);
        h.HoldWidget("RaceButton");
        // "slowed" remembers that the pedal is released, so the pointer is pressed or lifted only
        // when that changes and not on each frame.
        bool working = false, slowed = false;
        // To the field after the pointer, then, with the work on, after the pointer as it leads along the strips.
        for (int f = 0; f < 60 * 90 && ds.count < 0.3f; f++)
        {
            // The lead marker goes first while it is active, as it guides along the strips;
            // otherwise the current target is the aim.
            var aim = pointer.lead!.Object.ActiveSelf ? pointer.lead.Position : pointer.target!.Position;
            ds.steer = Math.Clamp(FieldRun.Game.Autoplay.Steering.PursuitAngle(v.Transform.Position, v.Transform.Forward, aim, 2f, 25f), -25, 25);
            // a turn is taken slowly: off the pedal until it creeps, when it turns tighter
            var to = aim - v.Transform.Position;
            // A dot product below 0.7 means that the aim lies more than about 45 degrees off the
            // heading. Height is dropped first so that slopes do not count. Right on the aim the
            // normalised vector is NaN, the comparison is false and the pedal stays down.
            bool turning = working && Vector3.Dot(Vector3.Normalize(to with { Y = 0 }), v.Transform.Forward) < 0.7f
                && v.GetComponent<Rigidbody>()!.velocity.Length() > 3f;
            if (turning && !slowed) h.PointerUp();
            if (!turning && slowed) h.HoldWidget("RaceButton");
            slowed = turning;
            h.Step();
            if (!working && h.Find("MachineButton") != null)
            {
                // The pointer is holding the race pedal, so it has to let go before it can click,
                // and the pedal is pressed again afterwards.
                h.PointerUp(); h.Step();
                Assert.True(h.Find("hand")!.ActiveSelf); // the tutorial hint points at the button
                h.Click("MachineButton");
                h.HoldWidget("RaceButton");
                working = true;
            }
        }
        Assert.True(working, "never reached the field with the cultivator");
        Assert.Equal("Cultivator", ds.Machine);
        // Hitching makes the implement a child of the vehicle that took it.
        Assert.Same(v, setup.implement!.Root.Parent);
        Assert.Equal(setup.targets.Length - 1, h.Prefs.GetInt("NextTarget"));
        int left = h.Scene.AllObjects().Count(o => o.Tag == "plants" && o.ActiveSelf);
        Assert.True(ds.count >= 0.3f, $"count {ds.count}");
        // On this level each plant adds 0.01, so a count of 0.30 must match 30 hidden plants.
        // Rounding absorbs the error of adding floats; a plain cast could turn 29.999 into 29.
        Assert.Equal(field.Plants - left, (int)MathF.Round(ds.count / 0.01f));
    }

    [Fact]
    public void Level3_brings_the_trolley_to_the_loading_point_and_fills_it_at_the_silo()
    {
        using var h = MenuTestHost.InLevel(3, 2, steps: 1);
        var setup = Setup(h);
        var v = setup.vehicles[1]!;
        var body = v.GetComponent<Rigidbody>()!;
        var trolley = setup.towedTrolley!;
        h.Step(60);
        h.HoldWidget("RaceButton");
        // The mission makes the body kinematic to hold the vehicle on a loading point, so this
        // flag serves as the sign of arrival, here and in the runs below.
        Assert.True(h.RunUntil(() => body.isKinematic, 60 * 30), "never stopped on the loading point");
        Assert.True(trolley.ActiveSelf);
        // the trolley rolls up behind and the tow joint takes it
        Assert.True(h.RunUntil(() => !trolley.GetComponent<Rigidbody>()!.isKinematic, 60 * 10), "the trolley never joined");
        Assert.False(body.isKinematic);
        Assert.True(v.Path(0, 3).ActiveSelf);
        // The tow point comes from the spec of the chosen tractor, so each size of tractor pulls
        // the trolley at its own hitch position.
        Assert.Equal(setup.rigs[1].Spec.TowPoint, trolley.GetComponent<TruckJoint>()!.jointPosition);
        Assert.Equal(setup.targets.Length - 1, h.Prefs.GetInt("NextTarget"));
        h.PointerUp(); h.Step();
        // The body was found free above, so kinematic now means a second stop, this time at the
        // crop loading point.
        Assert.True(DriveToTargets(h, v, () => body.isKinematic, 60 * 20), "never reached the crop loading point");
        var loader = v.Parent!.Path(5, 6);
        // This child is hidden when the level starts; the filling switches it on.
        Assert.True(loader.Child(0).ActiveSelf);
        Assert.True(h.RunUntil(() => h.SceneName == "Game Over", 60 * 20));
        Assert.Equal("LevelComplete", h.Prefs.GetString(Keys.GameOver));
    }

    /// <summary>Holds the race pedal and steers at the pointer's target until <paramref name="done"/>.</summary>
    private static bool DriveToTargets(HeadlessHost h, SceneObject v, Func<bool> done, int maxFrames)
    {
        var ds = v.GetComponent<DriveScript>()!;
        var body = v.GetComponent<Rigidbody>()!;
        var pointer = h.Component<FollowTarget>()!;
        h.HoldWidget("RaceButton");
        for (int f = 0; f < maxFrames; f++)
        {
            // Checked before each frame, so a condition that already holds returns without moving
            // the vehicle.
            if (done()) return true;
            // a loading point lets go of the pedals; press again once the vehicle may move
            if (f % 120 == 119 && !body.isKinematic && body.velocity.Length() < 0.3f) { h.PointerUp(); h.Step(); h.HoldWidget("RaceButton"); }
            // With no target the last steering angle stays in force.
            if (pointer.target != null)
                ds.steer = Math.Clamp(FieldRun.Game.Autoplay.Steering.PursuitAngle(v.Transform.Position, v.Transform.Forward, pointer.target.Position, 2.5f, 25f), -25, 25);
            h.Step();
        }
        // Tests once more, because the last frame of the loop may have met the condition.
        return done();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_can_be_driven_along_its_whole_target_chain(int level)
    {
        // Tractor 1 is asked for on each level, but harvester levels put the harvester out
        // instead, so the driven vehicle is chosen by level.
        using var h = MenuTestHost.InLevel(level, 1, steps: 1);
        var setup = Setup(h);
        var v = LevelGroups.IsHarvesterLevel(level) ? setup.harvester! : setup.vehicles[0]!;
        h.Step(60);
        int last = setup.targets.Length - 1;
        // Reaching the last index is enough; the work or the sale that follows is not driven here.
        // The message names the target it was stuck at, which points to the piece of road at
        // fault.
        Assert.True(DriveToTargets(h, v, () => h.Prefs.GetInt("NextTarget") >= last, 60 * 100),
            $"stuck at target {h.Prefs.GetInt("NextTarget")} ({h.Component<FollowTarget>()!.target?.Object.Name}) at {v.Transform.Position}");
        Assert.Equal(last, h.Prefs.GetInt("NextTarget"));
        if (setup.layout!.Implement != null) Assert.Same(v, setup.implement!.Root.Parent);
        // the fuel lasts: the road takes well under half the level's time
        Assert.True(h.Component<HudCameraScript>()!.timeBarValue > 0.5f);
    }

    [Fact]
    public void Level7_drives_the_full_trolley_round_the_bend_to_the_market_and_sells()
    {
        using var h = MenuTestHost.InLevel(7, 3, steps: 1);
        var setup = Setup(h);
        var v = setup.vehicles[2]!;
        var body = v.GetComponent<Rigidbody>()!;
        h.Step(60);
        // The third tractor is driven, so this also covers the largest wheelbase on the bend.
        Assert.True(DriveToTargets(h, v, () => body.isKinematic, 60 * 40), $"never reached the end point, at {v.Transform.Position}");
        Assert.Equal(setup.targets.Length - 1, h.Prefs.GetInt("NextTarget"));
        // Unloading has to begin at the stop; the scene changes to the results only after it.
        Assert.True(v.Path(13, 3).GetComponent<Animation>()!.IsPlaying("trolleylift"));
        Assert.True(h.RunUntil(() => h.SceneName == "Game Over", 60 * 40));
        Assert.Equal("LevelComplete", h.Prefs.GetString(Keys.GameOver));
    }

    [Fact]
    public void Level5_harvests_a_header_wide_strip_in_one_pass()
    {
        using var h = MenuTestHost.InLevel(5, 1, steps: 1);
        var setup = Setup(h);
        var v = setup.harvester!;
        var ds = v.GetComponent<DriveScript>()!;
        var field = setup.layout!.Field!;
        h.Step(60);
        Assert.True(DriveToTargets(h, v, () => h.Find("MachineButton") != null, 60 * 40), "no WORK button at the field");
        h.PointerUp(); h.Step();
        h.Click("MachineButton");
        Assert.Equal(1, ds.controlBtnPressed);
        // The strip runs along X through the middle of the field, starting 6 short of one edge and
        // aiming 8 past the other. A field centred at 100 and 40 long gives 74 and 128, and the
        // loop ends at 124, past the edge at 120.
        var leadIn = new Vector3(field.Center.X - field.Size.X / 2 - 6, 0, field.Center.Y);
        var across = new Vector3(field.Center.X + field.Size.X / 2 + 8, 0, field.Center.Y);
        h.HoldWidget("RaceButton");
        bool lined = false;
        for (int f = 0; f < 60 * 40 && v.Transform.Position.X < across.X - 4; f++)
        {
            // Latches once the harvester comes within 3 of the lead-in point, so the aim does not
            // jump back when it drives on.
            lined |= Vector3.Distance(v.Transform.Position with { Y = 0 }, leadIn) < 3f;
            var aim = lined ? across : leadIn;
            ds.steer = Math.Clamp(FieldRun.Game.Autoplay.Steering.PursuitAngle(v.Transform.Position, v.Transform.Forward, aim, 3.4f, 25f), -25, 25);
            h.Step();
        }
        int cut = field.Plants - h.Scene.AllObjects().Count(o => o.Tag == "plants" && o.ActiveSelf);
        // Three full rows' worth of plants, which a single pass can reach only if the header cuts
        // over its width.
        Assert.True(cut >= 3 * field.Cols, $"{cut} plants cut");
        // Each plant adds 0.003 on this level, so 100 cut plants make 0.3.
        Assert.Equal(cut * 0.003f, ds.count, 3);
    }

    /// <summary>The WORK bar as drawn: from the track's left end, as wide as the progress the mission shows.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.3f)] // the count runs past 1 on the last plant: the bar is full, not wider
    public void The_WORK_bar_fills_from_its_left_end_at_the_progress_the_mission_sets(float progress)
    {
        using var h = MenuTestHost.InLevel(3, 1, steps: 1);
        var track = h.Require("ProgressTrack").GetComponent<UiRect>()!.ScreenRect;
        var fill = h.Require("ProgressFill");
        // Sets the progress directly, so that the drawing is tested without working a field.
        h.Component<HudCameraScript>()!.driveScript!.ShowProgress(progress);
        h.Step();
        Assert.Null(h.Require("ProgressBar").GetComponent<UiImage>()); // what the mission scales is not drawn
        var rect = fill.GetComponent<UiRect>()!.ScreenRect;
        // Takes width and fill amount together, since either could shorten the bar. On a track 200
        // wide, 0.5 must draw 100, and 1.3 must draw 200 and not 260.
        float drawn = rect.width * fill.GetComponent<UiImage>()!.fillAmount;
        Assert.Equal(track.x, rect.x, 0.5f);
        Assert.Equal(Math.Min(progress, 1f) * track.width, drawn, 0.5f);
    }

    [Fact]
    public void The_three_tractors_differ_in_colour_size_and_cab_and_the_harvester_is_heaviest()
    {
        // The array order carries meaning: wheel radius and wheelbase must both grow strictly from
        // the first tractor to the third.
        var t = VehicleSpec.Tractors;
        Assert.Equal(3, t.Select(s => s.PaintColor).Distinct().Count());
        Assert.Equal(3, t.Select(s => s.CabStyle).Distinct().Count());
        Assert.True(t[0].RearRadius < t[1].RearRadius && t[1].RearRadius < t[2].RearRadius);
        Assert.True(t[0].Wheelbase < t[1].Wheelbase && t[1].Wheelbase < t[2].Wheelbase);
        // The harvester is compared with each tractor, so making one tractor heavier can break
        // this as well as making the harvester lighter.
        Assert.All(t, s => Assert.True(VehicleSpec.Combine.Mass > s.Mass));
    }
}
