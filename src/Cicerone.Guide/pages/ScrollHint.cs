using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Pages;

/// <summary>
/// A small downward chevron at the bottom of a scroll view while its content goes on below, so that
/// a row below the fold is not missed; gone once the visitor has scrolled to the end.
/// </summary>
public sealed class ScrollHint : Behaviour
{
    public const string NodeName = "Scroll Hint";

    private ScrollRect? scroll;
    private Node? hint;

    /// <summary>Gives a scroll view its hint, made at once so that the page is complete when built.</summary>
    public static void Attach(World world, Node view)
    {
        var self = view.AddComponent<ScrollHint>();
        self.scroll = view.GetComponent<ScrollRect>();
        var hint = self.hint = world.CreateNode(NodeName);
        hint.SetParent(view, worldPositionStays: false);
        var r = hint.Rect!;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.AnchoredPosition = new Vector2(0, 12);
        r.SizeDelta = new Vector2(72, 72);
        // The program's own chevron, turned to point down (in a mirrored page it is drawn pointing right).
        r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, hint.PlacedMirrored ? -MathF.PI / 2 : MathF.PI / 2);
        var image = hint.AddComponent<UiImage>();
        image.sprite = world.Resources.LoadSprite(FailedPageFrame.BackIcon);
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.color = SettingsLoader.Role("text").WithAlpha(0.55f);
        hint.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (scroll == null || hint == null || !hint.IsAlive) return;
        var more = ContentContinues;
        if (hint.ActiveSelf != more) hint.SetActive(more);
    }

    // More below while some part of the content (not its padding) reaches under the view's bottom edge:
    // a short text whose padding alone makes the content taller shows no hint, nor does the end of a long one.
    private bool ContentContinues
    {
        get
        {
            if (scroll!.content is not { } content || Rect is not { } view) return false;
            var bottom = view.WorldRect.yMin;
            var pixel = Node.GetComponentInParent<Canvas>()?.Scale ?? 1;
            foreach (var child in content.Children)
                if (child.ActiveSelf && child.Rect is { } r && r.rect.height > 0 && r.WorldRect.yMin < bottom - 8 * pixel) return true;
            return false;
        }
    }
}
