using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>
/// Key remapping on the settings panel: one row per control with the keys it has now. Click a row, then
/// press a key: that key alone drives the control from then on (its gamepad controls stay), and the table is
/// saved. Back (Escape) or a second click on the row gives up; "Reset keys" puts every default back.
/// </summary>
public sealed class KeyRemap : Component
{
    /// <summary>The controls a player may remap, in the order of the rows.</summary>
    public static readonly string[] Remappable =
    {
        GameBindings.RacePedal, GameBindings.BrakePedal, GameBindings.SteerLeft, GameBindings.SteerRight,
        GameBindings.Brake, GameBindings.Camera, GameBindings.Implement, GameBindings.Pause,
        GameBindings.Minimap, GameBindings.FullScreen, GameBindings.Screenshot,
    };

    /// <summary>The rows by action (set by the scene): the row's background and the text of its keys.</summary>
    public readonly Dictionary<string, (UiImage back, UiText keys)> rows = new();
    public UiText? notice;

    /// <summary>The action waiting for its key, or null.</summary>
    public string? Listening { get; private set; }
    /// <summary>The frame in which a key was taken for a remap (or Back gave up), so nothing else acts on it.</summary>
    public int UsedKeyFrame { get; private set; } = -1;

    public static readonly Color RowColor = new(0.97f, 0.93f, 0.8f);

    private InputBindings Table => GameBindings.For(Engine);

    protected override void Start() => Refresh();

    protected override void OnDisable() => Stop();

    /// <summary>A row was clicked: wait for a key for it, or give up if it was already waiting.</summary>
    public void Choose(string action)
    {
        if (Listening == action) { Stop(); Say(""); Refresh(); return; }
        Listening = action;
        Input.ReadEveryKey = true; // unbound keys too: the player may pick any key
        Say($"Press a key for {GameBindings.Label(action)}  (Escape: keep it)");
        Refresh();
    }

    protected override void Update()
    {
        if (Listening == null) return;
        var key = Input.KeyWentDown();
        if (key == Key.None) return;
        UsedKeyFrame = Time.frameCount;
        if (key == Key.Escape) { Stop(); Say(""); Refresh(); return; }
        Bind(Listening, key);
    }

    /// <summary>Gives the action this key alone; the key leaves whichever other row had it.</summary>
    public void Bind(string action, Key key)
    {
        var table = Table;
        string? taken = null;
        foreach (var other in Remappable)
        {
            if (other == action || !table.Get(other).Contains(Binding.Of(key))) continue;
            table.Set(other, table.Get(other).Where(b => b != Binding.Of(key)).ToList());
            taken = other;
        }
        table.Set(action, table.Get(action).Where(b => !b.IsKey).Prepend(Binding.Of(key)).ToList());
        Stop();
        Say(taken != null
            ? $"{GameBindings.Name(Binding.Of(key))} is now {GameBindings.Label(action)}, no longer {GameBindings.Label(taken)}"
            : $"{GameBindings.Label(action)}: {GameBindings.Name(Binding.Of(key))}");
        Refresh();
    }

    public void ResetKeys()
    {
        Stop();
        Table.ResetToDefaults();
        Say("Every key is back to its default");
        Refresh();
    }

    private void Stop()
    {
        Listening = null;
        Input.ReadEveryKey = false;
    }

    private void Say(string text)
    {
        if (notice != null) notice.text = text;
    }

    /// <summary>The keys of an action as the row shows them: "Up / W".</summary>
    public static string KeysOf(InputBindings table, string action) =>
        string.Join(" / ", table.Get(action).Where(b => b.IsKey).Select(GameBindings.Name).DefaultIfEmpty("(none)"));

    private void Refresh()
    {
        var table = Table;
        foreach (var (action, (back, keys)) in rows)
        {
            bool waiting = Listening == action;
            keys.text = waiting ? "press a key..." : KeysOf(table, action);
            back.color = waiting ? UiPalette.Wheat : RowColor;
        }
    }
}
