using Cicerone.Engine;

namespace Cicerone.Guide.Pages;

/// <summary>
/// On a picture in a column (an article's paragraph picture): its height follows its own shape at the
/// column's width, at most <see cref="maxHeight"/>, instead of a fixed box, so the caption below it sits
/// right under the picture. A picture with no sprite (or one still loading) keeps the height it has.
/// </summary>
public sealed class PictureAspect : Behaviour
{
    /// <summary>Tallest the picture gets, in layout units.</summary>
    public float maxHeight = 1200;

    private LayoutElement? element;
    private UiImage? image;

    protected override void Start()
    {
        element = GetComponent<LayoutElement>() ?? Node.AddComponent<LayoutElement>();
        image = GetComponent<UiImage>();
    }

    protected override void LateUpdate()
    {
        if (element == null || image?.sprite is not { Width: > 0, Height: > 0 } sprite || Rect is not { } r) return;
        var width = r.rect.width;
        if (width <= 0) return;
        var height = MathF.Min(width * sprite.Height / sprite.Width, maxHeight);
        if (MathF.Abs(element.preferredHeight - height) > 0.5f) element.preferredHeight = height;
    }
}
