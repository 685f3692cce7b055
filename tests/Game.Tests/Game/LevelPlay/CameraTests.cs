/*
 * Checks the cameras by stepping a simulated game and reading transforms back. The preset tests
 * use a full level fixture, where each press of the HUD's camera button writes distance and height
 * to the chase camera and may turn the pivot it follows. The swing and height tests use the small
 * scene built by Follow, so that one frame of damping can be worked out by hand. The target
 * pointer is driven through a stored preference, and the free camera through mouse, axis and key
 * input held across steps.
 */
using System.Numerics;
using FieldRun.Game.Cameras;
using FieldRun.Game.Levels;
using FieldRun.Platform;
using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

public class CameraTests
{
    /// <summary>
    /// cameraPosition names the preset that the next press will apply, not the one in view. It
    /// starts at 2 while the chase stands at 12/4; the first press applies 8/3 and leaves 3, the
    /// fifth applies 2/15 and leaves 1, and the sixth brings back 12/4 and 2.
    /// </summary>
    [Fact]
    public void The_camera_button_cycles_six_presets_and_returns_to_the_first()
    {
        using var f = new LevelPlayFixture(2);
        var pivot = f.CameraTargets[0].Transform;
        Assert.True(f.Hud.OutSideCamera!.ActiveSelf);
        Assert.Equal(2, f.Hud.cameraPosition);
        Assert.Same(f.CameraTargets[0], f.Hud.CameraTarget);
        var expected = new (float distance, float height, Vector3 pivot)[]
        {
            (8, 3, new Vector3(25, 0, 0)),   // pivot left as it was
            (14, 3, new Vector3(0, 80, 0)),
            (14, 3, new Vector3(0, -80, 0)),
            (21, 7, new Vector3(25, 0, 0)),
            (2, 15, Vector3.Zero),
            (12, 4, new Vector3(25, 0, 0)),
        };
        // Taken before the first press, so the last assertion can show that six presses bring the
        // pivot back exactly, with no turn left over from the side views.
        var first = (f.Chase.distance, f.Chase.height, pivot.LocalRotation);
        Assert.Equal((12f, 4f), (first.distance, first.height));
        foreach (var (distance, height, angles) in expected)
        {
            f.Hud.switchCameraFunction();
            Assert.Equal(distance, f.Chase.distance);
            Assert.Equal(height, f.Chase.height);
            // A dot product near 1 means the same rotation, with room for rounding that comparing
            // the components exactly would not give.
            Assert.True(Quaternion.Dot(MathX.Euler(angles), pivot.LocalRotation) > 0.99999f, $"pivot after preset {distance}/{height}");
        }
        Assert.Equal(2, f.Hud.cameraPosition);
        Assert.Equal(first.LocalRotation, pivot.LocalRotation);
    }

    /// <summary>
    /// With the counter at 9 no preset matches, so a press must neither move the counter on nor
    /// touch the chase distance, which stays at its opening 12.
    /// </summary>
    [Fact]
    public void An_unknown_preset_changes_nothing()
    {
        using var f = new LevelPlayFixture(2);
        f.Hud.cameraPosition = 9;
        f.Hud.switchCameraFunction();
        Assert.Equal(9, f.Hud.cameraPosition);
        Assert.Equal(12f, f.Chase.distance);
    }

    /// <summary>
    /// Builds a target and a following camera, and starts the host without stepping it, so the
    /// caller's first Step is the first damped frame. The caller owns the returned host and must
    /// dispose of it.
    /// </summary>
    private static (HeadlessHost h, Transform camera, Transform target) Follow(float frameTime, float cameraYaw, float targetYaw)
    {
        var b = new BuildList();
        b.Add("Test", s =>
        {
            var target = s.Create("Target");
            target.Transform.Position = new Vector3(0f, 2f, 0f);
            target.Transform.Rotation = MathX.Euler(10f, targetYaw, 20f); // pitch and roll must not matter
            var cam = s.Create("Camera");
            // Six metres behind along cameraYaw and at height 3.5, which is already the height the
            // follower wants above a target at 2. Only the yaw is left to close, unless a test
            // moves the camera afterwards.
            cam.Transform.Position = new Vector3(0f, 3.5f, 0f) - Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, cameraYaw, 0f)) * 6f;
            cam.Transform.LookAt(target.Transform.Position);
            cam.AddComponent<SmoothFollow>(c => c.target = target.Transform);
        });
        var h = new HeadlessHost(b, new HostOptions { FrameTime = frameTime });
        h.Start("Test");
        return (h, h.Require("Camera").Transform, h.Require("Target").Transform);
    }

    /// <summary>
    /// The turn closes 3 × frame time of the gap. From 10 to 350 the short way is -20 degrees, and
    /// 1/20 of that in a 1/60 s frame gives 9. At 1/3 s the share reaches 1 and the camera lands on
    /// 350; at 0.5 s it would be 1.5 but is held at 1, so it does not overshoot 20.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 10f, 350f, 9f)]
    [InlineData(1f / 60f, 350f, 10f, 351f)]
    [InlineData(1f / 60f, 0f, 100f, 5f)]
    [InlineData(1f / 3f, 10f, 350f, 350f)]
    [InlineData(0.5f, 200f, 20f, 20f)]
    public void The_chase_swings_along_the_shorter_arc_and_snaps_on_long_frames(float frameTime, float from, float to, float after)
    {
        var (h, camera, target) = Follow(frameTime, from, to);
        using var _ = h;
        h.Step();
        // Compared as an angle difference, since 359.99 and 0 are nearly the same heading but far
        // apart as numbers.
        Assert.Equal(0f, MathX.DeltaAngle(after, camera.EulerAngles.Y), 2);
        var flat = camera.Position - target.Position;
        Assert.Equal(6f, new Vector2(flat.X, flat.Z).Length(), 3);
    }

    [Theory]
    [InlineData(1f / 60f, 10f, 10f - 6.5f / 30f)] // closes heightDamping × t = 1/30 of the gap a frame
    [InlineData(1f / 60f, -2f, -2f + 5.5f / 30f)]
    [InlineData(0.5f, 10f, 3.5f)]                 // factor clamped to 1: straight to the wanted height
    public void The_chase_height_closes_its_share_of_the_gap_each_frame(float frameTime, float startHeight, float after)
    {
        var (h, camera, target) = Follow(frameTime, 0f, 0f);
        using var _ = h;
        // Moved after the start, so the next step sees a gap to the wanted 3.5: from 10 that is
        // 6.5, from -2 it is 5.5 upwards.
        camera.Position = camera.Position with { Y = startHeight };
        h.Step();
        Assert.Equal(after, camera.Position.Y, 4);
    }

    [Fact]
    public void The_top_preset_looks_down_on_the_vehicle_from_two_metres_behind_and_fifteen_up()
    {
        // Half-second frames let the single step below bring the camera all the way to the preset,
        // so its final place can be read at once.
        using var f = new LevelPlayFixture(2, frameTime: 0.5f);
        for (int i = 0; i < 5; i++) f.Hud.switchCameraFunction();
        Assert.Equal(1, f.Hud.cameraPosition);
        f.Step();
        var cam = f.Chase.Transform;
        var target = f.Chase.target!;
        Assert.Equal(target.Position.Y + 15f, cam.Position.Y, 3);
        var flat = cam.Position - target.Position;
        Assert.Equal(2f, new Vector2(flat.X, flat.Z).Length(), 3);
        Assert.True(cam.Forward.Y < -0.9f);
    }

    /// <summary>
    /// A stored 2 from before the start must be reset to 0, which shows that the chain restarts.
    /// Only Target1 stands on the +X side, so a forward X near 1 proves that the arrow turned to
    /// it. Index 3 is past the end of three targets and is logged once, though three frames pass
    /// with it set.
    /// </summary>
    [Fact]
    public void The_target_pointer_restarts_the_chain_and_faces_the_current_target()
    {
        var b = new BuildList();
        b.Add("Test", s =>
        {
            var targets = new Transform?[3];
            for (int i = 0; i < 3; i++)
            {
                var t = s.Create("Target" + i);
                t.Transform.Position = new Vector3(i == 1 ? 10f : -10f, 0f, 0f);
                t.SetActive(false);
                targets[i] = t.Transform;
            }
            s.Create("Arrow").AddComponent<FollowTarget>(a => a.Targets = targets);
        });
        using var h = new HeadlessHost(b);
        h.Prefs.SetInt(Keys.NextTarget, 2);
        h.Start("Test");
        h.Step();
        Assert.Equal(0, h.Prefs.GetInt(Keys.NextTarget));
        Assert.True(h.Require("Target0").ActiveSelf);
        h.Prefs.SetInt(Keys.NextTarget, 1);
        h.Step();
        Assert.True(h.Require("Target1").ActiveSelf);
        Assert.True(h.Require("Arrow").Transform.Forward.X > 0.99f);
        h.Prefs.SetInt(Keys.NextTarget, 3);
        h.Step(3);
        Assert.Single(h.LogLines, l => l.Contains("no target 3"));
    }

    /// <summary>
    /// Both mouse pushes are far larger than the range, so the pitch must stop at exactly 89.5
    /// either way. A horizontal push of 18 gives a yaw of 90, or 5 degrees a unit.
    /// </summary>
    [Fact]
    public void The_free_camera_pitch_stops_short_of_the_vertical_and_it_flies_along_its_view()
    {
        using var h = Fixture.Started(s => s.Create("Free").AddComponent<FreeflightCamera>());
        var cam = h.Require("Free").Transform;
        h.Input.SetMouseButton(1, true);
        h.Input.SetAxis("Mouse Y", 100f);
        h.Step();
        Assert.Equal(89.5f, h.Component<FreeflightCamera>()!.rotY);
        Assert.True(cam.Forward.Y > 0.99f);
        h.Input.SetAxis("Mouse Y", -1000f);
        h.Step();
        Assert.Equal(-89.5f, h.Component<FreeflightCamera>()!.rotY);

        h.Input.SetAxis("Mouse Y", 0f);
        h.Input.SetAxis("Mouse X", 18f);
        h.Step();
        Assert.Equal(90f, cam.LocalEulerAngles.Y, 2);
        h.Input.SetMouseButton(1, false);
        h.Input.SetAxis("Mouse X", 0f);
        var at = cam.Position;
        h.Input.SetAxis("Vertical", 1f);
        h.Key(Key.LeftShift, true);
        // Sixty steps with the axis full and shift held cover 50 m. The length of the move is
        // compared, so the steep pitch left from above does not matter.
        h.Step(60);
        Assert.Equal(50f, Vector3.Distance(at, cam.Position), 1);
    }
}
