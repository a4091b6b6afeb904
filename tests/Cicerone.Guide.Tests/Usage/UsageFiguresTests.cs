using System.Diagnostics;
using System.Text;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;
using Cicerone.Guide.Search;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using Cicerone.Guide.Usage;

namespace Cicerone.Guide.Tests.Usage;

[Collection(ProcessWideState.Name)]
public class UsageFiguresTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("cicerone-usage-").FullName;
    private static readonly DateTime Day = new(2027, 1, 1, 10, 0, 0);

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static GuideHarness KioskWith(UsageFigures usage)
    {
        var g = new GuideHarness(GuideHarness.DemoGuide, "en", start: false, kiosk: true);
        var kiosk = new KioskMode { IdleSeconds = 5 };
        g.World.AddHook(new KioskIdle(kiosk));
        g.World.Parts.Add(usage);
        g.World.AddHook(usage);
        kiosk.IdleReturn += _ => usage.IdleReturned(kiosk.IdleSeconds);
        g.World.Screens.LoadNow("main");
        g.Frames(2);
        return g;
    }

    private static void UntilCatalogReady(GuideHarness g)
    {
        var clock = Stopwatch.StartNew();
        var catalog = GuideCatalog.Of(g.World);
        while (!catalog.Ready && clock.Elapsed < TimeSpan.FromSeconds(120)) { g.Frames(); Thread.Sleep(2); }
        Assert.True(catalog.Ready, "the guide's pages were not read in two minutes");
        g.Frames(2);
    }

    /// <summary>A visit: two pages, a narration heard to the end, a search that finds nothing, a language chosen, then nobody.</summary>
    private static void Tour(GuideHarness g)
    {
        g.Tap("Tile", 2);                       // a list
        g.Seconds(2);
        g.Tap("listItem", 1);                   // an info page
        g.Seconds(3);
        g.Back();
        g.Back();
        g.Tap("slot1");                         // the main page's narration
        var player = LoadData.NarrationPlayer(g.World)!;
        Assert.True(player.isPlaying);
        g.Seconds(player.clip!.Length + 0.5);
        Assert.False(player.isPlaying);
        LoadData.ChangeScene("search", "search", null, 0);
        g.Frames(2);
        UntilCatalogReady(g);
        g.Injector.Type("qqxzv", g.World.Input.PointerPosition);
        g.Play();
        g.Back();
        g.Tap("Tile", 10);                      // the language list
        g.Tap(g.World.FindAll("listItem")[2]);  // العربية
        Assert.Equal("arb", LoadData.language);
        g.Tap("Tile", 2);
        g.Seconds(5.5);                         // nobody: back to main
        Assert.Equal("main", g.Screen);
    }

    [Fact]
    public void AScriptedVisitArrivesAtAnOTLPReceiverAsFiguresWithoutAnythingTheVisitorTyped()
    {
        using var receiver = new OtlpReceiver();
        List<OtlpReceiver.Point> points;
        byte[] last;
        using (var usage = new UsageFigures(receiver.Address, csvFolder: null, exportSeconds: 3600, now: () => Day))
        {
            using var g = KioskWith(usage);
            Tour(g);
            usage.Flush(g.World.Clock.Time);
            Assert.True(receiver.WaitForExport(TimeSpan.FromSeconds(60)), "no export arrived");
            last = receiver.Bodies[^1];
            points = OtlpReceiver.Decode(last);
        }

        double Total(string metric, params (string key, string value)[] where) =>
            points.Where(p => p.Metric == metric && where.All(w => p.Attributes.TryGetValue(w.key, out var v) && v == w.value)).Sum(p => p.Value);

        // The rooms list twice (opened, and again on the way back), the languages, the rooms once more.
        Assert.Equal(4, Total("cicerone.page.views", ("page.kind", "list")));
        Assert.Equal(1, Total("cicerone.page.views", ("page.kind", "info")));
        Assert.Equal(1, Total("cicerone.page.views", ("page.kind", "search")));
        Assert.True(Total("cicerone.page.views", ("page.kind", "main"), ("document", "main")) >= 4);
        Assert.Equal(1, Total("cicerone.narration.plays"));
        Assert.Equal(1, Total("cicerone.narration.completions"));
        Assert.Equal(1, Total("cicerone.search.no_result", ("language", "en")));
        Assert.Equal(1, Total("cicerone.language.choices", ("language", "arb")));
        Assert.Equal(1, Total("cicerone.kiosk.idle_returns"));
        // The info page was on screen 3 s; the idle time is not counted as time on the last list.
        var info = Assert.Single(points, p => p.Metric == "cicerone.page.dwell" && p.Attributes["page.kind"] == "info");
        Assert.Equal(1, info.Value);
        Assert.InRange(info.Sum, 2.9, 3.2);
        var lastList = points.Where(p => p.Metric == "cicerone.page.dwell" && p.Attributes["page.kind"] == "list").Sum(p => p.Sum);
        Assert.InRange(lastList, 2, 3);
        Assert.Equal(-1, last.AsSpan().IndexOf("qqxzv"u8));
        Assert.DoesNotContain(points, p => p.Attributes.Keys.Any(k => k.Contains("user") || k.Contains("session") || k.Contains("query")));
    }

    [Fact]
    public void TheDailySummaryIsACsvFileALaterRunOnTheSameDayGoesOnFrom()
    {
        using (var usage = new UsageFigures(null, temp, now: () => Day))
        {
            using var g = KioskWith(usage);
            g.Tap("Tile", 2);
            g.Seconds(1);
            usage.Flush(g.World.Clock.Time);
        }
        var file = Path.Combine(temp, UsageTally.FileName(DateOnly.FromDateTime(Day)));
        var first = File.ReadAllLines(file);
        Assert.Equal("date,figure,page kind,name,count,seconds", first[0]);
        Assert.Contains(first, l => l.StartsWith("2027-01-01,page view,list,", StringComparison.Ordinal) && l.EndsWith(",1,0", StringComparison.Ordinal));
        using (var again = new UsageFigures(null, temp, now: () => Day))
        {
            using var g = KioskWith(again);
            g.Tap("Tile", 2);
            again.Flush(g.World.Clock.Time);
            Assert.Equal(2, again.Tally.Get("page view", "list", first.First(l => l.Contains(",page view,list,")).Split(',')[3]).count);
        }
    }

    /// <summary>A film of two seconds that ends by itself, as a real stream does.</summary>
    private sealed class ShortFilm : Cicerone.Engine.IVideoStream
    {
        public bool IsPrepared => true;
        public bool Failed => false;
        public long FrameCount => 50;
        public double FrameRate => 25;
        public double Time { get; set; }
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = true;
        public void Pause() => IsPlaying = false;
        public Cicerone.Engine.TextureHandle? CurrentFrame => null;
        public void Update()
        {
            if (!IsPlaying) return;
            Time += GuideHarness.Dt;
            if (Time >= 2) { Time = 2; IsPlaying = false; }
        }
        public void Dispose() { }
    }

    private sealed class ShortFilms : Cicerone.Engine.IVideoBackend
    {
        public Cicerone.Engine.IVideoStream? Open(string fileOrAddress, string? captionFile, Cicerone.Engine.IAssetLoader textures, Cicerone.Engine.HandBack handBack) => new ShortFilm();
    }

    [Fact]
    public void AFilmSeenToItsEndCountsAsAPlayAndACompletionAndOneLeftEarlyAsAPlayOnly()
    {
        using var guide = TempGuide.Core().WritePngs("ui/Play", "ui/Pause", "ui/loading", "icons/back").Write("films/intro.webm", new byte[64]);
        using var g = guide.Start(video: new ShortFilms());
        g.Device.ForcedReachability = Cicerone.Engine.NetworkReachability.ReachableViaLocalAreaNetwork;
        using var usage = new UsageFigures(null, null, now: () => Day);
        g.World.Parts.Add(usage);
        g.World.AddHook(usage);
        LoadData.ChangeScene("video", "films/intro", null, 0);
        g.Seconds(3);
        Assert.Equal((1L, 0d), usage.Tally.Get("film play", "", "films/intro"));
        Assert.Equal(1, usage.Tally.Get("film seen to the end", "", "films/intro").count);
        g.Back();
        LoadData.ChangeScene("video", "films/intro", null, 0);
        g.Seconds(1);
        g.Back();
        g.Frames(2);
        Assert.Equal(2, usage.Tally.Get("film play", "", "films/intro").count);
        Assert.Equal(1, usage.Tally.Get("film seen to the end", "", "films/intro").count);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+1", "'+1")]
    [InlineData("@cmd", "'@cmd")]
    public void ACsvCellIsQuotedAndNeverAFormula(string value, string cell) => Assert.Equal(cell, UsageTally.Cell(value));

    [Fact]
    public void FiguresAreOffUnlessTheKioskSettingsNameACollectorOrAskForTheSummary()
    {
        var warnings = new List<string>();
        Assert.Null(UsageFigures.From(KioskSettings.Empty, warnings.Add));
        File.WriteAllText(Path.Combine(temp, KioskSettings.FileName), "{\"usage\":{\"collector\":\"http://user:secret@collector:4318\"}}");
        Assert.Null(UsageFigures.From(KioskSettings.Read(temp, warnings.Add), warnings.Add));
        Assert.DoesNotContain(warnings, w => w.Contains("secret"));
        Assert.Single(warnings);
    }
}
