using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// Live reload while an author edits the guide: when a document, screen, template or picture changes
/// on disk, the page on show is built again in place, with the same action and data, the same scroll
/// offset and the back stack untouched. A file that no longer reads shows a toast with its file and
/// line and leaves the last good page on show. Changes are taken up once the folder has been quiet for
/// <see cref="QuietSeconds"/>, so an editor writing a file in pieces is seen only when it is done.
/// The watcher's changes come back to the frame loop through the world's hand-back, which wakes a
/// window waiting for events.
/// </summary>
public sealed class LiveReload : IFrameHook, IDisposable
{
    public const double QuietSeconds = 0.3;

    /// <summary>Changes kept between two rebuilds at most; more than that is one rebuild all the same.</summary>
    public const int MaxPending = 1000;

    /// <summary>The screen the program starts on.</summary>
    private const string FirstScreen = "main";

    private const int MaxToast = 160;

    private const string MapSettingsExtension = ".json";

    // Models with the files they name, and the map's settings, tiles and GeoJSON too: a page reads them
    // again when it is built, so a change shows like any other.
    private static readonly string[] Watched = Resources.TextExtensions.Where(e => e.Length > 0)
        .Concat(Resources.SpriteExtensions).Append(ScreenFiles.ScreenExtension).Append(ScreenFiles.TemplateExtension)
        .Concat(Resources.ModelExtensions).Concat(new[] { ".mtl", ".bin", MapSettingsExtension, ".geojson", ".mbtiles" }).ToArray();

    private readonly string root;
    private readonly ScreenFiles screens;
    private readonly FileSystemWatcher? watcher;
    private readonly HandBack handBack;
    private readonly List<string> changes = new(); // frame thread
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private double lastChange;
    private int inQueue; // changes handed back and not yet taken up

    /// <param name="guideFolder">The only folder followed (with its subfolders).</param>
    /// <param name="screens">The screen source of the world, whose parsed files are forgotten on a change.</param>
    /// <param name="handBack">The world's hand-back, through which the watcher's changes reach the frame loop.</param>
    /// <param name="watch">False in tests, which report changes through <see cref="Changed"/>.</param>
    public LiveReload(string guideFolder, ScreenFiles screens, HandBack handBack, bool watch = true)
    {
        this.handBack = handBack;
        root = Path.GetFullPath(guideFolder).TrimEnd(Path.DirectorySeparatorChar);
        this.screens = screens;
        if (!watch) return;
        watcher = new FileSystemWatcher(root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
        };
        watcher.Changed += (_, e) => Changed(e.FullPath);
        watcher.Created += (_, e) => Changed(e.FullPath);
        watcher.Deleted += (_, e) => Changed(e.FullPath);
        watcher.Renamed += (_, e) => Changed(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    public int Order => 6;

    /// <summary>Rebuilds done so far.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>A file of the guide changed (any thread).</summary>
    public void Changed(string fullPath)
    {
        // A checkout of thousands of files is one rebuild: what is past the bound is not handed back.
        if (Interlocked.Increment(ref inQueue) > MaxPending) { Interlocked.Decrement(ref inQueue); return; }
        handBack.Post(() =>
        {
            Interlocked.Decrement(ref inQueue);
            changes.Add(fullPath);
        });
    }

    public void AfterInput(World world)
    {
        if (changes.Count == 0 && pending.Count == 0) return;
        var arrived = changes.ToArray();
        changes.Clear();
        foreach (var path in arrived)
        {
            var rel = Relative(path);
            if (rel == null) continue;
            if (pending.Count < MaxPending) pending.Add(rel);
            lastChange = world.Clock.Time;
        }
        if (pending.Count == 0) return;
        // The quiet time is counted in frames' time: they must keep coming while a change waits.
        world.KeepAwake();
        if (world.Clock.Time - lastChange < QuietSeconds) return;
        var files = pending.OrderBy(p => p, StringComparer.Ordinal).ToList();
        pending.Clear();
        Rebuild(world, files);
    }

    /// <summary>A path inside the guide that names a watched kind of file; null for anything else (editor backups, folders).</summary>
    private string? Relative(string fullPath)
    {
        if (!fullPath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var name = Path.GetFileName(fullPath);
        if (name.StartsWith('.') || name.EndsWith('~')) return null;
        if (!Watched.Contains(Path.GetExtension(name), StringComparer.Ordinal)) return null;
        return Path.GetRelativePath(root, fullPath).Replace(Path.DirectorySeparatorChar, '/');
    }

    private void Rebuild(World world, List<string> files)
    {
        screens.Invalidate();
        // Pictures are kept loaded between pages: a changed one must be read again, also when this
        // rebuild waits for another file to be mended.
        foreach (var rel in files)
            if (Resources.SpriteExtensions.Contains(Path.GetExtension(rel), StringComparer.Ordinal))
                world.Resources.Forget(rel[..^Path.GetExtension(rel).Length]);
        // No screen on show means the first one did not load (the error page is up): mended, it starts.
        var screen = world.Screens.ActiveName.Length > 0 ? world.Screens.ActiveName : FirstScreen;
        var fault = FirstFault(world, files, screen);
        if (fault != null)
        {
            world.Log.Write($"Live reload: {fault}");
            // The toast has room for a few lines; the log keeps the whole message.
            Noty.Show(world, fault.Length > MaxToast ? fault[..MaxToast] + "…" : fault, 10, "ui/Info", 0, 0, 0);
            return;
        }
        // A changed document may change stop numbers and what search finds.
        if (files.Any(f => f.StartsWith("data/", StringComparison.Ordinal))) world.GetHook<Search.GuideCatalog>()?.Rebuild();
        // The loader puts this offset back once the page is built again.
        LoadData.lastSliderPosition = Undo.CurrentSliderOffset();
        world.Log.Write($"Live reload: {string.Join(", ", files.Take(5))}{(files.Count > 5 ? ", ..." : "")} changed; building \"{screen}\" again");
        world.Screens.Load(screen);
        Rebuilds++;
    }

    /// <summary>The first changed file that does not read, as "file:line: what", or null when all read.</summary>
    private string? FirstFault(World world, List<string> files, string screen)
    {
        var layoutChanged = false;
        foreach (var rel in files)
        {
            var full = world.Resources.ResolveFile(rel, new[] { "" });
            if (full == null) continue; // deleted, or a link out of the guide: the rebuild reports what is missing
            var ext = Path.GetExtension(rel);
            if (ext == ScreenFiles.ScreenExtension || ext == ScreenFiles.TemplateExtension)
            {
                var text = GuideFiles.ReadText(full, out var problem, out var line);
                if (text == null) return $"{rel}:{Math.Max(line, 1)}: {problem}";
                try
                {
                    ScreenFiles.Check(text, rel, template: ext == ScreenFiles.TemplateExtension);
                    // A template the page builders copy is built here once, since the screen does not hold it.
                    var folder = ScreenFiles.TemplateFolder + "/";
                    if (ext == ScreenFiles.TemplateExtension && rel.StartsWith(folder, StringComparison.Ordinal))
                        screens.BuildTemplate(rel[folder.Length..^ext.Length], world);
                }
                catch (ScreenFormatException e) { return e.Message; }
                layoutChanged = true;
            }
            else if (ext == MapSettingsExtension)
            {
                // Read as the map reads it: settings that do not parse would leave the map without tiles.
                var text = GuideFiles.ReadText(full, out var problem, out var line);
                if (text == null) return $"{rel}:{Math.Max(line, 1)}: {problem}";
                try { Cicerone.Components.Map.MapSettings.Parse(text); }
                catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
                {
                    var at = e is System.Text.Json.JsonException { LineNumber: { } n } ? n + 1 : 1;
                    return $"{rel}:{at}: the map settings do not read: {LogText.Quote(e.Message, 200)}";
                }
            }
            else if (rel.StartsWith("data/", StringComparison.Ordinal) && Resources.TextExtensions.Contains(ext))
            {
                // Read as the loader reads it, so a file the page would refuse leaves the last good page up.
                var text = GuideFiles.ReadText(full, out var problem, out var line);
                if (text == null) return $"{rel}:{Math.Max(line, 1)}: {problem}";
                try { ContentReader.ReadContentDocument(text, DocumentType(rel)); }
                catch (ContentReadException e) { return $"{rel}:{e.LineNumber}: {e.Reason}"; }
            }
        }
        // Names (components, fields, templates) are checked only on a build: build the screen on show
        // once without showing it, so a fault leaves the last good page up.
        if (layoutChanged)
        {
            try { screens.BuildScreen(screen, world); }
            catch (ScreenFormatException e) { return e.Message; }
        }
        return null;
    }

    /// <summary>The settings, the page on show as its own kind, any other document as a main page (only its XML is in question).</summary>
    private static Type DocumentType(string rel)
    {
        var name = rel[..^Path.GetExtension(rel).Length];
        if (name == "data/settings") return typeof(Settings);
        if (Path.GetFileName(name) == GuideTexts.DocumentName) return typeof(SystemTexts);
        var current = LoadData.DocumentPath(LoadData.language, string.IsNullOrEmpty(LoadData.data) ? "main" : LoadData.data);
        if (name == current && LoadData.action != null && PageKinds.TryGet(LoadData.action, out var kind)) return kind.PageClass;
        return typeof(Pages.MainScene);
    }

    public void Dispose() => watcher?.Dispose();
}
