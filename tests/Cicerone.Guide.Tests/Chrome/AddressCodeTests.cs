/*
 * Checks the QR code from both ends. The first test takes the bare modules from AddressCode,
 * paints them into a picture and lets OpenCV decode it; the others open an address through
 * LoadData.ChangeScene in a kiosk harness and look for the node that holds the code.
 */
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;
using OpenCvSharp;

namespace Cicerone.Guide.Tests.Chrome;

/// <summary>On a kiosk, an address is shown as a QR code that a phone reads back as the same address.</summary>
[Collection(ProcessWideState.Name)]
public sealed class AddressCodeTests
{
    private static GuideHarness Kiosk(string language = "en")
    {
        return new GuideHarness(GuideHarness.DemoGuide, language, kiosk: true);
    }

    [Theory]
    [InlineData("https://example.org/varda")]
    [InlineData("mailto:guide@example.org")]
    public void TheCodeReadsBackAsTheAddress(string address)
    {
        var modules = AddressCode.Modules(address);
        var n = modules.GetLength(0);
        const int k = 6;
        using var picture = new Mat(n * k, n * k, MatType.CV_8UC1, Scalar.All(255));
        // Each module becomes a square of 6 by 6 pixels, row index first: the pixel at y 13, x 4
        // falls in modules[2, 0]. The picture starts white, and modules that are true are painted
        // black.
        for (var y = 0; y < n * k; y++)
            for (var x = 0; x < n * k; x++)
                if (modules[y / k, x / k]) picture.Set(y, x, (byte)0);
        using var detector = new QRCodeDetector();
        Assert.Equal(address, detector.DetectAndDecode(picture, out _));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("arb")]
    public void TheWebsiteTileShowsTheCodeUntilClosed(string language)
    {
        using var g = Kiosk(language);
        LoadData.ChangeScene("url", "https://example.org/varda", null, 0);
        g.Frames(2);
        var sheet = g.Find(AddressCode.NodeName);
        Assert.NotNull(sheet.FindInSubtree("Code")!.GetComponent<Cicerone.Engine.Image>()!.sprite?.Texture);
        Assert.Equal("https://example.org/varda", g.TextOf("Address"));
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("Address not opened", StringComparison.Ordinal));
        g.Tap("Close");
        Assert.Null(g.World.Find(AddressCode.NodeName));
        // The code lies over the page and is not a change of screen, so closing it leaves main on
        // show.
        Assert.Equal("main", g.Screen);
    }

    // An address the program would not open gives no code either: the visitor is told.
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void AnAddressThatIsNotOpenedGivesNoCode(string address)
    {
        using var g = Kiosk();
        LoadData.ChangeScene("url", address, null, 0);
        g.Frames(2);
        Assert.Null(g.World.Find(AddressCode.NodeName));
        // Exactly one notice has to appear, which is how the visitor learns that nothing was
        // opened.
        Assert.Single(g.World.FindAll("Noty"));
    }
}
