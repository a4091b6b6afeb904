using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A sprite drawn over the node's rectangle, tinted by <see cref="Graphic.color"/>; without a sprite,
/// a plain rectangle of that colour. With <see cref="preserveAspect"/> the sprite keeps its proportions
/// and fits inside the rectangle, shrinking towards the pivot. Its preferred layout size is the
/// sprite's size in pixels.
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
        context.DrawRect(DrawnRect, Transform.LocalToWorld, current?.Texture, color);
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
