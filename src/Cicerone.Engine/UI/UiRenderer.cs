namespace Cicerone.Engine;

/// <summary>
/// The UI draw pass: every root canvas in draw order, each tree depth-first over shown nodes, so a
/// later sibling draws over an earlier one. Images draw quads, texts their glyphs, and a mask clips
/// its children to its rectangle (intersected with any enclosing mask). A held button tints itself and
/// everything under it with its pressed colour. Nothing is allocated per frame.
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
        var comps = n.Components;
        Mask? mask = null;
        var context = outer;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Mask m) mask ??= m;
            else if (comps[i] is Button { ShowsPressed: true } held) context = context.Tinted(held.pressedColor);
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && (mask == null || mask.showMaskGraphic)) g.Draw(context);

        if (n.ChildCount == 0) return;
        if (mask == null)
        {
            for (var i = 0; i < n.ChildCount; i++) DrawNode(n.GetChild(i), context);
            return;
        }
        var clip = context.Clip.Intersect(rt.WorldRect);
        if (clip.width <= 0 || clip.height <= 0) return;
        var inner = context.WithClip(clip);
        context.Renderer.PushClip(inner.ToWindow(clip));
        for (var i = 0; i < n.ChildCount; i++) DrawNode(n.GetChild(i), inner);
        context.Renderer.PopClip();
    }
}
