/*
 * Loads screens and templates from a guide folder made of the texts given below, and follows one
 * world from screen to screen. The single test runs an immediate load, a switch carried out by a
 * frame, a failed load and a template copy in turn. Its steps share the world and the log sink, so
 * each relies on the screen the previous one left on show.
 */
using Cicerone.Engine;

namespace Cicerone.Engine.Tests.ScreenFormat;

public class WorldScreenTests
{
    [Fact]
    public void WorldLoadsScreensFromTheGuideFolderAndASwitchEndsTheOldOne()
    {
        using var g = new TempGuide(
            ("templates/Page.template", "fill\nnode \"body\" { Probe }"),
            ("screens/main.screen", "use \"Page\" as \"Canvas\" { at \"body\" { node \"tile\" { Probe } } }"),
            ("screens/list.screen", "node \"Canvas\" { node \"row\" { Probe } }"),
            ("screens/broken.screen", "node \"Canvas\" {\n  Probe { count \"x\" }\n}"));
        var w = g.World;

        w.Screens.LoadNow("main");
        Assert.Equal("main", w.Screens.ActiveName);
        Assert.NotNull(w.Find("tile"));
        Assert.True(g.Sink.Contains("awake body") && g.Sink.Contains("awake tile"));

        var sound = w.CreateNode("Sound");
        sound.AddComponent<Probe>();
        w.MarkPersistent(sound);
        // The node is fetched before the switch, because afterwards a search by name could not
        // show that this very node died.
        var tile = w.Find("tile")!;

        w.Screens.Load("list");
        w.RunFrame(1 / 60f);
        Assert.Equal("list", w.Screens.ActiveName);
        Assert.False(tile.IsAlive);
        Assert.True(g.Sink.Contains("destroyed tile") && g.Sink.Contains("destroyed body"));
        Assert.False(g.Sink.Contains("destroyed Sound"));
        Assert.True(sound.IsAlive);
        Assert.Same(sound, w.Find("Sound"));
        Assert.NotNull(w.Find("row"));

        // A malformed screen is logged with its file and line, and the screen on show stays.
        w.Screens.LoadNow("broken");
        Assert.True(g.Sink.Contains("Screen \"broken\" failed to load: screens/broken.screen:2: Probe.count expects a whole number"));
        Assert.Equal("list", w.Screens.ActiveName);
        Assert.NotNull(w.Find("row"));

        // Templates by name at run time, as page builders copy them.
        var copy = w.Instantiate("Page")!;
        Assert.Equal("Page", copy.Name);
        Assert.True(copy.IsAlive);
    }
}
