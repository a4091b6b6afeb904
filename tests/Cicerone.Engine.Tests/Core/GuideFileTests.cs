/*
 * Checks how the resource store treats guide files that are missing their proper form: pipes,
 * folders, links to devices, empty files, files over the size limit and pictures with too many
 * pixels. Place puts such a thing where a loader will look, Loaders maps a loader's name to its
 * file, kind and call, and HostileFiles crosses the two into theory rows. The tests then load
 * through a WorldFixture's store and read its log sink, where a refusal is one line and a success
 * leaves nothing.
 */
using Cicerone.Engine.Tests.Imaging;

namespace Cicerone.Engine.Tests.Core;

/// <summary>Every file the guide names is opened one guarded way: what is not a regular file of the guide within its kind's limit is refused with one line.</summary>
public class GuideFileTests
{

    /// <summary>What lies where the guide's file should be.</summary>
    private static void Place(WorldFixture f, string relative, string hostile, FileKind kind)
    {
        var full = Path.Combine(f.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The parent folder has to exist before any case runs, since none of them creates it. An
        // unknown name throws, so a misspelt row fails instead of testing a missing file.
        switch (hostile)
        {
            case "fifo": Fifo.Make(full); break;
            case "folder": Directory.CreateDirectory(full); break;
            case "/dev/zero link": File.CreateSymbolicLink(full, "/dev/zero"); break;
            case "empty": File.WriteAllBytes(full, Array.Empty<byte>()); break;
            case "too large":
                // Sparse: the size is claimed, no disk is used.
                using (var s = new FileStream(full, FileMode.CreateNew)) s.SetLength(GuideFile.MaxBytes(kind) + 1);
                break;
            default: throw new ArgumentException(hostile);
        }
    }

    /// <summary>Each loader of the store, with the file it looks for and its kind.</summary>
    private static readonly Dictionary<string, (string file, FileKind kind, Func<Resources, object?> load)> Loaders = new()
    {
        ["picture"] = ("pictures/hall.png", FileKind.Picture, r => r.LoadSprite("pictures/hall")),
        ["narration"] = ("audio/welcome.ogg", FileKind.Narration, r => r.LoadAudioClip("audio/welcome")),
        ["film"] = ("films/varda.mp4", FileKind.Film, r => r.LoadVideoClip("films/varda")),
        ["model"] = ("models/jug.glb", FileKind.Model, r => r.LoadModel("models/jug")),
        ["captions"] = ("films/en/varda.srt", FileKind.Caption, r => r.LoadCaptions("films/varda", "en")),
        ["document"] = ("data/en/hall.xml", FileKind.Text, r => r.LoadText("data/en/hall")),
    };

    public static TheoryData<string, string> HostileFiles()
    {
        // Six loaders times five cases, less two, gives 28 rows. The pattern reads as hostile is
        // ("empty" or "fifo"), so both are left out for documents alone; they load as empty text
        // and have a test of their own below.
        var data = new TheoryData<string, string>();
        foreach (var loader in Loaders.Keys)
            foreach (var hostile in new[] { "fifo", "folder", "/dev/zero link", "empty", "too large" })
                if (!(loader == "document" && hostile is "empty" or "fifo")) data.Add(loader, hostile);
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task AFileThatIsNotARegularGuideFileWithinItsLimitIsRefusedWithOneLine(string loader, string hostile)
    {
        using var f = new WorldFixture();
        var (file, kind, load) = Loaders[loader];
        Place(f, file, hostile, kind);

        // Opening a pipe with no writer blocks its thread and reading /dev/zero never ends, so the
        // load runs on a pool thread and a delay of 60 seconds turns a hang into a failed
        // assertion.
        var loading = Task.Run(() => load(f.World.Resources));
        Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(60))) == loading, "the load blocked");

        Assert.Null((await loading));
        // Single fails on zero lines as well as on two, so a silent refusal is caught as much as a
        // repeated one.
        var line = Assert.Single(f.Sink.Lines);
        // A document is named as pages name it, without its extension.
        Assert.Contains(kind == FileKind.Text ? $"\"{file[..file.LastIndexOf('.')]}\"" : $"\"{file}\"", line);
        // The reason depends on the case, not on the loader. The link is refused for where it
        // leads, and an empty file and a pipe share the last answer.
        var reason = hostile switch
        {
            "folder" => "a folder",
            "/dev/zero link" => "outside the guide folder",
            "too large" => $"larger than {GuideFile.MaxBytes(kind)} bytes",
            _ => "not a regular file",
        };
        Assert.Contains(reason, line);
    }

    /// <summary>A pipe's size reads as zero like an empty file's: a text of either is empty, and neither is opened.</summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("fifo")]
    public async Task AnEmptyDocumentOrAPipeReadsAsEmptyTextWithoutBlocking(string hostile)
    {
        using var f = new WorldFixture();
        Place(f, "data/en/empty.xml", hostile, FileKind.Text);
        var loading = Task.Run(() => f.World.Resources.LoadText("data/en/empty"));
        Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(60))) == loading, "the load blocked");
        Assert.Equal("", (await loading));
        // Unlike the refusals above, empty text is a valid result here and must leave no log line.
        Assert.Empty(f.Sink.Lines);
    }

    [Fact]
    public void AFileFoundRegularAndSwappedForADeviceIsRefusedWhenOpened()
    {
        using var f = new WorldFixture();
        var full = f.WriteFile("audio/welcome.ogg", new byte[100]);
        var file = f.World.Resources.FindFile("audio/welcome", Resources.AudioExtensions, FileKind.Narration)!;
        // This first read proves that the found file can be read, so the exception further down
        // can come only from the swap.
        Assert.Equal(100, file.ReadAllBytes().Length);

        File.Delete(full);
        File.CreateSymbolicLink(full, "/dev/zero");

        // The same object is used again after its path has become a link to an endless device.
        // What FindFile saw earlier must not be relied on: the check has to happen again at
        // opening, and it throws here instead of returning null.
        Assert.Throws<IOException>(() => file.ReadAllBytes());
    }

    [Fact]
    public void AFolderNamedLikeAPictureDoesNotHideThePictureBesideIt()
    {
        using var f = new WorldFixture();
        // The folder takes the exact name of the .png candidate, so the search has to pass over it
        // and go on to the .jpg, without logging the folder.
        Directory.CreateDirectory(Path.Combine(f.Folder, "pictures", "hall.png"));
        f.WriteFile("pictures/hall.jpg", ImageDecoderTests.Bmp(1, 1));
        Assert.NotNull(f.World.Resources.LoadSprite("pictures/hall"));
        Assert.Empty(f.Sink.Lines);
    }

    public static TheoryData<string> GiantFormats => new() { "bmp", "gif", "tga", "jpeg" };

    /// <summary>A picture named .png that is another format, far over the pixel limit: refused from its header, in the window's background path too.</summary>
    [Theory]
    [MemberData(nameof(GiantFormats))]
    public void AGiantPictureNamedPngIsRefusedWithOneLine(string format)
    {
        // Each pass makes its own world, so Single sees the line of that pass alone. With
        // background decoding on, LoadSprite must still return null at once and not a sprite that
        // fails later.
        foreach (var background in new[] { false, true })
        {
            using var f = new WorldFixture();
            f.WriteFile("pictures/hall.png", ImageDecoderTests.Giant(format));
            f.World.Resources.DecodeInBackground = background;

            Assert.Null(f.World.Resources.LoadSprite("pictures/hall"));

            var line = Assert.Single(f.Sink.Lines);
            // 20000 x 20000 is 400,000,000 pixels, about six times the limit of 67,108,864 (8192 x
            // 8192). The message names the resource path without an extension.
            Assert.Equal("Resource not readable: sprite \"pictures/hall\": picture of 20000x20000 is over the limit of 67108864 pixels", line);
        }
    }

    [Theory]
    [InlineData("bmp")]
    [InlineData("gif")]
    [InlineData("tga")]
    public void SmallPicturesOfEveryFormatLoadWhateverTheyAreNamed(string format)
    {
        using var f = new WorldFixture();
        // The bytes are written under a .png name whatever their format, so loading works only if
        // the decoder goes by the content.
        var bytes = format switch { "bmp" => ImageDecoderTests.Bmp(1, 1), "gif" => ImageDecoderTests.Gif(1, 1), _ => ImageDecoderTests.Tga(2, 2) };
        f.WriteFile("pictures/hall.png", bytes);
        var sprite = f.World.Resources.LoadSprite("pictures/hall");
        Assert.NotNull(sprite);
        Assert.Empty(f.Sink.Lines);
    }
}
