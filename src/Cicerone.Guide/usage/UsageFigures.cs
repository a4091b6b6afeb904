using System.Diagnostics.Metrics;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Cicerone.Guide.Usage;

/// <summary>
/// Which pages visitors use, counted in the program and nowhere else: page views per page kind and
/// document with the time spent on each, narration and film plays and how many were heard or seen to
/// the end, searches that ended with no result, language choices and kiosk idle returns. No visitor
/// identity and no text a visitor typed is ever kept: names come from the guide's own content. The
/// figures go to an OpenTelemetry collector over OTLP/HTTP when the kiosk settings name one, and to a
/// daily CSV summary when they ask for it; with neither, nothing is counted.
/// </summary>
public sealed class UsageFigures : IFrameHook, IDisposable
{
    public const string MeterName = "Cicerone.Usage";
    public const double DefaultExportSeconds = 60;
    public const double MinExportSeconds = 1;
    public const double MaxExportSeconds = 86400;
    /// <summary>Names (documents, clips) a figure is kept under, at most this long; longer ones are cut.</summary>
    public const int MaxNameLength = 100;
    /// <summary>Different names kept per run; figures for more are counted under "(other)", so a collector sees bounded series.</summary>
    public const int MaxNames = 1000;

    /// <summary>A play counts as heard or seen to the end within this many seconds of it.</summary>
    private const double EndSlack = 1.0;

    private readonly Meter meter = new(MeterName, "1");
    private readonly Counter<long> views, narrationPlays, narrationEnds, filmPlays, filmEnds, emptySearches, languages, idleReturns;
    private readonly Histogram<double> dwell;
    private readonly MeterProvider? provider;
    private readonly UsageTally tally;
    private readonly string? csvFolder;
    private readonly double exportSeconds;
    private readonly Func<DateTime> today;
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    private (string kind, string document)? page;
    private string? seenScreen, seenData;
    private double pageSince;
    private double pageIdle;
    private bool searchEndedEmpty;
    private Watched narration, film;
    private double lastCsv;

    private struct Watched
    {
        public object? What;
        public bool Playing;
        public double Last, Length;
        public string Name;
    }

    /// <param name="collector">The collector's OTLP/HTTP address ("http://collector:4318"); null for none.</param>
    /// <param name="csvFolder">Where the daily CSV summary goes; null for none.</param>
    /// <param name="now">The local date and time (the world's clock in tests).</param>
    public UsageFigures(Uri? collector, string? csvFolder, double exportSeconds = DefaultExportSeconds, Func<DateTime>? now = null)
    {
        today = now ?? (() => DateTime.Now);
        this.exportSeconds = Math.Clamp(double.IsFinite(exportSeconds) ? exportSeconds : DefaultExportSeconds, MinExportSeconds, MaxExportSeconds);
        views = meter.CreateCounter<long>("cicerone.page.views", "{view}", "pages opened, by page kind and document");
        dwell = meter.CreateHistogram<double>("cicerone.page.dwell", "s", "time on a page before the next one, by page kind and document");
        narrationPlays = meter.CreateCounter<long>("cicerone.narration.plays", "{play}", "narrations started, by clip");
        narrationEnds = meter.CreateCounter<long>("cicerone.narration.completions", "{play}", "narrations heard to the end, by clip");
        filmPlays = meter.CreateCounter<long>("cicerone.film.plays", "{play}", "films started, by document");
        filmEnds = meter.CreateCounter<long>("cicerone.film.completions", "{play}", "films seen to the end, by document");
        emptySearches = meter.CreateCounter<long>("cicerone.search.no_result", "{search}", "searches that ended with nothing found, by language");
        languages = meter.CreateCounter<long>("cicerone.language.choices", "{choice}", "languages visitors chose");
        idleReturns = meter.CreateCounter<long>("cicerone.kiosk.idle_returns", "{return}", "returns to the main page after nobody touched the kiosk");
        tally = new UsageTally(DateOnly.FromDateTime(today()));
        this.csvFolder = csvFolder;
        if (csvFolder != null) tally.Resume(csvFolder);
        Collector = collector;
        if (collector != null)
        {
            var endpoint = collector.AbsolutePath.EndsWith("/v1/metrics", StringComparison.Ordinal) ? collector : new Uri(collector, collector.AbsolutePath.TrimEnd('/') + "/v1/metrics");
            provider = Sdk.CreateMeterProviderBuilder()
                .SetResourceBuilder(ResourceBuilder.CreateDefault().AddService("cicerone"))
                .AddMeter(MeterName)
                .AddOtlpExporter((exporter, reader) =>
                {
                    exporter.Endpoint = endpoint;
                    exporter.Protocol = OtlpExportProtocol.HttpProtobuf;
                    reader.PeriodicExportingMetricReaderOptions.ExportIntervalMilliseconds = (int)(this.exportSeconds * 1000);
                })
                .Build();
        }
    }

    /// <summary>The figures the settings ask for, or null when they ask for none (the default).</summary>
    public static UsageFigures? From(Chrome.KioskSettings settings, Action<string> warn)
    {
        Uri? collector = null;
        if (settings.Collector is { } c)
        {
            if (Uri.TryCreate(c, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(uri.UserInfo)) collector = uri;
            // Not quoted: a value that is no proper address may hold a password.
            else warn("Usage figures: the collector setting is not an http:// or https:// address without a user name or password; nothing is sent to it");
        }
        if (collector == null && !settings.UsageCsv) return null;
        return new UsageFigures(collector, settings.UsageCsv ? UsageTally.DefaultFolder() : null, settings.ExportEvery ?? DefaultExportSeconds);
    }

    public int Order => 4;

    /// <summary>The collector figures are sent to; null for none.</summary>
    public Uri? Collector { get; }

    public string? CsvFolder => csvFolder;

    /// <summary>The day's figures so far (what the CSV summary holds).</summary>
    public UsageTally Tally => tally;

    public void AfterInput(World world)
    {
        var now = world.Clock.Time;
        var screen = world.Screens.ActiveName;
        // Before the first page has named its document (the first frame), there is no page to count.
        // The document's name is cleaned only when the page changes, not on every frame.
        if (screen.Length > 0 && world.Screens.PendingName == null && LoadData.data is { Length: > 0 } data
            && (!ReferenceEquals(screen, seenScreen) || !ReferenceEquals(data, seenData)))
        {
            seenScreen = screen;
            seenData = data;
            var shown = (screen, Name(data));
            if (page != shown)
            {
                EndPage(now);
                page = shown;
                pageSince = now;
                views.Add(1, Kind(shown.screen), Document(shown.Item2));
                tally.Add("page view", shown.screen, shown.Item2);
            }
        }
        WatchNarration(LoadData.NarrationPlayer(world));
        WatchFilm(world.FindComponent<VideoPlayer>());
        if (csvFolder != null && now - lastCsv >= exportSeconds)
        {
            lastCsv = now;
            WriteCsv(world);
        }
    }

    private void EndPage(double now)
    {
        if (page is not { } p) return;
        var seconds = Math.Max(0, now - pageSince - pageIdle);
        pageIdle = 0;
        dwell.Record(seconds, Kind(p.kind), Document(p.document));
        tally.Add("dwell", p.kind, p.document, 1, seconds);
        if (searchEndedEmpty)
        {
            searchEndedEmpty = false;
            emptySearches.Add(1, new KeyValuePair<string, object?>("language", Name(LoadData.language ?? "")));
            tally.Add("search with no result", p.kind, Name(LoadData.language ?? ""));
        }
    }

    private void WatchNarration(AudioSource? player)
    {
        var clip = player?.clip;
        var playing = player?.isPlaying == true;
        // A narration that reached its end may go with its bar in the same frame: the end is told first.
        if (narration.Playing && (!playing || !ReferenceEquals(clip, narration.What)) && narration.Length > 0 && narration.Last >= narration.Length - EndSlack)
        {
            narrationEnds.Add(1, Clip(narration.Name));
            tally.Add("narration heard to the end", "", narration.Name);
            narration.Playing = false;
        }
        if (!ReferenceEquals(clip, narration.What)) narration = new Watched { What = clip, Name = clip == null ? "" : Name(clip.Path) };
        if (playing && !narration.Playing && player!.time < EndSlack)
        {
            narrationPlays.Add(1, Clip(narration.Name));
            tally.Add("narration play", "", narration.Name);
        }
        // The clip's length is known once its file has been checked, which may be after it started.
        if (playing) { narration.Last = player!.time; narration.Length = clip!.Length; }
        narration.Playing = playing;
    }

    private void WatchFilm(VideoPlayer? player)
    {
        var playing = player?.isPlaying == true;
        if (film.Playing && (!playing || !ReferenceEquals(player, film.What)) && film.Length > 0 && film.Last >= film.Length - EndSlack)
        {
            filmEnds.Add(1, Document(film.Name));
            tally.Add("film seen to the end", "", film.Name);
            film.Playing = false;
        }
        if (!ReferenceEquals(player, film.What)) film = new Watched { What = player, Name = page?.document ?? "" };
        if (playing && !film.Playing && player!.time < EndSlack)
        {
            filmPlays.Add(1, Document(film.Name));
            tally.Add("film play", "", film.Name);
        }
        if (playing) { film.Last = player!.time; film.Length = player.length; }
        film.Playing = playing;
    }

    /// <summary>The search page found <paramref name="hits"/> for what was typed (never the text itself); the last count before the page is left is the search's outcome.</summary>
    public void Searched(int hits) => searchEndedEmpty = hits == 0;

    /// <summary>A visitor chose a language (a code the program already checked).</summary>
    public void LanguageChosen(string code)
    {
        var name = Name(code);
        languages.Add(1, new KeyValuePair<string, object?>("language", name));
        tally.Add("language choice", "", name);
    }

    /// <summary>The kiosk went back to main after nobody touched it.</summary>
    public void IdleReturned(double idleSeconds)
    {
        // The time nobody was there is not time spent on the page.
        pageIdle = idleSeconds;
        idleReturns.Add(1);
        tally.Add("idle return", "", "");
    }

    private void WriteCsv(World world)
    {
        var day = DateOnly.FromDateTime(today());
        var csv = tally.ToCsv();
        var written = tally.Day;
        var folder = csvFolder!;
        world.HandBack.Run("writing the day's usage summary", () => { UsageTally.Write(folder, written, csv); return true; }, _ => { });
        if (day != tally.Day) tally.StartDay(day);
    }

    /// <summary>A content name as figures keep it: control characters as spaces, cut short, and at most <see cref="MaxNames"/> different ones.</summary>
    private string Name(string value)
    {
        var clean = new string(value.Select(c => char.IsControl(c) ? ' ' : c).Take(MaxNameLength).ToArray());
        if (names.Contains(clean)) return clean;
        if (names.Count >= MaxNames) return UsageTally.Other;
        names.Add(clean);
        return clean;
    }

    private static KeyValuePair<string, object?> Kind(string kind) => new("page.kind", kind);
    private static KeyValuePair<string, object?> Document(string document) => new("document", document);
    private static KeyValuePair<string, object?> Clip(string clip) => new("clip", clip);

    /// <summary>Sends what is counted so far and writes the summary (the end of the run).</summary>
    public void Flush(double now)
    {
        EndPage(now);
        page = null;
        seenScreen = seenData = null;
        if (csvFolder != null)
        {
            try { UsageTally.Write(csvFolder, tally.Day, tally.ToCsv()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        provider?.ForceFlush(5000);
    }

    public void Dispose()
    {
        provider?.Dispose();
        meter.Dispose();
    }
}
