using Cicerone.Components.Ar;
using OpenCvSharp;

namespace Cicerone.Components.Tests.Ar;

/// <summary>What the camera reader makes of one picture for the frame loop.</summary>
public class CameraPictureWorkTests
{
    // A camera's picture: BGR, its left half one colour, its right half another.
    private static Mat TwoColours(int width, int height)
    {
        var picture = new Mat(height, width, MatType.CV_8UC3, new Scalar(200, 10, 30)); // blue, green, red
        using var right = new Mat(picture, new Rect(width / 2, 0, width - width / 2, height));
        right.SetTo(new Scalar(5, 150, 250));
        return picture;
    }

    [Theory]
    [InlineData(640, 360, 640, 360)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720)] // larger than a camera picture is shown: scaled down first
    [InlineData(1000, 2000, 360, 720)]
    public void APictureIsWrittenOnceAsRgbaIntoTheBufferItIsGivenAtTheSizeItIsShown(int width, int height, int shownWidth, int shownHeight)
    {
        using var work = new CameraPictureWork(new[] { "DICT_4X4_50" }, 0.875, readCodes: true);
        using var picture = TwoColours(width, height);
        Assert.Equal((shownWidth, shownHeight), CameraPictureWork.ShownSize(width, height));
        var buffer = CameraPictureWork.NewBuffer(shownWidth, shownHeight);
        for (var round = 0; round < 2; round++) // the same buffer again, as the reader hands it round
        {
            Array.Clear(buffer);
            var shown = work.Take(picture, buffer);
            Assert.Same(buffer, shown.Rgba);
            Assert.Equal((shownWidth, shownHeight), (shown.Width, shown.Height));
            Assert.Empty(shown.Sightings);
            Assert.Null(shown.Code);
            var row = shownHeight / 2 * shownWidth * 4;
            Assert.Equal(new byte[] { 30, 10, 200, 255 }, buffer[row..(row + 4)]);
            Assert.Equal(new byte[] { 250, 150, 5, 255 }, buffer[(row + (shownWidth - 1) * 4)..(row + shownWidth * 4)]);
        }
    }

    // The scan page looks for no marker at all: its pictures' codes were read from a grey picture that
    // was never made, and OpenCV's error ended the program from the reader's thread.
    [Theory]
    [InlineData("")]
    [InlineData("DICT_4X4_50")]
    public void ALabelsCodeIsReadWhetherOrNotThePageLooksForMarkers(string dictionary)
    {
        var dictionaries = dictionary.Length == 0 ? Array.Empty<string>() : new[] { dictionary };
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && root == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cicerone.slnx"))) root = d.FullName;
        using var video = new VideoCapture(Path.Combine(root!, "guides", "demo", "ar", "labels.avi"));
        using var picture = new Mat();
        Assert.True(video.Read(picture));
        using var work = new CameraPictureWork(dictionaries, 0.875, readCodes: true);
        var shown = work.Take(picture, CameraPictureWork.NewBuffer(picture.Width, picture.Height));
        Assert.Equal("stop:3", shown.Code);
    }

    [Fact]
    public void ABufferOfAnotherSizeIsRefused()
    {
        using var work = new CameraPictureWork(new[] { "DICT_4X4_50" }, 0.875, readCodes: false);
        using var picture = TwoColours(640, 360);
        Assert.Throws<ArgumentException>(() => work.Take(picture, CameraPictureWork.NewBuffer(320, 180)));
    }
}
