using FieldRun.Platform;

namespace FieldRun.Tests.Game.NoScene;

// No scene of the game carries this switch; it stays here with its tests.
/// <summary>Loads a fixed scene five seconds after it starts, unless its scene is left first.</summary>
public sealed class SwitchScene : Component
{
    public const float Delay = 5f;
    public int SceneIndex;

    protected override void Start() => Invoke(LoadNextScene, Delay);

    public void LoadNextScene() => Scenes.LoadScene(SceneIndex);
}
