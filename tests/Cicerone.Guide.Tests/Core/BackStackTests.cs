using System.Numerics;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>`Undo` and `UndoItem`: what gets pushed, with which scroll offset, and the default entry.</summary>
[Collection(ProcessWideState.Name)]
public sealed class BackStackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each case gets its own guide, disposed after
    /// the harness started from it.
    /// </summary>
    private readonly TempGuide guide = TempGuide.Core();

    public void Dispose() => guide.Dispose();

    private static (string?, string?, float) Entry(UndoItem e) => (e.action, e.data, e.lastSliderPosition);

    [Fact]
    public void AnEmptyStackGivesAFreshMainEntryAndStaysEmpty()
    {
        using var g = guide.Start();
        var first = Undo.Back();
        // Changing the returned entry shows that the default is built anew: a shared instance
        // would hand the altered action to the next caller.
        first.action = "changed by its caller";
        Assert.Equal(("main", "main", 0f), Entry(Undo.Back()));
        Assert.Equal(("main", "main", 0f), Entry(Undo.Peek()));
        Assert.Empty(Undo.stack);
    }

    [Theory]
    [InlineData("back", false)]
    [InlineData("none", false)]
    [InlineData("gallery", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    public void AddIgnoresOnlyBackAndNone(string? action, bool pushed)
    {
        // An empty or null action is still pushed; only the names back and none are filtered.
        using var g = guide.Start();
        Undo.Add(action, "x");
        Assert.Equal(pushed ? 1 : 0, Undo.stack.Count);
    }

    [Fact]
    public void AVisitorWhoOnlyGoesForwardKeepsTheNewestPagesUpToTheBound()
    {
        using var g = guide.Start();
        const int pages = Undo.MaxEntries * 3 + 17;
        for (var i = 0; i < pages; i++)
        {
            Undo.Add("info", $"page {i}");
            Assert.InRange(Undo.stack.Count, 1, Undo.MaxEntries);
        }
        // The newest on top, in the order they were left; the oldest were dropped.
        var kept = Undo.stack.Select(e => e.data!).ToArray();
        Assert.Equal(Enumerable.Range(pages - kept.Length, kept.Length).Reverse().Select(i => $"page {i}"), kept);
        Assert.True(kept.Length >= Undo.MaxEntries * 9 / 10);
        // Backing out past the oldest kept lands on main.
        for (var i = 0; i < kept.Length; i++) Undo.Back();
        Assert.Equal(("main", "main", 0f), Entry(Undo.Back()));
    }

    [Fact]
    public void TheSamePairPushedTwiceIsTwoEntries()
    {
        using var g = guide.Start();
        Undo.Add("info", "a");
        Undo.Add("info", "a");
        Assert.Equal(("info", "a", 0f), Entry(Undo.Back()));
        Assert.Equal(("info", "a", 0f), Entry(Undo.Back()));
        // The third Back finds the stack empty and gets the default entry, which proves that
        // exactly two were stored.
        Assert.Equal(("main", "main", 0f), Entry(Undo.Back()));
    }

    // The gallery screen hides the page's scroll view, so its "slider" is not found: offset 0 even
    // though the hidden node sits at 340.
    [Theory]
    [InlineData("list", "rooms", 340f)]
    [InlineData("gallery", "pictures", 0f)]
    public void AnEntryRecordsTheShownSlidersVerticalOffset(string action, string data, float recorded)
    {
        using var g = guide.Start();
        LoadData.ChangeScene(action, data, null, 0);
        // The page switch needs frames to finish before the slider of the new page can be placed.
        g.Frames(2);
        var slider = g.World.FindIncludingHidden("slider")!.Rect!;
        slider.AnchoredPosition = new Vector2(0, 340);

        Undo.Add(action, data);
        Assert.Equal((action, data, recorded), Entry(Undo.Peek()));
    }

    [Fact]
    public void MainListInfoMainLeavesThreeEntriesAndBackReturnsToInfo()
    {
        using var g = guide.Start();
        g.Tap("Tile", 1);
        g.Tap("listItem", 1);
        g.Tap(g.Find("slot1")); // the footer's home button
        Assert.Equal("main", g.Screen);
        // A stack enumerates from the top, so the newest entry, the hall that was left last, comes
        // first.
        Assert.Equal(new[] { ("info", "hall"), ("list", "rooms"), ("main", "main") },
            Undo.stack.Select(e => (e.action!, e.data!)).ToArray());

        LoadData.ChangeScene("back", "", null, 0); // a back button; the back key on main is the exit's
        g.Frames(2);
        Assert.Equal("info", g.Screen);
        // Going back takes the hall off and does not push main, so three entries become two.
        Assert.Equal(2, Undo.stack.Count);
    }
}
