/*
 * Feeds randomly damaged pictures to the decoder and sorts each result into decoded, refused or
 * failed. The test picks one of the originals, lets Mutate damage a copy, decodes it in a task
 * under a time limit and tallies the result by format and kind of damage. One Random, started from
 * a seed, drives both the choice and the damage, so a run can be repeated. The tally goes to
 * FuzzReport before the test asserts that there were no failures.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Cicerone.Tests.Shared;
namespace Cicerone.Engine.Tests.Imaging;

/// <summary>
/// Mutated pictures through the managed decoder, as a guide's pictures reach it: every case gives a
/// picture within the pixel limit or a refusal with its reason; none throws, hangs or crashes.
/// CICERONE_FUZZ_CASES and CICERONE_FUZZ_SEED make a longer run (tools/fuzz.sh), whose figures are
/// added to the file CICERONE_FUZZ_REPORT names.
/// </summary>
public class PictureFuzzTests
{
    public const int DefaultCases = 300;
    private const long MaxPixels = 8192L * 8192;

    /// <summary>How long one case may take before it counts as a hang (a guard, not a speed goal).</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(30);


    /// <summary>The demo's own pictures (a PNG icon, a PNG thumbnail, a JPEG panorama) and a small one of each other format.</summary>
    private static List<(string Name, byte[] Bytes)> Originals()
    {
        // A demo file that cannot be read throws and fails the test, so the run cannot quietly go
        // on with fewer formats. Two of the six entries are PNGs, so PNG is picked about twice as
        // often as the others.
        var demo = DemoGuide();
        return new()
        {
            ("png", File.ReadAllBytes(Path.Combine(demo, "ui", "Info.png"))),
            ("png", File.ReadAllBytes(Path.Combine(demo, "pictures", "thumbs", "hall.png"))),
            ("jpeg", File.ReadAllBytes(Path.Combine(demo, "panoramas", "gate.jpg"))),
            ("bmp", ImageDecoderTests.Bmp(1, 1)),
            ("gif", ImageDecoderTests.Gif(1, 1)),
            ("tga", ImageDecoderTests.Tga(2, 2)),
        };
    }

    /// <summary>
    /// Walks up from the folder of the test binaries until one holds Cicerone.slnx, so it does not
    /// depend on the working directory. Past the root, Parent is null and the search ends in the
    /// exception.
    /// </summary>
    internal static string DemoGuide()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cicerone.slnx"))) return Path.Combine(dir.FullName, "guides", "demo");
        throw new DirectoryNotFoundException("the repository's demo guide");
    }

    /// <summary>
    /// Works on a copy, because the originals are used again by later cases. The original must not
    /// be empty. Adding, removing or reordering draws from r changes what a given seed produces
    /// from that point on.
    /// </summary>
    public static (string Name, byte[] Bytes) Mutate(byte[] original, Random r)
    {
        var bytes = (byte[])original.Clone();
        switch (r.Next(6))
        {
            case 0:
                // Keeps between 0 and Length - 1 bytes, so at least one is lost and the result can
                // be empty.
                return ("truncation", original[..r.Next(original.Length)]);
            case 1:
                for (var i = r.Next(1, 17); i > 0; i--) bytes[r.Next(bytes.Length)] = (byte)r.Next(256);
                return ("byte flips", bytes);
            case 2:
                for (var i = r.Next(1, 5); i > 0; i--) bytes[r.Next(Math.Min(64, bytes.Length))] = (byte)r.Next(256);
                return ("header flips", bytes);
            case 3:
                // Sizes, lengths and counts of the header made huge, in either byte order.
                var at = r.Next(Math.Max(1, Math.Min(64, bytes.Length) - 4));
                var value = new[] { 0xFFFF, 0x7FFF, 20_000, 65_535, int.MaxValue, -1 }[r.Next(6)];
                // Four bytes are overwritten, and they stay within the first 64. 20,000 is written
                // as 00 00 4E 20 or as 20 4E 00 00, so the order decides which half of the field
                // carries the number.
                if (r.Next(2) == 0) BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), value);
                else BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
                return ("huge header field", bytes);
            case 4:
                var from = r.Next(bytes.Length);
                // The + 1 is there because the upper bound of Next is excluded; from is at most
                // Length - 1, so at least one byte is left to repeat.
                var length = r.Next(1, Math.Min(4096, bytes.Length - from) + 1);
                var repeated = new byte[bytes.Length + length * 8];
                bytes.AsSpan(0, from + length).CopyTo(repeated);
                for (var k = 1; k <= 8; k++) bytes.AsSpan(from, length).CopyTo(repeated.AsSpan(from + k * length));
                // The run now stands nine times in a row and the tail follows it. With 10 bytes,
                // from = 2 and length = 3, the result has 34 bytes: copies at 5, 8 and on to 26,
                // then the 5 bytes of the tail at 29.
                bytes.AsSpan(from + length).CopyTo(repeated.AsSpan(from + 9 * length));
                return ("repeated run", repeated);
            default:
                var start = r.Next(bytes.Length);
                bytes.AsSpan(start, r.Next(1, bytes.Length - start + 1)).Clear();
                return ("zeroed run", bytes);
        }
    }

    [Fact]
    public async Task MutatedPicturesDecodeWithinTheLimitOrAreRefusedWithAReason()
    {
        var cases = FuzzReport.Cases(DefaultCases);
        var seed = FuzzReport.Seed(2026);
        var originals = Originals();
        var random = new Random(seed);
        var failures = new List<string>();
        var outcomes = new Dictionary<string, (int Decoded, int Refused)>();
        var clock = Stopwatch.StartNew();
        // Stops at five failures, so a broken decoder does not spend up to 30 seconds on case
        // after case.
        for (var i = 0; i < cases && failures.Count < 5; i++)
        {
            var (format, original) = originals[random.Next(originals.Count)];
            var (mutation, bytes) = Mutate(original, random);
            var run = Task.Run(() =>
            {
                // An exception becomes the third element of the result, so awaiting the task does
                // not throw and the loop goes on to the next case.
                try { return (ImageDecoder.Decode(bytes, MaxPixels, out var error), error, (string?)null); }
                catch (Exception e) { return (null, null, $"threw {e.GetType().Name}: {e.Message}"); }
            });
            string? failure = null;
            var decoded = false;
            // This check must come first: awaiting a decode that hangs would stop the test for
            // good.
            if (!await HangWatch.Finishes(run, HangAfter)) failure = "hangs";
            else if ((await run).Item3 is { } thrown) failure = thrown;
            else if ((await run).Item1 is { } image)
            {
                decoded = true;
                // The first test multiplies as long. The int product on the right is reached only
                // within the limit, where it is at most 67,108,864 * 4 = 268,435,456 and cannot
                // overflow.
                if ((long)image.Width * image.Height > MaxPixels || image.Pixels.Length != image.Width * image.Height * 4) failure = $"a picture of {image.Width}x{image.Height} with {image.Pixels.Length} bytes";
            }
            else if (string.IsNullOrEmpty((await run).error)) failure = "refused without a reason";
            var key = $"{format}: {mutation}";
            var o = outcomes.GetValueOrDefault(key);
            outcomes[key] = decoded ? (o.Decoded + 1, o.Refused) : (o.Decoded, o.Refused + 1);
            // A case depends on the draws of those before it, so replaying case i takes the same
            // seed and a run from case 0.
            if (failure != null) failures.Add($"case {i} (seed {seed}): {mutation} of a {format}: {failure}");
        }
        clock.Stop();

        // Written before the assertion, so a failing run is reported as well.
        FuzzReport.Append("Pictures", cases, seed, clock.Elapsed, failures, new[] { "decoded", "refused with a reason" },
            outcomes.Select(o => (o.Key, new[] { o.Value.Decoded, o.Value.Refused })));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
