/*
 * Checks the pages of kind "infoAlt" and "infoFinal" by writing article documents into a temporary
 * guide, opening them and inspecting the paragraph nodes. The first tests run on both kinds and
 * cover which parts show, picture shape and empty paragraphs; the later ones use "infoFinal"
 * alone, for Arabic layout, picture taps and the slider. Taps that lead to the gallery are checked
 * through LoadData.imageIndex and LoadData.lastCaller. Those are static, so a test sets the values
 * it depends on before the step that reads them.
 */
using Cicerone.Components.SnapScroll;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using UiImage = Cicerone.Engine.Image;
using UiText = Cicerone.Engine.Text;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>The two article pages: paragraphs of text, picture and caption, and the article's slider.</summary>
[Collection(ProcessWideState.Name)]
public class ParagraphPageTests
{
    private const string Bars = """
        <header><title>Article</title><buttons><button><icon>icons/back</icon><action>back</action><data></data></button></buttons></header>
        <footer><buttons><button><icon>icons/home</icon><action>main</action><data>main</data></button></buttons></footer>
        """;

    /// <summary>Text only; picture only; text with an empty icon that still has a caption and an action; all three.</summary>
    private const string Paragraphs = """
        <pList>
          <p><text>Only [b]words[/b].</text></p>
          <p><text></text><image><icon>pictures/a</icon><description></description></image></p>
          <p><text>Words again.</text><image><icon></icon><description>A caption</description><action>gallery</action><data>g5</data></image></p>
          <p><text>All of it.</text><image><icon>pictures/b</icon><description>Caption [i]as written[/i]</description></image></p>
        </pList>
        """;

    /// <summary>
    /// Puts the body between the shared header and footer; only the type decides which of the two
    /// page kinds the same paragraphs are built as.
    /// </summary>
    private static string Article(string type, string body) =>
        $"<?xml version=\"1.0\" encoding=\"utf-8\"?><scene><type>{type}</type>{Bars}<body>{body}</body></scene>";

    private static string Gallery5 => GalleryTests.Gallery(5);

    /// <summary>
    /// Gives the active flags in child order: text, picture, caption. Text alone reads true, false,
    /// false.
    /// </summary>
    private static bool[] Shown(Node paragraph) => paragraph.Children.Select(c => c.ActiveSelf).ToArray();

    [Theory]
    [InlineData("infoAlt")]
    [InlineData("infoFinal")]
    public void ParagraphsShowOnlyTheirPartsAndAnEmptyIconIsNoPicture(string kind)
    {
        using var guide = TempGuide.ForPages();
        guide.Document("en", "article", Article(kind, Paragraphs));
        using var g = guide.Start("en");
        g.ChangeScene(kind, "article");

        var paragraphs = g.World.FindAll("paragraph");
        Assert.Equal(4, paragraphs.Count);
        Assert.All(paragraphs, p => Assert.Same(g.Find("slider"), p.Parent));
        Assert.Equal(new[] { true, false, false }, Shown(paragraphs[0]));
        Assert.Equal(new[] { false, true, false }, Shown(paragraphs[1]));
        // This paragraph has a caption, an action and data, yet its empty icon hides picture and
        // caption alike, leaving only the text.
        Assert.Equal(new[] { true, false, false }, Shown(paragraphs[2]));
        Assert.Equal(new[] { true, true, true }, Shown(paragraphs[3]));
        Assert.Equal("pictures/b", paragraphs[3].GetChild(1).GetComponent<UiImage>()!.sprite?.Path);
        Assert.Equal("Caption [i]as written[/i]", paragraphs[3].GetChild(2).GetComponent<UiText>()!.text);

        // The article without markup conversion shows its text as written; the other converts it.
        var first = paragraphs[0].GetChild(0).GetComponent<UiText>()!.text;
        Assert.Equal(kind == "infoAlt" ? "Only [b]words[/b]." : "Only <b>words</b>.", first);
        // Only the article with a slider makes its pictures tappable.
        Assert.Equal(kind == "infoFinal", paragraphs[3].GetChild(1).GetComponent<Cicerone.Engine.Button>() != null);
    }

    // A paragraph picture takes its own shape at the column's width (the fixture's are 40 × 30), its caption right under it.
    [Theory]
    [InlineData("infoAlt")]
    [InlineData("infoFinal")]
    public void AParagraphPictureTakesItsOwnShape(string kind)
    {
        using var guide = TempGuide.ForPages();
        guide.Document("en", "article", Article(kind, Paragraphs));
        using var g = guide.Start("en");
        g.ChangeScene(kind, "article");
        g.Frames(3);
        var paragraph = g.World.FindAll("paragraph")[3];
        var picture = paragraph.GetChild(1).Rect!.rect;
        // The height follows from the width by the 40 × 30 file: a column 400 wide must give a
        // picture 300 high, compared to one decimal.
        Assert.Equal(picture.width * 30 / 40, picture.height, 1);
        // World y grows upwards, so the picture's lower edge minus the caption's upper edge is the
        // gap. A negative value would mean they overlap, and more than 20 that the caption has
        // drifted away.
        var (p, c) = (paragraph.GetChild(1).Rect!.WorldRect, paragraph.GetChild(2).Rect!.WorldRect);
        Assert.InRange(p.yMin - c.yMax, 0, 20);
    }

    // An empty paragraph (no text, no picture) takes no room, not even the spacing between rows.
    [Theory]
    [InlineData("infoAlt")]
    [InlineData("infoFinal")]
    public void AnEmptyParagraphTakesNoSpace(string kind)
    {
        using var guide = TempGuide.ForPages();
        guide.Document("en", "article", Article(kind, "<pList><p><text>One.</text></p><p><text></text></p><p/><p><text>Two.</text></p></pList>"));
        using var g = guide.Start("en");
        g.ChangeScene(kind, "article");
        // Goes through the slider's children, which include inactive nodes, because the two empty
        // paragraphs must be found and seen to be off. One has an empty text element, the other is
        // a bare element with nothing inside.
        var paragraphs = g.Find("slider").Children.Where(c => c.Name == "paragraph").ToList();
        Assert.Equal(new[] { true, false, false, true }, paragraphs.Select(p => p.ActiveSelf).ToArray());
    }

    /// <summary>
    /// Marks what went through the shaper, so the Arabic path can be told from the other; placed by the
    /// screen file in the real one's stead. A paragraph shaped whole (display order) reads "&lt;" + text +
    /// "&gt;"; its letters shaped (logical order) are those words the other way round, and a line is put
    /// into display order by turning its words round again.
    /// </summary>
    private sealed class MarkingShaper : Component, IArabicShaper
    {
        /// <summary>
        /// Holds the input of both shaping methods as it came in, so a test can tell whether a text
        /// reached the shaper by either route.
        /// </summary>
        public readonly List<string> Shaped = new();
        public string Shape(string text, bool showTashkeel, bool useHinduDigits)
        {
            Shaped.Add(text);
            return "<" + text + ">";
        }

        public string ShapeLetters(string text, bool showTashkeel, bool useHinduDigits)
        {
            Shaped.Add(text);
            return WordShaper.ReverseWords("<" + text + ">");
        }

        public string DisplayOrder(string shapedLine) => WordShaper.ReverseWords(shapedLine);
    }

    [Theory]
    [InlineData("arb")]
    [InlineData("en")]
    public void ArabicTextIsLaidOutRightAlignedAtSize35AndOtherLanguagesKeepTheTemplate(string language)
    {
        // The markup shows which path the text took: the Arabic page keeps the tags as written,
        // the other turns them into rich text. The length forces more than one line.
        const string text = "كلمة [b]أولى[/b] ثانية ثالثة رابعة خامسة سادسة سابعة ثامنة تاسعة عاشرة";
        using var guide = TempGuide.ForPages();
        guide.WriteText("templates/Page.template", guide.ReadText("templates/Page.template").Replace("ArabicShaperAdapter", "MarkingShaper"));
        guide.Document(language, "article", Article("infoFinal", $"<pList><p><text>{text}</text></p></pList>"));
        using var g = guide.Start(language);
        g.ChangeScene("infoFinal", "article");
        // Replace changes nothing when the name is absent from the template, so this type check
        // proves that the marking shaper is really the one in use.
        var shaper = Assert.IsType<MarkingShaper>(PlatformComponents.Find<IArabicShaper>(g.World));

        var child = g.Find("paragraph").GetChild(0);
        var element = child.GetComponent<UiText>()!;
        if (language == "arb")
        {
            Assert.Equal(TextAnchor.UpperRight, element.alignment);
            Assert.Equal(35, element.fontSize);
            Assert.Equal(text, child.GetComponent<ArabicLineFixer>()!.ArabicText);
            Assert.Contains(text, shaper.Shaped);
            // The shaped paragraph (display order), cut into lines by the fixer: its end opens the first line.
            var lines = element.text.Split('\n');
            Assert.True(lines.Length > 1, element.text);
            // Lines run from the end of the display-ordered text, so they are joined in reverse.
            // For "a b c" cut after two words, the lines "b c>" and "<a" join to "<a b c>".
            Assert.Equal("<" + text + ">", string.Join(' ', lines.Reverse()));
            Assert.Equal(HorizontalWrapMode.Overflow, element.horizontalOverflow);
        }
        else
        {
            Assert.Equal(TextAnchor.UpperLeft, element.alignment);
            Assert.Equal(42, element.fontSize);
            Assert.Equal(BBCodeHelper.BBCodeToRTF(text), element.text);
            Assert.Contains("<b>", element.text);
            // The shaper is present on the page in this language too; what must not happen is the
            // text being handed to it.
            Assert.DoesNotContain(text, shaper.Shaped);
        }
    }

    [Theory]
    [InlineData(4, 4, "5/5")]
    [InlineData(null, 2, "3/5")]
    public void APictureTapSetsTheIndexItNamesAndOpensTheGallery(int? index, int expected, string counter)
    {
        using var guide = TempGuide.ForPages();
        // Without an index the element is left out altogether, rather than written empty.
        var indexElement = index is { } i ? $"<index>{i}</index>" : "";
        guide.Document("en", "article", Article("infoFinal",
            $"<pList><p><text></text><image><icon>pictures/a</icon><description></description><action>gallery</action><data>g5</data>{indexElement}</image></p></pList>"));
        guide.Document("en", "g5", Gallery5);
        using var g = guide.Start("en");
        g.ChangeScene("infoFinal", "article");
        // Set after the page is open and before the tap. A picture naming index 4 overwrites it
        // and the counter reads "5/5"; one naming none leaves 2, which shows as "3/5" because the
        // counter starts at one.
        LoadData.imageIndex = 2;

        g.Tap(g.Find("paragraph").GetChild(1));

        Assert.Equal("gallery", g.Screen);
        Assert.Equal(expected, LoadData.imageIndex);
        Assert.Equal("picture", LoadData.lastCaller?.Name);
        Assert.Equal(counter, g.TextOf("CountText"));
    }

    [Fact]
    public void AnArticleWithoutImagesHidesItsSliderAndLeavesTheGalleryFlag()
    {
        using var guide = TempGuide.ForPages();
        guide.Document("en", "article", Article("infoFinal", Paragraphs));
        using var g = guide.Start("en");
        // Both values are set before the page opens, so that building an article without images is
        // what could disturb the flag.
        LoadData.backFromGallery = true;
        LoadData.imageIndex = 3;
        g.ChangeScene("infoFinal", "article");

        // The plain lookup passes over inactive nodes, so null here together with the next check
        // means the slider exists but is switched off.
        Assert.Null(g.World.Find("Image Slider"));
        Assert.False(g.World.FindIncludingHidden("Image Slider")!.ActiveSelf);
        Assert.True(LoadData.backFromGallery);
        Assert.Empty(g.World.FindAll("Dot Image"));
        Assert.Equal(0, g.Log.Count("SLIDE"));
    }

    [Fact]
    public void AnArticleSliderCellReportsItsDotAndOpensTheGalleryAtTheCellOnShow()
    {
        using var guide = TempGuide.ForPages();
        using var g = guide.Start("en");
        g.ChangeScene("infoFinal", "history");
        var content = g.Find("Content");
        Assert.Equal(3, content.ChildCount);
        Assert.Equal(3, g.World.FindAll("Dot Image").Count);
        Assert.Equal(3, g.World.FindAll("paragraph").Count);

        // The viewport stays put while the cells move beneath it, so a tap at its centre lands on
        // whichever cell is on show after the slide.
        var view = g.Find("Viewport").Rect!.WorldRect;
        InfoSliderTests.SlideOneCellLeft(g);
        Assert.Equal(1, g.Find("Image Slider").GetComponent<SnapScroller>()!.CurrentIndex);

        g.TapAt(view.Center);
        Assert.Equal("gallery", g.Screen);
        // The caller is the dot belonging to the cell, not the cell that was tapped.
        Assert.Equal("Dot Image", LoadData.lastCaller?.Name);
        Assert.Equal(1, LoadData.imageIndex);
    }

    [Fact]
    public void WithoutDotsTheArticleSliderCellIsTheCaller()
    {
        using var guide = TempGuide.ForPages();
        var template = guide.ReadText("templates/ImageSlider.template");
        // Cuts the template off where the dots node begins and removes the settle handler that
        // refers to that node by name, so that nothing still points to it.
        guide.WriteText("templates/ImageSlider.template", template[..template.IndexOf("node \"Dots\"")]
            .Replace("; onSettled += \"Dots\" DotsCheckScript.Slide", ""));
        using var g = guide.Start("en");
        g.ChangeScene("infoFinal", "history");
        Assert.Null(g.World.Find("Dots"));

        var view = g.Find("Viewport").Rect!.WorldRect;
        InfoSliderTests.SlideOneCellLeft(g);
        g.TapAt(view.Center);

        Assert.Equal("gallery", g.Screen);
        // With no dot to report, the cell takes its place as caller, while the index still comes
        // from the cell on show.
        Assert.Equal("Slider Element", LoadData.lastCaller?.Name);
        Assert.Equal(1, LoadData.imageIndex);
    }
}
