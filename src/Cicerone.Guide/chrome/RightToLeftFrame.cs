using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// Mirrors the page frame in a right-to-left language when the guide asks for it
/// (<c>&lt;rightToLeft&gt;&lt;mirror&gt;true&lt;/mirror&gt;</c> in its settings): the first tile of a
/// row and the back button sit at the right, sliders, the gallery and their dots run from the right,
/// and the icons the guide names as pointing one way turn round. The map keeps its own geography.
/// </summary>
public static class RightToLeftFrame
{
    public static bool Wanted => ArabicRule.IsArabic && SettingsLoader.settings?.rightToLeft?.mirror == "true";

    /// <summary>Sets the direction of the screen's UI roots; called on every screen start, before the page is built.</summary>
    public static void Apply(World world)
    {
        var mirrored = Wanted;
        world.PointingSprites.Clear();
        if (mirrored)
        {
            // The program's own back chevron turns in every mirrored guide.
            world.PointingSprites.Add(FailedPageFrame.BackIcon);
            foreach (var icon in SettingsLoader.settings!.rightToLeft!.pointingIcon)
                if (!string.IsNullOrEmpty(icon)) world.PointingSprites.Add(icon);
        }
        foreach (var root in world.ScreenRoots)
            if (root.Rect != null) root.MirrorLayout = mirrored ? true : null;
        foreach (var root in world.PersistentRoots)
            if (root.Rect != null) root.MirrorLayout = mirrored ? true : null;
        // Markers stand where the map puts them: the map is placed mirrored, its inside is not.
        if (mirrored && PlatformComponents.Find<IMapView>(world) is Component map) map.Node.MirrorLayout = false;
    }
}
