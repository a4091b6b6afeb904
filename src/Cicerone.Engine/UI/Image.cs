using System.Numerics;

namespace Cicerone.Engine;

/// <summary>What an <see cref="Image"/> without a sprite draws.</summary>
public enum NoSpriteLook
{
    /// <summary>A plain rectangle of the image's colour (backgrounds, bars, bands).</summary>
    Fill,
    /// <summary>Nothing: an icon slot left unused.</summary>
    Nothing,
    /// <summary>A neutral grey frame, for a picture whose file is missing.</summary>
    Placeholder,
}

/// <summary>
/// A sprite drawn over the node's rectangle, tinted by <see cref="Graphic.color"/>; without a sprite,
/// what <see cref="noSprite"/> says (a plain rectangle of that colour by default). With
/// <see cref="preserveAspect"/> the sprite keeps its proportions and fits inside the rectangle,
/// shrinking towards the pivot. Its preferred layout size is the sprite's size in pixels.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    private Sprite? current;
    private bool holdsUser;
    private bool keepAspect;

    public Sprite? sprite
    {
        get => current;
        set
        {
            if (ReferenceEquals(current, value)) return;
            if (holdsUser) current?.RemoveUser();
            current = value;
            holdsUser = value != null;
            value?.AddUser();
            MarkLayoutDirty();
        }
    }

    /// <summary>What the image draws while it has no sprite.</summary>
    public NoSpriteLook noSprite { get; set; } = NoSpriteLook.Fill;

    // The placeholder: a light grey field in a darker frame, the same in every theme.
    private static readonly Color PlaceholderField = new(0.86f, 0.86f, 0.86f);
    private static readonly Color PlaceholderFrame = new(0.68f, 0.68f, 0.68f);

    public bool preserveAspect
    {
        get => keepAspect;
        set { if (keepAspect == value) return; keepAspect = value; MarkLayoutDirty(); }
    }

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (current == null || Rect is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(current.Width, current.Height);
    }

    /// <summary>The node-local rectangle the sprite covers.</summary>
    public Rect DrawnRect
    {
        get
        {
            var r = node?.Rect?.rect ?? default;
            if (!keepAspect || current == null || current.Height == 0 || r.height <= 0 || r.width <= 0) return r;
            var pivot = Rect!.Pivot;
            var spriteRatio = current.Aspect;
            var rectRatio = r.width / r.height;
            if (rectRatio > spriteRatio)
            {
                var w = r.height * spriteRatio;
                return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
            }
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
    }

    public override void Draw(in UiDrawContext context)
    {
        if (!enabled || color.a <= 0) return;
        if (current != null && (current.Released || current.IsLoading)) return;
        // A picture that turned out unreadable once decoded looks like one that was never found.
        if ((current == null || current.Unreadable) && noSprite != NoSpriteLook.Fill)
        {
            if (noSprite == NoSpriteLook.Placeholder) DrawPlaceholder(context);
            return;
        }
        var texture = current is { Unreadable: false } ? current.Texture : null;
        // A picture that points one way (an arrow, a chevron) points the other way in a mirrored layout.
        var turned = current?.Path is { } path && node is { } n && n.World?.PointingSprites.Contains(path) == true && n.PlacedMirrored;
        context.DrawRect(DrawnRect, Transform.LocalToWorld, texture, color, turned);
    }

    private void DrawPlaceholder(in UiDrawContext context)
    {
        var r = DrawnRect;
        var m = Transform.LocalToWorld;
        var edge = MathF.Max(2, MathF.Min(r.width, r.height) * 0.03f);
        context.DrawRect(r, m, null, PlaceholderFrame.WithAlpha(color.a));
        if (r.width > 2 * edge && r.height > 2 * edge)
            context.DrawRect(new Rect(r.x + edge, r.y + edge, r.width - 2 * edge, r.height - 2 * edge), m, null, PlaceholderField.WithAlpha(color.a));
    }

    public void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = flexible = 0;
        preferred = current == null ? 0 : axis == 0 ? current.Width : current.Height;
    }

    protected internal override void OnDead()
    {
        if (holdsUser) current?.RemoveUser();
        holdsUser = false;
    }
}
