/*
 * Tests how a running guide takes up edited files. A test starts the guide, changes a file,
 * reports it through LiveReload.Changed and lets simulated time pass until the folder has been
 * quiet for QuietSeconds. Then either the page is rebuilt in place, counted by Rebuilds, or a
 * toast names the file and line and the old page stays. Nothing happens to the page unless frames
 * run, because the reload works as a hook of the world. Watch sets this up for the tests that need
 * no special host or waker.
 */
using Cicerone.Engine.ScreenFormat;
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Authoring;

/// <summary>Changes are reported to the reload by hand here: a file watcher's timing has no place in a test.</summary>
[Collection(ProcessWideState.Name)]
public class LiveReloadTests
{
    /// <summary>
    /// Starts the guide in English and hooks a reload to its world. The caller owns the harness and
    /// disposes it; watch: false means that only the test's own calls to Changed report anything.
    /// </summary>
    private static (GuideHarness g, LiveReload reload) Watch(TempGuide guide)
    {
        var g = guide.Start("en");
        // The harness's world has a screen source of its own; the reload forgets the parsed files of a fresh one.
        var reload = new LiveReload(guide.Root, new ScreenFiles(), g.World.HandBack, watch: false);
        g.World.AddHook(reload);
        return (g, reload);
    }

    /// <summary>
    /// The demo's room list with another title and nothing else changed. It relies on the demo
    /// holding "&lt;title&gt;Rooms&lt;/title&gt;": without that, Replace returns the text
    /// unchanged.
    /// </summary>
    private static string Rooms(string title) =>
        File.ReadAllText(Path.Combine(GuideHarness.DemoGuide, "data", "en", "rooms.xml")).Replace("<title>Rooms</title>", $"<title>{title}</title>");

    [Fact]
    public void An_edited_document_rebuilds_the_page_in_place_keeping_the_back_stack_and_the_scroll_offset()
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            g.Tap("Tile", 2);
            Assert.Equal("list", g.Screen);
            // Copied into a list, because Undo.stack is shared static state and a lazy query would
            // be read only after the reload, comparing the stack with itself.
            var stack = Undo.stack.Select(e => (e.action, e.data)).ToList();
            g.Drag(GuideHarness.Centre(g.Nth("listItem", 2)), new System.Numerics.Vector2(0, 120));
            var offset = g.Find("slider").Rect!.AnchoredPosition.Y;
            // The list must really have scrolled; at offset 0 the comparison at the end would
            // prove nothing.
            Assert.True(offset > 0);

            guide.Document("en", "rooms", Rooms("Rooms (edited)"));
            reload.Changed(Path.Combine(guide.Root, "data", "en", "rooms.xml"));
            g.Frames(2);
            Assert.Equal("Rooms", g.TextOf("header")); // not before the folder has been quiet a while
            // A tenth of a second more than the quiet time, so the wait is surely over and the
            // rebuild has had its frames.
            g.Seconds(LiveReload.QuietSeconds + 0.1);

            // One change gives one rebuild, and the static page state in LoadData still names the
            // page that was open.
            Assert.Equal(1, reload.Rebuilds);
            Assert.Equal(("list", "rooms"), (LoadData.action, LoadData.data));
            Assert.Equal("Rooms (edited)", g.TextOf("header"));
            Assert.Equal(stack, Undo.stack.Select(e => (e.action, e.data)).ToList());
            Assert.Equal(offset, g.Find("slider").Rect!.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// The keypad's numbers come from the catalogue, not from the open page, so the reload must
    /// have that built afresh as well.
    /// </summary>
    [Fact]
    public void An_edited_stop_number_is_what_the_keypad_opens_after_the_reload()
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            // The catalogue becomes ready some time after it is asked for, so this steps frames
            // with short sleeps until it is. After 60 seconds of real time it gives up and leaves
            // the failure to the assertions that follow.
            static void UntilReady(GuideHarness g)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!Cicerone.Guide.Search.GuideCatalog.Of(g.World).Ready && clock.Elapsed < TimeSpan.FromSeconds(60)) { g.Frames(); Thread.Sleep(2); }
            }
            UntilReady(g);
            Assert.Null(Cicerone.Guide.Search.GuideCatalog.Of(g.World).Stop("en", 42));
            var hall = guide.ReadText("data/en/hall.xml").Replace("<stop>3</stop>", "<stop>42</stop>");
            guide.Document("en", "hall", hall);
            reload.Changed(Path.Combine(guide.Root, "data", "en", "hall.xml"));
            g.Seconds(LiveReload.QuietSeconds + 0.1);
            UntilReady(g);
            Assert.Equal("hall", Cicerone.Guide.Search.GuideCatalog.Of(g.World).Stop("en", 42)?.Name);
            // The old number must be gone too: a catalogue that only added the new entry would
            // still open the hall at 3.
            Assert.Null(Cicerone.Guide.Search.GuideCatalog.Of(g.World).Stop("en", 3));
        }
    }

    /// <summary>
    /// One broken file of each kind, with the line its text puts the mistake on: "Textt" is the
    /// third line of its template, for example. The room list is open in all cases, so map/map.json
    /// is checked although no map is showing.
    /// </summary>
    [Theory]
    [InlineData("data/en/rooms.xml", "<scene><header><title>half", "data/en/rooms.xml:1: XML is not well formed")]
    [InlineData("screens/list.screen", "node \"Canvas\" {\n    Canvas\n    Imagee\n}\n", "screens/list.screen:3: unknown component")]
    [InlineData("templates/listItem.template", "Image\nButton\nTextt\n", "templates/listItem.template:3: unknown component")]
    [InlineData("map/map.json", "{ \"styles\": {}\n  \"defaultStyle\": \"x\" }", "map/map.json:2: the map settings do not read")]
    public void A_file_that_no_longer_reads_shows_a_toast_with_file_and_line_and_keeps_the_page(string file, string text, string toast)
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            g.Tap("Tile", 2);
            guide.WriteText(file, text);
            reload.Changed(Path.Combine(guide.Root, file));
            g.Seconds(LiveReload.QuietSeconds + 0.1);

            // No rebuild is counted, since the changed file is tried before the page is torn down.
            Assert.Equal(0, reload.Rebuilds);
            Assert.Equal("list", g.Screen);
            Assert.Equal("Rooms", g.TextOf("header"));
            var shown = g.World.FindComponent<Noty>();
            Assert.NotNull(shown);
            Assert.StartsWith(toast, shown!.text);
        }
    }

    [Fact]
    public void A_document_the_loader_would_refuse_keeps_the_page_and_names_its_line()
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            g.Tap("Tile", 2);
            // A byte that is not UTF-8 on line 2: the loader refuses it rather than show a replacement character.
            var bytes = System.Text.Encoding.UTF8.GetBytes(Rooms("Rooms\n"));
            bytes[Array.IndexOf(bytes, (byte)'\n') + 1 + "Rooms".Length] = 0xFF;
            guide.Write("data/en/rooms.xml", bytes);
            reload.Changed(Path.Combine(guide.Root, "data", "en", "rooms.xml"));
            g.Seconds(LiveReload.QuietSeconds + 0.1);

            Assert.Equal(0, reload.Rebuilds);
            Assert.Equal("Rooms", g.TextOf("header"));
            Assert.StartsWith("data/en/rooms.xml:2: not UTF-8 text", g.World.FindComponent<Noty>()!.text);
        }
    }

    [Fact]
    public void A_changed_picture_is_shown_after_the_rebuild_and_the_old_one_is_let_go()
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            g.Tap("Tile", 2);
            // Looks the picture up anew at each call, because the rebuild replaces the page's
            // nodes and one kept from before would still hold the old sprite.
            Cicerone.Engine.Sprite? RowPicture() => g.Nth("listItem", 1).Children[0].GetComponent<Cicerone.Engine.Image>()!.sprite;
            var before = RowPicture()!;
            Assert.Equal("pictures/thumbs/hall", before.Path);

            // The size 40 x 30 is what identifies the new picture afterwards, as its path stays
            // the same.
            guide.WritePng("pictures/thumbs/hall", 40, 30);
            reload.Changed(Path.Combine(guide.Root, "pictures", "thumbs", "hall.png"));
            g.Seconds(LiveReload.QuietSeconds + 0.1);

            Assert.Equal(1, reload.Rebuilds);
            var after = RowPicture()!;
            Assert.Equal((40, 30), (after.Width, after.Height));
            // The replaced sprite must be released; otherwise each edit of a picture would leave
            // the old one in memory.
            Assert.True(before.Released);
        }
    }

    [Fact]
    public async Task A_change_wakes_a_sleeping_window_and_frames_keep_coming_until_it_is_taken_up()
    {
        using var guide = new TempGuide();
        var woken = 0;
        // The waker may be called from another thread, so the counter is raised with Interlocked.
        // Watch takes no waker, which is why this test sets up its reload by hand.
        using var g = guide.Start("en", waker: () => Interlocked.Increment(ref woken));
        var reload = new LiveReload(guide.Root, new ScreenFiles(), g.World.HandBack, watch: false);
        g.World.AddHook(reload);
        g.Seconds(1);
        Assert.True(g.World.IsIdle, "the main page, left alone, lets the window sleep");

        guide.Document("en", "rooms", Rooms("Rooms (edited)"));
        // Reported from a pool thread, as a file watcher would do it, while the world is idle and
        // runs no frames.
        await Task.Run(() => reload.Changed(Path.Combine(guide.Root, "data", "en", "rooms.xml")));
        Assert.Equal(1, woken);
        // If the world went idle during the quiet time, the window would stop making frames, the
        // time would not advance and the rebuild would never come.
        for (var i = 0; i < 3; i++)
        {
            g.Frames(1);
            Assert.False(g.World.IsIdle, "the quiet time before the rebuild is counted by frames");
        }
        g.Seconds(LiveReload.QuietSeconds + 0.1);
        Assert.Equal(1, reload.Rebuilds);
    }

    [Fact]
    public void A_first_screen_mended_while_the_error_page_is_up_starts_the_guide()
    {
        using var guide = new TempGuide();
        var good = guide.ReadText("screens/main.screen");
        guide.WriteText("screens/main.screen", "Imagee\n");
        var cl = CommandLine.Parse(new[] { "--headless", "--guide", guide.Root }, out _)!;
        var log = new Cicerone.Engine.DebugLog(new Cicerone.Engine.MemorySink());
        // The host and the reload share this one object: the reload has to forget the parsed
        // screens that the host itself reads, or the broken main screen would be used again.
        var screens = new ScreenFiles();
        using var host = Program.CreateHost(cl, guide.Root, log, Cicerone.Engine.StoredSettings.InMemory(log), new Cicerone.Engine.PlatformParts(), screens, keepLogLines: false, new StringWriter())!;
        using var reload = new LiveReload(guide.Root, screens, host.World.HandBack, watch: false);
        host.World.AddHook(reload);
        host.Start();
        // Confirms that the guide did fail to start and is showing its error page before the file
        // is mended.
        Assert.NotNull(host.StartFailure);

        guide.WriteText("screens/main.screen", good);
        reload.Changed(Path.Combine(guide.Root, "screens", "main.screen"));
        // The steps have to last longer than the quiet time and leave room for the start; a longer
        // QuietSeconds may need more of them.
        for (var i = 0; i < 40; i++) host.Step();

        Assert.Equal("main", host.World.Screens.ActiveName);
        Assert.Null(host.StartFailure); // the back key no longer ends the run, and it ends with 0
        Assert.Null(host.World.Find("Error Page"));
        Assert.NotNull(host.World.Find("Tile"));
    }

    [Fact]
    public void Changed_map_settings_rebuild_the_map_page_with_them()
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            g.Tap("Tile", 7);
            Assert.Equal("map", g.Screen);
            var settings = guide.ReadText("map/map.json");
            // Needs the demo's settings to hold exactly this text. Otherwise the file stays as it
            // was: the page would still be rebuilt, but the zoom would remain 17.
            guide.WriteText("map/map.json", settings.Replace("\"centre\": [19.3050, 44.1118], \"zoom\": 17", "\"centre\": [19.3040, 44.1125], \"zoom\": 18"));
            reload.Changed(Path.Combine(guide.Root, "map", "map.json"));
            g.Seconds(LiveReload.QuietSeconds + 0.1);

            Assert.Equal(1, reload.Rebuilds);
            var view = g.World.FindComponent<Cicerone.Components.Map.MapView>()!;
            Assert.Equal(18, view.Zoom);
            // The settings give the centre as longitude, then latitude. The old and new centres
            // differ by 0.001 and 0.0007, so comparing four decimals tells them apart.
            Assert.Equal(19.3040, view.GetCenter().Longitude, 4);
            Assert.Equal(44.1125, view.GetCenter().Latitude, 4);
        }
    }

    [Fact]
    public void A_changed_model_is_read_again_when_the_model_page_is_rebuilt()
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            g.Tap("Tile", 8);
            Assert.Equal("model", g.Screen);
            g.Seconds(1); // the model is read off the frame loop
            var before = g.World.FindComponent<Cicerone.Engine.ModelRenderer>()!.localBounds;
            Assert.NotNull(before);

            // The amphora becomes a box 10 units across.
            guide.WriteText("models/amphora.obj", "v -5 -5 -5\nv 5 -5 -5\nv 5 5 -5\nv -5 5 5\nf 1 2 3\nf 1 3 4\n");
            reload.Changed(Path.Combine(guide.Root, "models", "amphora.obj"));
            g.Seconds(LiveReload.QuietSeconds + 0.1);
            // The first wait covers the quiet time and the rebuild, this one the reading of the
            // model, which the rebuilt page starts again.
            g.Seconds(1);

            Assert.Equal(1, reload.Rebuilds);
            var after = g.World.FindComponent<Cicerone.Engine.ModelRenderer>()!.localBounds;
            Assert.NotNull(after);
            Assert.Equal(10, after!.Value.max.X - after.Value.min.X, 3);
        }
    }

    /// <summary>
    /// A change counts only if the file is one the guide reads: a swap file, a backup copy and a
    /// note are passed over, and so is a path outside the guide folder.
    /// </summary>
    [Theory]
    [InlineData("data/en/.rooms.xml.swp")]
    [InlineData("data/en/rooms.xml~")]
    [InlineData("notes/todo.md")]
    public void Editor_backups_and_other_files_rebuild_nothing(string file)
    {
        using var guide = new TempGuide();
        var (g, reload) = Watch(guide);
        using (g)
        {
            // The text is broken XML on purpose: had the file been taken for a document, a toast
            // would appear, and the last assertion would catch it.
            guide.WriteText(file, "<scene>");
            reload.Changed(Path.Combine(guide.Root, file));
            reload.Changed(Path.Combine(guide.Base, "outside.xml"));
            g.Seconds(LiveReload.QuietSeconds + 0.1);
            Assert.Equal(0, reload.Rebuilds);
            Assert.Null(g.World.FindComponent<Noty>());
        }
    }
}
