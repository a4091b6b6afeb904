using Cicerone.Components.Ar;
using Cicerone.Components.Panorama;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

[Collection(ProcessWideState.Name)]
public class ResourceReleaseTests
{
    [Fact]
    public void PicturesOfAScreenAreReleasedWhenItEndsSoSwitchingBackAndForthKeepsTheStoreFlat()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var onMain = g.World.Resources.LoadedSpriteCount;

        for (var i = 0; i < 20; i++)
        {
            g.ChangeScene("gallery", "gallery");
            Assert.Equal("gallery", g.Screen);
            g.ChangeScene("back", "");
            Assert.Equal("main", g.Screen);
            Assert.Equal(onMain, g.World.Resources.LoadedSpriteCount);
        }
        Assert.Empty(Undo.stack);
    }

    // The 3D pages make their own textures and meshes (the model's backdrop, the panorama sphere, the
    // camera picture and its quad): each gives them back when the visitor leaves.
    [Theory]
    [InlineData("model", "model")]
    [InlineData("VRTour", "tour")]
    [InlineData("AR", "ar")]
    public void WhatA3DPageMakesIsUnloadedWhenItEnds(string action, string data)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var onMain = g.Backend.MadeAndLoaded;

        for (var i = 0; i < 3; i++)
        {
            g.ChangeScene(action, data);
            Assert.Equal(action, g.Screen);
            ShowsWhatItMakes(g);
            Assert.True(g.Backend.MadeAndLoaded > onMain, "the page made nothing to give back");
            g.ChangeScene("back", "");
            Assert.Equal("main", g.Screen);
            Assert.Equal(onMain, g.Backend.MadeAndLoaded);
        }
    }

    // The film page's LibVLC player and its frame texture go with the page.
    [Fact]
    public void TheFilmsFrameTextureIsUnloadedWhenTheFilmPageEnds()
    {
        using var films = new Components.Video.LibVlcVideoBackend(new Engine.DebugLog(new Engine.MemorySink()), withSound: false);
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en", video: films);
        var onMain = g.Backend.MadeAndLoaded;

        g.ChangeScene("video", "films/varda");
        Assert.Equal("video", g.Screen);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (g.Backend.MadeAndLoaded == onMain && clock.Elapsed.TotalSeconds < 20)
        {
            g.Frames(1);
            Thread.Sleep(5);
        }
        Assert.True(g.Backend.MadeAndLoaded > onMain, "the film showed no frame");

        g.ChangeScene("back", "");
        Assert.Equal("main", g.Screen);
        Assert.Equal(onMain, g.Backend.MadeAndLoaded);
    }

    /// <summary>Frames until the page has made its pictures: the AR page's come from its reader thread, the panorama is decoded on a worker.</summary>
    private static void ShowsWhatItMakes(GuideHarness g)
    {
        g.Frames(3);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((g.World.FindComponent<MarkerTracker>() is { PicturesShown: 0 } || g.World.FindComponent<PanoramaViewer>() is { IsLoading: true })
               && clock.Elapsed.TotalSeconds < 20)
        {
            g.Frames(1);
            Thread.Sleep(5);
        }
    }
}
