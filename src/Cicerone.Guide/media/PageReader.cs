using System.Xml;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Search;

namespace Cicerone.Guide.Media;

/// <summary>
/// The "readaloud" action: the page on show, its title and text, spoken in its language through the
/// narration bar (pause, seek, it follows the visitor). A second tap stops it, as with a narration.
/// The speech is made once a page and language, off the frame loop; the same page again plays at once.
/// </summary>
public static class PageReader
{
    // Speech already made this run, the latest pages' kept.
    private static SpokenPages spoken = new();
    // The speech file the narration bar plays now, which is not deleted under it.
    private static (string Clip, string File)? playing;
    private static string? folder;

    internal static void ResetState()
    {
        spoken = new SpokenPages();
        playing = null;
        RemoveFiles();
    }

    /// <summary>Removes this run's speech files; called at exit and whenever the state is reset.</summary>
    public static void RemoveFiles()
    {
        if (folder != null) SpeechFolder.Remove(folder);
        folder = null;
    }

    /// <summary>Sweeps the speech folders that earlier runs left, off the frame loop.</summary>
    public static void SweepLeftovers(World world) =>
        world.HandBack.Run("sweeping earlier runs' speech files", () => SpeechFolder.SweepLeftovers(Path.GetTempPath()), swept =>
        {
            if (swept > 0) world.Log.Write($"Read aloud: removed {swept} speech folder(s) earlier runs left.");
        });

    /// <summary>The clip path a page's speech plays under (no file of the guide has it).</summary>
    public static string ClipPath(string language, string document) => $"read-aloud/{language}/{document}";

    public static void Toggle(World world, Node? caller)
    {
        var (language, document) = (LoadData.language ?? "", LoadData.data ?? "");
        var player = LoadData.NarrationPlayer(world);
        if (player?.clip is { } playing && playing.Path == ClipPath(language, document) && (player.isPlaying || LoadData.audioControl.Exists()))
        {
            LoadData.ToggleNarration(world, playing, caller);
            return;
        }
        var voice = ReadAloud.VoiceOf(language);
        if (voice == null) { world.Log.Write($"Read aloud: no voice for \"{LogText.Quote(language)}\"."); return; }
        if (spoken.FileOf(language, document) is { } made) { Play(world, language, document, made, caller); return; }

        var text = PageText(world, language, document);
        if (string.IsNullOrWhiteSpace(text)) { world.Log.Write($"Read aloud: \"{LogText.Quote(document)}\" has no text."); return; }
        var file = Path.Combine(Folder(), spoken.NextFileName());
        world.Log.Write($"Read aloud: \"{LogText.Quote(language + "/" + document)}\" ({Math.Min(text.Length, ReadAloud.MaxSpokenCharacters)} characters).");
        world.HandBack.Run("reading a page aloud", () => ReadAloud.Speak(voice, text, file), failure =>
        {
            if (failure != null) { world.Log.Write($"Read aloud failed: {failure}"); return; }
            foreach (var old in spoken.Add(language, document, file, PlayingFile(world))) SpeechFolder.DeleteSpeech(old);
            // Only while the visitor is still on that page: speech for a page left behind would surprise.
            if (LoadData.language == language && LoadData.data == document) Play(world, language, document, file, caller);
        });
    }

    private static void Play(World world, string language, string document, string file, Node? caller)
    {
        var clipPath = ClipPath(language, document);
        // Our own file, but read the way a guide's narration is: checked and measured in managed code first.
        var sound = GuideFile.OfProgram(clipPath, file, FileKind.Narration, out var fault) is { } own ? SoundFile.Open(own, out fault) : null;
        var handle = sound == null ? null : world.Backend.Audio.LoadClip(sound);
        if (handle == null) { world.Log.Write($"Read aloud: the speech of \"{LogText.Quote(document)}\" does not play: {fault}"); return; }
        LoadData.ToggleNarration(world, new AudioClip(clipPath, handle), caller.Exists() ? caller : null);
        playing = (clipPath, file);
    }

    // The file of the speech in the narration bar, if a speech is what it holds.
    private static string? PlayingFile(World world) =>
        playing is { } p && LoadData.NarrationPlayer(world)?.clip?.Path == p.Clip ? p.File : null;

    /// <summary>The page's title and texts as a visitor reads them, from its document.</summary>
    private static string PageText(World world, string language, string document)
    {
        var xml = world.Resources.TryReadText(LoadData.DocumentPath(language, document), out _);
        if (xml == null) return "";
        try
        {
            var facts = DocumentFactsReader.Read(language, document, xml);
            return facts.Text.StartsWith(facts.Title, StringComparison.Ordinal) ? facts.Text : facts.Title + ".\n" + facts.Text;
        }
        catch (XmlException) { return ""; }
    }

    /// <summary>A folder of this run's own for the speech files, readable by this user only.</summary>
    private static string Folder()
    {
        if (folder != null && Directory.Exists(folder)) return folder;
        folder = SpeechFolder.Create();
        return folder;
    }
}
