using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Tests.Text;

public class BBCodeHelperTests
{
    [Theory]
    [InlineData("[b]Bold[/b] and [I]italic[/I]", "<b>Bold</b> and <I>italic</I>")]
    [InlineData("[B]Bold[/B] and [i]italic[/i]", "<B>Bold</B> and <i>italic</i>")]
    [InlineData("[b]one[/b] [b]two[/b]", "<b>one</b> <b>two</b>")]
    [InlineData("[size=40]A[/size] and [size=20]B[/size]", "<size=40>A</size> and <size=20>B</size>")]
    [InlineData("[size=40]A[/size] see [note] [size=20]B[/size]", "<size=40>A</size> see <note> <size=20>B</size>")]
    [InlineData("[color=#FF0000]red[/color]", "<color=#FF0000>red</color>")]
    [InlineData("[color=#ff00aa]pink[/color]", "<color=#ff00aa>pink</color>")]
    [InlineData("[color=red]red[/color]", "[color=red]red[/color]")]
    [InlineData("[size=30][color=#00FF00]x[/color][/size]", "<size=30><color=#00FF00>x</color></size>")]
    [InlineData("[size=40]no end", "[size=40]no end")]
    [InlineData("[u]under[/u]", "[u]under[/u]")]
    [InlineData("[SIZE=40]A[/SIZE]", "[SIZE=40]A[/SIZE]")]
    [InlineData("plain [text] without tags", "plain [text] without tags")]
    [InlineData("", "")]
    public void Converts(string input, string expected) =>
        Assert.Equal(expected, BBCodeHelper.BBCodeToRTF(input));

    [Fact]
    public void AbsentTextGivesEmpty() => Assert.Equal("", BBCodeHelper.BBCodeToRTF(null));

    [Theory]
    // The span may run over line breaks.
    [InlineData("[size=40]first\nsecond[/size]", "<size=40>first\nsecond</size>")]
    // Only the brackets inside the matched span change; those outside it are left.
    [InlineData("[x] [color=#123456]c[/color] [y]", "[x] <color=#123456>c</color> [y]")]
    // Each pattern is applied once: the colour step runs on what the size step left.
    [InlineData("[color=#000000]a[/color] [size=10]b[/size] [color=#FFFFFF]c[/color]",
                "<color=#000000>a</color> <size=10>b</size> <color=#FFFFFF>c</color>")]
    public void ConvertsWholeSpans(string input, string expected) =>
        Assert.Equal(expected, BBCodeHelper.BBCodeToRTF(input));
}
