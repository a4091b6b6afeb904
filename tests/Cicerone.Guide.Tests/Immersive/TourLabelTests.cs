/*
 * Opens the demo's tour from its tile on the main page and checks the place and pin names in two
 * languages, and the zoom by two fingers. Labels are found by the name PinLabels gives them, and
 * input acts only as frames run.
 */
using Cicerone.Engine;
using Cicerone.Guide.Immersive;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Immersive;

/// <summary>The demo's 360° tour: two fingers zoom, the header names the place, pins name where they lead.</summary>
[Collection(ProcessWideState.Name)]
public sealed class TourLabelTests
{
    [Theory]
    [InlineData("en", "Courtyard", "Outside the gate")]
    [InlineData("rs", "Двориште", "Испред капије")]
    public void TheTourNamesItsPlaceAndWhereItsPinsLead(string language, string place, string pin)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, language);
        g.Tap("Tile", 9);
        Assert.Equal("VRTour", g.Screen);
        g.Frames(2);
        Assert.True(g.World.Input.MultiTouchEnabled);
        Assert.Equal(place, g.TextOf("header"));
        // The labels come in no order the test relies on for their texts: one of them has to carry
        // the expected name.
        var labels = g.World.FindAll(PinLabels.LabelName);
        Assert.Contains(labels, l => l.GetComponentInChildren<Cicerone.Engine.Text>()!.text == pin);
        // Pinned under its pin, inside the body.
        Assert.True(g.Find("body").Rect!.WorldRect.Contains(labels[0].Rect!.WorldRect.Center));
    }

    [Fact]
    public void TwoFingersZoomThePanorama()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.Tap("Tile", 9);
        g.Frames(2);
        var viewer = g.World.FindComponent<Cicerone.Components.Panorama.PanoramaViewer>()!;
        var before = viewer.fieldOfView;
        var centre = GuideHarness.Centre(g.Find("body"));
        // The fingers spread from 200 to 320 apart, which zooms in, so the field of view has to
        // shrink.
        g.Injector.Pinch(centre, 200, 320);
        g.Frames(3);
        Assert.True(viewer.fieldOfView < before, $"{viewer.fieldOfView} from {before}");
    }
}
