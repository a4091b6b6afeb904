using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Pages;

/// <summary>How the builders put template copies on a screen.</summary>
public static class Templates
{
    /// <summary>A copy of the template as the last child of a parent, keeping its placement on screen, at scale 1; null when there is no such template.</summary>
    public static Node? Place(string template, Node? parent) =>
        World.Current!.Instantiate(template) is { } copy ? Place(copy, parent) : null;

    /// <summary>Moves a fresh copy under a parent (none: it stays a root), keeping its placement on screen, at scale 1.</summary>
    public static Node Place(Node copy, Node? parent)
    {
        if (parent != null) copy.SetParent(parent, worldPositionStays: true);
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }
}
