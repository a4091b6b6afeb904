/*
 * Checks that queued button presses and releases are played back one per frame, so that clicks
 * faster than the frame rate are not lost. Each test fills a ButtonEdges first, then Frames takes
 * an edge per frame through Next, feeds it to an InputState and collects what that state reports.
 * Once the queue is empty, the live device state passes through.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.Core;

public class ButtonEdgesTests
{
    /// <summary>Frames of a device whose button is up at <paramref name="live"/>, with the edges played on top.</summary>
    private static List<(bool down, bool up, Vector2 at)> Frames(ButtonEdges edges, int frames, Vector2 live, bool liveHeld = false)
    {
        var state = new InputState();
        var seen = new List<(bool, bool, Vector2)>();
        for (var i = 0; i < frames; i++)
        {
            var held = liveHeld;
            var at = live;
            // Next replaces both values while an edge is queued and otherwise leaves them, so they
            // are reloaded from the live state on each pass.
            edges.Next(ref held, ref at);
            state.SetFrame(new RawInput { PointerPosition = at, PointerHeld = held, FirstFrame = i == 0 });
            seen.Add((state.PointerWentDown, state.PointerWentUp, state.PointerPosition));
        }
        return seen;
    }

    [Fact]
    public void TwoClicksInsideOneFrameBecomeTwoPressesAndReleasesInOrderWhereTheyHappened()
    {
        var edges = new ButtonEdges();
        Vector2 a = new(10, 20), b = new(300, 400), live = new(50, 50);
        edges.Add(true, a);
        edges.Add(false, a);
        edges.Add(true, b);
        edges.Add(false, b);

        var frames = Frames(edges, 6, live);

        Assert.Equal(new[] { (true, false, a), (false, true, a), (true, false, b), (false, true, b), (false, false, live), (false, false, live) }, frames);
        Assert.Equal(0, edges.Count);
    }

    [Fact]
    public void WithNothingQueuedTheDeviceStateStandsAndAHeldPressStaysHeld()
    {
        var edges = new ButtonEdges();
        edges.Add(true, new Vector2(5, 5));
        // The press takes frame 0 at (5, 5); after that the device itself holds the button, so
        // neither a release nor a second press is seen.
        var frames = Frames(edges, 3, new Vector2(7, 7), liveHeld: true);
        Assert.Equal(new[] { (true, false, new Vector2(5, 5)), (false, false, new Vector2(7, 7)), (false, false, new Vector2(7, 7)) }, frames);
    }

    [Fact]
    public void TheQueueIsBounded()
    {
        var edges = new ButtonEdges();
        // Ten edges more than fit: Add must take them without throwing while the count stops at
        // Capacity.
        for (var i = 0; i < ButtonEdges.Capacity + 10; i++) edges.Add(i % 2 == 0, Vector2.Zero);
        Assert.Equal(ButtonEdges.Capacity, edges.Count);
    }
}
