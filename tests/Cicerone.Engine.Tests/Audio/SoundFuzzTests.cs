using System.Diagnostics;
using Cicerone.Engine.Tests.Imaging;
using Cicerone.Tests.Shared;

namespace Cicerone.Engine.Tests.Audio;

/// <summary>
/// Mutated narrations through the check and the decoder thread, as a guide's narrations reach the
/// sound device: every case plays to its end, ends early with a reason (a decoder stuck on the file
/// among them), or is refused with a reason; none throws or hangs the caller. CICERONE_FUZZ_CASES and CICERONE_FUZZ_SEED make a
/// longer run (tools/fuzz.sh), whose figures are added to the file CICERONE_FUZZ_REPORT names.
/// </summary>
public class SoundFuzzTests : IDisposable
{
    public const int DefaultCases = 200;

    /// <summary>How long one case may take before it counts as a hang (a guard, not a speed goal).</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(5);

    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-soundfuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The demo's narration, the sine fixtures of each format and WAVs of other sample kinds.</summary>
    private static List<(string Name, byte[] Bytes)> Originals() => new()
    {
        ("ogg", File.ReadAllBytes(Path.Combine(PictureFuzzTests.DemoGuide(), "audio", "en", "welcome.ogg"))),
        ("ogg", SoundFileTests.Fixture("sine440.ogg")),
        ("mp3", SoundFileTests.Fixture("sine440.mp3")),
        ("wav", WavBytes.Sine().Build()),
        ("wav", WavBytes.Sine(24, extensible: true).Build()),
        ("wav", WavBytes.Sine(32, asFloat: true).Build()),
    };

    private enum Outcome { Played, EndedEarly, Stuck, Refused }

    [Fact]
    public void MutatedNarrationsPlayEndEarlyOrAreRefusedWithAReason()
    {
        var cases = FuzzReport.Cases(DefaultCases);
        var seed = FuzzReport.Seed(2026);
        var originals = Originals();
        var random = new Random(seed);
        var failures = new List<string>();
        var outcomes = new Dictionary<string, int[]>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases && failures.Count < 5; i++)
        {
            var (format, original) = originals[random.Next(originals.Count)];
            var (mutation, bytes) = PictureFuzzTests.Mutate(original, random);
            var path = Path.Combine(folder, $"case{i}.{format}");
            File.WriteAllBytes(path, bytes);
            var (outcome, failure) = RunCase(path);
            File.Delete(path);
            var key = $"{format}: {mutation}";
            (outcomes.TryGetValue(key, out var counts) ? counts : outcomes[key] = new int[4])[(int)outcome]++;
            if (failure != null) failures.Add($"case {i} (seed {seed}): {mutation} of a {format}: {failure}");
        }
        clock.Stop();

        FuzzReport.Append("Narrations", cases, seed, clock.Elapsed, failures,
            new[] { "played to the end", "ended early with a reason", "decoder stuck: ended with a reason", "refused with a reason" },
            outcomes.Select(o => (o.Key, o.Value)));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static (Outcome, string?) RunCase(string path)
    {
        SoundFile? sound;
        string? fault;
        try
        {
            var file = GuideFile.Check(Path.GetFileName(path), path, FileKind.Narration, out fault);
            sound = file == null ? null : SoundFile.Open(file, out fault);
        }
        catch (Exception e) { return (Outcome.Refused, $"the check threw {e.GetType().Name}: {e.Message}"); }
        if (sound == null) return (Outcome.Refused, string.IsNullOrEmpty(fault) ? "refused without a reason" : null);

        using var feed = new DecodeAhead(sound, 0);
        var chunk = new float[8192];
        long samples = 0;
        var clock = Stopwatch.StartNew();
        while (!feed.Finished)
        {
            // What the voice does: a decoder stuck in one call ends the sound (its thread cannot be stopped).
            if (feed.StuckFor(StuckAfter)) return (Outcome.Stuck, null);
            if (clock.Elapsed > HangAfter) return (Outcome.EndedEarly, $"hangs after {samples} samples");
            var n = feed.Take(chunk);
            if (n == 0) Thread.Sleep(1);
            samples += n;
        }
        // (Sound decoded past the length the headers give, from pages repeated, is cut there by the player.)
        return feed.Failure == null ? (Outcome.Played, null) : (Outcome.EndedEarly, null);
    }
}
