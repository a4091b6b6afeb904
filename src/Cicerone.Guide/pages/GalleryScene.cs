using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Pages;

/// <summary>The gallery: one image at a time with counter and caption, next/previous, zoom, pinch, drag and swipe.</summary>
public class GalleryScene : Scene
{
    public GalleryBody? body;

    // Direct children of "scene", not of "body".
    public float maxZoom = 8;
    public float minZoom = 1;

    public Node? goImage;
    public UiText? countText;
    public UiText? descriptionText;

    /// <summary>The on-screen position of "TheImage" when the gallery was built; shared by all gallery pages.</summary>
    public static Vector3 originalPosition;
    /// <summary>When set, the swipe detector ignores the next release.</summary>
    public static bool dontSwipe;

    private const float ZoomStep = 0.1f;

    // Where "TheImage" was laid out when the page was built, and for which window: after a resize the
    // built place is taken again, or every reset would put the picture at the old window's centre.
    private Vector2 builtAnchored;
    private Vector2 builtWindow;

    internal static void ResetState()
    {
        originalPosition = Vector3.Zero;
        dontSwipe = false;
    }

    private int Count => body?.Images?.Image.Count ?? 0;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        world.Input.MultiTouchEnabled = true;
        LoadData.backFromGallery = true;

        var footerNode = world.Find("footer");
        if (footerNode is { ChildCount: > 0 } && footerNode.GetChild(0).ChildCount > 0)
            footerNode.GetChild(0).GetChild(0).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

        goImage = world.Find("TheImage");
        countText = world.Find("CountText")?.GetComponentInChildren<UiText>();
        descriptionText = world.Find("Title")?.GetComponentInChildren<UiText>();
        if (world.Find("Swipe")?.GetComponent<Swipe>() is { } swipe) swipe.scene = this;
        if (world.Find("Swipe")?.GetComponent<GalleryKeys>() is { } keys) keys.scene = this;

        // The screen's canvas is fitted to the window by the layout pass, which has not run yet on the
        // frame the page is built: settle it first, or the position would be that of an unfitted canvas.
        if (goImage != null)
        {
            LayoutSystem.EnsureUpToDate(world);
            originalPosition = goImage.Transform.Position;
            builtAnchored = goImage.Rect?.AnchoredPosition ?? Vector2.Zero;
            builtWindow = world.Backend.Renderer.Size;
        }

        if (footerNode != null) TakeOverFooter(footerNode);
    }

    /// <summary>Gives the four footer roles, recognised by icon sprite and turn, the gallery's operations.</summary>
    private void TakeOverFooter(Node footerNode)
    {
        UiButton? previous = null, next = null, zoomOut = null, zoomIn = null;
        foreach (var slot in footerNode.Children)
        {
            var icon = slot.ChildCount > 0 ? slot.GetChild(0) : null;
            var name = icon?.GetComponent<UiImage>()?.sprite?.Name ?? "";
            var button = slot.GetComponent<UiButton>();
            if (icon == null || button == null) continue;
            // Exact on purpose: the bars' arrows are authored unturned or turned half round, so only those two values name a role.
            var turn = icon.Transform.Rotation.Z;
            switch (name)
            {
                case "ListArrow" when turn == 1f: previous = button; break;
                case "ListArrow" when turn == 0f: next = button; break;
                case "Minus": zoomOut = button; break;
                case "Plus": zoomIn = button; break;
            }
        }
        Replace(previous, PreviousImage, "previous");
        Replace(next, NextImage, "next");
        Replace(zoomOut, ZoomOut, "zoom out");
        Replace(zoomIn, ZoomIn, "zoom in");
    }

    private void Replace(UiButton? button, Action operation, string role)
    {
        if (button == null) { Context.Log.Write($"Gallery footer has no {role} button."); return; }
        button.onClick.RemoveRuntimeHandlers();
        button.onClick.AddListener(operation);
    }

    public void SetImage(int index)
    {
        var images = body?.Images?.Image;
        if (images == null || images.Count == 0) { UpdateCountText(); return; }
        if (index < 0 || index >= images.Count)
        {
            // Opened with a position outside the list: show the first image rather than nothing.
            Context.Log.Write($"Gallery image {index} is outside the list of {images.Count}; showing the first.");
            index = 0;
        }
        LoadData.imageIndex = index;
        if (goImage != null)
        {
            goImage.Transform.LocalScale = Vector3.One;
            if (goImage.GetComponent<UiImage>() is { } image)
            {
                image.sprite = Context.Resources.LoadSprite(images[index].Icon);
                image.preserveAspect = true;
            }
        }
        UpdateCountText();
        UpdateDescriptionText();
    }

    public void NextImage()
    {
        if (Count == 0) return;
        ResetPlacement();
        LoadData.imageIndex++;
        if (LoadData.imageIndex == Count) LoadData.imageIndex = 0;
        SetImage(LoadData.imageIndex);
    }

    public void PreviousImage()
    {
        if (Count == 0) return;
        ResetPlacement();
        if (LoadData.imageIndex == 0) LoadData.imageIndex = Count - 1;
        else LoadData.imageIndex--;
        SetImage(LoadData.imageIndex);
    }

    public void ZoomIn() => Zoom(ZoomStep);

    public void ZoomOut()
    {
        Zoom(-ZoomStep);
        dontSwipe = true;
    }

    private void Zoom(float step)
    {
        if (goImage == null) return;
        var s = goImage.Transform.LocalScale;
        goImage.Transform.LocalScale = new Vector3(Limit(s.X + s.X * step), Limit(s.Y + s.Y * step), Limit(s.Z + s.Z * step));
        goImage.Transform.Position = BuiltPosition();
    }

    /// <summary>
    /// The on-screen position "TheImage" was built at (<see cref="originalPosition"/>), taken again
    /// when the window has been resized since.
    /// </summary>
    internal Vector3 BuiltPosition()
    {
        var world = goImage?.World;
        if (goImage?.Rect is not { } rect || world == null || world.Backend.Renderer.Size == builtWindow) return originalPosition;
        rect.AnchoredPosition = builtAnchored;
        LayoutSystem.EnsureUpToDate(world);
        builtWindow = world.Backend.Renderer.Size;
        return originalPosition = goImage.Transform.Position;
    }

    private float Limit(float v) => MathF.Max(MathF.Min(v, maxZoom), minZoom);

    private void ResetPlacement()
    {
        if (goImage == null) return;
        goImage.Transform.LocalScale = Vector3.One;
        goImage.Transform.Position = BuiltPosition();
    }

    public void UpdateCountText()
    {
        // An empty gallery has no image on show: 0/0, not 1/0.
        if (countText != null) countText.text = Count == 0 ? "0/0" : $"{LoadData.imageIndex + 1}/{Count}";
    }

    public void UpdateDescriptionText()
    {
        var images = body?.Images?.Image;
        if (descriptionText != null && images != null && LoadData.imageIndex >= 0 && LoadData.imageIndex < images.Count)
            descriptionText.text = images[LoadData.imageIndex].Description ?? "";
    }
}
