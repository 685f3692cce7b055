using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>A tap, click or key press let go again before any frame ran still counts, once.</summary>
public class QuickInputTests
{
    private static Vector2 CentreOf(HeadlessHost h, string widget) => UiEventSystem.CenterOf(h.Find(widget)!)!.Value;

    [Theory]
    [InlineData(false)] // the mouse, as touch 0
    [InlineData(true)]  // a real finger
    public void A_press_and_release_in_one_frame_clicks_the_button(bool finger)
    {
        using var h = MenuTestHost.At("Main Menu");
        Assert.True(h.Shown("SettingsPanel")); // the first launch opens it
        var at = CentreOf(h, "CloseSettingsButton");
        int clicks = 0;
        h.Find("CloseSettingsButton")!.GetComponent<UiButton>()!.OnClick(() => clicks++);
        if (finger) { h.Input.TouchDown(3, at); h.Input.TouchUp(3); }
        else { h.PointerDown(at); h.PointerUp(); }
        h.Step();
        Assert.True(h.Shown("SettingsPanel")); // pressed in this frame, released in the next
        h.Step();
        Assert.False(h.Shown("SettingsPanel"));
        h.Step(3);
        Assert.Equal(1, clicks);
        Assert.Empty(h.Input.touches); // nothing left held down
    }

    [Fact]
    public void A_key_tapped_between_two_frames_presses_its_action_once()
    {
        using var h = MenuTestHost.At("Level Selection");
        h.Key(Key.Escape, true);
        h.Key(Key.Escape, false);
        h.Step();
        h.WaitFor("Vehicle Selection");
        Assert.False(h.Input.GetKey(Key.Escape)); // held for that one frame only, never stuck
    }
}
