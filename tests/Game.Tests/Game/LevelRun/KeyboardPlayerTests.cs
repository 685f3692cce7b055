/*
 * Judges the keyboard player from outside, by the keys, axes and level state that can be read
 * after each frame. Two tests play level 1 through LevelRunner.PlayWithKeys: the before callback
 * changes the bindings ahead of the level's start, and eachFrame samples the input once a step is
 * done. The third leaves the level out and works KeyHands directly, where the order is Hold,
 * PressInto, a host step, and only then the reading of keys.
 */
using FieldRun.Game.Autoplay;
using FieldRun.Game.Bindings;
using FieldRun.Game.LevelPlay;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelRun;

/// <summary>The keyboard player plays through the player's own keys only, a quarter second late.</summary>
public class KeyboardPlayerTests
{
    private static readonly Key[] EveryKey = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    [Fact]
    public void It_plays_level_1_on_the_remapped_keys_alone_and_reacts_a_quarter_second_late()
    {
        // Keys no default names, so a press of the arrows or of E would show.
        var mapped = new Dictionary<string, Key>
        {
            [GameBindings.RacePedal] = Key.I, [GameBindings.BrakePedal] = Key.K, [GameBindings.SteerLeft] = Key.J,
            [GameBindings.SteerRight] = Key.L, [GameBindings.Brake] = Key.B, [GameBindings.Implement] = Key.U,
        };
        var held = new HashSet<Key>();
        var axes = new HashSet<float>();
        float? offeredAt = null, pressedAt = null, firstKeyAt = null;
        float startedAt = float.NaN;
        bool analogue = false;
        var r = LevelRunner.PlayWithKeys(1, 1,
            before: h =>
            {
                var b = GameBindings.For(h.Engine);
                foreach (var (action, key) in mapped) b.Set(action, new[] { Binding.Of(key) });
            },
            eachFrame: (h, player) =>
            {
                var view = h.Component<ILevelView>()!;
                float now = h.Engine.Time.time;
                // The callback first runs after a whole step, so one frame is taken off to get the
                // moment the run began. NaN means not set yet.
                if (float.IsNaN(startedAt)) startedAt = now - h.FrameTime;
                foreach (var k in EveryKey)
                    if (h.Input.GetKey(k)) { held.Add(k); firstKeyAt ??= now; }
                axes.Add(h.Input.GetAxis("Horizontal"));
                axes.Add(h.Input.GetAxis("Vertical"));
                analogue |= h.Input.acceleration != System.Numerics.Vector3.Zero || h.Input.GamepadStick != System.Numerics.Vector2.Zero;
                // Both times keep only their first sighting (??=), so a later offer or a second
                // press does not move them.
                if (view.Work.Offered) offeredAt ??= now;
                if (h.Input.GetKey(Key.U)) pressedAt ??= now;
            });

        LevelRunner.AssertCompleted(1, r, 1, LevelRunner.KeysSpareShare);
        // The first argument is the permitted superset: a key outside the mapping fails, while a
        // mapped one left unused, such as either brake, does not. The keys that must be used are
        // named one by one below.
        Assert.Subset(mapped.Values.ToHashSet(), held);
        Assert.Contains(Key.I, held);
        Assert.Contains(Key.J, held);
        Assert.Contains(Key.L, held);
        Assert.Contains(Key.U, held);
        // Every axis came from keys fully down or up: nothing in between, no tilt, no stick.
        Assert.Subset(new HashSet<float> { -1f, 0f, 1f }, axes);
        Assert.False(analogue);

        // It sees the level a quarter second late: no key before that, and E a quarter second after WORK showed.
        Assert.NotNull(firstKeyAt);
        Assert.True(firstKeyAt - startedAt >= 0.25f, $"first key at {firstKeyAt - startedAt:F3} s");
        Assert.NotNull(offeredAt);
        Assert.NotNull(pressedAt);
        // The window is 0.249 s to 0.300 s: a millisecond below for float rounding, and three
        // frames of 1/60 s above because presses only show at frame steps.
        Assert.InRange(pressedAt!.Value - offeredAt!.Value, 0.25f - 1e-3f, 0.25f + 3 * LevelRunner.FrameTime);
    }

    [Fact]
    public void With_a_driving_action_on_the_pad_alone_it_gives_up_saying_which()
    {
        var r = LevelRunner.PlayWithKeys(1, 1, before: h =>
            GameBindings.For(h.Engine).Set(GameBindings.SteerRight, new[] { Binding.Of(PadControl.StickRight) }));
        // PlayWithKeys leaves its loop once the run has given up and appends the reason to the
        // trace, which is where it is read here.
        Assert.Contains("gave up: no key is bound to \"Steer right\"", r.Trace);
        Assert.NotEqual("LevelComplete", r.GameOver);
    }

    [Fact]
    public void Its_hands_press_only_what_they_hold_and_let_go_of_what_they_dropped()
    {
        using var h = MenuTestHost.New();
        var input = h.Input;
        GameBindings.For(h.Engine).Set(GameBindings.SteerLeft, new[] { Binding.Of(PadControl.StickLeft), Binding.Of(Key.A) });
        var hands = new KeyHands();
        hands.Hold(GameBindings.RacePedal, true);
        hands.Hold(GameBindings.SteerLeft, true);
        hands.PressInto(input);
        h.Step();
        Assert.True(input.GetKey(Key.Up));
        Assert.True(input.GetKey(Key.A)); // the first bound key, past the stick
        // Only the pedal is dropped; steering stays held, so the next PressInto must let go of Up
        // without touching A.
        hands.Hold(GameBindings.RacePedal, false);
        hands.PressInto(input);
        h.Step();
        Assert.False(input.GetKey(Key.Up));
        Assert.True(input.GetKey(Key.A));
        hands.Release(input);
        h.Step();
        Assert.DoesNotContain(EveryKey, input.GetKey);
    }
}
