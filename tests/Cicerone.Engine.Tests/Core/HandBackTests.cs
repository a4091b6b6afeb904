namespace Cicerone.Engine.Tests.Core;

/// <summary>The one way back to the frame loop: results run where the frame drains them, and work counts until then.</summary>
public class HandBackTests
{
    private readonly List<string> log = new();

    private HandBack Hand() => new(l => { lock (log) log.Add(l); });

    private static void Until(HandBack hand, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20)) hand.WaitForNews(TimeSpan.FromMilliseconds(50));
    }

    [Fact]
    public void AResultRunsOnTheThreadThatDrainsAndTheWorkCountsUntilThen()
    {
        var hand = Hand();
        var ranOn = -1;
        hand.Run("sum", () => Enumerable.Range(1, 10).Sum(), sum => ranOn = sum == 55 ? Environment.CurrentManagedThreadId : -2);
        Assert.True(hand.IsBusy);
        Assert.Equal("sum", hand.DescribeRunning());
        Until(hand, () => hand.HasResults);
        Assert.Equal(-1, ranOn); // nothing runs before the drain
        Assert.True(hand.IsBusy);
        hand.Drain();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.False(hand.IsBusy);
        Assert.Equal("", hand.DescribeRunning());
    }

    [Fact]
    public void WorkThatThrowsIsLoggedOnTheFrameLoopAndEnds()
    {
        var hand = Hand();
        var shown = false;
        hand.Run<int>("a broken read", () => throw new IOException("disk gone"), _ => shown = true);
        Until(hand, () => hand.HasResults);
        hand.Drain();
        Assert.False(shown);
        Assert.False(hand.IsBusy);
        Assert.Contains("a broken read failed: disk gone", log);
    }

    [Fact]
    public void ACancelledResultIsDroppedAndAFailingOneDoesNotStopTheOthers()
    {
        var hand = Hand();
        using var cancel = new CancellationTokenSource();
        var got = new List<int>();
        var gate = new ManualResetEventSlim();
        hand.Run("dropped", () => { gate.Wait(); return 1; }, got.Add, cancel.Token);
        cancel.Cancel();
        gate.Set();
        hand.Post(() => throw new InvalidOperationException("handler fault"));
        hand.Post(() => got.Add(2));
        for (var i = 0; i < 5000 && hand.IsBusy; i++) { hand.Drain(); Thread.Sleep(2); }
        Assert.Equal(new[] { 2 }, got);
        Assert.Contains(log, l => l.Contains("handler fault"));
    }

    [Fact]
    public void PendingWorkIsNamedAndCounted()
    {
        var hand = Hand();
        using var a = hand.Begin("map tile");
        using var b = hand.Begin("map tile");
        using var c = hand.Begin("picture \"x\"");
        Assert.Equal("map tile ×2, picture \"x\"", hand.DescribeRunning());
        b.Dispose();
        b.Dispose(); // twice is once
        Assert.Equal("map tile, picture \"x\"", hand.DescribeRunning());
    }

    [Fact]
    public async Task ANewestValueSlotDeliversOnlyTheNewestValueOnceADrain()
    {
        var hand = Hand();
        var seen = new List<int>();
        var replaced = new List<int>();
        var slot = hand.NewestOf<int>(seen.Add, replaced.Add);
        await Task.Run(() => { for (var i = 1; i <= 100; i++) slot.Set(i); });
        hand.Drain();
        hand.Drain();
        Assert.Equal(new[] { 100 }, seen);
        // Every value that was not delivered comes back to its setter (a camera reuses its buffers).
        Assert.Equal(Enumerable.Range(1, 99), replaced);
        slot.Set(101);
        hand.Drain();
        Assert.Equal(new[] { 100, 101 }, seen);
        Assert.Equal(99, replaced.Count);
        Assert.False(hand.IsBusy);
    }

    [Fact]
    public void AResultThatHandsBackAnotherLeavesItForTheNextDrain()
    {
        var hand = Hand();
        var order = new List<string>();
        hand.Post(() => { order.Add("first"); hand.Post(() => order.Add("second")); });
        hand.Drain();
        Assert.Equal(new[] { "first" }, order);
        Assert.True(hand.HasResults);
        hand.Drain();
        Assert.Equal(new[] { "first", "second" }, order);
    }

#if DEBUG
    [Fact]
    public void ATreeChangeFromWorkOnAnotherThreadIsRefusedInDebugBuilds()
    {
        using var f = new WorldFixture();
        var node = f.World.CreateNode("n");
        Exception? fault = null;
        f.World.HandBack.Run("a bad worker", () => { try { node.Destroy(); } catch (Exception e) { fault = e; } return 0; }, _ => { });
        for (var i = 0; i < 2000 && f.World.HandBack.IsBusy; i++) { f.Step(1 / 60f); Thread.Sleep(1); }
        Assert.IsType<InvalidOperationException>(fault);
        Assert.True(node.IsAlive);
    }
#endif
}
