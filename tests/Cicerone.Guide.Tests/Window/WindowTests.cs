using Cicerone.Engine;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>A test that needs a window: skipped, saying why, only when there is neither a display nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowTests.SkipReason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowTests.SkipReason;
    }
}

/// <summary>The real program in a real window (under Xvfb in test runs), driven by a tour script.</summary>
[Collection(ProgramRuns.Name)]
public class WindowTests
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool HasXvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run")));

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? SkipReason =>
        HasDisplay || HasXvfbRun ? null : "no DISPLAY and no xvfb-run: window tests need an X display";

    [WindowTheory]
    [InlineData(null, 540, 960)]
    [InlineData("720x480", 720, 480)]
    public void AScriptedRunSavesAScreenshotOfTheWindow(string? size, int width, int height)
    {
        using var run = new ProgramProcess();
        var script = run.Write("tour.txt", "frames 10\nscreenshot shots/first.png\nquit\n");
        var args = new List<string> { "--script", script, "--settings-dir", run.SettingsDir };
        if (size != null) args.AddRange(new[] { "--size", size });

        var r = run.Run(window: true, args.ToArray());

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var png = PngImage.Read(Path.Combine(run.Folder, "shots", "first.png"));
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.False(png.IsBlank(), "the screenshot is blank");
        Assert.Equal(255, png[width / 2, height / 2].a);

        // The header bar is tinted with the demo theme's foreground colour (176, 58, 46).
        var header = png[width / 2, 4];
        Assert.True(Math.Abs(header.r - 176) <= 2 && Math.Abs(header.g - 58) <= 2 && Math.Abs(header.b - 46) <= 2,
            $"header pixel is {header}, expected the theme's foreground (176, 58, 46)");
    }

    [WindowFact]
    public void WithoutASoundCardTheWindowOpensNoAudioDevice()
    {
        // ALSA's null device would keep a core busy feeding it; narrations then keep time silently.
        using var run = new ProgramProcess();
        var expect = SoundCards.Present() ? "expect-no-log" : "expect-log";
        var script = run.Write("tour.txt", $"frames 2\n{expect} \"No sound card: audio keeps time silently.\"\nquit\n");

        var r = run.Run(window: true, "--script", script, "--settings-dir", run.SettingsDir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
    }

    /// <summary>An X display number no server listens on here.</summary>
    private static string UnusedDisplay()
    {
        for (var n = 900; n < 1000; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        throw new InvalidOperationException("no unused display number");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutADisplayTheProgramSaysSoAndEnds(bool withScript)
    {
        // The window opens while the first screen is built; that it did not is found at the first frame.
        using var run = new ProgramProcess();
        run.Environment["DISPLAY"] = UnusedDisplay();
        var args = new List<string> { "--settings-dir", run.SettingsDir };
        if (withScript) args.AddRange(["--script", run.Write("tour.txt", "frames 1\nquit\n")]);

        var r = run.Run(window: false, args.ToArray());

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("No window could be opened (is there a display? --headless runs without one).", r.Stderr);
    }
}
