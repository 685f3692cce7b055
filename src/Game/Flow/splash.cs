using System.Collections;
using FieldRun.Game.Bindings;
using FieldRun.Platform;

#pragma warning disable CS8981 // the class keeps its lower-case name

namespace FieldRun.Game.Flow;

/// <summary>The splash timer: ten seconds of title, then the main menu. After the first second a key, a click or a tap goes there at once.</summary>
public sealed class splash : Component
{
    public const float Seconds = 10f;
    public const float SkippableAfter = 1f;

    private float _shown;
    private bool _left;

    protected override void Start() => StartCoroutine("splash", ToMenu());

    private IEnumerator ToMenu()
    {
        yield return new WaitForSeconds(Seconds);
        Leave();
    }

    protected override void Update()
    {
        _shown += Time.deltaTime;
        if (_shown < SkippableAfter) return;
        bool tapped = Input.GetMouseButtonDown(0);
        for (int i = 0; i < Input.touchCount && !tapped; i++) tapped = Input.GetTouch(i).phase == TouchPhase.Began;
        if (GameBindings.For(Engine).AnyPressed() || tapped) Leave(); // any key or pad button the game knows
    }

    private void Leave()
    {
        if (_left) return;
        _left = true;
        StopCoroutine("splash");
        Scenes.LoadScene("Main Menu");
    }
}
