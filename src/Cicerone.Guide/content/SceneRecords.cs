namespace Cicerone.Guide.Content;

/// <summary>
/// Base of every page class (root "scene"). Partial so that the page builder can live beside the
/// other page code.
/// </summary>
public abstract partial class Scene
{
    public string? type;
    public Header? header;
    public Footer? footer;
}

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

public partial class MainScene : Scene
{
    public MainBody? body;
}

public partial class ListScene : Scene
{
    public ListBody? body;
}

public partial class InfoScene : Scene
{
    public InfoBody? body;
}

public partial class InfoAltScene : Scene
{
    public InfoAltBody? body;
}

public partial class InfoFinalScene : Scene
{
    public InfoFinalBody? body;
}

public partial class GalleryScene : Scene
{
    public GalleryBody? body;

    // Direct children of "scene", not of "body".
    public float maxZoom = 8;
    public float minZoom = 1;
}

public partial class MapScene : Scene
{
    public MapBody? body;
}

public partial class NavigationScene : Scene
{
    public NavigationBody? body;
}

public partial class ModelScene : Scene
{
    public ModelBody? body;
}

public partial class VRTourScene : Scene
{
    public VRTourBody? body;
}

public partial class ARScene : Scene
{
    public ARBody? body;
}
