/*
 * Builds a complete small guide on disk for tests that need real files. The constructor makes a
 * temp folder, copies the demo's screens and templates into it, and then writes sprites, a
 * narration clip and XML pages through the same write methods that tests use later. The static
 * members compose the XML: small fragments such as buttons and tiles go into the shared page bars,
 * and those go into whole documents. A test adjusts files first, then calls `Start` for a harness
 * on the folder, and disposes the fixture last, which deletes the folder.
 */
using System.Buffers.Binary;
using System.Text;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>
/// A tiny guide in a temp folder: the demo's real screens and templates, a few page documents in "en"
/// (the default language) and "arb", the sprites the core code sets ("ui/Audio", "ui/AudioStop",
/// "ui/Info") and a 60-second narration. Tests overwrite or delete single files before starting it.
/// </summary>
public sealed class CoreGuide : IDisposable
{
    /// <summary>
    /// Has no extension: the constructor adds ".wav" to write the clip, while the audio buttons
    /// carry the bare path as their data.
    /// </summary>
    public const string Narration = "audio/narration";
    /// <summary>
    /// Differs from the English title "Home", so the header text tells which language's main page
    /// was loaded.
    /// </summary>
    public const string ArabicTitle = "\u0627\u0644\u0631\u0626\u064A\u0633\u064A\u0629";

    /// <summary>
    /// `Base` and `Root` must be set before anything else, because the write methods resolve their
    /// paths against `Root`. Only the main page exists in "arb"; the other pages are written in
    /// "en" alone.
    /// </summary>
    public CoreGuide()
    {
        // The system picks a unique folder name, so several fixtures can exist at once without
        // sharing files.
        Base = Directory.CreateTempSubdirectory("cicerone-core-").FullName;
        Root = Path.Combine(Base, "guide");
        Directory.CreateDirectory(Root);
        foreach (var folder in new[] { "screens", "templates" })
        {
            // `GetFiles` does not descend into subfolders, so only files directly inside each demo
            // folder are copied.
            Directory.CreateDirectory(Path.Combine(Root, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(GuideHarness.DemoGuide, folder)))
                File.Copy(file, Path.Combine(Root, folder, Path.GetFileName(file)));
        }
        foreach (var sprite in new[] { "ui/Audio", "ui/AudioStop", "ui/Info" }) WritePng(sprite + ".png");
        WriteWav(Narration + ".wav", seconds: 60);

        Write("data/settings.xml", Settings());
        Write("data/en/main.xml", MainPage("Home"));
        Write("data/arb/main.xml", MainPage(ArabicTitle));
        Write("data/en/rooms.xml", Rooms(15));
        Write("data/en/hall.xml", Hall);
        Write("data/en/pictures.xml", Pictures);
        Write("data/en/languages.xml", Languages);
        Write("data/en/map.xml", Plain("map"));
        Write("data/en/model.xml", Plain("model"));
    }

    /// <summary>The folder holding the guide folder: files there are outside the guide.</summary>
    public string Base { get; }
    public string Root { get; }

    /// <summary>
    /// Each call makes a new harness over the same folder, so a guide can be started again on files
    /// changed in between. The caller owns the harness and should dispose it before this fixture
    /// removes the folder.
    /// </summary>
    public GuideHarness Start(string? language = null, string? settingsFolder = null) =>
        new(Root, language, settingsFolder: settingsFolder);

    /// <summary>
    /// Takes a path relative to `Root`, creates missing folders and replaces an existing file. A
    /// path starting with "../" lands in `Base`, outside the guide. The text is written as UTF-8
    /// without a byte order mark, matching the XML declarations.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// A file that is already absent is ignored, but a missing parent folder makes `File.Delete`
    /// throw.
    /// </summary>
    public void Delete(string path) => File.Delete(Path.Combine(Root, path));

    /// <summary>A PNG header is all the headless back end reads of a sprite.</summary>
    public void WritePng(string path)
    {
        // The 24 bytes are the 8-byte signature, the IHDR chunk's length (13) and name, then width
        // and height. There is no pixel data, so a real image decoder would reject the file.
        var b = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores integers big-endian; width sits at offset 16 and height at 20, giving an 8 by
        // 8 sprite.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 8);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), 8);
        WriteBytes(path, b);
    }

    /// <summary>Silent 8-bit mono PCM at 100 samples a second: small, with an exact length.</summary>
    public void WriteWav(string path, int seconds)
    {
        const int rate = 100;
        // One byte per sample makes the data size rate times seconds: 60 seconds give 6000 bytes,
        // and 6044 with the 44-byte header.
        var dataSize = rate * seconds;
        var b = new byte[44 + dataSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first 8 bytes: 6036 for a file of 6044.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        // Fills two four-character fields at once; the trailing space is part of the "fmt " chunk
        // name.
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);    // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);    // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate); // byte rate
        // Block align, one byte per sample frame, followed by 8 bits per sample. Both must agree
        // with the byte rate above, since players derive the length from data size divided by byte
        // rate: 6000 / 100 = 60 seconds.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        // 8-bit PCM is unsigned, so silence is the midpoint 128; zeros would be a constant full
        // negative level.
        Array.Fill(b, (byte)128, 44, dataSize);
        WriteBytes(path, b);
    }

    private void WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    // ---------- documents ----------

    public static string Colour(int r, int g, int b, int a) => $"<r>{r}</r><g>{g}</g><b>{b}</b><a>{a}</a>";

    /// <summary>The settings document; a null default language leaves the element out, a null theme role too.</summary>
    public static string Settings(string? defaultLanguage = "en", bool withBlack = true)
    {
        // Only null drops the element; an empty string still writes an empty one.
        var language = defaultLanguage == null ? "" : $"<defaultLanguage>{defaultLanguage}</defaultLanguage>";
        var black = withBlack ? $"<black>{Colour(0, 0, 0, 255)}</black>" : "";
        // The closing quotes set the indentation that is stripped, so the XML declaration starts
        // at the first character, where XML demands it. An omitted part leaves just a blank line.
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <settings>
              <title>Fixture</title>
              {language}
              <theme>
                <foreground>{Colour(0, 102, 204, 255)}</foreground>
                <background>{Colour(250, 250, 250, 255)}</background>
                <text>{Colour(20, 20, 20, 255)}</text>
                <icon>{Colour(255, 255, 255, 255)}</icon>
                {black}
                <transparent>{Colour(255, 255, 255, 0)}</transparent>
              </theme>
            </settings>
            """;
    }

    /// <summary>
    /// Values go in unescaped, so a "&amp;" or "&lt;" in an argument would make the whole document
    /// malformed.
    /// </summary>
    private static string Button(string icon, string action, string data) =>
        $"<button><icon>{icon}</icon><action>{action}</action><data>{data}</data></button>";

    private static string Tile(string text, string action, string data) =>
        $"<tile><icon>icons/tile</icon><text>{text}</text><action>{action}</action><data>{data}</data></tile>";

    /// <summary>Page bars: header back and home, footer home, narration, gallery, languages.</summary>
    private static string Bars(string title) => $"""
        <header><title>{title}</title><buttons>{Button("icons/back", "back", "")}{Button("icons/home", "main", "main")}</buttons></header>
        <footer><buttons>{Button("icons/home", "main", "main")}{Button("ui/Audio", "audio", Narration)}{Button("icons/gallery", "gallery", "pictures")}{Button("icons/language", "list", "languages")}</buttons></footer>
        """;

    /// <summary>Tiles in tree order: rooms, hall, pictures, map, model, website.</summary>
    public static string MainPage(string title) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene>
          <type>main</type>
          <header><title>{title}</title><buttons>{Button("icons/language", "list", "languages")}{Button("icons/info", "info", "hall")}</buttons></header>
          <footer><buttons>{Button("ui/Audio", "audio", Narration)}{Button("icons/gallery", "gallery", "pictures")}{Button("icons/map", "map", "map")}{Button("icons/exit", "exit", "")}</buttons></footer>
          <body>
            <tiles>
              <tilegroup>{Tile("Rooms", "list", "rooms")}{Tile("Hall", "info", "hall")}{Tile("Pictures", "gallery", "pictures")}</tilegroup>
              <tilegroup>{Tile("Map", "map", "map")}{Tile("Model", "model", "model")}{Tile("Website", "url", "https://example.org/")}</tilegroup>
            </tiles>
            <toast>Press back again to exit</toast>
          </body>
        </scene>
        """;

    /// <summary>A list long enough to scroll; every row opens the hall.</summary>
    public static string Rooms(int rows)
    {
        // Rows count from 1, so `Rooms(2)` gives "Room 1" and "Room 2". Zero gives an empty list;
        // a negative count makes `Range` throw.
        var items = string.Concat(Enumerable.Range(1, rows).Select(i =>
            $"<listItem><text>Room {i}</text><image>pictures/room</image><god>Floor</god><action>info</action><data>hall</data></listItem>"));
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <scene><type>list</type>{Bars("Rooms")}<body><image></image><list>{items}</list></body></scene>
            """;
    }

    /// <summary>
    /// The three images repeat the icons of `Pictures` in the same order, and each opens that
    /// gallery. Their descriptions are present but empty.
    /// </summary>
    public static readonly string Hall = $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene>
          <type>info</type>
          {Bars("Great hall")}
          <body>
            <title>Great hall</title>
            <content>The hall of [b]feasts[/b].</content>
            <images>
              <image><icon>pictures/a</icon><description></description><action>gallery</action><data>pictures</data></image>
              <image><icon>pictures/b</icon><description></description><action>gallery</action><data>pictures</data></image>
              <image><icon>pictures/c</icon><description></description><action>gallery</action><data>pictures</data></image>
            </images>
          </body>
        </scene>
        """;

    /// <summary>
    /// Unlike the hall's images, these have descriptions but no action or data.
    /// </summary>
    public static readonly string Pictures = $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene>
          <type>gallery</type>
          {Bars("Pictures")}
          <body><images>
            <image><icon>pictures/a</icon><description>A</description></image>
            <image><icon>pictures/b</icon><description>B</description></image>
            <image><icon>pictures/c</icon><description>C</description></image>
          </images></body>
        </scene>
        """;

    /// <summary>Rows in order: arb, en.</summary>
    public static readonly string Languages = $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene>
          <type>list</type>
          {Bars("Language")}
          <body><image></image><list>
            <listItem><text>Arabic</text><image>pictures/arb</image><god>arb</god><action>language</action><data>arb</data></listItem>
            <listItem><text>English</text><image>pictures/en</image><god>en</god><action>language</action><data>en</data></listItem>
          </list></body>
        </scene>
        """;

    /// <summary>
    /// The type also serves as the header title, so a test can recognise the page by its header
    /// text.
    /// </summary>
    public static string Plain(string type) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene><type>{type}</type>{Bars(type)}<body></body></scene>
        """;

    /// <summary>
    /// Deletes `Base`, and with it any files a test put beside the guide. A file still held open
    /// leaves the folder behind instead of failing the test, and a second call does nothing because
    /// a missing folder raises an `IOException` too.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Base, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
