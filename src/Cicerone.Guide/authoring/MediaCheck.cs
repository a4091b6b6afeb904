using Cicerone.Engine;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// Narrations and captions as the program will meet them: a narration whose header is not of the
/// format its name says does not play; captions that do not read, or hold no cue, show nothing.
/// </summary>
internal static class MediaCheck
{
    /// <summary>Why a narration file would not play, from its first bytes; null when its header is what its name says.</summary>
    public static string? NarrationProblem(GuideFile file)
    {
        Span<byte> head = stackalloc byte[12];
        int got;
        try
        {
            using var stream = file.OpenRead();
            got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot be read: " + e.Message; }
        head = head[..got];
        var extension = Path.GetExtension(file.FullPath).ToLowerInvariant();
        var (ok, what) = extension switch
        {
            ".ogg" => (head.StartsWith("OggS"u8), "an Ogg file"),
            ".wav" => (head.Length == 12 && head.StartsWith("RIFF"u8) && head[8..].SequenceEqual("WAVE"u8), "a WAV (RIFF WAVE) file"),
            ".mp3" => (head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0), "an MP3 file"),
            ".flac" => (head.StartsWith("fLaC"u8), "a FLAC file"),
            _ => (true, ""),
        };
        return ok ? null : $"is not {what} inside (its first bytes say otherwise, or it is empty): it does not play";
    }

    /// <summary>What is wrong with the captions of a clip in a language: (is an error, the caption file, what); none without a caption file.</summary>
    public static IEnumerable<(bool Error, string File, string Message)> CaptionProblems(Resources resources, string clip, string language)
    {
        var file = resources.FindCaptionFile(clip, language);
        if (file == null) yield break;
        var track = CaptionTrack.Load(file, out var error);
        if (track == null) { yield return (true, file.Path, $"captions do not read: {error}"); yield break; }
        if (track.Cues.Count == 0 && file.Length > 0)
            yield return (false, file.Path, "captions hold no cue (no \"00:00:01.000 --> 00:00:04.000\" timing line followed by its text): nothing is shown");
        if (track.Truncated)
            yield return (false, file.Path, $"more than {CaptionTrack.MaxCues} cues: the rest are left out");
        if (file.Path.EndsWith(".vtt", StringComparison.Ordinal) && file.ReadText(out _) is { } text && !text.TrimStart('\uFEFF').StartsWith("WEBVTT", StringComparison.Ordinal))
            yield return (false, file.Path, "a .vtt file starts with the line \"WEBVTT\": players other than this program refuse it");
    }
}
