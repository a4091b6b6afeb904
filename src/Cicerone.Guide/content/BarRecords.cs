namespace Cicerone.Guide.Content;

// The header and footer bars of a page document.

public class Header
{
    public string? title;

    /// <summary>No list when "buttons" is absent; an empty one when it holds no "button".</summary>
    public List<Button>? buttons;
}

public class Footer
{
    /// <summary>No list when "buttons" is absent; an empty one when it holds no "button".</summary>
    public List<Button>? buttons;
}

public class Button
{
    public string? icon;
    public string? action;
    public string? data;
}
