using System.Collections;
using FieldRun.Platform;

namespace FieldRun.Game.Flow;

/// <summary>
/// The loading hop: shows the loading scene for a second, then loads the scene asked for.
/// One hop object lives across scene loads; its ad hooks live in AddControllerScript.AdHooks.cs.
/// </summary>
public sealed partial class AddControllerScript : Component
{
    /// <summary>Build index of the loading scene.</summary>
    public const int LoadingSceneIndex = 2;
    public const float HopSeconds = 1f;

    private static readonly EngineLocal<AddControllerScript> Live = new();
    public static AddControllerScript? instance { get => Live.Value; set => Live.Value = value; }

    protected override void Awake()
    {
        Log.Diagnostic("Level Name" + Scenes.Current.Name);
        // Menus that come back carry their own copy; the first one keeps the hop running.
        if (instance is { IsDestroyed: false } live && live != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        Scenes.KeepAcrossLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts a hop to the named scene through the loading scene.</summary>
    public static void LoadLevelAds(string LevelName)
    {
        var engine = Engine.Current;
        // A name the build does not know would leave the player stuck on the loading screen.
        if (engine.Scenes.BuildList.IndexOf(LevelName) < 0)
        {
            engine.Log.Write($"Scene \"{LevelName}\" is not in the build list; no loading hop, staying in \"{engine.Scenes.Current.Name}\"");
            return;
        }
        var hop = instance is { IsDestroyed: false } live ? live : Spawn(engine);
        engine.Scenes.LoadScene(LoadingSceneIndex);
        hop.StartCoroutine("wait", hop.wait(LevelName));
    }

    /// <summary>A hop object for a run that began in a scene without one.</summary>
    private static AddControllerScript Spawn(Engine engine)
    {
        var obj = engine.Scenes.Current.Create("AddController");
        return obj.AddComponent<AddControllerScript>();
    }

    public IEnumerator wait(string Levelname)
    {
        yield return new WaitForSeconds(HopSeconds);
        Scenes.LoadScene(Levelname);
        StopCoroutine("wait");
    }
}
