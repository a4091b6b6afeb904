using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>The line layout on a real text element, with the real shaper and the real font measuring.</summary>
[Collection(ProcessWideState.Name)]
public class ArabicLineFixerTests
{
    // house book pen door light sun moon
    private static readonly string[] Words = { "بيت", "كتاب", "قلم", "باب", "نور", "شمس", "قمر" };
    private static readonly string Paragraph = string.Join(" ", Words);

    private const string Screen = """
        node "Canvas" {
            fill
            Canvas { referenceResolution (1080, 1920) }
            ArabicShaperAdapter
            node "para" { anchors center; size (600, 800); Text { text ""; fontSize 42 }; ArabicLineFixer }
            node "column" {
                anchors center
                size (520, 1200)
                VerticalLayoutGroup { padding (10, 10, 10, 10); childControlWidth true; childControlHeight true; childForceExpandWidth true; childForceExpandHeight false }
            }
        }
        """;

    private static TempGuide Guide() => new TempGuide().WriteText("screens/fixer.screen", Screen);

    private static string Shaped(IEnumerable<string> logicalWords) => ReferenceShaper.Shape(string.Join(" ", logicalWords));

    /// <summary>
    /// The lines are the greedy layout for the element as it stands: in reading order they hold every word
    /// once, in order; each fits the rectangle (or is one word); and no line could have taken the next word.
    /// </summary>
    private static void AssertGreedyLines(UiText element, string[] words)
    {
        var width = element.Node.Rect!.rect.width;
        var lines = element.text.Split('\n');
        var shapedWords = words.Select(w => ReferenceShaper.Shape(w)).ToArray();
        var reading = lines.SelectMany(l => l.Split(' ').Reverse()).ToArray();
        Assert.Equal(shapedWords, reading);
        for (var i = 0; i < lines.Length; i++)
        {
            var measured = element.GetPreferredWidth(lines[i]);
            Assert.True(measured <= width || !lines[i].Contains(' '), $"line {i} is {measured} wide in {width}");
            if (i + 1 < lines.Length)
            {
                var next = lines[i + 1].Split(' ')[^1];
                Assert.True(element.GetPreferredWidth(next + " " + lines[i]) > width, $"line {i} could have taken the next word");
            }
        }
        // Drawn as laid out: the element does not wrap the lines again.
        Assert.Equal(lines.Length, element.Layout.Lines.Length);
    }

    [Fact]
    public void SevenWordsInAThreeWordWidthGiveThreeThreeAndOne()
    {
        using var guide = Guide();
        using var g = guide.Open("fixer", "fixer", "fixer", "arb");
        var node = g.Find("para");
        var element = node.GetComponent<UiText>()!;
        // Room for words 1-3 and for 4-6, not for four.
        var three = MathF.Max(element.GetPreferredWidth(Shaped(Words[..3])), element.GetPreferredWidth(Shaped(Words[3..6])));
        var four = MathF.Min(element.GetPreferredWidth(Shaped(Words[..4])), element.GetPreferredWidth(Shaped(Words[3..])));
        var width = (three + four) / 2;
        Assert.True(three < width && width < four);
        node.Rect!.SizeDelta = new Vector2(width, 800);

        node.GetComponent<ArabicLineFixer>()!.SetArabicText(Paragraph);

        Assert.Equal(new[] { Shaped(Words[..3]), Shaped(Words[3..6]), Shaped(Words[6..]) }, element.text.Split('\n'));
        AssertGreedyLines(element, Words);
    }

    [Theory]
    [InlineData("width")]
    [InlineData("fontSize")]
    [InlineData("fontStyle")]
    public void LinesFollowTheElementWhenItsWidthOrFontChangesAfterwards(string change)
    {
        using var guide = Guide();
        using var g = guide.Open("fixer", "fixer", "fixer", "arb");
        var node = g.Find("para");
        var element = node.GetComponent<UiText>()!;
        node.Rect!.SizeDelta = new Vector2(element.GetPreferredWidth(Shaped(Words[..3])) + 5, 800);
        node.GetComponent<ArabicLineFixer>()!.SetArabicText(Paragraph);
        var before = element.text;

        switch (change)
        {
            case "width": node.Rect.SizeDelta = new Vector2(node.Rect.SizeDelta.X * 2, 800); break;
            case "fontSize": element.fontSize = 21; break; // as the paragraph page sets its size after the text
            case "fontStyle": element.fontStyle = FontStyle.Bold; break;
        }
        g.Frames(2);

        Assert.NotEqual(before, element.text);
        AssertGreedyLines(element, Words);
    }

    [Fact]
    public void AParagraphJustPlacedUnderALayoutGroupIsMeasuredAtItsLaidOutWidth()
    {
        using var guide = Guide();
        using var g = guide.Open("fixer", "fixer", "fixer", "arb");
        var node = g.World.CreateNode("paragraph");
        var fixer = node.AddComponent<ArabicLineFixer>(); // brings its own text element
        node.SetParent(g.Find("column"), worldPositionStays: false);

        var element = node.GetComponent<UiText>()!;
        element.fontSize = 60;

        fixer.SetArabicText(Paragraph);

        Assert.Equal(500, element.Node.Rect!.rect.width, 1);
        Assert.True(element.text.Split('\n').Length > 1);
        AssertGreedyLines(element, Words);
    }
}
