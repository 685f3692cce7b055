using System.Numerics;

namespace FieldRun.Platform;

/// <summary>One immediate-mode drawing command of the GUI pass (GUI coordinates: pixels, y downward).</summary>
public readonly record struct GuiCommand(int Depth, Matrix3x2 Matrix, Color Color, Rect Rect, Texture2D? Texture, string? Text, float FontSize);

/// <summary>
/// The immediate-mode GUI pass: components draw textures and labels with a depth, a colour and a
/// transform (rotate around a pivot). Lower depth draws on top. The renderer draws the commands after the UI.
/// </summary>
public sealed class GuiPass
{
    private readonly List<GuiCommand> _commands = new();
    /// <summary>The pass of <paramref name="engine"/>; it keeps nothing of it.</summary>
    public GuiPass(Engine engine) { }

    /// <summary>Depth of the commands recorded next: lower draws on top. Reset to 0 each frame.</summary>
    public int depth { get; set; }
    /// <summary>Colour (and alpha) the commands recorded next are tinted with. Reset to white each frame.</summary>
    public Color color { get; set; } = Color.White;
    /// <summary>Transform of the commands recorded next, in GUI pixels. Reset to identity each frame.</summary>
    public Matrix3x2 matrix { get; set; } = Matrix3x2.Identity;
    /// <summary>This frame's commands, in the order they were recorded.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    // True once a pass has run since the commands were last cleared.
    internal bool Painted { get; set; }

    internal void Begin()
    {
        Painted = false;
        _commands.Clear();
        depth = 0; color = Color.White; matrix = Matrix3x2.Identity;
    }

    /// <summary>Turns what is drawn next by <paramref name="angle"/> degrees (clockwise on screen) around a GUI point.</summary>
    public void RotateAroundPivot(float angle, Vector2 pivot) =>
        matrix = matrix * Matrix3x2.CreateRotation(angle * MathX.Deg2Rad, pivot);

    /// <summary>Draws a texture stretched over <paramref name="rect"/> (GUI pixels, y downward).</summary>
    public void DrawTexture(Rect rect, Texture2D texture) => _commands.Add(new GuiCommand(depth, matrix, color, rect, texture, null, 0));

    /// <summary>Fills <paramref name="rect"/> with the current colour (GUI pixels, y downward).</summary>
    public void DrawRect(Rect rect) => _commands.Add(new GuiCommand(depth, matrix, color, rect, null, null, 0));

    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> at <paramref name="fontSize"/> pixels (default
    /// 20).</summary>
    public void Label(Rect rect, string text, float fontSize = 20f) => _commands.Add(new GuiCommand(depth, matrix, color, rect, null, text, fontSize));

    /// <summary>Commands in drawing order: highest depth first.</summary>
    public List<GuiCommand> InDrawOrder()
    {
        _ordered.Clear();
        for (int i = 0; i < _commands.Count; i++) _ordered.Add((_commands[i], i));
        _ordered.Sort(ByDepth); // list sort is not stable: the index keeps equal depths in the order they came
        _sorted.Clear();
        foreach (var (c, _) in _ordered) _sorted.Add(c);
        return _sorted;
    }

    private readonly List<(GuiCommand c, int i)> _ordered = new();
    private readonly List<GuiCommand> _sorted = new();
    private static readonly Comparison<(GuiCommand c, int i)> ByDepth = (a, b) => a.c.Depth != b.c.Depth ? b.c.Depth.CompareTo(a.c.Depth) : a.i.CompareTo(b.i);
}
