/*
 * An immutable value whose edges, center and size are computed from the corner and extent on each
 * read; the arithmetic expects width and height not to be negative.
 */
using System.Numerics;

namespace Cicerone.Engine;

/// <summary>An axis-aligned rectangle: x, y is its lower-left corner (y grows upward).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 Min => new(x, y);
    public Vector2 Max => new(x + width, y + height);
    public Vector2 Size => new(width, height);
    public Vector2 Center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Rectangles that do not meet give zero size: x spans 0–10 and 20–30 yield x 20, width 0.
    /// </summary>
    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(x, o.x); var y0 = MathF.Max(y, o.y);
        var x1 = MathF.Min(xMax, o.xMax); var y1 = MathF.Min(yMax, o.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
