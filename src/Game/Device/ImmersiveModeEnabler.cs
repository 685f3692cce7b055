using FieldRun.Platform;

namespace FieldRun.Game.Device;

/// <summary>
/// Puts the game into immersive full screen when it is made and again whenever the window gets the focus back.
/// The first one lives across scene loads; later copies enable the mode once more and remove themselves.
/// </summary>
public sealed class ImmersiveModeEnabler : Component
{
    private static readonly EngineLocal<bool> Created = new();
    public static bool created { get => Created.Value; set => Created.Value = value; }

    public PlayerActivity? appActivity;
    public ImmersiveModePlugin? javaObj;
    public Type? javaClass;
    public bool paused;

    /// <summary>The desktop build is a player, not an editor, so immersive mode is always asked for.</summary>
    public static bool RunningInEditor => false;

    protected override void Awake()
    {
        if (!RunningInEditor) EnableImmersiveMode();
        if (created)
        {
            GameObject.Destroy();
            return;
        }
        Scenes.KeepAcrossLoads(GameObject);
        created = true;
    }

    private void EnableImmersiveMode()
    {
        lock (this)
        {
            appActivity = PlayerActivity.currentActivity;
            if (appActivity != null)
            {
                javaClass = typeof(ImmersiveModePlugin);
                javaObj = ImmersiveModePlugin.instance();
            }
            if (javaObj != null)
            {
                var activity = appActivity!;
                var plugin = javaObj;
                activity.runOnUiThread(() => plugin.EnableImmersiveMode(activity));
            }
        }
    }

    protected override void OnApplicationPause(bool pauseStatus) => paused = pauseStatus;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || javaObj == null || paused || appActivity == null) return;
        var activity = appActivity;
        activity.runOnUiThread(() => ImmersiveModePlugin.ImmersiveModeFromCache(activity));
    }

    public void PinThisApp()
    {
        if (javaObj == null || appActivity == null) return;
        var activity = appActivity;
        activity.runOnUiThread(() => ImmersiveModePlugin.EnableAppPin(activity));
    }

    public void UnPinThisApp()
    {
        if (javaObj == null || appActivity == null) return;
        var activity = appActivity;
        activity.runOnUiThread(() => ImmersiveModePlugin.DisableAppPin(activity));
    }
}
