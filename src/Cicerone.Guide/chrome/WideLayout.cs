using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// Layouts for wide windows (the landscape screens museums mount), where the guide asks for them
/// (<c>&lt;layout&gt;&lt;wide&gt;true&lt;/wide&gt;&lt;/layout&gt;</c> in its settings): the screen is laid out
/// on a landscape reference, so type keeps a size that reads at a distance, and the page builders
/// give their content a shape of its own there. A screen opts out with <c>Canvas { wideLayout false }</c>.
/// </summary>
public static class WideLayout
{
    /// <summary>The reference of a wide window, in layout units: the tall page's turned on its side.</summary>
    public static Vector2 Reference => new(1920, 1080);

    public static bool Wanted => SettingsLoader.settings?.layout?.wide == "true";

    /// <summary>True when the language list marks the language on show (<c>layout/markLanguage</c>).</summary>
    public static bool MarksLanguage => SettingsLoader.settings?.layout?.markLanguage == "true";

    /// <summary>Gives the screen's canvases their wide reference; on every screen start.</summary>
    public static void Apply(World world)
    {
        var wide = Wanted ? Reference : Vector2.Zero;
        foreach (var root in world.ScreenRoots)
            if (root.GetComponent<Canvas>() is { } canvas) canvas.wideReferenceResolution = wide;
    }

    /// <summary>
    /// After the build: the page's scrolling content keeps a readable width in a wide window (the info
    /// page's slider beside its texts), and the scroll view hints at what lies below the fold.
    /// </summary>
    public static void Dress(World world, string? action)
    {
        if (!Wanted) return;
        if (world.Find("slider") is { } content && content.GetComponent<VerticalLayoutGroup>() != null && content.GetComponent<Pages.WidePage>() == null)
        {
            var page = content.AddComponent<Pages.WidePage>();
            switch (action)
            {
                case "main" or "impressum": page.measure = 2400; break;
                case "info": page.measure = 1800; page.picture = content.FindChild("Image Slider"); break;
                case "list": page.measure = 1600; break;
                default: page.measure = 1400; break;
            }
        }
        if (world.Find("scroll") is { } scroll && scroll.GetComponent<ScrollRect>() != null && scroll.GetComponent<Pages.ScrollHint>() == null)
            Pages.ScrollHint.Attach(world, scroll);
    }

    /// <summary>Tiles a row of main takes in a wide window: as many as fit at about 380 layout units each.</summary>
    public static int TileColumns(World world)
    {
        var window = world.Backend.Renderer.Size;
        var scale = MathF.Min(window.X / Reference.X, window.Y / Reference.Y);
        var width = scale > 0 ? window.X / scale : Reference.X;
        return Math.Clamp((int)(width / 380), 4, 7);
    }

    /// <summary>True when the screen is laid out wide now: the guide asks, the screen allows, the window is wider than tall.</summary>
    public static bool IsWide(World world)
    {
        if (!Wanted) return false;
        var window = world.Backend.Renderer.Size;
        if (window.X <= window.Y) return false;
        foreach (var root in world.ScreenRoots)
            if (root.GetComponent<Canvas>() is { } canvas) return canvas.wideLayout;
        return false;
    }
}
