using FieldRun.Game.Bindings;
using FieldRun.Platform;

namespace FieldRun.Game.Autoplay;

/// <summary>
/// The keyboard player's hands: which bound keys it holds. They reach the game as the window's key presses do,
/// written into the input state before a frame (<see cref="PressInto"/>), so a key is only ever fully down or up.
/// Each action is pressed on its first bound key, as the player has the keys mapped.
/// </summary>
public sealed class KeyHands
{
    public static readonly string[] Actions =
    {
        GameBindings.RacePedal, GameBindings.BrakePedal, GameBindings.SteerLeft, GameBindings.SteerRight,
        GameBindings.Brake, GameBindings.Implement,
    };

    private readonly HashSet<string> _held = new();
    private readonly HashSet<Key> _pressed = new();

    /// <summary>Holds or lets go of an action's key from the next frame on.</summary>
    public void Hold(string action, bool down)
    {
        if (down) _held.Add(action); else _held.Remove(action);
    }

    public bool IsHeld(string action) => _held.Contains(action);

    public void LetGoAll() => _held.Clear();

    /// <summary>The key an action is pressed on: its first bound key, or none when it has only pad controls.</summary>
    public static Key KeyFor(InputBindings bindings, string action)
    {
        foreach (var b in bindings.Get(action))
            if (b.IsKey) return b.Key;
        return Key.None;
    }

    /// <summary>Writes the held keys into the input, down or up; a key let go since the last frame goes up.</summary>
    public void PressInto(InputState input)
    {
        var bindings = input.Bindings;
        var now = new HashSet<Key>();
        foreach (var action in _held)
            if (KeyFor(bindings, action) is var k && k != Key.None) now.Add(k);
        foreach (var k in _pressed)
            if (!now.Contains(k)) input.SetKey(k, false);
        foreach (var k in now) input.SetKey(k, true);
        _pressed.Clear();
        _pressed.UnionWith(now);
    }

    /// <summary>Lets every key it pressed go.</summary>
    public void Release(InputState input)
    {
        foreach (var k in _pressed) input.SetKey(k, false);
        _pressed.Clear();
        _held.Clear();
    }
}
