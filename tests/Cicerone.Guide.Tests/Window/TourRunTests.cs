using System.Text.RegularExpressions;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>
/// Every tour in tours/ runs headless over the demo guide, each in a settings folder and working folder
/// of its own, so a change to a page or to the guide that breaks a tour fails here and names the line.
/// </summary>
[Collection(ProgramRuns.Name)]
public partial class TourRunTests
{
    // A tour that needs options says so on one line, the way a person would start it.
    [GeneratedRegex(@"run with *\./cicerone (.*) --script")]
    private static partial Regex RunWith();

    private static string ToursFolder => Path.Combine(GuideHarness.RepoRoot, "tours");

    public static TheoryData<string> Tours()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(ToursFolder, "*.txt").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    /// <summary>The options a tour's "run with ./cicerone ... --script" line names; none when it has no such line.</summary>
    public static string[] OptionsOf(string tourText)
    {
        var m = RunWith().Match(tourText);
        return m.Success ? m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
    }

    [Fact]
    public void ThereAreToursToRun() => Assert.NotEmpty(Tours());

    [Theory]
    [InlineData("# run with  ./cicerone --kiosk --idle 5 --script tours/kiosk.txt\ntap Tile 1\n", new[] { "--kiosk", "--idle", "5" })]
    [InlineData("# The rooms.\nexpect-screen main\n", new string[0])]
    [InlineData("# Run with --kiosk: no command to copy\n", new string[0])]
    public void ATourNamesItsOptionsOnARunWithLine(string text, string[] options) =>
        Assert.Equal(options, OptionsOf(text));

    [Theory]
    [MemberData(nameof(Tours))]
    public void TheTourPassesHeadlessOverTheDemoGuide(string tour)
    {
        using var run = new ProgramProcess();
        var path = Path.Combine(ToursFolder, tour);
        string[] args = ["--headless", "--guide", GuideHarness.DemoGuide, "--settings-dir", run.SettingsDir,
            .. OptionsOf(File.ReadAllText(path)), "--script", path];

        var r = run.Run(window: false, args);

        var failing = Regex.Match(r.Stderr, @"(?m)^line \d+: (?!warning).*$");
        Assert.True(r.ExitCode == 0 && !failing.Success,
            $"tours/{tour} exited with {r.ExitCode}: {(failing.Success ? failing.Value : "no failing line named")}\n{r.Stderr}");
    }
}
