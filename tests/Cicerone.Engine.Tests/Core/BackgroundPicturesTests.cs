/*
 * Checks that pictures load without holding up the page: LoadSprite returns a sprite with its size
 * at once, decoding runs elsewhere, and the texture is uploaded in later frames. HandBack tells
 * whether work is still on its way. Tests on the world's own store move it on with Step or Settle;
 * those that build their own Resources call UploadDecodedPictures themselves. Waiting loops are
 * bounded, so a picture that never arrives fails an assertion instead of hanging the run.
 */
using System.Numerics;
using Cicerone.Engine.Tests.UI;

namespace Cicerone.Engine.Tests.Core;

/// <summary>Pictures decoded off the frame loop: the page never waits, each picture shows once uploaded.</summary>
public class BackgroundPicturesTests
{
    /// <summary>
    /// Writes plain pictures with every byte 200, then turns background decoding on, so it applies
    /// to the loads the test makes. The caller disposes of the fixture.
    /// </summary>
    private static (WorldFixture f, Resources store) Store(params (string path, int w, int h)[] pictures)
    {
        var f = new WorldFixture();
        foreach (var (path, w, h) in pictures)
            f.WriteFile(path + ".png", SoftwareRenderer.EncodePng(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray()));
        f.World.Resources.DecodeInBackground = true;
        return (f, f.World.Resources);
    }

    private static bool Settle(WorldFixture f) => f.Settle();

    [Fact]
    public void APictureHasItsSizeAtOnceAndItsTextureAfterALaterFrame()
    {
        // The pattern matches in every case; it is there to name both parts of the tuple in one
        // statement while the using keeps the fixture.
        using var _ = Store(("p/hall", 40, 30)) is var (f, store) ? f : null;
        var sprite = store.LoadSprite("p/hall")!;
        Assert.Equal((40, 30), (sprite.Width, sprite.Height));
        Assert.True(sprite.IsLoading);
        Assert.True(f.World.HandBack.IsBusy);
        Assert.False(f.World.IsIdle, "frames keep coming while a picture is on its way");

        Assert.True(Settle(f));
        Assert.False(sprite.IsLoading);
        Assert.NotNull(sprite.Texture.Native);
        Assert.Same(sprite, store.LoadSprite("p/hall"));
    }

    // 2048 x 2048 is 16 MiB of pixels: 12 MiB go up in the frame its decoding comes back, the rest in the next.
    [Theory]
    [InlineData(4, 4, 0)]
    [InlineData(2048, 2048, 1)]
    [InlineData(2048, 4096, 2)]
    public void APictureOverTheFrameBudgetGoesUpInBandsOverSeveralFrames(int w, int h, int framesBetween)
    {
        // With 2048 x 4096, 32 MiB go up as 12, 12 and 8, so the sprite is still loading after two
        // of the three frames.
        using var _ = Store(("p/big", w, h)) is var (f, store) ? f : null;
        var sprite = store.LoadSprite("p/big")!;
        var between = 0;
        for (var i = 0; i < 5000 && sprite.IsLoading; i++)
        {
            f.Step(1 / 60f);
            // Decoded and partly up: it waits only for frames now.
            if (sprite.IsLoading && f.World.HandBack.WaitsForFrames) between++;
            else if (sprite.IsLoading) Thread.Sleep(2);
        }
        Assert.False(sprite.IsLoading);
        Assert.Equal(framesBetween, between);
        var pixels = (PixelTexture)sprite.Texture.Native!;
        // First, middle and last byte: a band left out or put in the wrong place would be likely
        // to leave one of them other than 200.
        Assert.All(new[] { 0, pixels.Rgba.Length / 2, pixels.Rgba.Length - 1 }, i => Assert.Equal(200, pixels.Rgba[i]));
        Assert.True(Settle(f));
    }

    [Fact]
    public void AnImageIsNotDrawnWhileItsPictureIsOnItsWayAndIsDrawnAfter()
    {
        var ui = new UiFixture(record: true);
        var path = Path.Combine(Path.GetTempPath(), "cicerone-bg-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path + ".png", SoftwareRenderer.EncodePng(4, 4, new byte[64]));
        try
        {
            var store = new Resources(Path.GetTempPath(), ui.World.Log, ui.Backend) { DecodeInBackground = true };
            var image = new Image { sprite = store.LoadSprite(Path.GetFileName(path)) };
            ui.Add("picture", rect: UiFixture.At(0, 0, 100, 100), components: image);
            ui.Frame();
            Assert.Empty(ui.Recorder!.Quads);

            // This store is not the world's own, so its uploads are driven by hand before the next
            // frame is drawn.
            for (var i = 0; i < 2000 && image.sprite!.IsLoading; i++) { store.UploadDecodedPictures(); Thread.Sleep(2); }
            ui.Frame();
            Assert.Single(ui.Recorder.Quads);
        }
        finally { File.Delete(path + ".png"); }
    }

    [Fact]
    public void APictureReleasedWhileOnItsWayIsNeverUploaded()
    {
        using var f = new WorldFixture();
        f.WriteFile("p/a.png", SoftwareRenderer.EncodePng(10, 10, new byte[400]));
        // No room for kept pictures: a picture no element shows is released when its screen ends.
        var store = new Resources(f.Folder, f.World.Log, f.Backend, keptPictures: 0, keptPictureBytes: 0) { DecodeInBackground = true };
        var dropped = store.LoadSprite("p/a")!;
        store.ReleaseUnused();
        Assert.True(dropped.Released);

        // The release does not wait for the decoding, so the loop lets that work come back first.
        // Only then does a missing texture show that the result was dropped and not merely late.
        for (var i = 0; i < 2000 && store.HandBack.IsBusy; i++) { store.UploadDecodedPictures(); Thread.Sleep(2); }
        Assert.False(store.HandBack.IsBusy);
        Assert.Null(dropped.Texture.Native);
    }

    [Fact]
    public void APictureThatDoesNotDecodeIsLoggedAndHasNoTexture()
    {
        using var _ = Store() is var (f, store) ? f : null;
        // A PNG's signature and header chunk take 33 bytes, so 40 keep the size readable and cut
        // the picture data off.
        f.WriteFile("p/broken.png", SoftwareRenderer.EncodePng(10, 10, new byte[400]).Take(40).ToArray());
        var broken = store.LoadSprite("p/broken")!;
        Assert.Equal((10, 10), (broken.Width, broken.Height)); // the header is whole
        Assert.True(Settle(f));
        Assert.True(broken.Unreadable);
        Assert.Null(broken.Texture.Native);
        Assert.Contains(f.Sink.Lines, l => l.Contains("Resource not readable: sprite \"p/broken\""));
    }

    [Fact]
    public void AnUnreadablePictureLooksLikeAMissingOne()
    {
        var path = Path.Combine(Path.GetTempPath(), "cicerone-bad-" + Guid.NewGuid().ToString("N"));
        // 30 bytes end inside the header chunk's checksum, which starts at byte 29, so this file
        // breaks off earlier than the one cut at 40.
        File.WriteAllBytes(path + ".png", SoftwareRenderer.EncodePng(4, 4, new byte[64]).Take(30).ToArray());
        try
        {
            // Counts what one image draws in a fresh fixture and store, so the two runs share
            // nothing. With no sprite nothing is being decoded, and the loop ends at once.
            int Quads(Func<Resources, Sprite?> sprite)
            {
                var ui = new UiFixture(record: true);
                var store = new Resources(Path.GetTempPath(), ui.World.Log, ui.Backend) { DecodeInBackground = true };
                ui.Add("picture", rect: UiFixture.At(0, 0, 100, 100), components: new Image { sprite = sprite(store), noSprite = NoSpriteLook.Placeholder });
                for (var i = 0; i < 2000 && store.HandBack.IsBusy; i++) { store.UploadDecodedPictures(); Thread.Sleep(2); }
                ui.Frame();
                return ui.Recorder!.Quads.Count;
            }
            var missing = Quads(_ => null);
            // Without this, two images that both draw nothing would count as looking alike.
            Assert.True(missing > 0);
            Assert.Equal(missing, Quads(store => store.LoadSprite(Path.GetFileName(path))));
        }
        finally { File.Delete(path + ".png"); }
    }

    [Fact]
    public void WithoutBackgroundDecodingAPictureIsLoadedAtOnce()
    {
        using var f = new WorldFixture();
        f.WriteFile("p/x.png", SoftwareRenderer.EncodePng(2, 2, new byte[16]));
        // DecodeInBackground is left as the fixture sets it, and the sprite is complete when
        // LoadSprite returns, with no step in between.
        var sprite = f.World.Resources.LoadSprite("p/x")!;
        Assert.False(sprite.IsLoading);
        Assert.False(f.World.HandBack.IsBusy);
        Assert.Equal(new Vector2(2, 2), new Vector2(sprite.Width, sprite.Height));
    }
}
