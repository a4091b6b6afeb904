namespace Cicerone.Guide.Content;

/// <summary>The settings document (root "settings").</summary>
public class Settings
{
    public string? title;
    public Theme? theme;
    public string? defaultLanguage;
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
