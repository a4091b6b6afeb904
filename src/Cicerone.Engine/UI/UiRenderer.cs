namespace Cicerone.Engine;

/// <summary>
/// The UI draw pass: every root canvas in draw order, each tree depth-first over shown nodes, so a
/// later sibling draws over an earlier one. Images draw quads, texts their glyphs, and a mask clips
/// its children to its rectangle (intersected with any enclosing mask). A held button tints itself and
/// everything under it with its pressed colour; a node with <see cref="DrawInLayers"/> draws its
/// look-alike children layer by layer. Nothing is allocated per frame.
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
        var mask = Prepare(n, outer, out var layers, out var context);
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

    /// <summary>The node's mask and layering, and the context its graphics draw in (a held button tints it).</summary>
    private static Mask? Prepare(Node n, in UiDrawContext outer, out DrawInLayers? layers, out UiDrawContext context)
    {
        var comps = n.Components;
        Mask? mask = null;
        layers = null;
        context = outer;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Mask m) mask ??= m;
            else if (comps[i] is DrawInLayers l) layers ??= l;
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
        var mask = Prepare(n, outer, out _, out var context);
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
