/*
 * Damages the core guide's narration in several ways and follows each through the running guide,
 * from the tap on the footer button to the log line and the bar's text. Clips pairs each kind of
 * damage with a phrase its log line must contain, and WriteClip makes that damage in the temporary
 * guide before it starts. The kind strings join the two, so a new case needs an entry in both.
 */
using System.Buffers.Binary;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Media;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Media;

/// <summary>
/// A narration file that does not decode is said once in the log, naming the file, and its bar says it
/// is not playable; the guide goes on. (The whole table of hostile files is in the engine's tests.)
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class NarrationFaultTests
{
    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Random(int length)
    {
        var b = new byte[length];
        new Random(17).NextBytes(b);
        return b;
    }

    /// <summary>The 60-second narration of the core guide with its header bytes changed.</summary>
    private static byte[] Narration(TempGuide guide, Action<byte[]> change)
    {
        var b = File.ReadAllBytes(Path.Combine(guide.Root, Documents.Narration + ".wav"));
        change(b);
        return b;
    }

    /// <summary>
    /// A kind that WriteClip does not know would leave the narration intact, and the test would
    /// then fail for want of a log line.
    /// </summary>
    public static TheoryData<string, string> Clips() => new()
    {
        { "random bytes", "not a WAV, Ogg Vorbis or MP3" },
        { "truncated", "\"data\" chunk claims 480000 bytes, but only 1000 follow" },
        { "absurd sizes", "\"data\" chunk claims 4294967295 bytes" },
        { "extensible without its extension", "WAVE_FORMAT_EXTENSIBLE" },
        { "broken ogg pages", "does not decode" },
        { "mp3 of zeros", "no MPEG audio frame" },
    };

    private static void WriteClip(TempGuide guide, string kind)
    {
        var wav = Documents.Narration + ".wav";
        var path = Path.Combine(guide.Root, wav);
        switch (kind)
        {
            case "random bytes": guide.Write(wav, Random(30_000)); break;
            // 44 bytes of header and 1000 of sound remain, while the header still claims 480000,
            // which gives the two numbers in the expected message.
            case "truncated": guide.Write(wav, File.ReadAllBytes(path)[..1044]); break;
            // Offset 40 holds the data chunk's size in a plain 44-byte WAV header; the largest
            // uint is the 4294967295 of the message.
            case "absurd sizes": guide.Write(wav, Narration(guide, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), uint.MaxValue))); break;
            // Offset 20 holds the format tag. 0xFFFE announces the extensible format, but the
            // format chunk keeps its short form without the extension.
            case "extensible without its extension": guide.Write(wav, Narration(guide, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 0xFFFE))); break;
            case "broken ogg pages":
                // The WAV is removed so that the clip's name, which has no extension, can lead
                // only to the damaged Ogg file.
                File.Delete(path);
                var ogg = File.ReadAllBytes(Path.Combine(GuideHarness.DemoGuide, "audio", "en", "welcome.ogg"));
                // Bytes 100 to 2099 are overwritten. The start stays whole, so the file is still
                // recognised as Ogg and fails later, in decoding.
                Random(2000).CopyTo(ogg, 100);
                guide.Write(Documents.Narration + ".ogg", ogg);
                break;
            case "mp3 of zeros":
                File.Delete(path);
                guide.Write(Documents.Narration + ".mp3", new byte[200_000]);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void AClipThatDoesNotDecodeGivesOneLineAndABarSayingSo(string kind, string reason)
    {
        using var guide = TempGuide.Core().WritePngs("ui/Play", "ui/Pause", "ui/loading");
        WriteClip(guide, kind);
        using var g = guide.Start();
        g.Tap("slot1");
        g.Frames(3);

        // Matches on the name without its extension, so the filter also works for the cases that
        // replace the WAV with an Ogg or MP3 file.
        var lines = g.Log.Lines.Where(l => l.Contains(Documents.Narration, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith($"Resource not readable: audio clip \"{Documents.Narration}\": ", line);
        Assert.Contains(reason, line);

        Assert.False(Probe.Playing(g));
        var bar = Assert.Single(Probe.Bars(g)).GetComponent<AudioControl>()!;
        Assert.Equal(GuideTexts.Get(g.World, SystemText.NarrationNotPlayable), bar.text!.GetComponent<UiText>()!.text);
        Assert.False(bar.slider!.ActiveSelf);
        // The button must show the speaker again, since nothing is playing that it could stop.
        Assert.Equal("ui/Audio", Probe.IconOf(g.Find("slot1")!));

        // Tapped again: the same bar, no second line; the rest of the guide goes on.
        g.Tap("slot1");
        g.Frames(3);
        // Counts over the whole log since the start, so a second report from the second tap would
        // fail here.
        Assert.Single(g.Log.Lines, l => l.Contains(Documents.Narration, StringComparison.Ordinal));
        Assert.Equal(GuideTexts.Get(g.World, SystemText.NarrationNotPlayable), Assert.Single(Probe.Bars(g)).GetComponent<AudioControl>()!.text!.GetComponent<UiText>()!.text);
        // A playing narration takes its bar along to the next page; one that never played must
        // leave none there.
        g.Tap("Tile", 1);
        Assert.Equal("list", g.Screen);
        Assert.Empty(Probe.Bars(g));
    }
}
