using FieldRun.Platform;

namespace FieldRun.Game.State;

/// <summary>The loading hop (being built); its ad hooks live in AddControllerScript.AdHooks.cs.</summary>
public sealed partial class AddControllerScript : Component
{
    private static readonly EngineLocal<AddControllerScript> Live = new();
    public static AddControllerScript? instance { get => Live.Value; set => Live.Value = value; }

    /// <summary>Starts a hop to the named scene through the loading scene.</summary>
    public static void LoadLevelAds(string LevelName) => Engine.Current.Scenes.LoadScene(LevelName);
}
