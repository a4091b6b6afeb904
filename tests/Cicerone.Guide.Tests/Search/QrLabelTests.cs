using System.Diagnostics;
using Cicerone.Components.Ar;
using Cicerone.Guide.Core;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Search;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Search;

[Collection(ProcessWideState.Name)]
public class QrLabelTests
{
    [Theory]
    [InlineData("stop:3", 3)]
    [InlineData(" STOP:007 ", 7)]
    [InlineData("stop:١٢", 12)]
    [InlineData("stop:", null)]
    [InlineData("stop:1234567", null)]
    [InlineData("stop: 3x", null)]
    [InlineData("https://example.org/stop/3", null)]
    [InlineData("3", null)]
    [InlineData(null, null)]
    public void ACodeNamesAStopOnlyAsStopColonNumber(string? code, int? stop) => Assert.Equal(stop, StopNumber.FromCode(code));

    [Fact]
    public void TheScanPagesCameraReadsTheDemoLabelAndOpensItsStop()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("scan", "scan");
        Assert.True(g.World.FindComponent<MarkerTracker>()!.readCodes);
        var clock = Stopwatch.StartNew();
        while (g.Screen == "scan" && clock.Elapsed < TimeSpan.FromSeconds(60)) { g.Frames(); Thread.Sleep(5); }
        Assert.Equal("info", g.Screen);
        Assert.Equal("hall", LoadData.data);
        Assert.Contains(g.Log.Lines, l => l.Contains("QR code: stop 3: \"info\" \"hall\""));
    }

    [Theory]
    [InlineData("https://example.org/")]   // an address: no stop
    [InlineData("stop:99")]                 // a stop this guide does not have
    [InlineData("stop:x")]
    public void ACodeNamingAnythingElseIsRefusedWithOneLine(string code)
    {
        // No label video: only the code handed in is read.
        using var guide = new TempGuide().Delete("ar/labels.avi");
        using var g = guide.Start("en");
        g.ChangeScene("scan", "scan");
        var catalog = GuideCatalog.Of(g.World);
        var clock = Stopwatch.StartNew();
        while (!catalog.Ready && clock.Elapsed < TimeSpan.FromSeconds(60)) { g.Frames(); Thread.Sleep(2); }
        var adapter = g.World.FindComponent<ArTrackerAdapter>()!;
        adapter.OnCode(code);
        g.Frames(2);
        Assert.Single(g.Log.Lines, l => l.Contains($"QR code \"{code}\" names no stop of this guide; refused."));
        Assert.Equal("scan", g.Screen);
    }

    [Theory]
    [InlineData("en", "Point the camera at a label's QR code.")]
    [InlineData("rs", "Усмерите камеру на QR код натписа.")]
    [InlineData("arb", "وجّه الكاميرا نحو رمز QR على البطاقة.")]
    public void TheScanPageSaysWhatToDoInTheVisitorsLanguage(string language, string written)
    {
        using var guide = new TempGuide().Delete("ar/labels.avi");
        using var g = guide.Start(language);
        g.ChangeScene("scan", "scan");
        Assert.Equal(GuideTexts.Shown(g.World, written), g.TextOf("Scan Hint"));
    }

    [Fact]
    public void AGuideWhoseStringsGiveNoScanHintShowsTheBuiltInOne()
    {
        using var guide = new TempGuide().Delete("ar/labels.avi").Delete("data/en/strings.xml");
        using var g = guide.Start("en");
        g.ChangeScene("scan", "scan");
        Assert.Equal(Cicerone.Guide.Content.SystemText.ScanHint.Default, g.TextOf("Scan Hint"));
    }
}
