namespace Cicerone.Guide.Content;

/// <summary>The settings document (root "settings").</summary>
public class Settings
{
    public string? title;
    public Theme? theme;
    public string? defaultLanguage;
    /// <summary>How the guide runs on a kiosk (a touch table in the hall); absent on a visitor's own device.</summary>
    public Kiosk? kiosk;
    /// <summary>Seconds a film may take to show its first picture before the page goes back with a toast (default 20).</summary>
    public float? filmStartTimeout;
    /// <summary>How pages in a right-to-left language are laid out; absent: as in every other language.</summary>
    public RightToLeft? rightToLeft;
    /// <summary>How pages are laid out in windows of other shapes; absent: every window as a tall page.</summary>
    public Layout? layout;
    /// <summary>What the visitor's accessibility choices use; absent: the built-in high-contrast theme.</summary>
    public Access? access;
}

/// <summary>Accessibility ("access" in the settings document).</summary>
public class Access
{
    /// <summary>The theme of the high-contrast switch, in the form of <see cref="Settings.theme"/>.</summary>
    public Theme? contrastTheme;
}

/// <summary>Page layouts ("layout" in the settings document).</summary>
public class Layout
{
    /// <summary>"true" gives wide windows (landscape screens) layouts of their own.</summary>
    public string? wide;
    /// <summary>"true" marks the row of the language on show in a list of languages.</summary>
    public string? markLanguage;
}

/// <summary>The page frame in right-to-left languages ("rightToLeft" in the settings document).</summary>
public class RightToLeft
{
    /// <summary>"true" mirrors the page frame: rows, bars, sliders, the gallery, popups.</summary>
    public string? mirror;
    /// <summary>Sprite paths of icons that point one way (arrows, chevrons): they turn round in a mirrored page.</summary>
    public List<string> pointingIcon = new();
}

/// <summary>Kiosk settings a site ships with its guide ("kiosk" in the settings document).</summary>
public class Kiosk
{
    /// <summary>"true" runs the guide as a kiosk even without --kiosk.</summary>
    public string? enabled;
    /// <summary>Seconds without input after which the guide returns to its main page.</summary>
    public float? idle;
    /// <summary>"true", "false" or "auto" (hidden when a touch screen is attached, the default).</summary>
    public string? hidePointer;
}

/// <summary>Theme colours, one per role tag.</summary>
public class Theme
{
    public ColorValue foreground;
    public ColorValue background;
    public ColorValue text;
    public ColorValue icon;
    public ColorValue black;
    public ColorValue transparent;
}
