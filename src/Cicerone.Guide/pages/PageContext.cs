using Cicerone.Engine;

namespace Cicerone.Guide.Pages;

/// <summary>
/// What a page builder works with: the world of the screen being built, its resources and log, and the
/// placing of template copies. The loader hands it to the page record before asking it to build.
/// </summary>
public sealed class PageContext
{
    public PageContext(World world) => World = world;

    public World World { get; }
    public Resources Resources => World.Resources;
    public DebugLog Log => World.Log;

    /// <summary>A copy of the template as the last child of a parent, keeping its placement on screen, at scale 1; null when there is no such template.</summary>
    public Node? Place(string template, Node? parent) =>
        World.Instantiate(template) is { } copy ? Templates.Place(copy, parent) : null;
}
