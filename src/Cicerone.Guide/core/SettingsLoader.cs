using Cicerone.Engine;
using Cicerone.Guide.Content;

namespace Cicerone.Guide.Core;

/// <summary>
/// On every screen: when the screen is created it reads the settings document and refreshes the current
/// language from the stored settings; on screen start it tints every node with a theme role tag.
/// </summary>
public class SettingsLoader : Behaviour
{
    /// <summary>The settings record last read; none before the first read.</summary>
    public static Settings? settings;

    /// <summary>Role tags in the order the theme pass handles them.</summary>
    public static readonly string[] RoleTags = { "foreground", "background", "text", "icon", "black", "transparent" };

    internal static void ResetState() => settings = null;

    protected override void Awake()
    {
        Accessibility.Refresh(World);
        if (!Deserialization(World)) return;
        var stored = World.Settings.GetString("language");
        LoadData.language = stored ?? settings!.defaultLanguage;
    }

    protected override void Start() => ApplyTheme(World);

    /// <summary>Reads "data/settings"; on failure the previous record stays and the language is not refreshed.</summary>
    public static bool Deserialization(World world)
    {
        var text = world.Resources.TryReadText("data/settings", out var fault);
        if (text == null)
        {
            world.Log.Write(fault == null ? "Settings document \"data/settings\" not found." : $"Settings document \"data/settings\" unreadable: {fault}");
            return false;
        }
        try
        {
            settings = ContentReader.ReadContentDocument<Settings>(text);
            return true;
        }
        catch (ContentReadException e)
        {
            world.Log.Write($"Settings document \"data/settings\" unreadable: {e.Message}");
            return false;
        }
    }

    /// <summary>Tints the shown nodes of each role with the theme's colour for it.</summary>
    public static void ApplyTheme(World world)
    {
        var theme = Accessibility.ActiveTheme(settings);
        if (theme == null) return;
        foreach (var tag in RoleTags)
        {
            var colour = ToColor(ThemeColour(theme, tag));
            foreach (var node in world.FindAllWithTag(tag))
            {
                var graphic = node.GetComponent<Graphic>();
                if (graphic != null) graphic.color = colour;
            }
        }
    }

    /// <summary>
    /// Tints the nodes of <paramref name="root"/>'s subtree, hidden ones too, that carry a role tag: for a
    /// part added after the screen's theme pass (the narration bar the "audio" action adds).
    /// </summary>
    public static void ApplyTheme(Node root)
    {
        if (Accessibility.ActiveTheme(settings) is { } theme) Tint(root, theme);
    }

    private static void Tint(Node node, Theme theme)
    {
        if (node.Tag is { } tag && Array.IndexOf(RoleTags, tag) >= 0 && node.GetComponent<Graphic>() is { } graphic)
            graphic.color = ToColor(ThemeColour(theme, tag));
        for (var i = 0; i < node.ChildCount; i++) Tint(node.GetChild(i), theme);
    }

    public static ColorValue ThemeColour(Theme theme, string role) => role switch
    {
        "foreground" => theme.foreground,
        "background" => theme.background,
        "text" => theme.text,
        "icon" => theme.icon,
        "black" => theme.black,
        "transparent" => theme.transparent,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, "not a theme role"),
    };

    /// <summary>Each channel, opacity included, divided by 255.</summary>
    public static Color ToColor(ColorValue c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    /// <summary>The theme colour of a role as a display colour; white when no theme was read.</summary>
    public static Color Role(string role) => Accessibility.ActiveTheme(settings) is { } t ? ToColor(ThemeColour(t, role)) : Color.White;
}
