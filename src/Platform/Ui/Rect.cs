using System.Numerics;

namespace FieldRun.Platform;

/// <summary>A rectangle: x, y of its corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>The smaller x edge.</summary>
    public float xMin => x;
    /// <summary>The smaller y edge.</summary>
    public float yMin => y;
    /// <summary>The larger x edge.</summary>
    public float xMax => x + width;
    /// <summary>The larger y edge.</summary>
    public float yMax => y + height;
    /// <summary>The middle point.</summary>
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    /// <summary>Width and height.</summary>
    public Vector2 size => new(width, height);
    /// <summary>Left and top (lower) edges included, right and bottom (upper) edges excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
