using System.Globalization;

namespace FieldRun.Game.LevelPlay;

/// <summary>
/// The texts of whole numbers as the HUD shows them, made once each: a speed or a distance that keeps changing
/// while the vehicle drives then costs no new string a frame.
/// </summary>
public sealed class NumberTexts
{
    private readonly string?[] _texts;
    private readonly string _before, _after;

    public NumberTexts(string before = "", string after = "", int keep = 4096)
    {
        _before = before; _after = after;
        _texts = new string?[Math.Max(1, keep)];
    }

    public string Of(int n)
    {
        if ((uint)n >= (uint)_texts.Length) return Make(n); // rare: not kept
        return _texts[n] ??= Make(n);
    }

    private string Make(int n) => _before + n.ToString(CultureInfo.InvariantCulture) + _after;
}
