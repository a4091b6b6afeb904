namespace Cicerone.Engine.Tests.UI;

public class TextFitTests
{
    private const string Caption = "The great hall of the fortress";

    // A tile's caption: a box of fixed size, the visitor's text size at its largest.
    private static Text Laid(string text, bool fit, float scale, float width = 300, float height = 100)
    {
        var ui = new UiFixture();
        ui.World.TextScale = scale;
        var t = new Text { text = text, fontSize = 38, fitToBox = fit };
        ui.Add("caption", null, UiFixture.At(0, 0, width, height), t);
        ui.Frame();
        return t;
    }

    [Fact]
    public void A_fitting_text_too_tall_at_the_visitors_size_is_laid_out_smaller_until_it_fits_its_box()
    {
        Assert.True(Laid(Caption, fit: false, 1.5f).Layout.Height > 100);
        var fitted = Laid(Caption, fit: true, 1.5f).Layout;
        Assert.InRange(fitted.Height, 1, 100.5f);
    }

    [Fact]
    public void A_text_with_room_keeps_the_visitors_size_and_one_without_room_even_at_its_own_size_keeps_its_own()
    {
        // Room enough: as large as the visitor asked.
        Assert.Equal(Laid("Hall", fit: false, 1.5f).Layout.Height, Laid("Hall", fit: true, 1.5f).Layout.Height);
        Assert.True(Laid("Hall", fit: true, 1.5f).Layout.Height > Laid("Hall", fit: true, 1f).Layout.Height);
        // No room even at its own size: never smaller than the guide made it.
        Assert.Equal(Laid(Caption, fit: false, 1f, height: 30).Layout.Height, Laid(Caption, fit: true, 1.5f, height: 30).Layout.Height);
    }
}
