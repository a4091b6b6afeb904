using System.Buffers.Binary;
using System.Text;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>
/// A guide folder in a temp directory, copied from the demo guide, that a test writes its own documents,
/// screens, templates, pictures and sounds into. The guide sits one level down, so the folder above it
/// (<see cref="Base"/>) holds files that are outside the guide.
/// </summary>
public sealed class TempGuide : IDisposable
{
    /// <param name="screensAndTemplatesOnly">Copy only the demo's screens and templates, no documents or pictures.</param>
    public TempGuide(bool screensAndTemplatesOnly = false)
    {
        Base = Directory.CreateTempSubdirectory("cicerone-tempguide-").FullName;
        Root = Path.Combine(Base, "guide");
        Directory.CreateDirectory(Root);
        var demo = GuideHarness.DemoGuide;
        var files = screensAndTemplatesOnly
            // With the two pictures every guide needs (the frame of a page that could not be shown).
            ? new[] { "screens", "templates" }.SelectMany(f => Directory.GetFiles(Path.Combine(demo, f)))
                .Concat(new[] { "ui/Back.png", "ui/Home.png" }.Select(f => Path.Combine(demo, f)))
            : Directory.GetFiles(demo, "*", SearchOption.AllDirectories);
        foreach (var file in files)
        {
            var to = Full(Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>Every picture and icon the page tests show.</summary>
    private static readonly string[] PageSprites =
    {
        "icons/ListArrow", "icons/Minus", "icons/Plus", "icons/back", "icons/home", "icons/gallery", "icons/language",
        "pictures/a", "pictures/b", "pictures/c", "pictures/d", "pictures/e",
        "pictures/fortress", "pictures/gate", "pictures/hall", "pictures/library", "pictures/walls", "pictures/harbour",
    };

    /// <summary>The demo guide with every sprite the page tests show at 40 x 30, pictures a to e among them.</summary>
    public static TempGuide ForPages()
    {
        var guide = new TempGuide();
        foreach (var sprite in PageSprites) guide.WritePng(sprite, 40, 30);
        return guide;
    }

    /// <summary>
    /// A tiny guide: the demo's real screens and templates, the documents of <see cref="Documents"/> in "en"
    /// (the default language) and a main page in "arb", the sprites the core code sets ("ui/Audio",
    /// "ui/AudioStop", "ui/Info") and a 60-second narration.
    /// </summary>
    public static TempGuide Core() =>
        new TempGuide(screensAndTemplatesOnly: true)
            .WritePngs("ui/Audio", "ui/AudioStop", "ui/Info")
            .WriteWav(Documents.Narration, seconds: 60)
            .WriteText("data/settings.xml", Documents.Settings())
            .Document("en", "main", Documents.MainPage("Home"))
            .Document("arb", "main", Documents.MainPage(Documents.ArabicTitle))
            .Document("en", "rooms", Documents.Rooms(15))
            .Document("en", "hall", Documents.Hall)
            .Document("en", "pictures", Documents.Pictures)
            .Document("en", "languages", Documents.Languages)
            .Document("en", "map", Documents.Plain("map"))
            .Document("en", "model", Documents.Plain("model"));

    /// <summary>The folder holding the guide folder: files there are outside the guide.</summary>
    public string Base { get; }

    /// <summary>The guide folder.</summary>
    public string Root { get; }

    public TempGuide Write(string path, byte[] bytes)
    {
        var full = Full(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public TempGuide WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public string ReadText(string path) => File.ReadAllText(Full(path));

    public TempGuide Delete(string path)
    {
        File.Delete(Full(path));
        return this;
    }

    /// <summary>
    /// The picture of a sprite path ("icons/tile" writes "icons/tile.png"). The header is all the headless
    /// back end reads of a picture, so that is all there is.
    /// </summary>
    public TempGuide WritePng(string sprite, int width = 1, int height = 1)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; // bit depth
        b[25] = 6; // RGBA
        return Write(sprite + ".png", b);
    }

    /// <summary>One-pixel pictures of the sprite paths, for tests that need them only to exist.</summary>
    public TempGuide WritePngs(params string[] sprites)
    {
        foreach (var sprite in sprites) WritePng(sprite);
        return this;
    }

    /// <summary>The sound of a clip path ("audio/x" writes "audio/x.wav"): silent 8-bit mono PCM at 8000 samples a second (the lowest a device plays), with an exact length.</summary>
    public TempGuide WriteWav(string clip, int seconds)
    {
        const int rate = 8000;
        var dataSize = rate * seconds;
        var b = new byte[44 + dataSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);    // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);    // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        Array.Fill(b, (byte)128, 44, dataSize);
        return Write(clip + ".wav", b);
    }

    /// <summary>A page document in a language folder.</summary>
    public TempGuide Document(string language, string name, string xml) => WriteText($"data/{language}/{name}.xml", xml);

    /// <summary>The guide started on the main page; a null language leaves the stored settings without one.</summary>
    public GuideHarness Start(string? language = null, string? settingsFolder = null, Cicerone.Engine.IVideoBackend? video = null, Action? waker = null) =>
        new(Root, language, settingsFolder: settingsFolder, video: video, waker: waker);

    /// <summary>
    /// Starts the guide on a screen as if (<paramref name="action"/>, <paramref name="data"/>) had just
    /// been dispatched, and runs the screen's first frames.
    /// </summary>
    public GuideHarness Open(string screen, string action, string data, string language = "en")
    {
        var g = new GuideHarness(Root, language, start: false);
        LoadData.action = action;
        LoadData.data = data;
        g.World.Screens.LoadNow(screen);
        g.Frames(2);
        return g;
    }

    private string Full(string path) => Path.Combine(Root, path);

    public void Dispose()
    {
        try { Directory.Delete(Base, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
