using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>Tilt steering chosen and saved on a machine with no tilt sensor: the level still steers.</summary>
public class TiltOnDesktopTests
{
    /// <summary>Degrees the vehicle turned (right positive) driving level 1 for three seconds with the race key and the key given held.</summary>
    private static float Turned(int tilt, Key? steer)
    {
        using var h = MenuTestHost.New();
        Assert.False(PlatformId.HasTiltSensor(h.Input.Platform)); // the desktop build
        h.StartLevel(1, 1, steps: 2, tilt: tilt);
        var vehicle = h.Component<HudCameraScript>()!.Vehicle!;
        Assert.Equal(tilt == 0, h.Shown("Steering Wheel"));
        float start = vehicle.Transform.EulerAngles.Y;
        h.Key(Key.Up, true);
        if (steer is { } k) h.Key(k, true);
        h.StepSeconds(3f);
        return MathX.DeltaAngle(start, vehicle.Transform.EulerAngles.Y);
    }

    [Fact]
    public void A_saved_tilt_steers_with_the_keys_as_the_wheel_does()
    {
        float right = Turned(1, Key.Right), left = Turned(1, Key.Left), straight = Turned(1, null);
        Assert.True(right > 15f, $"tilt and Right turned {right}°");
        Assert.True(left < -15f, $"tilt and Left turned {left}°");
        Assert.True(MathF.Abs(straight) < 3f, $"tilt and no steering key turned {straight}°");
        // Much like the wheel with the same key: neither a toy nor a spin.
        float wheel = Turned(0, Key.Right);
        Assert.InRange(right, wheel * 0.5f, wheel * 2f);
    }

    [Fact]
    public void A_let_go_key_rights_the_tilt_and_a_phone_keeps_its_sensor()
    {
        using var f = new LevelPlay.LevelPlayFixture(2, platform: PlatformId.WindowsEditor, prefs: p => p.SetInt(Keys.Tilt, 1));
        f.Host.Key(Key.Right, true);
        f.Step(30);
        Assert.Equal(f.Drive.maxSteer, f.Drive.steer, 3);
        f.Host.Key(Key.Right, false);
        f.Step(30);
        Assert.Equal(0f, f.Drive.steer, 3);

        // Where a sensor exists, it alone tilts.
        using var phone = new LevelPlay.LevelPlayFixture(2, platform: PlatformId.Android, prefs: p => p.SetInt(Keys.Tilt, 1));
        phone.Host.Input.acceleration = new System.Numerics.Vector3(-0.5f, 0f, 0f);
        phone.Host.Key(Key.Right, true);
        phone.Step(30);
        Assert.Equal(-0.5f * phone.Drive.maxSteer, phone.Drive.steer, 3);
    }

    [Theory]
    [InlineData(PlatformId.WindowsEditor, true)]
    [InlineData(PlatformId.Android, false)]
    public void The_settings_say_how_tilt_steers_where_there_is_no_sensor(int platform, bool hint)
    {
        using var h = MenuTestHost.New();
        h.Input.Platform = platform;
        Assert.True(h.Start("Main Menu"));
        h.Step();
        Assert.Equal(hint, h.FindAny("Tilt Hint") != null);
    }
}
