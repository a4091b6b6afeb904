/*
 * Checks that a node destroyed from another node's OnDestroy, in the middle of a screen switch, is
 * still removed by the end of the following frame.
 */
namespace Cicerone.Engine.Tests.Core;

public class ScreenSwitchTests
{
    private sealed class OneNodeScreens : IScreenSource
    {
        public IReadOnlyList<Node>? BuildScreen(string name, World world) => new[] { new Node(name + "-root") };
        public Node? BuildTemplate(string name, World world) => null;
    }

    /// <summary>Removes another node when its own screen ends.</summary>
    private sealed class RemovesOnDestroy : Behaviour
    {
        public Node? other;
        protected internal override void OnDestroy() => other?.Destroy();
    }

    [Fact]
    public void ANodeRemovedWhileTheOldScreenEndsIsGoneAfterTheNextFrame()
    {
        using var f = new WorldFixture();
        // The fixture's own world has no screen source, so a second one is built on its folder and
        // log.
        var world = new World(new WorldOptions { GuideFolder = f.Folder, Backend = new HeadlessBackend(), ScreenSource = new OneNodeScreens(), Log = new DebugLog(f.Sink) });
        world.Screens.LoadNow("first");
        var kept = world.CreateNode("kept");
        // Persistent nodes outlive a switch, so only the Destroy call can account for this one's
        // disappearance.
        world.MarkPersistent(kept);
        world.ScreenRoots[0].AddComponent<RemovesOnDestroy>().other = kept;

        // Load only asks for the switch, which RunFrame then carries out, unlike LoadNow above.
        world.Screens.Load("second");
        world.RunFrame(1 / 60f);                     // the switch: the first screen's node asks for "kept" to go
        Assert.Equal("second", world.Screens.ActiveName);
        world.RunFrame(1 / 60f);
        Assert.False(kept.Exists());
    }
}
