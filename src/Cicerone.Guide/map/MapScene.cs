using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Map;

/// <summary>The map page: the screen carries the map itself, so the builder only fills the bars and lets fingers pinch.</summary>
public class MapScene : Scene
{
    public MapBody? body;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        // The loader switched multi-touch off for every page; the map is pinched.
        Context.World.Input.MultiTouchEnabled = true;
    }
}
