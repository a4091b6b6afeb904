using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Pages;

/// <summary>How template copies join a screen.</summary>
public static class Templates
{
    /// <summary>Moves a fresh copy under a parent (none: it stays a root), keeping its placement on screen, at scale 1.</summary>
    public static Node Place(Node copy, Node? parent)
    {
        if (parent != null) copy.SetParent(parent, worldPositionStays: true);
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }
}
