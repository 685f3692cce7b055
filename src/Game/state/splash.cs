using System.Collections;
using FieldRun.Platform;

#pragma warning disable CS8981 // the class keeps its lower-case name

namespace FieldRun.Game.State;

/// <summary>The splash timer: ten seconds of title, then the main menu.</summary>
public sealed class splash : Component
{
    public const float Seconds = 10f;

    protected override void Start() => StartCoroutine("splash", ToMenu());

    private IEnumerator ToMenu()
    {
        yield return new WaitForSeconds(Seconds);
        Scenes.LoadScene("Main Menu");
    }
}
