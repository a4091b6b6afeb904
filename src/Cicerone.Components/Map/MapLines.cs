using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// Draws a <see cref="MapView"/>'s lines on its overlay, the node that holds the markers and moves as a
/// whole while the view pans, so lines and markers keep their places in it between zooms. Lines are
/// strips of quads with mitred joins, so a bend has no gap and no overlap; only the points at least
/// <see cref="MinStep"/> window pixels apart are drawn (a long route seen from afar comes down to the
/// few points that show). Nothing is allocated per frame once the buffer has grown to the longest line.
/// </summary>
public sealed class MapLines : Graphic
{
    /// <summary>Window pixels between the points of a line that are drawn.</summary>
    public const float MinStep = 1.5f;

    internal MapView? view;
    private Vector2[] screen = new Vector2[64];

    /// <summary>Quads drawn in the last frame, for tests and benchmarks.</summary>
    public int SegmentsDrawn { get; private set; }

    /// <summary>The lines, their places or the zoom changed: the area they cover is measured again.</summary>
    internal void Changed() => MarkLayoutDirty();

    /// <summary>Every line's points, with room for the widest line, in the overlay's space.</summary>
    public override Rect LocalDrawBounds
    {
        get
        {
            var own = Rect?.rect ?? default;
            if (view == null) return own;
            float x0 = own.xMin, y0 = own.yMin, x1 = own.xMax, y1 = own.yMax;
            foreach (var line in view.Lines)
            {
                if (line.Count == 0) continue;
                var a = view.UnitToOverlay(line.MinX, line.MaxY);
                var b = view.UnitToOverlay(line.MaxX, line.MinY);
                // Widths are window pixels; the overlay's units are never smaller than a quarter of one.
                var pad = line.Width * 4 + 2;
                x0 = MathF.Min(x0, a.X - pad); y0 = MathF.Min(y0, a.Y - pad);
                x1 = MathF.Max(x1, b.X + pad); y1 = MathF.Max(y1, b.Y + pad);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public override void Draw(in UiDrawContext context)
    {
        SegmentsDrawn = 0;
        if (view == null || !enabled || !IsAlive) return;
        var lines = view.Lines;
        if (lines.Count == 0) return;
        var matrix = Transform.LocalToWorld;
        var window = context.ToWindow(context.Clip);
        for (var i = 0; i < lines.Count; i++) DrawLine(context, lines[i], matrix, window);
    }

    private void DrawLine(in UiDrawContext context, MapLine line, in Matrix4x4 matrix, Rect window)
    {
        var n = line.Count;
        if (n < 2) return;
        if (screen.Length < n) screen = new Vector2[Math.Max(n, screen.Length * 2)];
        var k = view!.Scale;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var local = view.UnitToOverlay(line.unitX[i], line.unitY[i], k);
            var w = Vector3.Transform(new Vector3(local, 0), matrix);
            var p = context.ToWindow(new Vector2(w.X, w.Y));
            if (kept > 0 && i < n - 1 && Vector2.DistanceSquared(p, screen[kept - 1]) < MinStep * MinStep) continue;
            screen[kept++] = p;
        }
        if (kept < 2) return;
        SegmentsDrawn += Strip(screen.AsSpan(0, kept), line.Width / 2, window, context.Renderer, context.Tint(line.Color));
    }

    /// <summary>
    /// A line through window points as quads, each sharing its far edge with the next one's near edge
    /// (the mitre of the two segments), so a bend has neither a gap nor an overlap. Segments wholly
    /// outside the window are left out. Returns the number of quads drawn.
    /// </summary>
    internal static int Strip(ReadOnlySpan<Vector2> screen, float half, Rect window, IRenderer renderer, Color tint)
    {
        var n = screen.Length;
        var drawn = 0;
        var margin = half + 2;
        Vector2 prevLeft = default, prevRight = default;
        var havePrev = false;
        for (var i = 0; i < n - 1; i++)
        {
            var a = screen[i];
            var b = screen[i + 1];
            var d = b - a;
            var length = d.Length();
            if (length < 1e-3f) continue;
            var normal = new Vector2(-d.Y, d.X) / length * half;
            Vector2 aLeft, aRight;
            if (havePrev) { aLeft = prevLeft; aRight = prevRight; }
            else { aLeft = a + normal; aRight = a - normal; }
            // The far end takes the mitre with the next segment, so the two quads share an edge.
            var bOffset = normal;
            for (var j = i + 2; j < n; j++)
            {
                var e = screen[j] - b;
                var el = e.Length();
                if (el < 1e-3f) continue;
                var nextNormal = new Vector2(-e.Y, e.X) / el * half;
                var mitre = normal + nextNormal;
                var ml = mitre.Length();
                if (ml > 1e-3f)
                {
                    var cos = Vector2.Dot(mitre / ml, normal / half);
                    // Very sharp bends would make a spike; they get a short mitre instead.
                    bOffset = mitre / ml * (half / MathF.Max(cos, 0.25f));
                }
                break;
            }
            var bLeft = b + bOffset;
            var bRight = b - bOffset;
            prevLeft = bLeft;
            prevRight = bRight;
            havePrev = true;
            if (!Touches(window, a, b, margin + (bOffset.Length() - half))) continue;
            Quad(renderer, aLeft, bLeft, bRight, aRight, tint);
            drawn++;
        }
        // A line of one place (a route's end mark) is a dot of the line's width.
        if (n >= 2 && drawn == 0 && !havePrev && Touches(window, screen[0], screen[0], margin))
        {
            var c = screen[0];
            Quad(renderer, c + new Vector2(-half, -half), c + new Vector2(half, -half), c + new Vector2(half, half), c + new Vector2(-half, half), tint);
            drawn++;
        }
        return drawn;
    }

    private static bool Touches(Rect window, Vector2 a, Vector2 b, float margin) =>
        MathF.Max(a.X, b.X) >= window.xMin - margin && MathF.Min(a.X, b.X) <= window.xMax + margin &&
        MathF.Max(a.Y, b.Y) >= window.yMin - margin && MathF.Min(a.Y, b.Y) <= window.yMax + margin;

    /// <summary>A plain quad, its corners put in the renderer's winding whichever way the segment runs.</summary>
    private static void Quad(IRenderer renderer, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color tint)
    {
        var cross = (p1.X - p0.X) * (p3.Y - p0.Y) - (p1.Y - p0.Y) * (p3.X - p0.X);
        if (cross < 0) (p1, p3) = (p3, p1);
        renderer.DrawQuad(null, p0, p1, p2, p3, new Rect(0, 0, 1, 1), tint);
    }
}
