using Cicerone.Engine;
using Cicerone.Guide.Content;

namespace Cicerone.Guide.Core;

/// <summary>
/// A visitor's text size and high contrast: stored settings ("textSize", "contrast"), set by the
/// actions "textsize" and "contrast" (rows or buttons a guide places, on its language page say) and
/// taken up by every screen as it starts. A guide without such controls shows what it always showed.
/// </summary>
public static class Accessibility
{
    /// <summary>The three text sizes, by the data of the "textsize" action, and what texts are multiplied by.</summary>
    public static readonly IReadOnlyList<(string Name, float Scale)> TextSizes = new[] { ("default", 1f), ("large", 1.25f), ("largest", 1.5f) };

    /// <summary>True while the high-contrast theme is on (the stored "contrast" is "on").</summary>
    public static bool HighContrast { get; private set; }

    internal static void ResetState() => HighContrast = false;

    /// <summary>The built-in high-contrast theme, for a guide whose settings give none: black bars, white pages, yellow icons.</summary>
    public static readonly Theme BuiltInContrast = new()
    {
        foreground = new ColorValue { r = 0, g = 0, b = 0, a = 255 },
        background = new ColorValue { r = 255, g = 255, b = 255, a = 255 },
        text = new ColorValue { r = 0, g = 0, b = 0, a = 255 },
        icon = new ColorValue { r = 255, g = 214, b = 0, a = 255 },
        black = new ColorValue { r = 0, g = 0, b = 0, a = 255 },
        transparent = new ColorValue { r = 255, g = 255, b = 255, a = 0 },
    };

    /// <summary>The theme pages are tinted with: the guide's, or its high-contrast one while that is on.</summary>
    public static Theme? ActiveTheme(Settings? settings) =>
        HighContrast ? settings?.access?.contrastTheme ?? BuiltInContrast : settings?.theme;

    /// <summary>Takes up the stored choices; every screen does this as it is created.</summary>
    public static void Refresh(World world)
    {
        world.TextScale = ScaleOf(world.Settings.GetString("textSize"));
        HighContrast = world.Settings.GetString("contrast") == "on";
    }

    private static float ScaleOf(string? name)
    {
        foreach (var (n, scale) in TextSizes) if (n == name) return scale;
        return 1f;
    }

    /// <summary>Back to the guide's own look: default text size, no high contrast (a kiosk between two visitors).</summary>
    public static void Forget(World world)
    {
        if (world.Settings.GetString("textSize") is not (null or "default")) world.Settings.SetString("textSize", "default");
        if (world.Settings.GetString("contrast") is not (null or "off")) world.Settings.SetString("contrast", "off");
        Refresh(world);
    }

    /// <summary>"textsize": "default", "large", "largest", or empty for the next size round.</summary>
    public static void SetTextSize(World world, string? data)
    {
        var current = world.Settings.GetString("textSize") ?? "default";
        string? chosen = null;
        if (string.IsNullOrEmpty(data))
        {
            var i = 0;
            while (i < TextSizes.Count && TextSizes[i].Name != current) i++;
            chosen = TextSizes[(i + 1) % TextSizes.Count].Name;
        }
        else foreach (var (n, _) in TextSizes) if (n == data) chosen = n;
        if (chosen == null)
        {
            world.Log.Write($"Text size \"{LogText.Quote(data)}\" is not default, large or largest; it stays \"{current}\".");
            return;
        }
        world.Settings.SetString("textSize", chosen);
        world.Log.Write($"Text size: {chosen}.");
        Refresh(world);
    }

    /// <summary>"contrast": "on", "off", or empty to switch.</summary>
    public static void SetContrast(World world, string? data)
    {
        var on = data switch { "on" => true, "off" => false, null or "" => !HighContrast, _ => (bool?)null };
        if (on == null)
        {
            world.Log.Write($"Contrast \"{LogText.Quote(data)}\" is not on or off; it stays {(HighContrast ? "on" : "off")}.");
            return;
        }
        world.Settings.SetString("contrast", on.Value ? "on" : "off");
        world.Log.Write($"High contrast: {(on.Value ? "on" : "off")}.");
        Refresh(world);
    }
}
