using Cicerone.Engine;

namespace Cicerone.Guide.Content;

public abstract partial class Scene
{
    /// <summary>The page builder: fills the bars and builds the page's content under the build parent.</summary>
    public virtual void CreateLayout(Node parent) => throw new NotSupportedException($"{GetType().Name} has no builder.");

    /// <summary>Places a template copy as the last child of a parent, keeping its layout, at scale 1.</summary>
    protected static Node? Place(string template, Node parent)
    {
        var node = World.Current!.Instantiate(template);
        if (node == null) return null;
        node.SetParent(parent, worldPositionStays: true);
        node.Transform.LocalScale = System.Numerics.Vector3.One;
        return node;
    }
}
