/*
 * Runs a kiosk's whole update path over HTTP: Publisher writes a signed guide into a temp folder,
 * PublishedSite serves that folder and records each request, and PublishedGuide opens it with the
 * museum's public key. Opening gives the kiosk a running version; CheckOnce then looks for a newer
 * one, which is taken at an idle return or the next start. Tests set the site's Faults to break
 * chosen answers. A version must be published before the first Open, and opening again over the
 * same data folder plays the part of a restart.
 */
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;
using Cicerone.Guide.Publishing;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Publishing;

/// <summary>A kiosk on a published guide, against a local web server that serves it and misbehaves on demand.</summary>
[Collection(ProcessWideState.Name)]
public class KioskUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so keys, served site and kiosk data are never
    /// shared between tests.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("cicerone-kiosks-").FullName;
    /// <summary>
    /// Collects what PublishedGuide.Open logs; messages from a later CheckOnce go to the log passed
    /// to that call instead.
    /// </summary>
    private readonly List<string> lines = new();
    private string Site => Path.Combine(temp, "site");
    private string Data => Path.Combine(temp, "data");
    private string KeyFile => Path.Combine(temp, "keys", MuseumKey.PrivateFileName);
    private readonly MuseumKey.Public key;

    /// <summary>
    /// Generate writes the pair into the keys folder and returns the public half as text, which is
    /// all the kiosk side is given; Publish signs with the private file.
    /// </summary>
    public KioskUpdateTests() => key = MuseumKey.Public.From(MuseumKey.Generate(Path.Combine(temp, "keys")), out _)!;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Every call writes to the same Site, so publishing v2 replaces the manifest that a running
    /// server hands out. The exit code is asserted here so that a failed publish stops the test
    /// during its setup.
    /// </summary>
    private void Publish(string guide, string version, string? key = null) =>
        Assert.Equal(0, Publisher.Run(guide, Site, key ?? KeyFile, version, TextWriter.Null, TextWriter.Null));

    /// <summary>
    /// Each call uses the same Data folder, so a second Open finds what the first one kept. The
    /// stall limit bounds how long a silent server is waited for; tests that hang the server pass a
    /// short one.
    /// </summary>
    private PublishedGuide? Open(PublishedSite site, double stall = 10) =>
        PublishedGuide.Open(site.Manifest, key, lines.Add, out _, dataHome: Data, stall: TimeSpan.FromSeconds(stall));

    /// <summary>
    /// Works on the same store as Open but without a running guide, so a test can break off a
    /// download and then start a kiosk on what it left.
    /// </summary>
    private GuideDownload Download(PublishedSite site, double stall = 10) =>
        new(site.Manifest, GuideStore.ForAddress(site.Manifest, Data), key, TimeSpan.FromSeconds(stall));

    /// <summary>The published guide's version on a kiosk that takes new versions at its idle return.</summary>
    private static GuideHarness KioskOn(PublishedGuide guide, string language, double idle)
    {
        // The idle hook and the guide must be given the same KioskMode object: the hook brings
        // about the idle return, and the guide switches versions on it.
        var g = new GuideHarness(guide.Folder, language, kiosk: true);
        var kiosk = new KioskMode { IdleSeconds = idle };
        g.World.AddHook(new KioskIdle(kiosk));
        guide.SwitchAtIdleReturn(kiosk);
        return g;
    }

    /// <summary>A small guide with one larger file, for the faults a file can have on the way.</summary>
    private string SmallGuide(string name, string text)
    {
        var guide = Path.Combine(temp, name);
        Directory.CreateDirectory(Path.Combine(guide, "data"));
        File.WriteAllText(Path.Combine(guide, "data", "note.txt"), text);
        // The text's length shifts every byte: "first" (5) starts the file with 5, "second
        // version" (14) with 14. Texts of equal length would give the same large file, hence the
        // same hash and nothing to download.
        File.WriteAllBytes(Path.Combine(guide, "data", "large.bin"), Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7 + text.Length)).ToArray());
        return guide;
    }

    [Fact]
    public async Task AKioskOnAManifestAddressRunsTheDemoAndItsNextStartAsksOnlyWhetherTheManifestChanged()
    {
        Publish(GuideHarness.DemoGuide, "v1");
        using var site = new PublishedSite(Site);
        using (var guide = Open(site))
        {
            Assert.NotNull(guide);
            Assert.Equal("v1", guide!.RunningVersion);
            var original = File.ReadAllBytes(Path.Combine(GuideHarness.DemoGuide, "data", "en", "main.xml"));
            Assert.Equal(original, File.ReadAllBytes(Path.Combine(guide.Folder, "data", "en", "main.xml")));
            using var g = new GuideHarness(guide.Folder, "en");
            Assert.Equal("main", g.Screen);
            Assert.Equal("Fortress of Varda", g.TextOf("header"));
        }
        // Counted after the first kiosk is gone, so whatever comes on top belongs to the restart.
        var requests = site.Requests.Count;
        using (var again = Open(site))
        {
            // The next start runs what it has at once, and then asks only whether the manifest changed.
            Assert.Equal("v1", again!.RunningVersion);
            Assert.Equal(requests, site.Requests.Count);
            await again.CheckOnce(new HandBack(_ => { }), new DebugLog(new MemorySink()));
            Assert.False(again.HasWaiting);
            Assert.Equal(requests + 1, site.Requests.Count);
            // The last request carries if-none-match, so the manifest's tag must have outlived the
            // first kiosk in the data folder.
            Assert.StartsWith("/manifest.json if-none-match=", site.Requests[^1]);
        }
    }

    [Fact]
    public async Task ANewVersionIsFetchedInTheBackgroundAndTakenAtTheIdleReturnNeverDuringAVisit()
    {
        using var demo = new TempGuide();
        Publish(demo.Root, "v1");
        using var site = new PublishedSite(Site);
        using var guide = Open(site)!;
        var first = guide.Folder;
        using var g = KioskOn(guide, "en", idle: 5);

        // Leaving main puts the kiosk in the middle of a visit, so the new version has to wait.
        g.Tap("Tile", 2);
        Assert.Equal("list", g.Screen);
        // Only this one document changes between v1 and v2, which is why a single file request is
        // expected below.
        demo.WriteText("data/rs/main.xml", demo.ReadText("data/rs/main.xml").Replace("<title>Тврђава Варда</title>", "<title>Тврђава Варда II</title>"));
        Publish(demo.Root, "v2");
        var before = site.FileRequests;
        await guide.CheckOnce(g.World.HandBack, g.World.Log);
        g.Frames(2);
        Assert.Contains(g.Log.Lines, l => l.Contains("version \"v2\" is ready; it is taken at the next idle return"));
        Assert.Equal(1, site.FileRequests - before); // only the changed document

        // The visitor goes on with the version they started on.
        g.Tap("listItem", 1);
        Assert.Equal("info", g.Screen);
        Assert.Equal(first, g.World.Resources.Root);

        // Just past the 5 idle seconds given to KioskOn. The harness began in "en", yet the header
        // expected afterwards is the "rs" title, so the return changes the language too.
        g.Seconds(5.1);
        Assert.Equal("main", g.Screen);
        Assert.Equal("v2", guide.RunningVersion);
        Assert.Equal(Path.GetFullPath(guide.Folder), g.World.Resources.Root);
        Assert.Equal("Тврђава Варда II", g.TextOf("header"));
        Assert.Contains(g.Log.Lines, l => l.Contains("Published guide: now on version \"v2\""));
    }

    [Fact]
    public async Task AKioskNobodyIsUsingTakesANewVersionAtOnce()
    {
        using var demo = new TempGuide();
        Publish(demo.Root, "v1");
        using var site = new PublishedSite(Site);
        using var guide = Open(site)!;
        // With 120 idle seconds no idle return can fall within the few frames of this test, so the
        // switch must come from the world being idle already.
        using var g = KioskOn(guide, "rs", idle: 120);
        g.Frames(2);
        Assert.True(g.World.IsIdle, "a fresh main page sleeps");

        demo.WriteText("data/rs/main.xml", demo.ReadText("data/rs/main.xml").Replace("<title>Тврђава Варда</title>", "<title>Тврђава Варда II</title>"));
        Publish(demo.Root, "v2");
        await guide.CheckOnce(g.World.HandBack, g.World.Log);
        g.Frames(3);
        Assert.Equal("v2", guide.RunningVersion);
        Assert.Equal("main", g.Screen);
        Assert.Equal("Тврђава Варда II", g.TextOf("header"));
    }

    /// <summary>
    /// The first value selects the fault in the test's switch, the second is text the refusal must
    /// contain. "signature" and "outside" publish something wrong; the other four publish a good v2
    /// and let the server spoil it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "tampered", "tampered" },
        { "signature", "signature is not the museum's" },
        { "outside", "outside the guide" },
        { "truncated", "truncated" },
        { "hanging file", "sent nothing" },
        { "hanging manifest", "sent nothing" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AVersionThatIsNotWholeAndTheMuseumsIsRefusedWithOneLineAndTheRunningOneStays(string fault, string said)
    {
        Publish(SmallGuide("one", "first"), "v1");
        using var site = new PublishedSite(Site);
        using var guide = Open(site, stall: 1)!;
        var running = guide.Folder;

        var second = SmallGuide("two", "second version");
        // Files are served under their hash, so this is the name by which the faults below hit the
        // large file alone.
        var large = Manifest.Sha256Hex(File.ReadAllBytes(Path.Combine(second, "data", "large.bin")));
        switch (fault)
        {
            case "signature":
                // A complete, well-formed publication, signed by a key the kiosk does not hold.
                MuseumKey.Generate(Path.Combine(temp, "other"));
                Publish(second, "v2", Path.Combine(temp, "other", MuseumKey.PrivateFileName));
                break;
            case "outside":
                // Built by hand and signed with the museum's real key, with the right size and
                // hash, so that the path is the only ground for refusing it.
                var evil = new Manifest { Version = "v2", Files = new[] { new ManifestFile("data/../../evil.txt", 4, Manifest.Sha256Hex("evil"u8)) } };
                var body = evil.ToJson();
                File.WriteAllBytes(Path.Combine(Site, Publisher.ManifestFileName), SignedManifest.Write(body, MuseumKey.Sign(KeyFile, body).signature));
                File.WriteAllText(Path.Combine(Site, "files", Manifest.Sha256Hex("evil"u8)), "evil");
                break;
            default:
                Publish(second, "v2");
                site.Faults = p => (fault, p) switch
                {
                    ("tampered", _) when p.EndsWith(large, StringComparison.Ordinal) => PublishedSite.Fault.Tamper,
                    ("truncated", _) when p.EndsWith(large, StringComparison.Ordinal) => PublishedSite.Fault.DieHalfway,
                    ("hanging file", _) when p.EndsWith(large, StringComparison.Ordinal) => PublishedSite.Fault.Hang,
                    ("hanging manifest", "/manifest.json") => PublishedSite.Fault.Hang,
                    _ => PublishedSite.Fault.None,
                };
                break;
        }

        var log = new MemorySink();
        var handBack = new HandBack(l => log.Write(l));
        await guide.CheckOnce(handBack, new DebugLog(log));
        // Lines given to the hand-back reach the log when it is drained, so this must come before
        // the log is read.
        handBack.Drain();
        var refusal = Assert.Single(log.Lines, l => l.Contains("refused"));
        Assert.Contains(said, refusal);
        Assert.Contains("version \"v1\" stays", refusal);
        Assert.False(guide.HasWaiting);
        Assert.Equal(running, guide.Folder);
        Assert.Equal("first", File.ReadAllText(Path.Combine(running, "data", "note.txt")));
        Assert.False(File.Exists(Path.Combine(temp, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(Data, "cicerone", "evil.txt")));
        // A restart runs the version that was whole.
        site.Faults = _ => PublishedSite.Fault.Hang;
        // Reads the kept version from disk with the key, as a restart would, without asking the
        // server.
        var store = GuideStore.ForAddress(site.Manifest, Data);
        Assert.Equal("v1", store.Current(key)?.manifest.Version);
    }

    [Fact]
    public async Task WithTheServerGoneTheKioskRunsTheLastVerifiedVersionAndWithNoneItSaysSo()
    {
        Publish(SmallGuide("one", "first"), "v1");
        Uri address;
        using (var site = new PublishedSite(Site))
        {
            // Kept because the server is disposed at the end of this block, while the kiosk's data
            // folder stays.
            address = site.Manifest;
            using var guide = Open(site)!;
        }
        using (var offline = PublishedGuide.Open(address, key, lines.Add, out var error, dataHome: Data, stall: TimeSpan.FromSeconds(2)))
        {
            Assert.Null(error);
            Assert.Equal("v1", offline!.RunningVersion);
            Assert.Contains(lines, l => l.Contains("version \"v1\", the last verified"));
            var log = new MemorySink();
            var handBack = new HandBack(log.Write);
            await offline.CheckOnce(handBack, new DebugLog(log));
            handBack.Drain();
            Assert.Contains(log.Lines, l => l.Contains("the manifest could not be fetched") && l.Contains("version \"v1\" stays"));
        }
        // A data folder with nothing in it leaves no version to fall back on, so Open returns null
        // and gives the reason.
        Assert.Null(PublishedGuide.Open(address, key, lines.Add, out var none, dataHome: Path.Combine(temp, "fresh"), stall: TimeSpan.FromSeconds(2)));
        Assert.Contains("no verified version is kept here", none);
    }

    [Fact]
    public async Task AKioskKilledInTheMiddleOfAnUpdateStartsOnAWholeVersionAndResumesTheDownload()
    {
        Publish(SmallGuide("one", "first"), "v1");
        using var site = new PublishedSite(Site);
        // Opened and closed only to put v1 into the store.
        using (Open(site)) { }
        var second = SmallGuide("two", "second version");
        var large = Manifest.Sha256Hex(File.ReadAllBytes(Path.Combine(second, "data", "large.bin")));
        Publish(second, "v2");
        site.Faults = p => p.EndsWith(large, StringComparison.Ordinal) ? PublishedSite.Fault.DieHalfway : PublishedSite.Fault.None;
        using (var download = Download(site))
            Assert.Contains("truncated", (await download.CheckAsync(null, CancellationToken.None)).Refused);
        // What a kill can leave besides: a version folder half built, a pointer half written.
        var store = GuideStore.ForAddress(site.Manifest, Data);
        Directory.CreateDirectory(Path.Combine(store.Versions, ".0123456789abcdef01234567.building", "data"));
        File.WriteAllText(Path.Combine(store.Folder, "current.new"), "garbage");
        // The resume below depends on this: an empty partial file leaves nothing to continue from,
        // and a full one nothing to fetch.
        Assert.True(new FileInfo(store.PartialPath(large)).Length is > 0 and < 300_000);

        // With the server silent, the start can only use the disk, so the debris must not hide v1.
        site.Faults = _ => PublishedSite.Fault.Hang;
        using (var restarted = Open(site, stall: 1))
        {
            Assert.Equal("v1", restarted!.RunningVersion);
            Assert.Equal("first", File.ReadAllText(Path.Combine(restarted.Folder, "data", "note.txt")));
        }
        site.Faults = _ => PublishedSite.Fault.None;
        using (var running = Open(site))
        {
            // The check completes v2 and makes it the store's current version; the next Open then
            // runs it.
            await running!.CheckOnce(new HandBack(_ => { }), new DebugLog(new MemorySink()));
            Assert.Equal("v2", store.Current(key)?.manifest.Version);
        }
        using (var resumed = Open(site))
        {
            Assert.Equal("v2", resumed!.RunningVersion);
            Assert.Equal(File.ReadAllBytes(Path.Combine(second, "data", "large.bin")), File.ReadAllBytes(Path.Combine(resumed.Folder, "data", "large.bin")));
        }
        // The range request shows the download went on from the partial file, and the byte
        // comparison above that the joined parts are right.
        Assert.Contains(site.Requests, r => r.StartsWith("/files/" + large + " range=bytes=", StringComparison.Ordinal));
    }
}
