namespace Cicerone.Engine.Tests.Core;

/// <summary>
/// Static application code (the log, the dispatcher) works on the current world. Only the host makes a
/// world current, and only for the code it runs and the work that starts: worlds side by side (tests
/// run in parallel) never log into each other.
/// </summary>
public class CurrentWorldTests
{
    [Fact]
    public async Task AWorldIsCurrentOnlyWhereTheHostMadeItSo()
    {
        using var made = new WorldFixture();
        made.Step(0.1f);
        Assert.Null(World.Current);

        Host.MakeCurrent(made.World);
        Assert.Same(made.World, World.Current);
        // Work started from here sees it; code that did not come from here does not.
        Assert.Same(made.World, await Task.Run(() => World.Current));
        Task<World?> elsewhere;
        using (ExecutionContext.SuppressFlow()) elsewhere = Task.Run(() => World.Current);
        Assert.Null(await elsewhere);
    }

    [Fact]
    public async Task TwoHostsSideBySideEachLogIntoTheirOwnWorld()
    {
        async Task<string[]> RunOne(string name)
        {
            await Task.Yield();
            using var f = new WorldFixture();
            Host.MakeCurrent(f.World);
            for (var i = 0; i < 50; i++)
            {
                Debug.Log($"{name} {i}");
                await Task.Yield();
            }
            return f.Sink.Lines.ToArray();
        }
        var lines = await Task.WhenAll(RunOne("a"), RunOne("b"));
        Assert.All(lines[0], l => Assert.StartsWith("a ", l));
        Assert.All(lines[1], l => Assert.StartsWith("b ", l));
        Assert.Equal(50, lines[0].Length);
    }
}
