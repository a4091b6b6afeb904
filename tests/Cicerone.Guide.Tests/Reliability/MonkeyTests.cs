/*
 * Drives a seeded random visitor through the demo guide and checks that it survives, repeats
 * itself and reports its failures. A Monkey gets the world, a delegate that runs one frame and
 * returns whether the world may go on, the input injector and a seed; Run then gives a result with
 * the steps taken and a digest of the walk. The replay tests turn a parsed command line into a
 * replay line, pass it through a real shell and parse it again.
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
    public void ARestlessVisitorBreaksNothingInAnyLanguage(string language, int seed)
    {
        // Kiosk mode is required here: the Monkey constructor throws for any other world.
        using var g = new GuideHarness(GuideHarness.DemoGuide, language, kiosk: true);
        var monkey = new Monkey(g.World, () => { g.World.RunFrame(GuideHarness.Dt); return !g.World.QuitRequested; }, g.Injector, seed);
        var result = monkey.Run(Steps);
        // The message carries the step reached and the seed, so the printed command stops where
        // the run failed.
        Assert.True(result.Succeeded, $"{result}\nreplay: ./cicerone --headless --language {language} --monkey {result.Steps} --seed {seed}");
        // Guards against a run that succeeds only because it stayed on a few screens.
        Assert.True(result.ScreensVisited >= 5, result.ToString());
    }

    [Fact]
    public void TheSameSeedWalksTheSameWay()
    {
        (string, uint) Walk()
        {
            // A fresh harness per walk, so the second does not start from the state the first one
            // left.
            using var g = new GuideHarness(GuideHarness.DemoGuide, "en", kiosk: true);
            var screens = new List<string>();
            var monkey = new Monkey(g.World, () => { g.World.RunFrame(GuideHarness.Dt); screens.Add(g.Screen); return true; }, g.Injector, 7);
            var result = monkey.Run(150);
            // The screens are joined in the order of their first visit, so a different route shows
            // up even when the same set was seen.
            return (string.Join(",", screens.Distinct()), result.Walk);
        }
        // The digest the result line prints is what tells a replay walked the same way.
        Assert.Equal(Walk(), Walk());
    }

    /// <summary>
    /// The cases cover an omitted language, a negative seed, a window size, and a path with a
    /// space, both kinds of quote and a dollar sign, which the shell would split or expand if left
    /// unquoted.
    /// </summary>
    public static TheoryData<string[]> RunsToReplay => new()
    {
        new[] { "--headless", "--monkey", "1000000", "--seed", "2" },
        new[] { "--headless", "--language", "arb", "--monkey", "500", "--seed", "-3", "--size", "960x540" },
        new[] { "--headless", "--guide", "/tmp/a guide's \"odd\" $name", "--kiosk", "--idle", "2.5", "--monkey", "9", "--seed", "1" },
    };

    // The replay line goes through a shell; read back, it asks for the same run up to the failing step.
    [Theory]
    [MemberData(nameof(RunsToReplay))]
    public void AFailingRunsReplayLineReadsBackAsTheSameRunUpToItsStep(string[] args)
    {
        var run = CommandLine.Parse(args, out var error)!;
        Assert.Null(error);
        // 174,500 plays the failing step. It must replace the step count asked for, such as
        // 1,000,000 in the first case.
        var line = Program.ReplayLine(run, run.Language ?? "rs", 174_500, run.Seed!.Value);
        Assert.StartsWith("./cicerone --headless ", line);

        // The program name is cut off and printf prints each word the shell made on its own line,
        // so a well-quoted path comes back as one line.
        var shell = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/bin/sh", new[] { "-c", "printf '%s\\n' " + line["./cicerone ".Length..] })
            { RedirectStandardOutput = true })!;
        // Output is read to its end before the wait, since a child blocked on a full pipe would
        // never exit.
        var words = shell.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        shell.WaitForExit();
        var replay = CommandLine.Parse(words, out error)!;
        Assert.Null(error);
        // A run without a language expects "rs" back, because the replay line has to name the
        // language.
        Assert.Equal((run.Guide, run.Language ?? "rs", run.Width, run.Height, run.Kiosk, run.IdleSeconds, 174_500, run.Seed),
            (replay.Guide, replay.Language, replay.Width, replay.Height, replay.Kiosk, replay.IdleSeconds, replay.MonkeySteps!.Value, replay.Seed));
    }
}

/// <summary>
/// Checks the monkey itself: a run that could not fail would make the walks above prove nothing.
/// </summary>
[Collection(ProcessWideState.Name)]
public class MonkeyCatchesTests
{
    private sealed class Faulty : Cicerone.Engine.Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void AnExceptionThatEscapesABehaviourFailsTheRunAtItsStep()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en", kiosk: true);
        g.World.CreateNode("faulty").AddComponent<Faulty>();
        var result = new Monkey(g.World, () => { g.World.RunFrame(GuideHarness.Dt); return true; }, g.Injector, 3).Run(50);
        Assert.False(result.Succeeded);
        // The behaviour throws in the first frame, so the run ends at step 1 of the 50 asked for.
        Assert.Equal(1, result.Steps);
        Assert.Contains("broken on purpose", result.Failure);
    }

    [Fact]
    public void AWorldThatIsNoKioskIsRefusedSinceTheWalkWouldQuitItByTheBackKey()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        // The constructor must refuse by itself; Run is not called.
        Assert.Throws<ArgumentException>(() => new Monkey(g.World, () => true, g.Injector, 1));
    }
}
