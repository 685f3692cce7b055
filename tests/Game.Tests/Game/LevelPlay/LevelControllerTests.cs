/*
 * Checks the rules that run a level: the time limit, which vehicle is driven, fuel and refills,
 * pausing, engine pitch and how a run ends. Each fixture builds a level from its number, vehicle
 * choice and preferences, and has already run one frame when the test gets it. Tests then press
 * buttons by calling the Hud and Pedals methods, or write fields such as mytime and endPosition,
 * and step frames. Outcomes are read from the preferences and the scene name, because a finished
 * run passes its result on through them.
 */
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

public class LevelControllerTests
{
    /// <summary>
    /// The rows take both ends of the runs 2 to 7, 9 to 14 and 16 to 20, and the levels 1, 8, 15
    /// and 21 that stand outside them with limits of their own.
    /// </summary>
    [Theory]
    [InlineData(1, 240f)]
    [InlineData(8, 240f)]
    [InlineData(15, 240f)]
    [InlineData(2, 150f)]
    [InlineData(7, 150f)]
    [InlineData(9, 180f)]
    [InlineData(14, 180f)]
    [InlineData(16, 200f)]
    [InlineData(20, 200f)]
    [InlineData(21, 230f)]
    public void Each_level_starts_with_its_time_limit(int level, float limit)
    {
        using var f = new LevelPlayFixture(level);
        Assert.Equal(limit, f.Hud.totalTime);
        // The frame run during construction has already been taken off the limit.
        Assert.Equal(limit - f.Host.FrameTime, f.Hud.mytime, 4);
    }

    [Fact]
    public void A_level_outside_the_table_keeps_the_time_it_has()
    {
        // Level 0 has an entry of its own at 90 seconds, while 22 has none and gives null.
        Assert.Equal(90f, LevelGroups.TimeLimit(0));
        Assert.Null(LevelGroups.TimeLimit(22));
    }

    /// <summary>
    /// The vehicle choices differ and include 0, which shows that the level number alone picks the
    /// harvester. Its camera target is index 3, after those of the three tractors.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(12, 3)]
    [InlineData(19, 0)]
    public void Harvester_levels_drive_the_harvester_whatever_the_vehicle_choice(int level, int vehicle)
    {
        using var f = new LevelPlayFixture(level, vehicle);
        Assert.Same(f.Harvester, f.Hud.Vehicle);
        Assert.Same(f.Harvester, f.Pedals.Vehicle);
        Assert.Same(f.CameraTargets[3].Transform, f.Chase.target);
        // The tractors stay as the scene placed them.
        Assert.All(f.Tractors, t => Assert.True(t.ActiveSelf));
    }

    [Fact]
    public void The_chosen_tractor_is_the_only_one_active_and_every_component_picks_it()
    {
        using var f = new LevelPlayFixture(3, vehicle: 2);
        // The choice counts from 1 and the array from 0, so vehicle 2 is Tractors[1].
        Assert.Equal(new[] { false, true, false }, f.Tractors.Select(t => t.ActiveSelf));
        Assert.Same(f.Tractors[1], f.Hud.Vehicle);
        Assert.Same(f.Tractors[1], f.Pedals.Vehicle);
        Assert.Same(f.CameraTargets[1].Transform, f.Chase.target);
    }

    [Fact]
    public void An_unknown_vehicle_choice_leaves_the_scene_as_set_and_the_pedals_take_the_first()
    {
        using var f = new LevelPlayFixture(3, vehicle: 7);
        Assert.Null(f.Hud.Vehicle);
        Assert.All(f.Tractors, t => Assert.True(t.ActiveSelf));
        Assert.Same(f.Tractors[0], f.Pedals.Vehicle);
        Assert.Null(f.Chase.target);
        f.Step(5); // the timer and the pitch steps run without a vehicle
        // Pausing and switching the implement must work with no Hud vehicle: the menus and buttons
        // still change, and nothing may throw.
        f.Hud.pauseFunction();
        f.Hud.MachineActivation();
        Assert.True(f.Hud.pauseMenu!.ActiveSelf);
        Assert.True(f.Hud.machineControlPressed!.ActiveSelf);
        Assert.True(f.Hud.mytime < 150f);
    }

    [Fact]
    public void With_tilt_steering_the_wheel_is_hidden_from_the_first_frame()
    {
        using var f = new LevelPlayFixture(2, prefs: p => p.SetInt(Keys.Tilt, 1));
        Assert.False(f.Hud.steering!.ActiveSelf);
        using var g = new LevelPlayFixture(2);
        Assert.True(g.Hud.steering!.ActiveSelf);
    }

    [Fact]
    public void A_level_finished_in_the_frame_the_fuel_runs_out_is_complete()
    {
        using var f = new LevelPlayFixture(2);
        // Half a frame of time goes below zero in the next step, so completion and running out
        // fall together and completion must win. The recorded time is 0, where rounding the small
        // negative rest down would give -1.
        f.Hud.mytime = f.Host.FrameTime / 2f;
        f.Hud.endPosition = true;
        f.Step();
        Assert.Equal("LevelComplete", f.Prefs.GetString(Keys.GameOver));
        Assert.Equal(100, f.Prefs.GetInt(Keys.Earning));
        Assert.Equal(0, f.Prefs.GetInt(Keys.Time));
        Assert.Equal("Game Over", f.Host.SceneName);
    }

    [Theory]
    [InlineData(37.9f, 37)]
    [InlineData(0.5f, 0)]
    [InlineData(149.99f, 149)]
    public void Completion_records_the_whole_seconds_left(float left, int recorded)
    {
        using var f = new LevelPlayFixture(2);
        // The step takes one frame off before the time is recorded, so a frame is added to leave
        // exactly the wanted value. The fraction is then cut, not rounded: 37.9 gives 37.
        f.Hud.mytime = left + f.Host.FrameTime;
        f.Hud.endPosition = true;
        f.Step();
        Assert.Equal(recorded, f.Prefs.GetInt(Keys.Time));
        Assert.Equal("LevelComplete", f.Prefs.GetString(Keys.GameOver));
    }

    [Fact]
    public void The_fuel_bar_runs_one_frame_ahead_of_the_time_left()
    {
        // Long frames make the lead large enough to see.
        using var f = new LevelPlayFixture(2, frameTime: 0.5f);
        Assert.Equal(149.5f, f.Hud.mytime);
        // The bar shows the time left less one more frame, over the limit: 149.5 - 0.5 = 149 of
        // 150. Nine further frames take 4.5 off both, giving 145 and 144.5.
        Assert.Equal(149f / 150f, f.Hud.timeBarValue, 6);
        f.Step(9);
        Assert.Equal(145f, f.Hud.mytime);
        Assert.Equal(144.5f / 150f, f.Hud.timeBarValue, 6);

        // With less than two frames of fuel the bar is empty while some time is still left.
        f.Hud.mytime = 0.8f;
        // The step leaves 0.8 - 0.5 = 0.3 seconds, and the bar takes off another 0.5 to reach
        // -0.2. The bar value is not held at zero.
        f.Step();
        Assert.Equal(0.3f, f.Hud.mytime, 5);
        Assert.Equal(-0.2f / 150f, f.Hud.timeBarValue, 6);
        Assert.True(f.Hud.fuelDialogue!.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.timeScale);
    }

    /// <summary>
    /// Leaves the level stopped at the fuel dialogue, with the time scale at 0. Forty steps cover
    /// the half second only if a frame lasts at least 1/80 s, so a fixture with shorter frames
    /// would need more. The last thirty steps show that the timer stands still.
    /// </summary>
    private static void RunOutOfFuel(LevelPlayFixture f)
    {
        f.Hud.mytime = 0.5f;
        f.Step(40);
        Assert.True(f.Hud.fuelDialogue!.ActiveSelf);
        Assert.False(f.Hud.hudObj!.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.timeScale);
        float stood = f.Hud.mytime;
        f.Step(30);
        Assert.Equal(stood, f.Hud.mytime);
    }

    /// <summary>
    /// A refill costs 50 but needs more than 50 in hand: 50 is refused and left untouched, while 51
    /// buys it and leaves 1.
    /// </summary>
    [Fact]
    public void A_refill_is_refused_at_fifty_and_bought_at_fifty_one_with_the_full_time_back()
    {
        using var f = new LevelPlayFixture(2, prefs: p => p.SetInt(Keys.TotalEarning, 50));
        RunOutOfFuel(f);

        f.Hud.FuelYesButton();
        Assert.True(f.Hud.insufficientCash!.ActiveSelf);
        Assert.True(f.Hud.fuelDialogue!.ActiveSelf);
        Assert.Equal(50, f.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(0f, f.Engine.Time.timeScale);

        f.Prefs.SetInt(Keys.TotalEarning, 51);
        f.Hud.FuelYesButton();
        Assert.Equal(1, f.Prefs.GetInt(Keys.TotalEarning));
        Assert.False(f.Hud.fuelDialogue.ActiveSelf);
        Assert.True(f.Hud.hudObj!.ActiveSelf);
        Assert.Equal(150f, f.Hud.mytime);
        Assert.Equal(1f, f.Engine.Time.timeScale);
        // One more frame recomputes the bar from the restored time and shows that the dialogue
        // does not open again.
        f.Step();
        Assert.True(f.Hud.timeBarValue > 0.99f);
        Assert.False(f.Hud.fuelDialogue.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Giving_up_or_too_little_cash_ends_the_run_as_a_crash(bool refuse)
    {
        using var f = new LevelPlayFixture(2, prefs: p => p.SetInt(Keys.TotalEarning, 10));
        RunOutOfFuel(f);
        if (refuse) f.Hud.FuelNoButton();
        else { f.Hud.FuelYesButton(); f.Hud.OkButton(); }
        f.Step();
        Assert.Equal("Crash", f.Prefs.GetString(Keys.GameOver));
        Assert.Equal(0, f.Prefs.GetInt(Keys.Earning));
        Assert.Equal(0, f.Prefs.GetInt(Keys.Time));
        Assert.Equal(10, f.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal("Game Over", f.Host.SceneName);
        Assert.Equal(0f, f.Engine.Time.timeScale); // the results screen sets it back
    }

    [Fact]
    public void Pause_stops_the_timer_and_brakes_while_the_cash_label_and_completion_go_on()
    {
        using var f = new LevelPlayFixture(2);
        f.Hud.pauseFunction();
        Assert.True(f.Hud.pauseMenu!.ActiveSelf);
        Assert.False(f.Hud.hudObj!.ActiveSelf);
        // Pausing holds the vehicle with a brake of a twentieth of its mass, and Resume sets it
        // back to 0.
        Assert.Equal(LevelPlayFixture.VehicleMass * 0.05f, f.Drive.brake);
        float left = f.Hud.mytime;
        // The cash is changed during the pause so that the label can only match if it is still
        // being refreshed.
        f.Prefs.SetInt(Keys.TotalEarning, 777);
        f.Step(30);
        Assert.Equal(left, f.Hud.mytime);
        Assert.Equal("777", f.Hud.TotalEarnig!.text);

        f.Hud.Resume();
        Assert.False(f.Hud.pauseMenu.ActiveSelf);
        Assert.True(f.Hud.hudObj.ActiveSelf);
        Assert.Equal(0f, f.Drive.brake);
        f.Step();
        Assert.True(f.Hud.mytime < left);

        f.Hud.pauseFunction();
        // Completion is not held back by the pause: the flag ends the level while the pause menu
        // is open.
        f.Hud.endPosition = true;
        f.Step();
        Assert.Equal("LevelComplete", f.Prefs.GetString(Keys.GameOver));
    }

    [Fact]
    public void Engine_pitch_climbs_a_step_a_frame_while_a_pedal_is_held_and_sinks_back()
    {
        using var f = new LevelPlayFixture(2);
        var sound = f.Vehicle.GetComponent<AudioSource>()!;
        f.Pedals.onPointerDownRaceButton();
        // Ten frames raise the pitch from 1 to 1.1, so a step is 0.01.
        f.Step(10);
        // The pedals write raceOn before the level controller reads it, so a press counts from its first frame.
        Assert.Equal(1.1f, sound.pitch, 3);
        // About 90 more steps reach the top and the rest must hold it. The range allows one step
        // past 2, since the limit may be checked before adding.
        f.Step(200);
        Assert.InRange(sound.pitch, 2f, 2.011f);
        f.Pedals.onPointerUpRaceButton();
        f.Step(); // the pedals clear raceOn, and the pitch starts to sink in this same frame
        f.Step(10);
        // Eleven steps down from about 2 to 2.01 give about 1.89 to 1.90. The long run after that
        // settles at the idle pitch of 1, or up to one step under it.
        Assert.InRange(sound.pitch, 1.89f, 1.92f);
        f.Step(200);
        Assert.InRange(sound.pitch, 0.99f, 1f);
    }

    [Fact]
    public void The_implement_button_switches_the_work_and_its_look_and_hides_the_first_level_hint()
    {
        using var f = new LevelPlayFixture(1);
        // The hint and the button are shown by hand first, so that finding them hidden afterwards
        // is a real change.
        f.Hand.SetActive(true);
        f.Hud.machineControl!.SetActive(true);
        f.Hud.MachineActivation();
        Assert.True(f.Hud.machineControlPressed!.ActiveSelf);
        Assert.False(f.Hud.machineControl.ActiveSelf);
        Assert.Equal(1, f.Drive.controlBtnPressed);
        Assert.False(f.Hand.ActiveSelf);
        f.Hud.MachineDeactivation();
        Assert.False(f.Hud.machineControlPressed.ActiveSelf);
        Assert.True(f.Hud.machineControl.ActiveSelf);
        Assert.Equal(0, f.Drive.controlBtnPressed);
    }

    [Theory]
    [InlineData(true, "Level7")]
    [InlineData(false, "Main Menu")]
    public void Restart_reloads_the_level_and_menu_leaves_without_an_outcome(bool restart, string scene)
    {
        using var f = new LevelPlayFixture(7);
        if (restart)
        {
            f.Hud.RestartFunction();
            Assert.True(f.Hud.Loading!.ActiveSelf);
        }
        else f.Hud.MenuFunction();
        // The scene name is checked only after a step, which lets the requested load take effect.
        // Neither way out may write GameOver, or leaving would count as a finished run.
        f.Step();
        Assert.Equal(scene, f.Host.SceneName);
        Assert.False(f.Prefs.HasKey(Keys.GameOver));
    }
}
