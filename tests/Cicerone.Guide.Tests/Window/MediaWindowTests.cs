using Cicerone.Engine;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>The narration bar and the demo film in the real program's window (under Xvfb in test runs).</summary>
[Collection(ProgramRuns.Name)]
public class MediaWindowTests
{
    [WindowFact]
    public void TheNarrationBarShowsAndTheFilmPlaysInLandscape()
    {
        using var run = new ProgramProcess();
        var script = run.Write("tour.txt", """
            tap slot1
            wait 1
            expect-shown AudioControl
            screenshot shots/bar.png
            drag slider 0 600
            tap Tile 13
            expect-screen video
            wait 2
            screenshot shots/film.png
            tap VideoCamera
            tap Back
            expect-screen main
            frames 3
            screenshot shots/back.png
            quit
            """);

        var r = run.Run(window: true, "--script", script, "--settings-dir", run.SettingsDir, "--language", "en");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");

        // The bar sits just above the footer, in the theme's foreground colour.
        var bar = PngImage.Read(Path.Combine(run.Folder, "shots", "bar.png"));
        var barPixel = bar[bar.Width - 5, 855];
        Assert.True(Math.Abs(barPixel.r - 176) <= 2 && Math.Abs(barPixel.g - 58) <= 2, $"bar pixel {barPixel}");

        // The film page turned the window to landscape and shows the film's picture: many colours, not black.
        var film = PngImage.Read(Path.Combine(run.Folder, "shots", "film.png"));
        Assert.Equal((960, 540), (film.Width, film.Height));
        Assert.True(film.DistinctColours() > 200, $"{film.DistinctColours()} colours");
        var middle = film[480, 200];
        Assert.True(middle.r + middle.g + middle.b > 150, $"middle pixel {middle}");

        var back = PngImage.Read(Path.Combine(run.Folder, "shots", "back.png"));
        Assert.Equal((540, 960), (back.Width, back.Height));
    }

    // Left alone in the window, a page runs frames only while something on it changes: once settled
    // (30 frames of nothing) the main page and a paused film (which LibVLC keeps showing again several
    // times a second) run none, and a playing film one a picture (25 a second), not the window's 60.
    public static TheoryData<string, string, int> LeftAlone => new()
    {
        // The start's own work (warm-ups once the first page has settled) is let finish first.
        { "the main page", "wait 1\nidle 2", 40 },
        { "a paused film", "drag slider 0 600\ntap Tile 13\nwait 1\ntap Pause\nidle 3", 40 },
        { "a playing film", "drag slider 0 600\ntap Tile 13\nwait 2.5", 30 + 4 * 25 + 40 },
    };

    [WindowTheory]
    [MemberData(nameof(LeftAlone))]
    public void APageLeftAloneRunsFramesOnlyForWhatChangesOnIt(string what, string before, int mostFrames)
    {
        using var run = new ProgramProcess();
        var script = run.Write("tour.txt", $"{before}\nidle 4\nquit\n");
        var r = run.Run(window: true, "--script", script, "--settings-dir", run.SettingsDir, "--language", "en");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var line = r.Stdout.Split('\n').Last(l => l.StartsWith("idle 4 s: ", StringComparison.Ordinal));
        var frames = int.Parse(line.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frames <= mostFrames, $"{what}: {line}");
    }

    /// <summary>A run with the sound device open on ALSA's null device, as on a kiosk with speakers.</summary>
    private static ProgramProcess WithSoundDevice()
    {
        var run = new ProgramProcess();
        run.Environment[SoundCards.DeviceVariable] = "1";
        run.Environment["ALSA_CONFIG_PATH"] = Path.Combine(GuideHarness.RepoRoot, "scripts", "alsa-null.conf");
        return run;
    }

    // The demo's narration decoded in managed code and fed to the device: its time runs, a press on the
    // middle of the track seeks there, the bar follows to the next page and goes with a step back.
    [WindowTheory]
    [InlineData("en")]
    [InlineData("arb")]
    public void OnTheSoundDeviceANarrationPlaysSeeksAndFollowsTheVisitor(string language)
    {
        using var run = WithSoundDevice();
        var script = run.Write("tour.txt", """
            tap slot1
            wait 1.5
            print text
            tap area
            wait 0.5
            print text
            tap Tile 3
            wait 0.5
            expect-screen list
            expect-shown AudioControl
            back
            wait 0.5
            expect-hidden AudioControl
            quit
            """);

        var r = run.Run(window: true, "--script", script, "--settings-dir", run.SettingsDir, "--language", language);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.DoesNotContain("No sound card", r.Stderr);
        var times = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains(" / ", StringComparison.Ordinal)).Select(l => int.Parse(l[3..5])).ToList();
        Assert.True(times.Count == 2, r.Stdout);
        Assert.InRange(times[0], 1, 2); // played for a second and a half
        Assert.True(times[1] >= 5, $"the press on the track did not seek to the middle: {r.Stdout}");
    }

    // The WAV that froze the native decoder: "extensible" with its extension missing.
    [WindowFact]
    public void OnTheSoundDeviceANarrationThatDoesNotDecodeGivesOneLineAndTheGuideGoesOn()
    {
        using var run = WithSoundDevice();
        using var demo = new Fixtures.TempGuide();
        var guide = demo.Root;
        File.Delete(Path.Combine(guide, "audio", "en", "welcome.ogg"));
        var wav = new byte[44 + 16000];
        "RIFF"u8.CopyTo(wav);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        new byte[] { 16, 0, 0, 0, 0xFE, 0xFF, 1, 0, 0x40, 0x1F, 0, 0, 0x80, 0x3E, 0, 0, 2, 0, 16, 0 }.CopyTo(wav, 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 16000);
        File.WriteAllBytes(Path.Combine(guide, "audio", "en", "welcome.wav"), wav);
        var script = run.Write("tour.txt", """
            tap slot1
            wait 1
            expect-shown AudioControl
            print text
            tap Tile 3
            wait 0.5
            expect-screen list
            quit
            """);

        var r = run.Run(window: true, "--guide", guide, "--script", script, "--settings-dir", run.SettingsDir, "--language", "en");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("Not playable", r.Stdout);
        var line = Assert.Single(r.Stderr.Split('\n'), l => l.Contains("audio/en/welcome", StringComparison.Ordinal));
        Assert.Contains("WAVE_FORMAT_EXTENSIBLE", line);
    }
}
