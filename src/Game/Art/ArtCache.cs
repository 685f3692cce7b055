using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>
/// Sounds and pictures painted in code, made once per running game and kept by name. Each game keeps its own,
/// so games running side by side (the tests run many) never share or race over one; each game reaches its
/// cache only from its own main loop.
/// </summary>
public static class ArtCache
{
    private static readonly EngineLocal<Dictionary<string, object>> Made = new();

    /// <summary>The asset made under this name, made now if this game has none yet.</summary>
    public static T Get<T>(string name, Func<T> make) where T : class
    {
        // Outside a running game (a tool painting one picture) there is nothing to keep it in.
        if (Engine.CurrentOrNull == null) return make();
        var made = Made.Value;
        if (made == null) Made.Value = made = new Dictionary<string, object>();
        if (made.TryGetValue(name, out var found))
        {
            if (found is T asset) return asset;
            throw new InvalidOperationException($"Art \"{name}\" was made as {found.GetType().Name}, asked for as {typeof(T).Name}");
        }
        var fresh = make();
        made[name] = fresh;
        return fresh;
    }
}
