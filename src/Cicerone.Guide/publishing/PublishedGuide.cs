using Cicerone.Engine;
using Cicerone.Guide.Chrome;

namespace Cicerone.Guide.Publishing;

/// <summary>
/// A guide run from a manifest address: at start the newest version the server offers (or, with no
/// network, the last verified one), then a look at the server every <see cref="CheckSeconds"/> off the
/// frame loop. A new version comes back through the world's hand-back and waits for the kiosk's next
/// idle return, where the resource store switches to it before the fresh main page is built: never in
/// the middle of a visit. A refused version is one line in the log, and the running one stays.
/// </summary>
public sealed class PublishedGuide : IDisposable
{
    public const double DefaultCheckSeconds = 300;
    public const double MinCheckSeconds = 5;
    public const double MaxCheckSeconds = 86400;

    private readonly GuideStore store;
    private readonly GuideDownload download;
    private readonly MuseumKey.Public key;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private Task? polling;
    private UpdateOutcome? waiting; // frame thread

    private PublishedGuide(GuideStore store, GuideDownload download, MuseumKey.Public key)
    {
        this.store = store;
        this.download = download;
        this.key = key;
    }

    public double CheckSeconds { get; init; } = DefaultCheckSeconds;

    /// <summary>The version folder the guide runs from now.</summary>
    public string Folder { get; private set; } = "";
    public string RunningId { get; private set; } = "";
    public string RunningVersion { get; private set; } = "";

    /// <summary>Where settings kept across versions live (the stored settings' guide folder).</summary>
    public string StoreFolder => store.Folder;

    /// <summary>
    /// Opens the published guide: the last verified version at once, when there is one (the server is
    /// asked for a newer one in the background, see <see cref="StartChecking"/>), else the first version
    /// fetched now. Null, with <paramref name="error"/>, when there is none to run.
    /// </summary>
    public static PublishedGuide? Open(Uri manifest, MuseumKey.Public key, Action<string> log, out string? error,
        string? dataHome = null, TimeSpan? stall = null, int concurrency = GuideDownload.DefaultConcurrency, double checkSeconds = DefaultCheckSeconds)
    {
        error = GuideDownload.AddressFault(manifest);
        if (error != null) return null;
        var store = GuideStore.ForAddress(manifest, dataHome);
        var guide = new PublishedGuide(store, new GuideDownload(manifest, store, key, stall, concurrency), key)
        {
            CheckSeconds = Math.Clamp(checkSeconds, MinCheckSeconds, MaxCheckSeconds),
        };
        // A server that is slow or gone never holds up the start of a kiosk that has a version to run.
        if (store.Current(key) is { } last)
        {
            guide.Run(last.id, store.VersionFolder(last.id), last.manifest.Version);
            // What earlier runs left beyond the kept versions goes at the first look at the server.
            guide.pruneKeeping = new[] { last.id };
            log($"Published guide: version \"{last.manifest.Version}\", the last verified; a newer one is looked for in the background");
            return guide;
        }
        var outcome = guide.download.CheckAsync(null, CancellationToken.None).GetAwaiter().GetResult();
        if (outcome.Ready)
        {
            guide.Run(outcome.Id!, outcome.Folder!, outcome.Version!);
            log($"Published guide: version \"{outcome.Version}\" from {manifest.GetLeftPart(UriPartial.Path)}");
            return guide;
        }
        guide.Dispose();
        error = $"published guide not available: {outcome.Refused ?? "no version"}, and no verified version is kept here";
        return null;
    }

    private void Run(string id, string folder, string version)
    {
        RunningId = id;
        Folder = folder;
        RunningVersion = version;
    }

    /// <summary>Looks at the server now and then every <see cref="CheckSeconds"/>; a new version waits for <see cref="SwitchAtIdleReturn"/> (or the next start).</summary>
    public void StartChecking(World world)
    {
        var handBack = world.HandBack;
        var log = world.Log;
        polling = Task.Run(async () =>
        {
            // The first look right away: the version run at start may be old.
            while (!stop.IsCancellationRequested)
            {
                await CheckOnce(handBack, log).ConfigureAwait(false);
                try { await Task.Delay(TimeSpan.FromSeconds(CheckSeconds), stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        });
    }

    /// <summary>One look at the server, its outcome handed back to the frame loop.</summary>
    public async Task CheckOnce(HandBack handBack, DebugLog log)
    {
        string known;
        lock (gate) known = waiting?.Id ?? RunningId;
        PruneIfDue();
        UpdateOutcome outcome;
        try { outcome = await download.CheckAsync(known, stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        if (outcome.Refused != null)
        {
            handBack.Post(() => log.Write($"Published guide: refused: {outcome.Refused}; version \"{RunningVersion}\" stays"));
            return;
        }
        if (!outcome.Ready) return;
        handBack.Post(() =>
        {
            lock (gate) waiting = outcome;
            log.Write($"Published guide: version \"{outcome.Version}\" is ready; it is taken at the next idle return");
            kiosk?.WantIdleReturn();
        });
    }

    /// <summary>True when a verified new version waits for the next idle return.</summary>
    public bool HasWaiting { get { lock (gate) return waiting != null; } }

    /// <summary>Hooks the switch to a waiting version onto the kiosk's idle return.</summary>
    public void SwitchAtIdleReturn(KioskMode kiosk)
    {
        this.kiosk = kiosk;
        kiosk.IdleReturn += Switch;
    }

    private KioskMode? kiosk;

    /// <summary>Between two visitors: the store reads the waiting version from now on.</summary>
    internal void Switch(World world)
    {
        UpdateOutcome? next;
        lock (gate) { next = waiting; waiting = null; }
        if (next == null) return;
        var old = RunningId;
        Run(next.Id!, next.Folder!, next.Version!);
        world.Resources.ChangeFolder(next.Folder!);
        world.GetHook<Search.GuideCatalog>()?.Rebuild();
        world.Log.Write($"Published guide: now on version \"{next.Version}\"");
        // Old versions go at the next look at the server, which is the only one to write the store.
        lock (gate) pruneKeeping = new[] { old, next.Id! };
    }

    private string[]? pruneKeeping;

    private void PruneIfDue()
    {
        string[]? keep;
        lock (gate) { keep = pruneKeeping; pruneKeeping = null; }
        if (keep == null) return;
        try { store.Prune(keep, key); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { polling?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        download.Dispose();
        stop.Dispose();
    }
}
