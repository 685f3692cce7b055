using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Results;

/// <summary>
/// Keeps the shown buttons of a row centred side by side, so a screen without its next button (a failed
/// run, the last level) does not leave a gap where it would be.
/// </summary>
public sealed class ButtonRow : Component
{
    public float gap = 60f;

    protected override void Start() => Arrange();
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var shown = new List<UiRect>();
        foreach (var child in GameObject.Children)
            if (child.ActiveSelf && child.GetComponent<UiRect>() is { } r) shown.Add(r);
        float width = shown.Sum(r => r.sizeDelta.X) + gap * Math.Max(0, shown.Count - 1);
        float x = -width / 2f;
        foreach (var r in shown)
        {
            r.anchoredPosition = new Vector2(x + r.sizeDelta.X / 2f, r.anchoredPosition.Y);
            x += r.sizeDelta.X + gap;
        }
    }
}
