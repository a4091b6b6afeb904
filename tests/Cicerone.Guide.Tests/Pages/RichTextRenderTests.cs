/*
 * Checks bracket markup from conversion to laid-out glyphs. Render converts the markup with
 * BBCodeHelper, gives it to a text element of known size and colour, and returns the glyphs of its
 * layout. One test expects supported tags to style just the run they enclose; the other expects
 * unsupported or unclosed tags to appear as literal characters.
 */
using Cicerone.Engine;
using Cicerone.Guide.Pages;
using UiText = Cicerone.Engine.Text;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>Content markup, converted and handed to a text element, comes out as styled glyphs.</summary>
[Collection(ProcessWideState.Name)]
public class RichTextRenderTests
{
    /// <summary>
    /// Size 40 and black are the element's own values, so a glyph with anything else got it from
    /// the markup.
    /// </summary>
    private static GlyphPlacement[] Render(string markup)
    {
        var node = new Node("text");
        node.Rect!.SizeDelta = new System.Numerics.Vector2(800, 200);
        var element = node.AddComponent<UiText>();
        element.fontSize = 40;
        element.color = Color.Black;
        element.text = BBCodeHelper.BBCodeToRTF(markup);
        return element.Layout.Glyphs.ToArray();
    }

    /// <summary>
    /// Throws on an unreadable colour, so a mistyped test value fails loudly instead of comparing
    /// against a default.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : throw new ArgumentException(s);

    [Theory]
    [InlineData("[b]x[/b] y", FontStyle.Bold, 40f, "#000000")]
    [InlineData("[B]x[/B] y", FontStyle.Bold, 40f, "#000000")]
    [InlineData("[i]x[/i] y", FontStyle.Italic, 40f, "#000000")]
    [InlineData("[I]x[/I] y", FontStyle.Italic, 40f, "#000000")]
    [InlineData("[b][i]x[/i][/b] y", FontStyle.BoldItalic, 40f, "#000000")]
    [InlineData("[size=60]x[/size] y", FontStyle.Regular, 60f, "#000000")]
    [InlineData("[color=#FF0000]x[/color] y", FontStyle.Regular, 40f, "#FF0000")]
    [InlineData("[size=30][color=#00FF00]x[/color][/size] y", FontStyle.Regular, 30f, "#00FF00")]
    public void MarkedRunIsStyledAndTheRestIsPlain(string markup, FontStyle style, float size, string colour)
    {
        var glyphs = Render(markup);

        // Only the two letters reach the screen: the tags take no glyph.
        Assert.Equal("xy", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        // The space between the letters has no glyph in the list either, so index 0 is the marked
        // x and index 1 the plain y.
        var x = glyphs[0];
        Assert.Equal((style, size, Hex(colour)), (x.Style, x.Size, x.Color));
        var y = glyphs[1];
        Assert.Equal((FontStyle.Regular, 40f, Color.Black), (y.Style, y.Size, y.Color));
    }

    [Theory]
    [InlineData("[u]x[/u]")]
    [InlineData("[color=red]x[/color]")]
    [InlineData("[size=40]x")]
    public void UnconvertedMarkupIsShownAsWritten(string markup)
    {
        // These inputs contain no spaces, so the glyphs can be compared with the markup character
        // by character. The last one has a supported tag but no closing tag.
        var glyphs = Render(markup);
        Assert.Equal(markup, string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.All(glyphs, g => Assert.Equal(FontStyle.Regular, g.Style));
    }
}
