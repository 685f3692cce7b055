using FieldRun.Platform;

namespace FieldRun.Game.Flow;

/// <summary>A loading bar that fills over a set time and a "Loading..." label whose dots count up.</summary>
public sealed class LoadingAnimation : Component
{
    public UiImage? bar;
    public UiText? label;
    public float seconds = 1f;
    public string word = "Loading";
    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (bar != null) bar.fillAmount = seconds <= 0 ? 1f : Math.Clamp(_t / seconds, 0f, 1f);
        if (label != null) label.text = word + new string('.', 1 + (int)(_t * 3f) % 3);
    }
}
