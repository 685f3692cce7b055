using System.Numerics;
using FieldRun.Game.Cameras;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

/// <summary>The chase camera keeps the vehicle in view: in front of trees, back far enough for a trolley.</summary>
public class CameraClearViewTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void Behind_a_tree_the_camera_pulls_in_and_backs_out_once_the_tree_is_gone()
    {
        using var h = MenuTestHost.InLevel(1, 1, steps: 30);
        var chase = h.Component<SmoothFollow2>()!;
        var target = chase.target!;
        float full = Flat(chase.Transform.Position, target.Position);
        Assert.Equal(chase.Framing().distance, full, 1);
        // A tree trunk and crown, the way the level builds them, half way between the camera and the tractor.
        var at = target.Position + (chase.Transform.Position - target.Position) * 0.5f;
        var tree = h.Scene.Create("Tree");
        tree.Transform.Position = new Vector3(at.X, 0, at.Z);
        tree.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.6f, 12f, 0.6f); c.center = new Vector3(0, 6f, 0); });
        h.Step();
        var cam = chase.Transform.Position;
        Assert.True(chase.View.PulledIn);
        Assert.True(Flat(cam, target.Position) < full / 2, $"camera {Flat(cam, target.Position):F1} m from the tractor, tree at {full / 2:F1} m");
        Assert.False(h.Engine.Physics.RaycastStatic(target.Position, cam - target.Position, out _, (cam - target.Position).Length()),
            "something solid still stands between the camera and the tractor");
        // it still looks at the tractor along the same line
        Assert.True(Vector3.Dot(Vector3.Normalize(target.Position - cam), chase.Transform.Forward) > 0.999f);

        tree.SetActive(false);
        h.Step(3 * 60);
        Assert.False(chase.View.PulledIn);
        Assert.Equal(full, Flat(chase.Transform.Position, target.Position), 1);
    }

    [Fact]
    public void With_the_trolley_joined_every_preset_stands_back_beyond_its_tail()
    {
        using var h = MenuTestHost.InLevel(3, 2, steps: 30);
        var setup = h.Components<LevelSetup>(true).Single();
        var hud = h.Component<HudCameraScript>()!;
        var chase = h.Component<SmoothFollow2>()!;
        var trolley = setup.towedTrolley!;
        // the autopilot drives to the loading point, where the trolley is brought and joined
        FieldRun.Game.Autoplay.AutoplayRun.AddTo(h.Scene);
        Assert.True(h.RunUntil(() => trolley.GetComponent<CharacterJoint>() != null, 60 * 60), "the trolley was never joined");
        h.Step(30);
        Assert.True(chase.trailing > SmoothFollow2.BareTail + 2f, $"the rig reaches {chase.trailing:F1} m back");
        var target = chase.target!;
        for (int i = 0; i < 6; i++)
        {
            hud.switchCameraFunction();
            h.Step(60);
            Assert.Equal("Level3", h.SceneName);
            // seen from straight behind (the presets that leave the pivot's heading alone), the camera stands as
            // far behind the trolley's tail as the preset puts it behind a bare tractor's
            if (MathF.Abs(target.LocalEulerAngles.Y) > 1f && MathF.Abs(target.LocalEulerAngles.Y - 360f) > 1f) continue;
            float behindTail = Flat(chase.Transform.Position, target.Position) - chase.trailing;
            Assert.True(behindTail >= chase.distance - SmoothFollow2.BareTail - 0.6f,
                $"preset {chase.distance}/{chase.height}: the camera is {behindTail:F1} m behind the trolley's tail");
        }
    }

    [Fact]
    public void A_bare_tractor_keeps_the_presets_as_they_stand()
    {
        using var h = MenuTestHost.InLevel(2, 1, steps: 30);
        var chase = h.Component<SmoothFollow2>()!;
        Assert.True(chase.trailing <= SmoothFollow2.BareTail, $"bare tractor reaches {chase.trailing:F1} m back");
        Assert.Equal((chase.distance, chase.height), chase.Framing());
    }
}
