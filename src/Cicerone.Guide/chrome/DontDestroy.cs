using Cicerone.Engine;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// Keeps one node tagged "Sound" across screens: a copy that arrives with a later screen while one
/// persists removes itself.
/// </summary>
public class DontDestroy : Behaviour
{
    protected override void Awake()
    {
        var count = CountTagged(World, "Sound");
        if (count >= 2) Node.Destroy();
        // Only this node is to outlive the screen: a persistent mark covers a node's whole root, so a
        // sound node placed inside the screen's UI first becomes a root of its own.
        if (Node.Parent != null) Node.SetParent(null, worldPositionStays: true);
        World.MarkPersistent(Node);
    }

    protected override void Start() => Log.Write("Not Destroying");

    /// <summary>Nodes with the tag in the running program, shown or hidden.</summary>
    private static int CountTagged(World world, string tag)
    {
        var n = 0;
        foreach (var root in world.Roots) n += Count(root, tag);
        return n;

        static int Count(Node node, string tag)
        {
            if (!node.IsAlive) return 0;
            var c = node.Tag == tag ? 1 : 0;
            foreach (var child in node.Children) c += Count(child, tag);
            return c;
        }
    }
}
