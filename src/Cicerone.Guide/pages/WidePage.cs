using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Pages;

/// <summary>
/// On a page's scrolling content in a guide with wide layouts: while the window is wide, the content
/// keeps to a readable width in the middle (<see cref="measure"/>), and a <see cref="picture"/> (the
/// info page's slider) stands at the left with the texts beside it. In a tall window the content is as
/// the screen file made it. Follows the window as it is resized.
/// </summary>
public sealed class WidePage : Behaviour
{
    /// <summary>Widest the content gets, in layout units (a line of body text of about 70 letters).</summary>
    public float measure = 1500;

    /// <summary>A child shown beside the texts instead of above them; none: one column.</summary>
    public Node? picture;

    /// <summary>Share of the width the picture takes beside the texts.</summary>
    public float pictureShare = 0.5f;

    private const float Gap = 48;

    private VerticalLayoutGroup? group;
    private RectOffset restPadding;
    private bool shownWide;
    private float shownWidth = -1;
    private (Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)? restPicture;

    protected override void Start()
    {
        group = GetComponent<VerticalLayoutGroup>();
        if (group != null) restPadding = group.padding;
    }

    protected override void LateUpdate()
    {
        if (group == null || Node.Parent?.Rect is not { } view) return;
        var wide = Node.GetComponentInParent<Canvas>() is { IsWide: true };
        var width = view.rect.width;
        if (wide == shownWide && width == shownWidth) return;
        (shownWide, shownWidth) = (wide, width);
        if (!wide) { Restore(); return; }

        var total = MathF.Min(width - restPadding.horizontal, measure);
        var side = MathF.Max(restPadding.left, (width - total) / 2);
        if (picture.Exists() && picture!.Rect is { } p)
        {
            var pictureWidth = total * pictureShare - Gap / 2;
            restPicture ??= (p.AnchorMin, p.AnchorMax, p.Pivot, p.AnchoredPosition, p.SizeDelta);
            var element = picture.GetComponent<LayoutElement>() ?? picture.AddComponent<LayoutElement>();
            element.ignoreLayout = true;
            p.AnchorMin = p.AnchorMax = p.Pivot = new Vector2(0, 1);
            p.AnchoredPosition = new Vector2(side, -restPadding.top);
            // As tall as it is wide at two to three, and never taller than the view shows.
            p.SizeDelta = new Vector2(pictureWidth, MathF.Min(pictureWidth * 2 / 3, view.rect.height - restPadding.top * 2));
            group.padding = restPadding with { left = side + pictureWidth + Gap, right = side };
        }
        else group.padding = restPadding with { left = side, right = side };
    }

    private void Restore()
    {
        group!.padding = restPadding;
        if (!picture.Exists() || restPicture is not { } rest || picture!.Rect is not { } p) return;
        if (picture.GetComponent<LayoutElement>() is { } element) element.ignoreLayout = false;
        (p.AnchorMin, p.AnchorMax, p.Pivot, p.AnchoredPosition, p.SizeDelta) = rest;
    }
}
