using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Engine.ScreenFormat;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// A picture of every page a visitor can reach from main, in every language, taken in the window (under
/// a virtual display when there is none), with a contact sheet beside them. Each page is opened as on a
/// fresh start, so one broken page does not spoil the next. Writes only into the output folder.
/// </summary>
internal static class Shoot
{
    public const string DefaultOut = "shots";

    /// <summary>Frames each page is given, after its screen started, for sliders and pictures to settle.</summary>
    public const int SettleFrames = 20;

    /// <summary>Frames at most that a page's screen may take to start.</summary>
    private const int StartFrames = 30;

    public static int Run(CommandLine cl, string guide, TextWriter stdout, TextWriter stderr)
    {
        var outDir = Path.GetFullPath(cl.OutDir ?? DefaultOut);
        var check = GuideCheck.Run(guide);
        var columns = check.LanguageCodes;
        var rows = check.Pages.Select(p => (p.Kind, p.Document)).Distinct().ToList();
        if (rows.Count == 0)
        {
            stderr.WriteLine("shoot: the guide has no page to show (./cicerone check says why)");
            return 1;
        }

        Directory.CreateDirectory(outDir);
        // Nothing but the pictures and the sheet is written: the log stays in memory, the settings too.
        var memory = new MemorySink();
        var log = new DebugLog(memory);
        var settings = StoredSettings.InMemory(log);
        var host = Program.CreateHost(cl, guide, log, settings, Program.ComposeParts(cl, log), new ScreenFiles(), keepLogLines: false, stderr);
        if (host == null) return 1;
        using (host)
        {
            try { host.Start(); }
            catch (WindowNotOpenedException e)
            {
                stderr.WriteLine(e.Message);
                return 1;
            }
            var shots = new List<Shot>();
            var names = new FileNames();
            var total = rows.Count * columns.Count;
            var done = 0;
            foreach (var (kind, document) in rows.ToList())
                foreach (var language in columns)
                {
                    var page = new PageVisit(language, document, kind);
                    Progress(stdout, $"shoot: {++done}/{total} {language} {kind} {Quoted.Of(document)}");
                    var shot = Take(host, memory, page, check, outDir, names);
                    shots.Add(shot);
                    if (shot.Failure == null && kind == MapKind)
                        foreach (var popup in Popups(host, page, outDir, names))
                        {
                            var row = (popup.Page.Kind, popup.Page.Document);
                            if (!rows.Contains(row)) rows.Insert(rows.IndexOf((kind, document)) + 1 + rows.Count(r => r.Kind == PopupKind && r.Document.StartsWith(document + " ", StringComparison.Ordinal)), row);
                            shots.Add(popup);
                        }
                    if (host.World.QuitRequested) break;
                }
            Progress(stdout, null);
            var sheet = Path.Combine(outDir, ContactSheet.FileName);
            File.WriteAllText(sheet, ContactSheet.Html($"Pages of {Path.GetFileName(guide)}", columns, rows, shots));
            var failed = shots.Where(s => s.Failure != null).ToList();
            foreach (var f in failed) stdout.WriteLine($"shoot: failed: {f.Page.Language} {f.Page.Kind} {Quoted.Of(f.Page.Document)}: {f.Failure}");
            stdout.WriteLine($"shoot: {shots.Count} picture(s) of {rows.Count} page(s) in {columns.Count} language(s), {failed.Count} failed: {AuthorCommands.Shown(sheet)}");
            return failed.Count > 0 ? 1 : 0;
        }
    }

    /// <summary>One line that keeps being rewritten on a terminal; one line a page elsewhere.</summary>
    private static void Progress(TextWriter stdout, string? line)
    {
        if (stdout != Console.Out || Console.IsOutputRedirected)
        {
            if (line != null) stdout.WriteLine(line);
            return;
        }
        stdout.Write(line == null ? "\r\u001b[K" : "\r\u001b[K" + line);
        stdout.Flush();
    }

    private static Shot Take(GameHost host, MemorySink memory, PageVisit page, CheckReport check, string outDir, FileNames names)
    {
        var world = host.World;
        // The page a visitor of this language sees: a missing translation shows the default language's page.
        string? note = null;
        if (page.Kind != GuideCheck.VideoAction && page.Language != check.DefaultLanguage
            && !world.Resources.HasText(LoadData.DocumentPath(page.Language, page.Document)))
            note = $"missing in {page.Language}: the {check.DefaultLanguage} page";
        memory.Clear();
        FreshStart.Open(world, page.Language, page.Kind, page.Document);
        var ran = 0;
        while ((world.Screens.PendingName != null || world.Screens.JustLoaded) && ran++ < StartFrames && host.Step()) { }
        var settle = page.Kind == MapKind ? MapSettleFrames : SettleFrames;
        for (var i = 0; i < settle && host.Step(); i++) { }

        var failure = memory.Lines.FirstOrDefault(l => IsFailure(l) || IsRefusal(l));
        if (world.Screens.ActiveName != page.Kind)
        {
            // The film page sends the visitor back on its own when a film cannot play (no network): shown, not failed.
            if (page.Kind == GuideCheck.VideoAction) note = $"the film page went back to \"{world.Screens.ActiveName}\"";
            // What is on show is the page before: a picture of it would pass for this one.
            else return new Shot(page, page.Language, null, LogTextOf(failure ?? $"screen \"{page.Kind}\" did not open"), note);
        }
        var file = $"{names.For(page.Language)}/{names.For(page.Kind + "-" + page.Document)}.png";
        var full = Path.Combine(outDir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Screenshot(host, full)) return new Shot(page, page.Language, null, failure ?? "no picture could be taken", note);
        return new Shot(page, page.Language, file, failure is null ? null : LogTextOf(failure), note);
    }

    public const string MapKind = "map";
    public const string PopupKind = "map popup";

    /// <summary>Popups shot on one map page at most: one per marker up to here.</summary>
    public const int MaxPopups = 12;

    /// <summary>Frames the map is given for its tiles and markers before it is shot.</summary>
    private const int MapSettleFrames = 90;

    /// <summary>The map page's marker popups, one picture each: the marker tapped as a visitor would.</summary>
    private static IEnumerable<Shot> Popups(GameHost host, PageVisit map, string outDir, FileNames names)
    {
        var world = host.World;
        for (var k = 1; k <= MaxPopups; k++)
        {
            var markers = world.FindAll("Marker");
            if (markers.Count < k || markers[k - 1].Rect == null) yield break;
            LayoutSystem.EnsureUpToDate(world);
            host.Injector.Tap(markers[k - 1].Rect!.WorldRect.Center);
            for (var i = 0; i < 60 && host.Injector.Pending > 0 && host.Step(); i++) { }
            for (var i = 0; i < 5 && host.Step(); i++) { }
            var page = new PageVisit(map.Language, $"{map.Document} marker {k}", PopupKind);
            if (world.Find("MapWindow") == null)
            {
                // A visitor tapping this marker gets nothing: that is a failure of the page, not a note.
                yield return new Shot(page, map.Language, null, $"a tap on marker {k} opened no popup", null);
                continue;
            }
            var file = $"{names.For(map.Language)}/{names.For(page.Document)}.png";
            var saved = Screenshot(host, Path.Combine(outDir, file));
            yield return new Shot(page, map.Language, saved ? file : null, saved ? null : "no picture could be taken", null);
            world.FindComponent<Map.MarkerClick>()?.HidePopup();
            for (var i = 0; i < 2 && host.Step(); i++) { }
        }
    }

    /// <summary>Log lines that say a file the page shows was there but refused: a picture beyond the limits, a model that does not read.</summary>
    internal static bool IsRefusal(string line) =>
        line.StartsWith("Resource not readable: ", StringComparison.Ordinal) || line.StartsWith("File refused: ", StringComparison.Ordinal);

    /// <summary>Log lines that say a page was not built as written.</summary>
    internal static bool IsFailure(string line) =>
        line.StartsWith("ERROR: ", StringComparison.Ordinal) || line.Contains(LoadData.FailurePrefix, StringComparison.Ordinal);

    private static string LogTextOf(string line) => line.Length > 300 ? line[..300] + "…" : line;

    private static bool Screenshot(GameHost host, string path)
    {
        if (host.World.Backend.Renderer is not IScreenshotRenderer renderer) return false;
        bool? saved = null;
        renderer.RequestScreenshot(path, ok => saved = ok);
        for (var i = 0; i < 3 && saved == null && host.Step(); i++) { }
        return saved == true;
    }

    /// <summary>File names from content names: letters, digits, '-' and '_' only, a number added where two would meet.</summary>
    private sealed class FileNames
    {
        private readonly Dictionary<string, string> given = new(StringComparer.Ordinal);
        private readonly HashSet<string> taken = new(StringComparer.OrdinalIgnoreCase);

        public string For(string name)
        {
            if (given.TryGetValue(name, out var known)) return known;
            var chars = name.Take(80).Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
            var safe = chars.Length == 0 ? "page" : new string(chars);
            var candidate = safe;
            for (var n = 2; !taken.Add(candidate); n++) candidate = $"{safe}-{n}";
            given[name] = candidate;
            return candidate;
        }
    }
}
