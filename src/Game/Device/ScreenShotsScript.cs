using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Device;

/// <summary>While the secondary mouse button is held, saves one numbered screenshot a frame at four times the screen size.</summary>
public sealed class ScreenShotsScript : Component
{
    public int imagenumber;

    protected override void Start()
    {
        if (!Prefs.HasKey(Keys.CaptureScreenshot)) Prefs.SetInt(Keys.CaptureScreenshot, 1);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(1)) return;
        Log.Diagnostic("Screen Shot");
        Prefs.SetInt(Keys.CaptureScreenshot, Prefs.GetInt(Keys.CaptureScreenshot) + 1);
        imagenumber = Prefs.GetInt(Keys.CaptureScreenshot);
        Engine.Device.CaptureScreenshot("Screenshot" + imagenumber + ".png", 4);
    }
}
