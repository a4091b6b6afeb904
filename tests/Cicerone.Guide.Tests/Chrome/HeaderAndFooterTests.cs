/*
 * Checks how the header and footer of a page document fill the slots of the bars: with an icon and
 * a tap action, hidden, or left as the template made them. Most tests write small bar templates
 * into a TempGuide, open it and call UpdateHeaderAndFooter on a ListScene built in code, so the
 * buttons come from the test and not from a document. CheckSlots then compares each slot with a
 * one-letter state and taps the filled ones, reading the dispatched pair and caller from the
 * static LoadData. The last test follows a real back slot in the demo.
 */
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using ContentButton = Cicerone.Guide.Content.Button;
using UiButton = Cicerone.Engine.Button;
using UiImage = Cicerone.Engine.Image;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Chrome;

/// <summary>
/// LoadData's static fields are both written and read here, so the tests must take turns with the
/// others of the collection.
/// </summary>
[Collection(ProcessWideState.Name)]
public class HeaderAndFooterTests
{
    // A header of three slots and a title (four children), a footer of five slots. Every slot's icon starts
    // with the sprite "icons/template", so a slot the filler leaves alone is recognisable.
    private const string Slot = """
        Image { color #FFFFFF00 }
        Button
        node "icon" { Image { sprite "icons/template" } }
        """;

    /// <summary>
    /// The title comes last, so the slots are children 0 to 2 and a slot's number is also its child
    /// index.
    /// </summary>
    private const string Header4 = """
        anchors top-stretch
        pivot top
        size (0, 180)
        Image
        HorizontalLayoutGroup { childControlWidth true; childControlHeight true; childForceExpandWidth true; childForceExpandHeight true }
        use "Slot" as "s0"
        use "Slot" as "s1"
        use "Slot" as "s2"
        node "title" { Text { text "template title" } }
        """;

    /// <summary>
    /// Five slots and no title: more than the header has, and fewer than the seven buttons of the
    /// longest case.
    /// </summary>
    private const string Footer5 = """
        anchors bottom-stretch
        pivot bottom
        size (0, 170)
        Image
        HorizontalLayoutGroup { childControlWidth true; childControlHeight true; childForceExpandWidth true; childForceExpandHeight true }
        use "Slot" as "f0"
        use "Slot" as "f1"
        use "Slot" as "f2"
        use "Slot" as "f3"
        use "Slot" as "f4"
        """;

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces of the screen
    /// text stay as they are.
    /// </summary>
    private static string Bars(string extra = "") => $$"""
        node "Canvas" {
            fill
            Canvas { referenceResolution (1080, 1920) }
            ArabicShaperAdapter
            use "Header4" as "header"
            use "Footer5" as "footer"
            {{extra}}
        }
        """;

    // The gallery's image counter may sit anywhere on the screen; the header is the same.
    private const string CountText = """node "CountText" { anchors center; size (200, 80); Text { text "1/3" } }""";

    /// <summary>
    /// The pictures a to g serve the seven buttons of the longest footer case, one each, so a
    /// slot's sprite path tells which button filled it. The caller disposes the guide.
    /// </summary>
    private static TempGuide BarsGuide() => new TempGuide()
        .WriteText("templates/Slot.template", Slot)
        .WriteText("templates/Header4.template", Header4)
        .WriteText("templates/Footer5.template", Footer5)
        .WriteText("screens/bars.screen", Bars())
        .WriteText("screens/barsCount.screen", Bars(CountText))
        .WritePngs("icons/template", "icons/a", "icons/b", "icons/c", "icons/d", "icons/e", "icons/f", "icons/g");

    /// <summary>"icon:action:data" separated by '|'; "-" for no buttons.</summary>
    private static List<ContentButton> Buttons(string list) => list == "-"
        ? new List<ContentButton>()
        : list.Split('|').Select(b => b.Split(':')).Select(p => new ContentButton { icon = p[0], action = p[1], data = p[2] }).ToList();

    /// <summary>
    /// Expected per slot: F filled (shown, the button's icon, a tap dispatches its pair with the slot as caller),
    /// H hidden with the button's icon, h hidden without a button, T as the template made it.
    /// </summary>
    [Theory]
    [InlineData("bars", "icons/a:none:0|icons/b:none:1|icons/c:none:2", "icons/a:none:x", "FFF", "F", null)]
    [InlineData("bars", "icons/a:none:0|icons/b::1|icons/c:none:2", "icons/a:none:x", "FHF", "F", null)]
    [InlineData("barsCount", "icons/a:none:0|icons/b:none:1|icons/c:none:2", "icons/a:none:x", "FFT", "F", null)]
    [InlineData("bars", "icons/a:none:0|icons/b:none:1", "icons/a:none:x", "FFh", "F", "Header slot 2 has no button in the document; hidden.")]
    [InlineData("bars", "icons/a:none:0|icons/b:none:1|icons/c:none:2", "icons/d:none:0|icons/e:none:1", "FFF", "FFTTT", null)]
    [InlineData("bars", "icons/a:none:0|icons/b:none:1|icons/c:none:2",
        "icons/a:none:0|icons/b:none:1|icons/c:none:2|icons/d:none:3|icons/e:none:4|icons/f:none:5|icons/g:none:6",
        "FFF", "FFFFF", "Footer has 5 slots; 2 more document buttons ignored.")]
    public void SlotsFollowTheDocumentAndTheCountRules(string screen, string header, string footer, string headerSlots, string footerSlots, string? logLine)
    {
        // An entry such as "icons/b::1" splits into "icons/b", "" and "1": the empty action hides
        // the slot, though its icon is still set (H). With two buttons for three slots the header
        // hides the third (h), while a footer with two buttons leaves its other three as they were
        // (T). With a CountText on the screen the header's third slot stays untouched even though
        // there is a button for it.
        using var guide = BarsGuide();
        using var g = guide.Open(screen, "bars", "bars");
        var page = new ListScene
        {
            header = new Header { title = "Rooms", buttons = Buttons(header) },
            footer = new Footer { buttons = Buttons(footer) },
        };
        // Has to be set before the call, as it carries the world whose bars are to be filled.
        page.Context = new PageContext(g.World);
        page.UpdateHeaderAndFooter();
        g.Frames();

        Assert.Equal("Rooms", g.Find("title").GetComponent<UiText>()!.text);
        CheckSlots(g, g.Find("header"), Buttons(header), headerSlots);
        CheckSlots(g, g.Find("footer"), Buttons(footer), footerSlots);
        if (logLine != null) Assert.Contains(logLine, g.Log.Lines);
    }

    /// <summary>
    /// Walks the expected string and not the bar, so "F" for a footer checks its first slot only.
    /// The list needs a button at the index of each F and H; T and h do not read it.
    /// </summary>
    private static void CheckSlots(GuideHarness g, Node bar, List<ContentButton> buttons, string expected)
    {
        for (var i = 0; i < expected.Length; i++)
        {
            var slot = bar.GetChild(i);
            var icon = slot.GetChild(0).GetComponent<UiImage>()!.sprite?.Path;
            var state = expected[i];
            var where = $"{bar.Name} slot {i} ({state})";
            // The is pattern binds tighter than ==, so this reads: active exactly when the state
            // is F or T.
            Assert.True(slot.ActiveSelf == state is 'F' or 'T', where);
            Assert.Equal(state is 'F' or 'H' ? buttons[i].icon : "icons/template", icon);
            // An untouched slot has had no listener added to its button at run time.
            if (state == 'T') Assert.Equal(0, slot.GetComponent<UiButton>()!.onClick.RuntimeCount);
            if (state != 'F') continue;

            // Cleared before each tap, so a pair left by the slot before cannot pass for this
            // one's.
            LoadData.action = LoadData.data = null;
            g.Tap(slot);
            Assert.Equal((buttons[i].action, buttons[i].data), (LoadData.action, LoadData.data));
            Assert.Same(slot, LoadData.lastCaller);
        }
    }

    [Fact]
    public void RecordWithoutBarsLeavesTheTemplateAsItIs()
    {
        using var guide = BarsGuide();
        using var g = guide.Open("bars", "bars", "bars");

        // Header and footer are both unset here. Each missing bar is logged and skipped without an
        // exception.
        new ListScene { Context = new PageContext(g.World) }.UpdateHeaderAndFooter();

        Assert.Contains("Page document has no header.", g.Log.Lines);
        Assert.Contains("Page document has no footer.", g.Log.Lines);
        Assert.Equal("template title", g.Find("title").GetComponent<UiText>()!.text);
        // An empty list will do, since the state T never looks up a button.
        CheckSlots(g, g.Find("header"), new(), "TTT");
        CheckSlots(g, g.Find("footer"), new(), "TTTTT");
    }

    [Fact]
    public void ArabicTitleIsShapedAndTheSlotsStayAsInOtherLanguages()
    {
        const string title = "\u0645\u0634\u0627\u0647\u062F";
        using var guide = BarsGuide();
        using var g = guide.Open("bars", "bars", "bars", "arb");
        LoadData.language = "arb";
        new ListScene
        {
            header = new Header { title = title, buttons = Buttons("icons/a:none:0|icons/b:none:1|icons/c:none:2") },
            footer = new Footer { buttons = Buttons("-") },
            Context = new PageContext(g.World),
        }.UpdateHeaderAndFooter();

        var shown = g.Find("title").GetComponent<UiText>()!.text;
        Assert.Equal(ReferenceShaper.Shape(title), shown);
        // Guards the comparison above: if shaping returned its input, the two could be equal
        // without the title having been shaped.
        Assert.NotEqual(title, shown);
        // The same order as in other languages: button 0 stays in slot 0 and is not mirrored to
        // the other end.
        CheckSlots(g, g.Find("header"), Buttons("icons/a:none:0|icons/b:none:1|icons/c:none:2"), "FFF");
    }

    [Fact]
    public void HeaderBackSlotGoesBackWithTheSlotAsCaller()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Tap("Tile", 2); // Rooms: its header's slot 0 carries ("back", "")
        Assert.Equal("list", g.Screen);
        // Held from before the tap, because the list page is gone afterwards and a new lookup
        // would find the main page's header.
        var back = g.Find("header").GetChild(0);

        g.Tap(back);

        Assert.Equal("main", g.Screen);
        Assert.Same(back, LoadData.lastCaller);
        // One line means that the tap was handled once.
        Assert.Single(g.Log.Lines, l => l == "Back!");
    }
}
