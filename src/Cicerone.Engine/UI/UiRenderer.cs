using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// The UI draw pass: every root canvas in draw order, each tree depth-first over shown nodes, so a
/// later sibling draws over an earlier one. Images draw quads, texts their glyphs, and a mask clips
/// its children to its rectangle (intersected with any enclosing mask). A held button tints itself and
/// everything under it with its pressed colour; a node with <see cref="DrawInLayers"/> draws its
/// look-alike children layer by layer, and one with <see cref="CachedDrawing"/> shows a kept picture of
/// its subtree while nothing in it changes. Nothing is allocated per frame.
/// </summary>
public sealed class UiRenderer : IFrameHook
{
    private readonly List<Canvas> canvases = new();

    public int Order => UiSetup.UiDrawOrder;

    public void Draw(World world)
    {
        var renderer = world.Backend.Renderer;
        var size = renderer.Size;
        CanvasOrder.Collect(world, canvases);
        var window = new Rect(0, 0, size.X, size.Y);
        for (var i = 0; i < canvases.Count; i++) DrawNode(canvases[i].Node, new UiDrawContext(renderer, size.Y, window));
    }

    private static void DrawNode(Node n, in UiDrawContext outer)
    {
        if (!n.ActiveSelf || !n.IsAlive || n.Rect is not { } rt) return;
        // A subtree wholly off screen or clipped away is not visited (a list's rows beyond its view).
        if (n.ChildCount > 0 && !outer.Overlaps(rt.SubtreeBounds, rt.LocalToWorld)) return;
        var mask = Prepare(n, outer, out var layers, out var cached, out var context);
        if (cached != null && mask == null && context.Renderer is IPictureRenderer pictures && DrawCached(n, rt, cached, layers, pictures, context)) return;
        DrawContent(n, rt, mask, layers, context);
    }

    private static void DrawContent(Node n, RectTransform rt, Mask? mask, DrawInLayers? layers, in UiDrawContext context)
    {
        DrawGraphics(n, mask, context);

        if (n.ChildCount == 0) return;
        if (mask == null)
        {
            DrawChildren(n, layers, context);
            return;
        }
        var clip = context.Clip.Intersect(rt.WorldRect);
        if (clip.width <= 0 || clip.height <= 0) return;
        var inner = context.WithClip(clip);
        context.Renderer.PushClip(inner.ToWindow(clip));
        DrawChildren(n, layers, inner);
        context.Renderer.PopClip();
    }

    /// <summary>
    /// Shows the kept picture of the node's subtree, moved as the node moved, when nothing in it changed
    /// and it covers what shows now; otherwise, once the subtree has held still for a frame, draws it into
    /// a new picture and shows that. False: draw the subtree directly (it changed in this frame, or no
    /// picture could be made).
    /// </summary>
    private static bool DrawCached(Node n, RectTransform rt, CachedDrawing cached, DrawInLayers? layers, IPictureRenderer pictures, in UiDrawContext context)
    {
        var m = rt.LocalToWorld;
        var bounds = context.ToWindow(RectTransform.Placed(rt.SubtreeBounds, m));
        var clip = context.ToWindow(context.Clip);
        var visible = Whole(bounds.Intersect(clip));
        if (visible.width <= 0 || visible.height <= 0) return true;
        var look = new CachedDrawing.Look(rt.SubtreeChanges, m.M11, m.M12, m.M21, m.M22, context.Tint(Color.White),
            n.World?.TextScale ?? 1, pictures.PictureEpoch, n.World?.Resources.PicturesChanged ?? 0, context.WindowHeight);
        var at = new Vector2(m.M41, m.M42);
        var resting = at == cached.lastAt;
        cached.lastAt = at;
        if (cached.hasPicture && look == cached.pictureLook)
        {
            // Whole pixels (window y runs down), so the picture shows pixel for pixel; a move by part of
            // a pixel shows rounded while the node moves, and is drawn afresh where it comes to rest.
            var moved = at - cached.drawnAt;
            var offset = new Vector2(MathF.Round(moved.X), -MathF.Round(moved.Y));
            var whole = MathF.Abs(moved.X - offset.X) < 0.01f && MathF.Abs(moved.Y + offset.Y) < 0.01f;
            var source = new Rect(visible.x - offset.X, visible.y - offset.Y, visible.width, visible.height);
            if (Within(source, cached.area) && (whole || !resting))
            {
                pictures.DrawPicture(cached, source, offset);
                cached.PicturesShown++;
                return true;
            }
        }
        var holds = look == cached.lastLook;
        cached.lastLook = look;
        // A subtree that changes frame after frame (an animation) is not worth a picture each frame,
        // nor one of a few quads, which draw faster than the picture's pixels.
        if (!holds || (cached.fewDraws && look == cached.pictureLook)) { cached.hasPicture = false; return false; }
        // The whole subtree where it is at most twice the view each way (a site's markers, whatever the
        // pan); else the view and half a view around it.
        var margin = MathF.Max(clip.width, clip.height) / 2;
        var area = Whole(bounds.width <= 2 * clip.width && bounds.height <= 2 * clip.height ? bounds
            : bounds.Intersect(new Rect(clip.x - margin, clip.y - margin, clip.width + 2 * margin, clip.height + 2 * margin)));
        // A pixel more each side: what shows, rounded out to whole pixels, still lies inside it after a move by part of one.
        area = new Rect(area.x - 1, area.y - 1, area.width + 2, area.height + 2);
        if (!pictures.BeginPicture(cached, area)) { cached.hasPicture = false; return false; }
        cached.madeBy = pictures;
        // Everything the picture covers is drawn, not only what shows now: the clip is the picture's area.
        DrawContent(n, rt, null, layers, context.WithClip(new Rect(area.x, context.WindowHeight - area.yMax, area.width, area.height)));
        var draws = pictures.EndPicture();
        (cached.hasPicture, cached.pictureLook, cached.drawnAt, cached.area) = (true, look, at, area);
        cached.fewDraws = draws < cached.minDraws;
        cached.DrawsInPicture = draws;
        cached.PicturesDrawn++;
        pictures.DrawPicture(cached, visible, Vector2.Zero);
        // Shown this once; from the next frame on such a subtree is drawn directly.
        if (cached.fewDraws) cached.hasPicture = false;
        return true;
    }

    /// <summary>The whole pixels a rectangle touches.</summary>
    private static Rect Whole(Rect r)
    {
        if (r.width <= 0 || r.height <= 0) return default;
        var x0 = MathF.Floor(r.xMin); var y0 = MathF.Floor(r.yMin);
        return new Rect(x0, y0, MathF.Ceiling(r.xMax) - x0, MathF.Ceiling(r.yMax) - y0);
    }

    private static bool Within(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin && inner.yMin >= outer.yMin && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    /// <summary>The node's mask, layering and kept picture, and the context its graphics draw in (a held button tints it).</summary>
    private static Mask? Prepare(Node n, in UiDrawContext outer, out DrawInLayers? layers, out CachedDrawing? cached, out UiDrawContext context)
    {
        var comps = n.Components;
        Mask? mask = null;
        layers = null;
        cached = null;
        context = outer;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Mask m) mask ??= m;
            else if (comps[i] is DrawInLayers l) layers ??= l;
            else if (comps[i] is CachedDrawing c) cached ??= c;
            else if (comps[i] is Button { ShowsPressed: true } held) context = context.Tinted(held.pressedColor);
        }
        return mask;
    }

    private static void DrawGraphics(Node n, Mask? mask, in UiDrawContext context)
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && (mask == null || mask.showMaskGraphic)) g.Draw(context);
    }

    private static void DrawChildren(Node n, DrawInLayers? layers, in UiDrawContext context)
    {
        var layered = false;
        for (var i = 0; i < n.ChildCount; i++)
        {
            var child = n.GetChild(i);
            if (layers == null || child.Name != layers.childName) DrawNode(child, context);
            else if (!layered)
            {
                layered = true;
                DrawLayers(n, i, layers, context);
            }
        }
    }

    private static void DrawLayers(Node n, int first, DrawInLayers layers, in UiDrawContext context)
    {
        var shown = layers.shown;
        shown.Clear();
        for (var i = first; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (c.Name != layers.childName || !c.ActiveSelf || !c.IsAlive || c.Rect is not { } rt) continue;
            // Culled once a frame: a child off screen costs nothing in the later layers.
            if (!context.Overlaps(rt.SubtreeBounds, rt.LocalToWorld)) continue;
            shown.Add(c);
        }
        for (var depth = 0; depth < DrawInLayers.MaxLayers; depth++)
        {
            var any = false;
            for (var i = 0; i < shown.Count; i++) any |= DrawLayer(shown[i], depth, depth == DrawInLayers.MaxLayers - 1, context);
            if (!any) break;
        }
        shown.Clear();
    }

    /// <summary>Draws the graphics <paramref name="depth"/> levels under <paramref name="n"/> (whole subtrees in the last layer); true when there was a node at that level.</summary>
    private static bool DrawLayer(Node n, int depth, bool last, in UiDrawContext outer)
    {
        if (!n.ActiveSelf || !n.IsAlive || n.Rect == null) return false;
        var mask = Prepare(n, outer, out _, out _, out var context);
        if (mask != null)
        {
            // A clip inside a layer would be set and reset once a child; such a child draws whole.
            if (depth == 0) DrawNode(n, outer);
            return depth == 0;
        }
        if (depth == 0)
        {
            if (last) DrawNode(n, outer);
            else DrawGraphics(n, null, context);
            return true;
        }
        var any = false;
        for (var i = 0; i < n.ChildCount; i++) any |= DrawLayer(n.GetChild(i), depth - 1, last, context);
        return any;
    }
}
