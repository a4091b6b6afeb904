/*
 * Drives LoadData.ChangeScene in a running guide and checks what each action does to the current
 * pair, the back stack, the log and the page on show. A test usually starts a harness from the
 * temporary guide, acts by taps or direct calls, runs frames where the effect needs them and then
 * reads the result. LoadData, Undo and MarkerDBHash are static, so the class belongs to the
 * ProcessWideState collection, whose tests do not run beside each other. Further tests cover
 * opening addresses, the map actions on a FakeMapView, the narration button and the gallery's
 * starting picture.
 */
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Map;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>`ChangeScene`: the push rule, the local actions and their current pair.</summary>
[Collection(ProcessWideState.Name)]
public sealed class DispatcherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own
    /// temporary guide and Dispose ends it afterwards.
    /// </summary>
    private readonly TempGuide guide = TempGuide.Core();

    public void Dispose() => guide.Dispose();

    // On the list (opened from main) a local action runs, then a row opens the hall. Every local action
    // but "audio" leaves its own pair current, so the hall is reached without pushing the list.
    [Theory]
    [InlineData("togglemapstyle", "", "main")]
    [InlineData("goto", "45.5,19.5,15", "main")]
    [InlineData("movetomarker", "", "main")]
    [InlineData("none", "x", "main")]
    [InlineData("exit", "", "main")]
    [InlineData("url", "https://example.org/", "main")]
    [InlineData("audio", Documents.Narration, "list")]
    public void ALocalActionDecidesWhetherTheNextPageSwitchPushes(string local, string localData, string backLandsOn)
    {
        using var g = guide.Start();
        g.Tap("Tile", 1);
        // goto, togglemapstyle and movetomarker act on a map view, so one is placed in the world
        // even though the list page is on show.
        FakeMapView.On(g.World);
        LoadData.ChangeScene(local, localData, null, 0);
        g.Frames(2);
        Assert.Equal("list", g.Screen);

        g.Tap("listItem", 1);
        Assert.Equal("info", g.Screen);
        // Two entries mean main and then the list; one means only main. After goto, for example,
        // the current action is goto when the row is tapped, so the list is not pushed and back
        // skips it.
        Assert.Equal(backLandsOn == "list" ? 2 : 1, Undo.stack.Count);
        g.Back();
        Assert.Equal(backLandsOn, g.Screen);
    }

    [Fact]
    public void BackOnAnEmptyStackShowsMainEveryTime()
    {
        using var g = guide.Start();
        // Two rounds, because falling back to main must neither use anything up nor leave an entry
        // behind. The offset of 99 is planted to show that back resets it to 0 at once, before a
        // frame runs.
        for (var i = 0; i < 2; i++)
        {
            LoadData.lastSliderPosition = 99;
            LoadData.ChangeScene("back", "", null, 0);
            Assert.Equal(("main", "main"), Probe.Pair);
            Assert.Equal(0, LoadData.lastSliderPosition);
            Assert.Empty(Undo.stack);
            g.Frames(2);
            Assert.Equal("main", g.Screen);
        }
        Assert.Equal(2, g.Log.Count("Back!"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyActionOnlyRecordsTheCaller(string? action)
    {
        using var g = guide.Start();
        g.Tap("Tile", 1);
        // A set is planted so the last assertion can show that an empty action leaves it alone,
        // where a dispatch of "none" clears it. The data names a real page, yet the pair, the
        // stack's one entry from the tile and the pending screen must not change either.
        var props = MarkerDBHash.globalProps = new();
        var caller = g.Find("slot1");

        LoadData.ChangeScene(action, "rooms", caller, 0);

        Assert.Same(caller, LoadData.lastCaller);
        Assert.Equal(1, g.Log.Count("Action is empty!"));
        Assert.Equal(("list", "rooms"), Probe.Pair);
        Assert.Single(Undo.stack);
        Assert.Null(g.World.Screens.PendingName);
        Assert.Same(props, MarkerDBHash.globalProps);
    }

    [Fact]
    public void EveryDispatchClearsTheMarkerPropertySet()
    {
        using var g = guide.Start();
        // Planted so that the null afterwards can only come from the dispatch. "none" is the
        // action with the least effect, and even it clears the set.
        MarkerDBHash.globalProps = new() { new Dictionary<string, object?>() };
        LoadData.ChangeScene("none", "", null, 0);
        Assert.Null(MarkerDBHash.globalProps);
        Assert.Equal(1, g.Log.Count("None!"));
    }

    // The harness's opener is "true": an address that gets through is handed to a harmless program.
    [Theory]
    [InlineData("https://example.org/varda", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:info@example.org", true)]
    [InlineData("tel:+381111111", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void UrlOpensOnlyWebMailAndPhoneAddresses(string address, bool opened)
    {
        using var g = guide.Start();
        LoadData.ChangeScene("url", address, null, 0);
        g.Frames(2);
        Assert.Equal(opened ? 1 : 0, g.Device.OpenedAddresses.Count);
        // The pair is recorded whether or not the address was opened, while the page and the back
        // stack stay as they were.
        Assert.Equal(("url", address), Probe.Pair);
        Assert.Equal("main", g.Screen);
        Assert.Empty(Undo.stack);
        // An address that cannot be opened is told to the visitor, not only to the log.
        Assert.Equal(opened ? null : LoadData.CannotOpenAddress, ToastText(g));
    }

    /// <summary>
    /// Reads the toast's message from the second child of the node "Noty", or gives null when no
    /// such node is found. The helper depends on the order of that node's children.
    /// </summary>
    private static string? ToastText(Harness.GuideHarness g) =>
        g.World.Find("Noty")?.GetChild(1).GetComponent<Cicerone.Engine.Text>()?.text;

    [Fact]
    public void AnAddressThatCannotBeOpenedOnThisMachineShowsAToast()
    {
        using var g = guide.Start();
        // An absolute path with a random name, so the opener is certain to be missing and is not
        // turned down for being relative.
        g.Device.Opener = Path.Combine(Path.GetTempPath(), "no-such-opener-" + Guid.NewGuid().ToString("N"));
        LoadData.ChangeScene("url", "https://example.org/", null, 0);
        g.Frames(2);
        Assert.Empty(g.Device.OpenedAddresses);
        Assert.Equal(LoadData.CannotOpenAddress, ToastText(g));
        Assert.Contains(g.Log.Lines, l => l.StartsWith("Could not open address"));
    }

    // A fake opener of the desktop: a script that ends with the given status.
    private static string FakeOpener(string folder, int status)
    {
        // The status is part of the file name because the log names the program: opener-3 ended
        // with status 3.
        var path = Path.Combine(folder, $"opener-{status}");
        File.WriteAllText(path, $"#!/bin/sh\nexit {status}\n");
        // A newly written file has no execute permission, and without it the script could not be
        // started. SetUnixFileMode throws on Windows, so this helper needs a Unix system.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void AnOpenerThatStartsAndFailsShowsTheToastOnceItHasEnded()
    {
        using var g = guide.Start();
        var folder = Directory.CreateTempSubdirectory("cicerone-opener-").FullName;
        try
        {
            g.Device.Opener = FakeOpener(folder, 3); // xdg-open on a machine without a browser
            LoadData.ChangeScene("url", "https://example.org/", null, 0);
            g.Frames(1);
            Assert.Equal(["https://example.org/"], g.Device.OpenedAddresses); // started, and the frame went on
            // Its end is awaited off the frame loop; frames go on until it reports (a generous bound).
            for (var i = 0; i < 3000 && ToastText(g) == null; i++) { Thread.Sleep(10); g.Frames(1); }
            // The wait gives up after 3000 rounds of 10 ms, at least 30 seconds, so an opener that
            // never reports fails here instead of hanging the run.
            Assert.Equal(LoadData.CannotOpenAddress, ToastText(g));
            Assert.Contains(g.Log.Lines, l => l == "Could not open address \"https://example.org/\": opener-3 ended with status 3");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("true")]        // a bare name: looked for in the working folder and PATH first
    [InlineData("./true")]      // relative to the working folder
    [InlineData("/nonexistent/xdg-open")]
    [InlineData("/usr/bin")]    // a folder
    public void AnOpenerThatIsNotAnAbsoluteExecutableOpensNothing(string opener)
    {
        using var g = guide.Start();
        g.Device.Opener = opener;
        LoadData.ChangeScene("url", "https://example.org/", null, 0);
        g.Frames(2);
        // Nothing is started, so no address is recorded, unlike the script above that starts and
        // then fails. /usr/bin passes as an absolute path that exists and is refused for being a
        // folder.
        Assert.Empty(g.Device.OpenedAddresses);
        Assert.Equal(LoadData.CannotOpenAddress, ToastText(g));
        Assert.Contains(g.Log.Lines, l => l.StartsWith("Could not open address \"https://example.org/\": no opener"));
    }

    // Started by bare name, a program is looked for in the working folder and PATH first: a guide
    // started as "--guide ." could bring its own xdg-open. Programs are found in system folders only.
    [Fact]
    public void SystemProgramsComeFromSystemFoldersOnly()
    {
        Assert.Contains(Path.GetDirectoryName(SystemPrograms.Find("sh")), SystemPrograms.Folders);
        // Joined to a folder such as /usr/bin, both ./sh and ../bin/sh would lead to a real sh.
        // Null therefore shows that a name containing a path is refused, not merely missing.
        Assert.Null(SystemPrograms.Find("./sh"));
        Assert.Null(SystemPrograms.Find("../bin/sh"));
        Assert.Null(SystemPrograms.Find("no-such-program-" + Guid.NewGuid().ToString("N")));
        var opener = new DeviceServices(new DebugLog()).Opener;
        // A machine may have no opener at all, so null passes. Any other value must lie directly
        // in one of the system folders.
        Assert.True(opener == null || SystemPrograms.Folders.Contains(Path.GetDirectoryName(opener)), opener);
    }

    // After a local action on main (the website tile) the current action is "url", yet the back key
    // there is still the exit's: it arms the exit and does not go "back" as well.
    [Fact]
    public void OnMainTheBackKeyStaysWithTheExitAfterALocalAction()
    {
        using var g = guide.Start();
        g.Tap("Tile", 1);
        g.Tap(g.Find("slot1")); // the list's home button: main again, with two entries below
        g.Tap("Tile", 6);
        Assert.Equal(new[] { "https://example.org/" }, g.Device.OpenedAddresses);

        // Had this press gone "back", "Back!" would be in the log and one of the two entries would
        // be gone. Instead the toast appears, and only the second press asks to quit.
        g.Back();
        Assert.Equal("main", g.Screen);
        Assert.DoesNotContain("Back!", g.Log.Lines);
        Assert.Equal(2, Undo.stack.Count);
        Assert.True(g.Find("Toast").ActiveInHierarchy);
        g.Back();
        Assert.True(g.World.QuitRequested);
    }

    /// <summary>
    /// The data is latitude, longitude and zoom, with spaces allowed round each part and anything
    /// after the third ignored. The zoom must be whole, which also catches decimal commas:
    /// 45,5,19.5,15 splits so that 19.5 lands in the zoom's place. 1e39 is finite as a double but
    /// beyond a float, and is refused too.
    /// </summary>
    [Theory]
    [InlineData("45.5,19.5,15", true)]
    [InlineData("45.5, 19.5, 15", true)]
    [InlineData(" 45.5 ,19.5 , 15 ,extra", true)]
    [InlineData("45.5,19.5", false)]
    [InlineData("45.5;19.5;15", false)]
    [InlineData("45,5,19.5,15", false)]
    [InlineData("45.5,19.5,15.5", false)]
    [InlineData("north,19.5,15", false)]
    [InlineData("NaN,19.5,15", false)]
    [InlineData("45.5,Infinity,15", false)]
    [InlineData("1e39,19.5,15", false)]
    [InlineData(null, false)]
    public void GotoCentresAndZoomsOnlyOnThreeNumbers(string? data, bool moves)
    {
        using var g = guide.Start();
        var map = FakeMapView.On(g.World);
        LoadData.ChangeScene("goto", data, null, 0);

        if (moves)
        {
            // Vector2d takes the longitude first, the reverse of the data, so "45.5,19.5,15"
            // centres on (19.5, 45.5).
            Assert.Equal(new[] { new Vector2d(19.5, 45.5) }, map.CenterOnCalls);
            Assert.Equal(new[] { 15 }, map.ZoomLevelCalls);
        }
        else
        {
            Assert.Empty(map.CenterOnCalls);
            Assert.Empty(map.ZoomLevelCalls);
        }
        Assert.Equal(("goto", data), Probe.Pair);
    }

    /// <summary>
    /// Satellite turns to terrain and the other styles tried here turn to satellite, so roadmap
    /// reaches satellite first and terrain on the second call. The action's data plays no part, as
    /// the second call shows.
    /// </summary>
    [Theory]
    [InlineData("google.satellite", "google.terrain", "google.satellite")]
    [InlineData("google.terrain", "google.satellite", "google.terrain")]
    [InlineData("google.roadmap", "google.satellite", "google.terrain")]
    public void ToggleMapStyleSwitchesBetweenSatelliteAndTerrain(string start, string once, string twice)
    {
        using var g = guide.Start();
        var map = FakeMapView.On(g.World);
        map.MapStyle = start;
        LoadData.ChangeScene("togglemapstyle", "", null, 0);
        Assert.Equal(once, map.MapStyle);
        LoadData.ChangeScene("togglemapstyle", "anything", null, 0);
        Assert.Equal(twice, map.MapStyle);
    }

    /// <summary>
    /// A position at or very near 0,0 counts as not known yet: millionths of a degree are ignored,
    /// while 0.0001 on one axis is enough to move the map. A single coordinate of exactly 0 is
    /// therefore accepted.
    /// </summary>
    [Theory]
    [InlineData(19.8, 45.2, true)]
    [InlineData(0.0001, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(0.000001, -0.000002, false)]
    public void MoveToMarkerCentresOnTheDeviceOnceItHasAPosition(double longitude, double latitude, bool moves)
    {
        using var g = guide.Start();
        var map = FakeMapView.On(g.World);
        map.FakeLocation.Position = new Vector2d(longitude, latitude);
        LoadData.ChangeScene("movetomarker", "", null, 0);
        Assert.Equal(moves ? new[] { new Vector2d(longitude, latitude) } : Array.Empty<Vector2d>(), map.CenterOnCalls);
    }

    [Fact]
    public void LocalMapActionsWithoutAMapViewChangeNothing()
    {
        using var g = guide.Start();
        // No FakeMapView is placed in this world, so the three actions find no map to act on. They
        // must pass quietly, without a page switch or an ERROR line.
        foreach (var (a, d) in new[] { ("goto", "45.5,19.5,15"), ("togglemapstyle", ""), ("movetomarker", "") })
            LoadData.ChangeScene(a, d, null, 0);
        g.Frames(2);
        Assert.Equal("main", g.Screen);
        Assert.DoesNotContain(g.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    // The code names a folder and is stored: only what --language accepts gets that far.
    [Theory]
    [InlineData("en/../arb")]
    [InlineData("../etc")]
    [InlineData("")]
    [InlineData("en\nBack!")]
    [InlineData("abcdefghijklmnopq")]
    public void ALanguageActionWithoutALanguageCodeIsRefusedWithOneLine(string code)
    {
        using var g = guide.Start();
        g.Tap("left"); // header: the language list
        // Cleared so that the single line expected below is the refusal itself. For the code
        // holding a line break this also shows that it is quoted on one line, with no separate
        // "Back!" after it.
        g.Log.Clear();

        LoadData.ChangeScene("language", code, null, 0);
        g.Frames(2);

        Assert.Equal("en", LoadData.language);
        // The language in use and the stored one are checked apart, since a refused code must
        // reach neither the running guide nor its settings.
        Assert.Null(g.Settings.GetString("language"));
        Assert.Equal("list", g.Screen);
        var line = Assert.Single(g.Log.Lines);
        Assert.StartsWith("Language \"", line);
        Assert.DoesNotContain("Back!", g.Log.Lines);
    }

    [Fact]
    public void AHeadlessRunOpensNoAddressOutsideAndSaysSo()
    {
        var log = new DebugLog(new MemorySink());
        var sink = new MemorySink();
        log.AddSink(sink);
        // The opener is looked up as a real program, so the refusal comes from the headless
        // platform and not from a missing opener.
        var device = new DeviceServices(log) { Opener = SystemPrograms.Find("true"), Platform = PlatformKind.Headless };

        Assert.False(device.OpenURL("https://example.org/"));

        Assert.Empty(device.OpenedAddresses);
        Assert.Contains("Address not opened in a headless run: \"https://example.org/\"", sink.Lines);
    }

    [Fact]
    public void LanguageChosenOnAPageOpenedFromMainShowsMainAgainInThatLanguage()
    {
        using var g = guide.Start();
        g.Tap("left"); // header: the language list
        Assert.Equal(("list", "languages"), Probe.Pair);

        g.Tap("listItem", 1); // Arabic
        Assert.Equal("arb", g.Settings.GetString("language"));
        Assert.Equal("arb", LoadData.language);
        Assert.Equal("main", g.Screen);
        Assert.Equal(("main", "main"), Probe.Pair);
        // The header shows the title after Arabic shaping, so the expected text goes through
        // ReferenceShaper before the comparison.
        Assert.Equal(ReferenceShaper.Shape(Documents.ArabicTitle), g.TextOf("header"));
        // With nothing on the stack the next back shows main, not the language list the visitor
        // has just left.
        Assert.Empty(Undo.stack);
    }

    [Fact]
    public void TheNarrationButtonStartsAndStopsWithoutChangingThePage()
    {
        using var g = guide.Start();
        g.Tap("Tile", 2);
        var button = g.Find("slot2");

        g.Tap(button);
        Assert.True(Probe.Playing(g));
        Assert.Equal(Documents.Narration, Probe.Player(g)!.clip!.Path);
        var bar = Assert.Single(Probe.Bars(g));
        // The bar in the world and LoadData.audioControl must be one and the same node, because
        // whether that bar is there decides if the next audio action stops or starts the
        // narration.
        Assert.Same(bar, LoadData.audioControl);
        Assert.Equal("body", bar.Parent?.Name);
        Assert.Equal("ui/AudioStop", Probe.IconOf(button));
        // Unlike the other local actions, audio leaves the page's own pair current. That is why
        // opening the gallery further down pushes the hall.
        Assert.Equal(("info", "hall"), Probe.Pair);

        g.Tap(button);
        Assert.False(Probe.Playing(g));
        Assert.Empty(Probe.Bars(g));
        Assert.False(LoadData.audioControl.Exists());
        Assert.Equal("ui/Audio", Probe.IconOf(button));
        Assert.Equal(("info", "hall"), Probe.Pair);

        g.Tap(g.Find("slot3")); // the gallery: the hall is what gets pushed
        Assert.Equal("gallery", g.Screen);
        Assert.Equal(("info", "hall"), (Undo.Peek().action, Undo.Peek().data));
        // Main from the tile and the hall from the gallery button; starting and stopping the
        // narration added nothing.
        Assert.Equal(2, Undo.stack.Count);
    }

    // A paused narration with its bar shown: any clip stops it. Without a bar: the clip starts from 0.
    [Theory]
    [InlineData(true, "audio/other", false)]
    [InlineData(false, Documents.Narration, true)]
    public void APausedNarrationStopsWithItsBarAndRestartsWithout(bool barShown, string clip, bool playsAfter)
    {
        using var g = guide.Start();
        g.Tap("Tile", 2);
        g.Tap("slot2");
        // Two seconds of play take the position past 1, so the 0 checked at the end is a real
        // rewind and not a clip that never got going.
        g.Seconds(2);
        var player = Probe.Player(g)!;
        player.Pause();
        Assert.True(player.time > 1);
        if (!barShown)
        {
            // Only the bar goes; the player stays paused where it was. The same clip then starts
            // again from 0 instead of resuming.
            LoadData.audioControl!.Destroy();
            g.Frames(1);
        }

        LoadData.ChangeScene("audio", clip, null, 0);
        Assert.Equal(playsAfter, player.isPlaying);
        Assert.Equal(0, player.time);
        g.Frames(1);
        Assert.Equal(playsAfter ? 1 : 0, Probe.Bars(g).Count);
    }

    // A slider cell opens the gallery at the cell on show; a bar button keeps the index as it was.
    [Theory]
    [InlineData("Slider Element", 2)]
    [InlineData("Dot Image", 2)]
    [InlineData("slot3", 0)]
    public void TheGalleryOpensAtTheSlidersCellOnlyFromTheSlider(string callerName, int expected)
    {
        using var g = guide.Start();
        LoadData.backFromGallery = true; // the slider starts at imageIndex
        LoadData.imageIndex = 2;
        g.Tap("Tile", 2);
        // The slider has already opened at cell 2, so with the index back at 0 a later 2 can only
        // have been taken from the slider. From slot3 the 0 must survive.
        LoadData.imageIndex = 0;

        var caller = g.World.FindAll(callerName)[0];
        LoadData.ChangeScene("gallery", "pictures", caller, 0);
        // The index and the back entry are both set inside ChangeScene, before a frame runs. Only
        // the screen itself needs the frames that follow.
        Assert.Equal(expected, LoadData.imageIndex);
        Assert.Equal(("info", "hall"), (Undo.Peek().action, Undo.Peek().data));
        g.Frames(2);
        Assert.Equal("gallery", g.Screen);
    }
}
