/*
 * Checks which lookups pass over hidden nodes and when a destroyed node stops being found. A node
 * counts as hidden when it or a parent is inactive, which matters to Find and the tag lookup but
 * not to FindChild or FindIncludingHidden.
 */
namespace Cicerone.Engine.Tests.Core;

public class NodeLookupTests
{
    [Fact]
    public void FindSeesOnlyShownNodesButChildLookupsSeeAll()
    {
        using var f = new WorldFixture();
        var root = f.World.CreateNode("root");
        var box = new Node("box");
        root.AddChild(box);
        var inner = new Node("inner");
        box.AddChild(inner);

        Assert.Same(inner, f.World.Find("inner"));
        // Only the box is switched off; inner keeps its own active state and disappears from Find
        // through its parent.
        box.SetActive(false);
        Assert.Null(f.World.Find("inner"));          // hidden through its parent
        Assert.Null(f.World.Find("box"));
        Assert.Same(box, root.FindChild("box"));      // children by name still see it
        Assert.Same(inner, f.World.FindIncludingHidden("inner"));
    }

    [Fact]
    public void TagLookupsSkipHiddenNodesAndKeepTreeOrder()
    {
        using var f = new WorldFixture();
        var a = f.World.CreateNode("a"); a.Tag = "foreground";
        var b = f.World.CreateNode("b"); b.Tag = "foreground";
        var c = f.World.CreateNode("c"); c.Tag = "foreground";
        b.SetActive(false);
        // Equal compares order as well, so a must come before c, as they were created.
        Assert.Equal(new[] { a, c }, f.World.FindAllWithTag("foreground"));
    }

    [Fact]
    public void ADestroyedNodeReadsAsNoneWhereverItIsKept()
    {
        using var f = new WorldFixture();
        var kept = f.World.CreateNode("kept");
        kept.Destroy();
        Assert.True(kept.Exists());                   // removal takes effect at the end of the frame
        f.Step(1 / 60f);
        Assert.False(kept.Exists());
        Assert.Null(f.World.Find("kept"));
    }
}
