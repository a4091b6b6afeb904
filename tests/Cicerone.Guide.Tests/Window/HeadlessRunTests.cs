/*
 * Starts the program as a separate process with --headless and judges it from outside, by exit
 * code, stderr, screenshots and stored settings. A test writes a tour script into the run's own
 * folder, passes it with --script, and reads the results once the process has ended. Exit code 0
 * means the tour passed, 1 that a line or the main screen failed, and 2 that the arguments were
 * refused. Tests that need a guide they can alter or name make a temporary one and pass its root
 * with --guide.
 */
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>The real program run with --headless: exit codes and messages a tour's caller relies on.</summary>
[Collection(ProgramRuns.Name)]
public class HeadlessRunTests
{
    [Theory]
    [InlineData("frames 3\nwait 0.5\nback\nexpect-hidden Nothing\nquit\n", 0, null)]
    [InlineData("frames 3\n", 0, null)]
    [InlineData("frames 2\nexpect-screen gallery\nframes 1\n", 1, "line 2: screen is ")]
    [InlineData("frames 1\nexpect-shown Header\n", 1, "line 2: no node \"Header\"")]
    [InlineData("frames 1\n\n# comment\nexpect-log \"never said\"\n", 1, "line 4: no log line contains \"never said\"")]
    [InlineData("frames 1\nzoom in\n", 1, "line 2: unknown command \"zoom\"")]
    [InlineData("tap \"Unclosed\n", 1, "line 1: unterminated quote")]
    [InlineData("expect-log \"Quit requested\"\n", 1, "line 1: no log line")]
    [InlineData("quit\nexpect-screen nowhere\n", 0, null)]
    // The first line sees the main page started: its loader has already hidden the toast.
    [InlineData("expect-hidden Toast\nexpect-screen main\nquit\n", 0, null)]
    public void AScriptPassesWith0AndFailsWith1NamingTheLine(string script, int exit, string? stderr)
    {
        using var run = new ProgramProcess();
        var file = run.Write("tour.txt", script);

        var r = run.Run(window: false, "--headless", "--script", file, "--settings-dir", run.SettingsDir);

        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}\n{r.Stderr}");
        if (stderr != null) Assert.Contains(stderr, r.Stderr);
        else Assert.DoesNotMatch(@"(?m)^line \d+: (?!warning)", r.Stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATourGoesFromMainToAListAndBackEvenWhenTheListDocumentIsMalformed(bool malformed)
    {
        using var run = new ProgramProcess();
        using var guide = new Fixtures.TempGuide();
        // The title is closed by the header's end tag, so the document is not well-formed XML.
        if (malformed) guide.Document("en", "rooms", "<scene><header><title>Rooms</header></scene>");
        var tour = run.Write("tour.txt", "expect-screen main\ntap Tile 2\nexpect-screen list\nback\nexpect-screen main\nexpect-log Back!\nquit\n");

        var r = run.Run(window: false, "--headless", "--guide", guide.Root, "--language", "en", "--script", tour, "--settings-dir", run.SettingsDir);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        // The exit code is 0 in both cases, so only the message on stderr tells them apart.
        Assert.Equal(malformed, r.Stderr.Contains("Page document \"data/en/rooms\" does not read"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACheckTourFailsOverAListWhoseDocumentDoesNotRead(bool malformed)
    {
        using var run = new ProgramProcess();
        using var guide = new Fixtures.TempGuide();
        if (malformed) guide.Document("en", "rooms", "<scene><header><title>Rooms</header></scene>");
        var tour = run.Write("tour.txt", $"tap Tile 2\nexpect-screen list\nexpect-no-log \"{Cicerone.Guide.Core.LoadData.FailurePrefix.TrimEnd()}\"\nquit\n");

        var r = run.Run(window: false, "--headless", "--guide", guide.Root, "--language", "en", "--script", tour, "--settings-dir", run.SettingsDir);

        Assert.True(r.ExitCode == (malformed ? 1 : 0), $"exit {r.ExitCode}\n{r.Stderr}");
        if (malformed) Assert.Contains("line 3: a log line contains \"Screen start failed:\": Screen start failed: Page document \"data/en/rooms\" does not read", r.Stderr);
    }

    [Fact]
    public void AMainScreenThatDoesNotLoadShowsTheErrorPageAndAHeadlessRunEndsWith1()
    {
        using var run = new ProgramProcess();
        using var guide = new Fixtures.TempGuide();
        // Replace matches the exact indentation and line end. If main.screen is laid out
        // differently nothing is replaced, the screen loads and the test fails.
        guide.WriteText("screens/main.screen", guide.ReadText("screens/main.screen").Replace("        Exit\n", "        Exitt\n"));

        // No script: nobody can press Escape, so the run must end by itself.
        var alone = run.Run(window: false, "--headless", "--guide", guide.Root, "--settings-dir", run.SettingsDir);
        Assert.Equal(1, alone.ExitCode);
        Assert.Contains("screens/main.screen:5: unknown component or behaviour \"Exitt\"", alone.Stderr);

        // The script needs its own escapes inside a quoted argument, so \\\" here reaches the tour
        // as \" and is read as a plain quote.
        var tour = run.Write("tour.txt", "expect-shown \"Error Page\"\nexpect-text Detail \"Screen \\\"main\\\" failed to load: screens/main.screen:5: unknown component or behaviour \\\"Exitt\\\" (did you mean \\\"Exit\\\"?)\"\nscreenshot shots/error.png\nquit\n");
        var toured = run.Run(window: false, "--headless", "--guide", guide.Root, "--script", tour, "--settings-dir", run.SettingsDir);
        Assert.True(toured.ExitCode == 1, toured.Stderr);
        // Every line of the tour passed, so the exit code 1 comes from the main screen that failed
        // to load, not from the script.
        Assert.DoesNotMatch(@"(?m)^line \d+:", toured.Stderr);
        Assert.False(PngImage.Read(Path.Combine(run.Folder, "shots", "error.png")).IsBlank());
    }

    [Fact]
    public void AHeadlessScreenshotIsPaintedInSoftware()
    {
        using var run = new ProgramProcess();
        var file = run.Write("tour.txt", "frames 2\nscreenshot shots/a.png\nquit\n");

        var r = run.Run(window: false, "--headless", "--size", "600x800", "--script", file, "--settings-dir", run.SettingsDir);

        Assert.True(r.ExitCode == 0, r.Stderr);
        // The relative path in the script is resolved against the run's folder.
        var png = PngImage.Read(Path.Combine(run.Folder, "shots", "a.png"));
        Assert.Equal((600, 800), (png.Width, png.Height));
        Assert.False(png.IsBlank());
    }

    /// <summary>
    /// The sizes cover one that reads as numbers but is refused and one that is no size at all. The
    /// others are an unknown option, an option without its value, a folder that does not exist and
    /// a language written as a path.
    /// </summary>
    [Theory]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "wide")]
    [InlineData("--frobnicate")]
    [InlineData("--guide")]
    [InlineData("--guide", "no/such/guide")]
    [InlineData("--language", "../../etc")]
    public void BadArgumentsPrintUsageAndExit2(params string[] args)
    {
        using var run = new ProgramProcess();

        // --headless goes last, so after a lone "--guide" it stands where the folder should be;
        // the run must still end with 2.
        var r = run.Run(window: false, args.Append("--headless").ToArray());

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: cicerone", r.Stderr);
    }

    [Fact]
    public void TheLanguageOptionIsKeptInTheStoredSettings()
    {
        using var run = new ProgramProcess();
        // A guide that starts: one whose first screen fails ends with 1.
        using var temp = new Fixtures.TempGuide();
        var guide = temp.Root;
        var file = run.Write("tour.txt", "quit\n");

        var r = run.Run(window: false, "--headless", "--guide", guide, "--language", "en", "--settings-dir", run.SettingsDir, "--script", file);

        Assert.Equal(0, r.ExitCode);
        var log = new Cicerone.Engine.DebugLog();
        // Read back after the process has ended, with the same guide root and settings folder as
        // the run was given, so the value must have reached the disk.
        Assert.Equal("en", Cicerone.Engine.StoredSettings.ForGuide(guide, log, run.SettingsDir).GetString("language"));
    }
}
