using Cicerone.Guide.Immersive;
using System.Diagnostics;
using System.Numerics;
using Cicerone.Components.Ar;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Immersive;

/// <summary>The AR page with the demo's marker video standing in for a camera.</summary>
[Collection(ProcessWideState.Name)]
public class ArPageTests
{
    /// <summary>
    /// Needs the AR screen to be loaded: call it after ChangeScene.
    /// </summary>
    private static MarkerTracker Tracker(GuideHarness g) => g.World.FindComponent<MarkerTracker>()!;

    /// <summary>Runs frames until the tracker has seen every one of <paramref name="ids"/> in one picture (the reader runs on its own thread).</summary>
    private static IReadOnlyList<MarkerSighting> WaitForMarkers(GuideHarness g, params int[] ids)
    {
        // The limit is in real time, since simulated frames can run far faster than the reader
        // thread delivers pictures; the sleep below leaves that thread time to work.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            g.Frames(1);
            var seen = Tracker(g).Sightings;
            // The ids must be in the same list of sightings: 3 in one list and 7 in a later one do
            // not count.
            if (ids.All(id => seen.Any(s => s.Id == id))) return seen;
            Thread.Sleep(5);
        }
        throw new Xunit.Sdk.XunitException($"markers {string.Join(", ", ids)} not seen; the tracker: {Tracker(g).Source}, {Tracker(g).PicturesShown} pictures");
    }

    // A reader still inside OpenCV while the process exits and unloads it crashed the exit (SIGSEGV
    // in the "AR camera" thread, about 1 run in 100): the program stops and waits for every reader last.
    [Theory]
    [InlineData(true)]  // the page was left: its reader was asked to stop and nobody waited
    [InlineData(false)] // the program ends on the AR page
    public void EveryCameraReaderHasClosedItsCameraWhenTheProgramEnds(bool pageLeft)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("AR", "ar");
        WaitForMarkers(g, 3);
        Assert.True(CameraFeed.Running > 0);
        if (pageLeft) { g.Back(); g.Frames(1); }
        Assert.True(CameraFeed.StopAll(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, CameraFeed.Running);
    }

    [Fact]
    public void TheVideosMarkersAreFoundWithTheirIdsAndPosesAndTheirModelsAreDrawn()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("AR", "ar");
        Assert.Equal("AR", g.Screen);

        var seen = WaitForMarkers(g, 3, 7);
        g.Frames(1);
        foreach (var s in seen.Where(s => s.Id is 3 or 7))
        {
            Assert.Equal("DICT_4X4_50", s.Dictionary);
            Assert.Equal(4, s.Corners.Length);
            // In front of the camera, a few marker sides away, its up turned towards the camera.
            Assert.InRange(s.Position.Z, 2f, 20f);
            // The camera is at the origin of these poses, so -Position points from the marker to
            // it. A positive dot product means the marker's up is less than 90 degrees off that
            // direction.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, s.Rotation), -s.Position) > 0);
        }

        var amphora = Tracker(g).MarkerNodes.Single(n => n.Name == "Marker DICT_4X4_50 3");
        Assert.True(amphora.ActiveInHierarchy);
        var model = amphora.GetChild(0);
        Assert.Equal("Amphora", model.Name);
        Assert.NotNull(model.GetComponentInChildren<ModelRenderer>()?.model);
        var onScreen = Camera.MainOf(g.World)!.WorldToScreenPoint(model.Transform.Position);
        Assert.True(onScreen.Z > 0);
        // The camera picture is drawn behind everything.
        Assert.True(g.Backend.MeshesDrawn >= 1);
        Assert.Null(g.World.Find("Camera Message"));
    }

    [Fact]
    public void TappingAMarkersModelOpensWhatItsRecordNames()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("AR", "ar");
        WaitForMarkers(g, 3);
        var model = Tracker(g).MarkerNodes.Single(n => n.Name == "Marker DICT_4X4_50 3").GetChild(0);
        var box = model.GetComponent<BoxCollider>()!;
        // Aims at the middle of the collider, taken from the model's own space to the world and
        // then to the screen, because the model's origin need not lie inside the box.
        var p = Camera.MainOf(g.World)!.WorldToScreenPoint(model.Transform.TransformPoint(box.center));

        g.TapAt(new Vector2(p.X, p.Y));

        Assert.Equal(("model", "model"), Probe.Pair);
    }

    [Fact]
    public void WithoutACameraOrAVideoThePageSaysSoAndItsBarsStillWork()
    {
        using var guide = new TempGuide();
        // Deletes from the temp copy, so the demo guide keeps its video for the other tests.
        guide.Delete("ar/markers.avi");
        using var g = guide.Start("en");
        g.ChangeScene("AR", "ar");
        g.Frames(5);

        Assert.Equal(Tracker(g).noCameraText, g.TextOf("Camera Message"));
        Assert.Contains(g.Log.Lines, l => l.Contains("AR: no camera and no video."));
        g.Tap("left");
        Assert.Equal("main", g.Screen);
    }

    /// <summary>
    /// Ids 49 and 50 sit on either side of the dictionary's upper limit. The second row also leaves
    /// out the type and writes the dataset in lower case, and both are accepted.
    /// </summary>
    public static TheoryData<string, string?> Records => new()
    {
        // tag, type, dataset → what is logged (null: tracked)
        { "<tag>3</tag><type>aruco</type><dataset>DICT_4X4_50</dataset>", null },
        { "<tag>49</tag><dataset>dict_4x4_50</dataset>", null },
        { "<tag>50</tag><dataset>DICT_4X4_50</dataset>", "not an id of DICT_4X4_50 (0 to 49)" },
        { "<tag>-1</tag><dataset>DICT_4X4_50</dataset>", "not an id of" },
        { "<tag>3</tag><dataset>DICT_9X9_1</dataset>", "no ArUco dictionary" },
        { "<tag>3</tag><type>image</type><dataset>DICT_4X4_50</dataset>", "is not tracked (only \"aruco\")" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void MarkerRecordsNameADictionaryAndAnIdInIt(string fields, string? logged)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        var page = (ARScene)ContentReader.ReadContentDocument(
            $"<scene><type>AR</type><body><markers><marker>{fields}<model><name>Amphora</name></model></marker></markers></body></scene>", typeof(ARScene));
        // A bare node is enough to host the adapter: Markers is called directly on the parsed
        // page, without opening the AR screen.
        var adapter = g.World.CreateNode("ar", ui: false).AddComponent<ArTrackerAdapter>();

        var markers = adapter.Markers(page);

        // A refused record is left out of the list and logged; it does not throw.
        Assert.Equal(logged == null ? 1 : 0, markers.Count);
        if (logged != null) Assert.Contains(g.Log.Lines, l => l.Contains(logged));
        else Assert.Equal("Amphora", markers[0].Model);
    }

    // In the window models are read in the background: the foot goes on the marker once the bounds are known.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMarkersModelStandsWithItsFootOnTheMarkerOnceItHasLoaded(bool inBackground)
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.World.Resources.DecodeInBackground = inBackground;
        g.ChangeScene("AR", "ar");
        WaitForMarkers(g, 3);
        g.Settle();
        g.Frames(1);

        var model = Tracker(g).MarkerNodes.Single(n => n.Name == "Marker DICT_4X4_50 3").GetChild(0);
        var bounds = model.GetComponentInChildren<ModelRenderer>()!.localBounds!.Value;
        Assert.True(bounds.min.Y < 0, "the amphora is centred on its origin");
        Assert.Equal(-bounds.min.Y * model.Transform.LocalScale.Y, model.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void AMarkerFacingTheCameraStandsItsModelTowardsIt()
    {
        // OpenCV: a marker squarely facing the camera is turned half a turn about x, five units ahead.
        var (position, rotation) = ArPose.ToEngine(new[] { Math.PI, 0, 0 }, new[] { 0.5, 0.25, 5.0 });
        // OpenCV's y points down and the engine's up, so 0.25 becomes -0.25 while x and z stay.
        // These values are exact in a float, so plain equality works.
        Assert.Equal(new Vector3(0.5f, -0.25f, 5f), position);
        AssertNear(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitY, rotation)); // up: towards the camera
        // The x axis is the axis of the half turn, so it stays put. Checking it also fixes the
        // turn about the up direction, which the line above leaves open.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, rotation));
    }

    /// <summary>
    /// Compares by distance, since a rotation built from pi leaves small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual}, expected {expected}");
}
