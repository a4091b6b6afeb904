/*
 * Checks CaptionTrack.Parse on SRT and WebVTT text held in strings, then asks TextAt which caption
 * is due at a given second. Malformed cues must be dropped without an exception, and a file over
 * the cue limit must be cut and marked as truncated.
 */
using Cicerone.Engine;

namespace Cicerone.Guide.Tests.Media;

public sealed class CaptionTrackTests
{
    /// <summary>
    /// The \r\n line ends must come out as a plain \n inside a cue, and the bold tags must be
    /// stripped.
    /// </summary>
    private const string Srt = "1\r\n00:00:01,000 --> 00:00:02,500\r\nFirst\r\nline two\r\n\r\n2\r\n00:00:04,000 --> 00:00:05,000\r\n<b>Second</b>\r\n";
    private const string Vtt = "WEBVTT - demo\n\nSTYLE\n::cue { color: yellow }\n\nintro\n00:01.000 --> 00:02.500 line:0 position:10%\nFirst\nline two\n\n01:00:04.000 --> 01:00:05.000\nLate\n";

    /// <summary>
    /// A cue includes its start and excludes its end: 1.0 shows the first cue, 2.5 nothing. An hour
    /// part counts too, so 01:00:04 is 3604 s and 3604.5 falls inside it.
    /// </summary>
    [Theory]
    [InlineData(Srt, 0.5, "")]
    [InlineData(Srt, 1.0, "First\nline two")]
    [InlineData(Srt, 2.5, "")]
    [InlineData(Srt, 4.2, "Second")]
    [InlineData(Vtt, 1.2, "First\nline two")]
    [InlineData(Vtt, 3604.5, "Late")]
    [InlineData(Vtt, 3605, "")]
    public void TheCueDueAtATimeIsShown(string file, double at, string expected) =>
        Assert.Equal(expected, CaptionTrack.Parse(file).TextAt(at));

    [Theory]
    [InlineData("00:00:03,000 --> 00:00:01,000\nbackwards\n")]
    [InlineData("00:00:xx,000 --> 00:00:01,000\nbad number\n")]
    [InlineData("00:00:01,000 -> 00:00:02,000\nno arrow\n")]
    [InlineData("00:99:01,000 --> 00:99:02,000\nseconds past 59 only in the last part\n")]
    public void MalformedCuesAreLeftOut(string file)
    {
        var track = CaptionTrack.Parse(file);
        // 00:99:01 is read as 99 × 60 + 1 = 5941 s, so this cue is kept.
        if (file.Contains("00:99")) Assert.Single(track.Cues); // minutes may run past 59
        else Assert.Empty(track.Cues);
    }

    [Fact]
    public void AFileWithTooManyCuesKeepsTheFirstOnes()
    {
        var sb = new System.Text.StringBuilder();
        // The modulo keeps the seconds part below 60, so that a cue is dropped for the limit and
        // not for a malformed time.
        for (var i = 0; i < CaptionTrack.MaxCues + 5; i++) sb.Append($"00:00:{i % 60:00}.000 --> 00:00:{i % 60:00}.500\nc{i}\n\n");
        var track = CaptionTrack.Parse(sb.ToString());
        Assert.Equal(CaptionTrack.MaxCues, track.Cues.Count);
        Assert.True(track.Truncated);
    }
}
