using System.Xml;
using Cicerone.Engine;
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Search;

/// <summary>
/// The guide's pages by stop number and by word, in every language: read once in the background, and
/// handed to the frame loop whole when done (until then <see cref="Ready"/> is false and pages that
/// need it wait). The program starts the reading once the first page has settled, as a warm-up nothing
/// waits for; the first page that needs the catalog makes the world wait for it from then on (a tour
/// settles on it, the window keeps drawing). One per world, found among its frame hooks (it has no part in the frame itself).
/// </summary>
public sealed class GuideCatalog : IFrameHook
{
    /// <summary>Page documents read, all languages together; the rest are neither numbered nor searched.</summary>
    public const int MaxDocuments = 5_000;
    /// <summary>Characters of text indexed, all documents together.</summary>
    public const long MaxIndexedCharacters = 20_000_000;

    private const string WorkName = "reading the guide's pages for stops and search";

    private readonly World world;
    private Built? ready;
    private int builds; // frame thread
    private bool building; // frame thread
    private HandBack.Work? waitedFor; // frame thread: registered once a page needs the build under way

    private GuideCatalog(World world) => this.world = world;

    public int Order => -50;

    /// <summary>True once the pages are read and indexed (on the frame loop).</summary>
    public bool Ready => ready != null;

    /// <summary>
    /// The catalog of the world, for a page that needs it: started now if it was not, and from now on
    /// counted as work the world waits for until it is ready.
    /// </summary>
    public static GuideCatalog Of(World world)
    {
        var catalog = Find(world);
        if (catalog.building) catalog.waitedFor ??= world.HandBack.Begin(WorkName);
        return catalog;
    }

    /// <summary>Starts reading the guide in the background, waited for by nothing until a page needs it; the program does this once the first page has settled.</summary>
    public static void Start(World world) => Find(world);

    private static GuideCatalog Find(World world)
    {
        if (world.GetHook<GuideCatalog>() is { } catalog) return catalog;
        catalog = new GuideCatalog(world);
        world.AddHook(catalog);
        catalog.StartBuilding();
        return catalog;
    }

    /// <summary>The page with this stop number in the language; null when there is none or the catalog is not ready.</summary>
    public DocumentFacts? Stop(string? language, int number) =>
        ready != null && language != null && ready.Stops.TryGetValue((language, number), out var page) ? page : null;

    /// <summary>The search index of the language; null when the catalog is not ready or the language has no pages.</summary>
    public SearchIndex? Index(string? language) =>
        ready != null && language != null && ready.Indexes.TryGetValue(language, out var index) ? index : null;

    // Read on the thread pool; the result comes back whole through the world's hand-back, so a page's
    // frame tick sees either nothing or all of it. A reading still under way when the program ends is
    // left behind (it only reads files).
    private void StartBuilding()
    {
        var files = new GuideFiles(world.Resources);
        var generation = ++builds;
        building = true;
        var handBack = world.HandBack;
        Task.Run(() =>
        {
            Built? result = null;
            string? failure = null;
            try { result = Build(files); }
            catch (Exception e) { failure = e.Message; }
            handBack.Post(() =>
            {
                // A build of a folder the guide has since left is dropped.
                if (generation != builds) return;
                building = false;
                waitedFor?.Dispose();
                waitedFor = null;
                if (result == null)
                {
                    world.Log.Write($"{WorkName} failed: {failure}");
                    return;
                }
                ready = result;
                foreach (var line in result.Lines) world.Log.Write(line);
            });
        });
    }

    /// <summary>The guide's files changed as a whole (a kiosk took a new version): read them again; until then nothing is ready, and the world waits for it.</summary>
    public void Rebuild()
    {
        ready = null;
        StartBuilding();
        waitedFor ??= world.HandBack.Begin(WorkName);
    }

    private sealed record Built(Dictionary<(string, int), DocumentFacts> Stops, Dictionary<string, SearchIndex> Indexes, List<string> Lines);

    /// <summary>Reads every page document of every language; off the frame loop.</summary>
    private static Built Build(GuideFiles files)
    {
        var stops = new Dictionary<(string, int), DocumentFacts>();
        var indexes = new Dictionary<string, SearchIndex>(StringComparer.Ordinal);
        var lines = new List<string>();
        var documents = 0;
        long characters = 0;
        foreach (var language in files.Languages())
        {
            var pages = new List<DocumentFacts>();
            foreach (var (name, file) in files.Documents(language))
            {
                if (documents == MaxDocuments)
                {
                    lines.Add($"Stops and search: more than {MaxDocuments} documents; the rest are not numbered or searched.");
                    documents++;
                }
                if (documents > MaxDocuments) break;
                documents++;
                var text = GuideFiles.ReadText(file, out _, out _);
                if (text == null) continue; // the page itself says why when it is opened
                DocumentFacts facts;
                try { facts = DocumentFactsReader.Read(language, name, text); }
                catch (XmlException) { continue; }
                if (characters + facts.Text.Length > MaxIndexedCharacters)
                {
                    if (characters <= MaxIndexedCharacters)
                        lines.Add($"Search: more than {MaxIndexedCharacters:N0} characters of text; \"{LogText.Quote(language + "/" + name)}\" and the documents after it are not searched.");
                    characters = MaxIndexedCharacters + 1;
                    facts = facts with { Text = "" };
                }
                else characters += facts.Text.Length;
                pages.Add(facts);
                if (StopNumber.Parse(facts.Stop) is { } number && !string.IsNullOrEmpty(facts.Type))
                    stops.TryAdd((language, number), facts); // a duplicate: the first by name wins, as check reports
            }
            if (pages.Count > 0) indexes[language] = SearchIndex.Build(language, pages);
        }
        return new Built(stops, indexes, lines);
    }
}
