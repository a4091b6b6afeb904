using System.Numerics;
using Cicerone.Components.Ar;
using OpenCvSharp;

namespace Cicerone.Components.Tests.Ar;

/// <summary>The camera reader's marker search on 720p pictures of two markers, near and far.</summary>
public class MarkerDetectorTests
{
    private static readonly string[] Dictionaries = { "DICT_4X4_50" };

    /// <summary>
    /// A 720p camera picture of a card with markers 3 and 7 of DICT_4X4_50 side by side (a marker's width
    /// of white around each), turned a little and tilted, its markers about <paramref name="side"/>
    /// pixels across, softened as a lens would.
    /// </summary>
    private static Mat Card(double side)
    {
        const int m = 120; // the card's marker side
        using var card = new Mat(2 * m, 5 * m, MatType.CV_8UC1, Scalar.All(255));
        using (var dict = OpenCvSharp.Aruco.CvAruco.GetPredefinedDictionary(OpenCvSharp.Aruco.PredefinedDictionaryType.Dict4X4_50))
            foreach (var (id, x) in new[] { (3, m / 2), (7, 3 * m + m / 2) })
            {
                using var marker = new Mat();
                dict.GenerateImageMarker(id, m, marker, 1);
                using var place = new Mat(card, new Rect(x, m / 2, m, m));
                marker.CopyTo(place);
            }
        using var colour = card.CvtColor(ColorConversionCodes.GRAY2BGR);
        var k = side / m;
        float w = card.Width, h = card.Height;
        var at = new Point2f(640 - (float)(w * k / 2), 360 - (float)(h * k / 2));
        var to = new[]
        {
            at, new Point2f(at.X + (float)(w * k), at.Y + (float)(w * k * 0.08)),
            new Point2f(at.X + (float)(w * k * 0.95), at.Y + (float)(h * k)), new Point2f(at.X - (float)(w * k * 0.05), at.Y + (float)(h * k * 0.97)),
        };
        using var warp = Cv2.GetPerspectiveTransform(new[] { new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h) }, to);
        var picture = new Mat(720, 1280, MatType.CV_8UC3, new Scalar(90, 100, 110));
        Cv2.WarpPerspective(colour, picture, warp, picture.Size(), InterpolationFlags.Area, BorderTypes.Transparent);
        Cv2.GaussianBlur(picture, picture, new Size(0, 0), 0.6);
        return picture;
    }

    /// <summary>Both markers are found, each corner within a pixel of where a search of the whole picture puts it.</summary>
    private static void AssertAsWhole(IReadOnlyList<MarkerSighting> found, IReadOnlyList<MarkerSighting> whole, string what)
    {
        Assert.True(new[] { 3, 7 }.All(id => found.Any(s => s.Id == id)), $"{what}: found {string.Join(", ", found.Select(s => s.Id))}, not 3 and 7");
        foreach (var s in found)
        {
            var w = whole.Single(m => m.Id == s.Id);
            for (var k = 0; k < 4; k++)
                Assert.True(Vector2.Distance(s.Corners[k], w.Corners[k]) <= 1f, $"{what}: marker {s.Id} corner {k} at {s.Corners[k]}, whole search {w.Corners[k]}");
        }
    }

    // Markers from 18 pixels across (about the least a search of the whole picture finds) to 160: the
    // scaled search misses those under about 32; they are then searched for whole, picture after picture.
    [Theory]
    [InlineData(18)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(160)]
    public void A720pCameraFindsMarkersOfEverySizeInEveryPictureWhereTheWholePictureShowsThem(int side)
    {
        using var picture = Card(side);
        using var whole = new MarkerDetector(Dictionaries, searchWidth: 0);
        using var camera = new MarkerDetector(Dictionaries);
        var expected = whole.Detect(picture, 0.875);
        Assert.Equal(2, expected.Count);
        for (var n = 1; n <= 2 * MarkerDetector.WholeEvery; n++) AssertAsWhole(camera.Detect(picture, 0.875), expected, $"{side} px, picture {n}");
    }

    [Fact]
    public void AMarkerMovingAwayStaysFoundUntilTheWholePictureLosesIt()
    {
        using var whole = new MarkerDetector(Dictionaries, searchWidth: 0);
        using var camera = new MarkerDetector(Dictionaries);
        foreach (var side in new[] { 200, 120, 90, 64, 48, 40, 36, 32, 28, 24, 20, 18 })
        {
            using var picture = Card(side);
            AssertAsWhole(camera.Detect(picture, 0.875), whole.Detect(picture, 0.875), $"{side} px");
        }
    }
}
