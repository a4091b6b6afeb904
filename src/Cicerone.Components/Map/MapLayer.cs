using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// Draws a <see cref="MapView"/>'s tiles and lines in its rectangle, clipped to it. A tile that is not
/// loaded yet shows the nearest loaded coarser tile, cut and scaled, so panning and zooming never show
/// holes that flicker. Lines are strips of quads with mitred joins, so a bend has no gap and no overlap.
/// Nothing is allocated per frame once the buffers have grown to the longest line.
/// </summary>
public sealed class MapLayer : Graphic
{
    /// <summary>How many levels up a missing tile looks for a stand-in.</summary>
    public const int AncestorLevels = 8;
    /// <summary>The most tiles one frame walks over.</summary>
    public const int MaxTilesWalked = 400;
    /// <summary>Window pixels between the points of a line that are drawn.</summary>
    public const float MinStep = 1.5f;

    internal MapView? view;
    private Vector2[] screen = new Vector2[64];

    /// <summary>Tiles drawn in the last frame (stand-ins included), for tests and benchmarks.</summary>
    public int TilesDrawn { get; private set; }
    public int StandInsDrawn { get; private set; }
    public int SegmentsDrawn { get; private set; }

    public override void Draw(in UiDrawContext context)
    {
        if (view == null || !enabled || !IsAlive || Rect is not { } rt) return;
        var rect = rt.rect;
        if (rect.width <= 0 || rect.height <= 0) return;
        var matrix = Transform.LocalToWorld;
        var clip = context.Clip.Intersect(rt.WorldRect);
        if (clip.width <= 0 || clip.height <= 0) return;
        context.Renderer.PushClip(context.ToWindow(clip));
        context.DrawRect(rect, matrix, null, view.background);
        DrawTiles(context, rect, matrix);
        var lines = view.Lines;
        SegmentsDrawn = 0;
        for (var i = 0; i < lines.Count; i++) DrawLine(context, lines[i], rect, matrix, clip);
        context.Renderer.PopClip();
    }

    private void DrawTiles(in UiDrawContext context, Rect rect, in Matrix4x4 matrix)
    {
        TilesDrawn = StandInsDrawn = 0;
        var store = view!.Tiles;
        if (store == null) return;
        var source = store.Source;
        var z = (int)Math.Round(view.Zoom);
        z = Math.Clamp(z, source.MinZoom, source.MaxZoom);
        var tilesAcross = 1 << z;
        var k = view.Scale;
        var (cx, cy) = view.Centre;
        // The world-unit box the rectangle shows.
        var ux0 = cx - rect.width / 2 / k;
        var ux1 = cx + rect.width / 2 / k;
        var uy0 = cy - rect.height / 2 / k;
        var uy1 = cy + rect.height / 2 / k;
        var tx0 = Math.Max(0, (int)Math.Floor(ux0 * tilesAcross));
        var tx1 = Math.Min(tilesAcross - 1, (int)Math.Floor(ux1 * tilesAcross));
        var ty0 = Math.Max(0, (int)Math.Floor(uy0 * tilesAcross));
        var ty1 = Math.Min(tilesAcross - 1, (int)Math.Floor(uy1 * tilesAcross));
        // Zoomed out far below the source's coarsest level the view spans thousands of its tiles: then
        // only the part the source says it covers is walked, so a small site still shows.
        if ((long)(tx1 - tx0 + 1) * (ty1 - ty0 + 1) > MaxTilesWalked && source.Bounds is { } box)
        {
            tx0 = Math.Max(tx0, (int)Math.Floor(box.X0 * tilesAcross));
            tx1 = Math.Min(tx1, (int)Math.Floor(box.X1 * tilesAcross));
            ty0 = Math.Max(ty0, (int)Math.Floor(box.Y0 * tilesAcross));
            ty1 = Math.Min(ty1, (int)Math.Floor(box.Y1 * tilesAcross));
        }
        // A view is only a few tiles across; a wrong zoom must not make this loop run away.
        if (tx0 > tx1 || ty0 > ty1 || (long)(tx1 - tx0 + 1) * (ty1 - ty0 + 1) > MaxTilesWalked) return;
        var frame = view.World.Clock.FrameCount;
        for (var ty = ty0; ty <= ty1; ty++)
        for (var tx = tx0; tx <= tx1; tx++)
        {
            var key = new TileKey(z, tx, ty);
            var a = view.UnitToLocal((double)tx / tilesAcross, (double)ty / tilesAcross, rect, k);
            var b = view.UnitToLocal((double)(tx + 1) / tilesAcross, (double)(ty + 1) / tilesAcross, rect, k);
            var local = new Rect(a.X, b.Y, b.X - a.X, a.Y - b.Y);
            var texture = store.Get(key, frame);
            if (texture != null)
            {
                DrawTexture(context, local, matrix, texture, new Rect(0, 0, 1, 1));
                TilesDrawn++;
                continue;
            }
            store.Request(key);
            // The nearest coarser tile that is loaded, cut to this tile's part of it.
            var up = key;
            for (var level = 1; level <= AncestorLevels && up.Z > 0; level++)
            {
                up = up.Parent();
                var stand = store.Get(up, frame);
                if (stand == null) continue;
                var span = 1 << level;
                var ox = tx - (up.X << level);
                var oy = ty - (up.Y << level);
                // uv's y runs from the bottom of the picture up.
                var uv = new Rect((float)ox / span, 1f - (float)(oy + 1) / span, 1f / span, 1f / span);
                DrawTexture(context, local, matrix, stand, uv);
                StandInsDrawn++;
                break;
            }
        }
    }

    private void DrawTexture(in UiDrawContext context, Rect local, in Matrix4x4 matrix, TextureHandle texture, Rect uv)
    {
        if (!context.Overlaps(local, matrix)) return;
        var ul = ToWindow(local.xMin, local.yMax, matrix, context);
        var ur = ToWindow(local.xMax, local.yMax, matrix, context);
        var lr = ToWindow(local.xMax, local.yMin, matrix, context);
        var ll = ToWindow(local.xMin, local.yMin, matrix, context);
        context.Renderer.DrawQuad(texture, ul, ur, lr, ll, uv, color);
    }

    private static Vector2 ToWindow(float x, float y, in Matrix4x4 m, in UiDrawContext context)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return context.ToWindow(new Vector2(v.X, v.Y));
    }

    private void DrawLine(in UiDrawContext context, MapLine line, Rect rect, in Matrix4x4 matrix, Rect clip)
    {
        var n = line.Count;
        if (n < 2) return;
        if (screen.Length < n) screen = new Vector2[Math.Max(n, screen.Length * 2)];
        var k = view!.Scale;
        // Points closer than a pixel to the last one kept add nothing to the picture: a long route seen
        // from afar is drawn with the few points that show.
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var local = view.UnitToLocal(line.unitX[i], line.unitY[i], rect, k);
            var p = ToWindow(local.X, local.Y, matrix, context);
            if (kept > 0 && i < n - 1 && Vector2.DistanceSquared(p, screen[kept - 1]) < MinStep * MinStep) continue;
            screen[kept++] = p;
        }
        n = kept;
        if (n < 2) return;
        SegmentsDrawn += Strip(screen.AsSpan(0, n), line.Width / 2, context.ToWindow(clip), context.Renderer, line.Color);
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
