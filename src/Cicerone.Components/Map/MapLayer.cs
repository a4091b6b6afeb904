using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// Draws a <see cref="MapView"/>'s tiles and lines in its rectangle, clipped to it. A tile that is not
/// loaded yet shows the nearest loaded coarser tile, cut and scaled, so panning and zooming never show
/// holes that flicker. The lines and markers over the tiles are drawn by the view's overlay (<see cref="MapLines"/>).
/// </summary>
public sealed class MapLayer : Graphic
{
    /// <summary>How many levels up a missing tile looks for a stand-in.</summary>
    public const int AncestorLevels = 8;
    /// <summary>The most tiles one frame walks over.</summary>
    public const int MaxTilesWalked = 400;
    internal MapView? view;

    /// <summary>Tiles drawn in the last frame (stand-ins included), for tests and benchmarks.</summary>
    public int TilesDrawn { get; private set; }
    public int StandInsDrawn { get; private set; }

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
}
