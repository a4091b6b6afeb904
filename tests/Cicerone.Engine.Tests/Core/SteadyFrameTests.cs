/*
 * Checks that per-frame lookups and event calls allocate no managed memory once warmed up, and
 * that an event list can be changed by its own handlers while it is being invoked.
 */
namespace Cicerone.Engine.Tests.Core;

public class SteadyFrameTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void LookupsAndEventsUsedEveryFrameAllocateNothing()
    {
        using var f = new WorldFixture();
        var root = f.World.CreateNode("root");
        var row = root.AddChild(new Node("row"));
        row.AddChild(new Node("leaf")).AddComponent<Marker>();
        var onDrag = new EventList();
        var onValue = new EventList<float>();
        var calls = 0;
        onDrag.AddDeclared(() => calls++);
        onDrag.AddListener(() => calls++);
        onValue.AddListener(v => calls++);
        f.Step(0.02f, 3);

        void Frame()
        {
            f.World.Find("leaf");
            f.World.FindPreferPersistent("leaf");
            f.World.FindComponent<Marker>();
            onDrag.Invoke();
            onValue.Invoke(0.5f);
            f.World.RunFrame(0.02f);
        }
        // One unmeasured pass lets first-call work, such as compiling methods and filling caches,
        // allocate before the count begins.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 21 frames, the warm-up included, with two onDrag handlers and one onValue handler make
        // 63 calls. This proves that the handlers really ran.
        Assert.Equal(21 * 3, calls);
    }

    [Fact]
    public void HandlersChangedDuringAnInvokeTakeEffectOnTheNextOne()
    {
        var list = new EventList();
        var seen = new List<string>();
        // Kept in variables so that RemoveListener gets the same delegate that was added.
        Action late = () => seen.Add("late");
        Action second = () => seen.Add("second");
        list.AddListener(() => { seen.Add("first"); list.AddListener(late); list.RemoveListener(second); });
        list.AddListener(second);

        // The first handler removes "second" and adds "late" during this call, yet "second" still
        // runs and "late" does not.
        list.Invoke();
        Assert.Equal(new[] { "first", "second" }, seen);
        seen.Clear();
        list.RemoveListener(late);
        list.Invoke();
        Assert.Equal(new[] { "first" }, seen); // "late" was removed before this invoke, and added back by it
        // The list went from first and late to first alone, and the second invoke added late
        // again, making 2. Removing the absent "second" changed nothing.
        Assert.Equal(2, list.RuntimeCount);
    }
}
