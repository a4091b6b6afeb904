/*
 * Checks the store of pictures that outlive the screen that showed them. WritePng makes files that
 * are little more than a size, and ShowThenEnd plays one screen: load, show on nodes, destroy the
 * nodes, step a frame, release what is unused. After that a sprite is either kept, ready for the
 * next LoadSprite of its path, or released. The tests read this from the store's counters and from
 * each sprite's Released flag, across folder changes, forgotten paths and small bounds.
 */
using System.Buffers.Binary;

namespace Cicerone.Engine.Tests.Core;

/// <summary>Pictures no screen shows any more are kept for a later visit, within a count and a byte bound.</summary>
public class KeptPicturesTests
{
    /// <summary>
    /// Writes the first 24 bytes of a PNG: the 8-byte signature, the header chunk's length (13) and
    /// type, then width at offset 16 and height at 20, big-endian as PNG demands. There is no pixel
    /// data, so these pictures serve tests of size and lifetime, not of content.
    /// </summary>
    private static void WritePng(WorldFixture f, string path, int width, int height)
    {
        var b = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        f.WriteFile(path + ".png", b);
    }

    /// <summary>Shows each picture on a node, then ends that "screen": the nodes go, the store keeps what it may.</summary>
    private static Sprite[] ShowThenEnd(WorldFixture f, Resources store, params string[] paths)
    {
        var sprites = paths.Select(p => store.LoadSprite(p)!).ToArray();
        var nodes = sprites.Select(s =>
        {
            var n = f.World.CreateNode("picture");
            n.AddComponent(new Image { sprite = s });
            return n;
        }).ToList();
        foreach (var n in nodes) n.Destroy();
        // Destroy takes effect at the end of a frame, so a frame must pass before ReleaseUnused;
        // called earlier, it would find the images still on their nodes.
        f.Step(1 / 60f);
        store.ReleaseUnused();
        return sprites;
    }

    [Fact]
    public void APictureOfAnEndedScreenIsKeptAndALaterVisitGetsItWithoutLoadingAgain()
    {
        using var f = new WorldFixture();
        WritePng(f, "pictures/hall", 800, 600);
        var store = f.World.Resources;

        var first = ShowThenEnd(f, store, "pictures/hall")[0];
        Assert.Equal(1, store.KeptSpriteCount);
        // A picture counts four bytes a pixel, here 1,920,000, whatever its file size. A kept
        // picture is counted as kept and not as loaded, and moves back when it is loaded again.
        Assert.Equal(800 * 600 * 4, store.KeptSpriteBytes);
        Assert.Equal(0, store.LoadedSpriteCount);

        var again = store.LoadSprite("pictures/hall");
        Assert.Same(first, again);
        Assert.False(again!.Released);
        Assert.Equal(0, store.KeptSpriteCount);
        Assert.Equal(1, store.LoadedSpriteCount);
    }

    [Fact]
    public void AfterAChangeOfFolderEveryPictureIsReadFromTheNewOneAndThoseOnShowGoOnceTheirScreenEnds()
    {
        using var f = new WorldFixture();
        WritePng(f, "v1/p/kept", 100, 100);
        WritePng(f, "v1/p/shown", 100, 100);
        WritePng(f, "v2/p/kept", 60, 40);
        WritePng(f, "v2/p/shown", 60, 40);
        var store = f.World.Resources;
        // Both versions hold the same relative paths in different sizes (100 x 100 and 60 x 40),
        // so the size of a loaded sprite tells which folder it came from.
        store.ChangeFolder(Path.Combine(f.Folder, "v1"));
        var kept = ShowThenEnd(f, store, "p/kept")[0];
        var shown = store.LoadSprite("p/shown")!;
        var node = f.World.CreateNode("picture");
        node.AddComponent(new Image { sprite = shown });

        store.ChangeFolder(Path.Combine(f.Folder, "v2"));

        Assert.Equal(Path.Combine(f.Folder, "v2"), store.Root);
        // The kept picture has no user and goes with the change of folder. The shown one must
        // survive, since a node still draws it, although new loads of its path already get the new
        // file.
        Assert.True(kept.Released);
        Assert.False(shown.Released);
        Assert.Equal((60, 40), (store.LoadSprite("p/shown")!.Width, store.LoadSprite("p/shown")!.Height));
        Assert.Equal((60, 40), (store.LoadSprite("p/kept")!.Width, store.LoadSprite("p/kept")!.Height));
        // The old folder is out of reach now.
        Assert.Null(store.ResolveFile("../v1/p/kept", Resources.SpriteExtensions));
        node.Destroy();
        f.Step(1 / 60f);
        store.ReleaseUnused();
        Assert.True(shown.Released);
    }

    [Fact]
    public void AForgottenPictureIsReadAgainAndItsOldCopyGoesOnceNothingShowsIt()
    {
        using var f = new WorldFixture();
        WritePng(f, "p/kept", 100, 100);
        WritePng(f, "p/shown", 100, 100);
        var store = f.World.Resources;
        var kept = ShowThenEnd(f, store, "p/kept")[0];
        var shown = store.LoadSprite("p/shown")!;
        var node = f.World.CreateNode("picture");
        node.AddComponent(new Image { sprite = shown });

        // Both files change on disk.
        WritePng(f, "p/kept", 60, 40);
        WritePng(f, "p/shown", 60, 40);
        store.Forget("p/kept");
        store.Forget("p/shown");
        // Forgetting a path that was never loaded must do nothing and not throw.
        store.Forget("p/never-loaded");

        Assert.True(kept.Released); // nobody showed it: gone at once
        Assert.False(shown.Released); // still on show until its screen ends
        // Two sprites of one path exist from here on: the old one on the node and the new one for
        // later loads. The old one goes at the ReleaseUnused after its node has ended.
        var fresh = store.LoadSprite("p/shown")!;
        Assert.NotSame(shown, fresh);
        Assert.Equal((60, 40), (fresh.Width, fresh.Height));
        var keptAgain = store.LoadSprite("p/kept")!;
        Assert.Equal((60, 40), (keptAgain.Width, keptAgain.Height));

        node.Destroy();
        f.Step(1 / 60f);
        store.ReleaseUnused();
        Assert.True(shown.Released);
    }

    /// <summary>
    /// A 100 x 100 picture costs 40,000 bytes and "big" 640,000. In the first row five pictures
    /// make 200,000 bytes, so the count alone decides; in the second a third picture would make
    /// 120,000, over the bound. In the third, "big" must not push out "a", which still fits.
    /// </summary>
    [Theory]
    // bounds (count, bytes), pictures shown in order (each 100 × 100, "big" 400 × 400), the ones still kept
    [InlineData(3, 1_000_000, "a b c d e", "c d e")]           // the count bound: the least recently shown go
    [InlineData(10, 100_000, "a b c d", "c d")]                 // the byte bound: 2 pictures of 40,000 bytes fit
    [InlineData(10, 100_000, "a big", "a")]                     // a picture bigger than the whole bound is not kept
    [InlineData(0, 0, "a b", "")]                               // no room: released when the screen ends
    public void KeptPicturesStayWithinBothBoundsTheLeastRecentlyShownGoingFirst(int count, long bytes, string shown, string kept)
    {
        using var f = new WorldFixture();
        var store = new Resources(f.Folder, f.World.Log, f.Backend, keptPictures: count, keptPictureBytes: bytes);
        var names = shown.Split(' ');
        foreach (var n in names) WritePng(f, "p/" + n, n == "big" ? 400 : 100, n == "big" ? 400 : 100);

        // Each picture gets a screen of its own, so the order of the names is the order in which
        // they were last shown.
        var sprites = names.Select(n => ShowThenEnd(f, store, "p/" + n)[0]).ToArray();

        // Splitting an empty string gives one empty entry; without the option the last row would
        // expect one kept picture.
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Length, store.KeptSpriteCount);
        Assert.InRange(store.KeptSpriteBytes, 0, bytes);
        // The two sides must differ: a name on the expected list belongs to a sprite that is not
        // released, and one off the list to a released sprite.
        for (var i = 0; i < names.Length; i++)
            Assert.True(expected.Contains(names[i]) != sprites[i].Released, $"{names[i]} released: {sprites[i].Released}");
    }

    [Fact]
    public void SwitchingBackAndForthKeepsTheStoreFlatAndReusesTheSamePictures()
    {
        using var f = new WorldFixture();
        for (var i = 0; i < 6; i++) WritePng(f, "p/" + i, 200, 200);
        var store = f.World.Resources;
        var firstRound = ShowThenEnd(f, store, "p/0", "p/1", "p/2");
        ShowThenEnd(f, store, "p/3", "p/4", "p/5");
        // The two screens share no picture, so each round sends three back to the kept ones and
        // takes three out. After 50 rounds the store must still hold the first six, with no second
        // copies.
        for (var round = 0; round < 50; round++)
        {
            var a = ShowThenEnd(f, store, "p/0", "p/1", "p/2");
            ShowThenEnd(f, store, "p/3", "p/4", "p/5");
            Assert.Equal(firstRound, a);
        }
        Assert.Equal(6, store.KeptSpriteCount);
        Assert.Equal(0, store.LoadedSpriteCount);
    }
}
