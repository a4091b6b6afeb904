/*
 * Drives a real guide with seeded random input and checks that it survives, that a seed is
 * repeatable, and that a failure is in fact reported. Each test gives Monkey a callback that runs
 * one frame of the harness's world. Both classes share one xUnit collection, so their tests do not
 * run in parallel with each other.
 */
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Reliability;

[Collection(ProcessWideState.Name)]
public class MonkeyTests
{
    public const int Steps = 1000;

    [Theory]
    [InlineData("rs", 1401)]
    [InlineData("en", 1402)]
    [InlineData("arb", 1403)]
    public void A_restless_visitor_breaks_nothing_in_any_language(string language, int seed)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        var monkey = new Monkey(g.World, () => { g.World.RunFrame(GuideHarness.Dt); return !g.World.QuitRequested; }, g.Injector, seed);
        var result = monkey.Run(Steps);
        Assert.True(result.Succeeded, $"{result}\nreplay: ./cicerone --headless --language {language} --monkey {result.Steps} --seed {seed}");
        // Guards against an empty success, where the run stays on a few screens and so has nothing
        // to break.
        Assert.True(result.ScreensVisited >= 5, result.ToString());
    }

    [Fact]
    public void The_same_seed_walks_the_same_way()
    {
        string Walk()
        {
            using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
            var screens = new List<string>();
            var monkey = new Monkey(g.World, () => { g.World.RunFrame(GuideHarness.Dt); screens.Add(g.Screen); return true; }, g.Injector, 7);
            monkey.Run(150);
            // Distinct keeps first appearances in order, so the walks are compared by the order in
            // which screens were first seen, not frame by frame.
            return string.Join(",", screens.Distinct());
        }
        Assert.Equal(Walk(), Walk());
    }
}

[Collection(ProcessWideState.Name)]
public class MonkeyCatchesTests
{
    private sealed class Faulty : Cicerone.Engine.Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void An_exception_that_escapes_a_behaviour_fails_the_run_at_its_step()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.World.CreateNode("faulty").AddComponent<Faulty>();
        var result = new Monkey(g.World, () => { g.World.RunFrame(GuideHarness.Dt); return true; }, g.Injector, 3).Run(50);
        Assert.False(result.Succeeded);
        // The component throws in its first Update, so the run must stop at step 1 of the 50 asked
        // for.
        Assert.Equal(1, result.Steps);
        Assert.Contains("broken on purpose", result.Failure);
    }
}
