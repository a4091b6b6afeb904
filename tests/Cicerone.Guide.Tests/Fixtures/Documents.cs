/*
 * Builds the XML text of page and settings documents by string interpolation. Small helpers return
 * fragments such as a button, a tile or the shared header and footer, and the page methods and
 * fields set these into whole documents. Values go in unescaped and unparsed, so an argument must
 * already be well-formed XML content; that is also what lets a caller pass markup as a page body.
 * Pages point at one another through the names in their data elements ("rooms", "hall",
 * "pictures"), so a guide has to store them under those names for a tap to find them.
 */
namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>Page and settings documents the tests write into a <see cref="TempGuide"/>.</summary>
public static class Documents
{
    /// <summary>The narration clip of <see cref="TempGuide.Core"/>, 60 seconds long.</summary>
    public const string Narration = "audio/narration";

    /// <summary>The title of the core guide's Arabic main page.</summary>
    public const string ArabicTitle = "\u0627\u0644\u0631\u0626\u064A\u0633\u064A\u0629";

    /// <summary>
    /// Empty text still gives an element: the back button passes "" and gets
    /// &lt;data&gt;&lt;/data&gt;, not a missing data element. A raw &amp; or &lt; in a value would
    /// make the whole page malformed.
    /// </summary>
    public static string Button(string icon, string action, string data) =>
        $"<button><icon>{icon}</icon><action>{action}</action><data>{data}</data></button>";

    /// <summary>A page document with a header, a footer and the given body.</summary>
    public static string Page(string type, string title, string body, string headerButtons = "", string footerButtons = "") => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene>
          <type>{type}</type>
          <header><title>{title}</title><buttons>{headerButtons}</buttons></header>
          <footer><buttons>{footerButtons}</buttons></footer>
          <body>{body}</body>
        </scene>
        """;

    /// <summary>
    /// Returns four sibling elements with no parent, so the caller wraps them in the element of a
    /// colour role. Channels are written as given, with no range check; the callers here use 0 to
    /// 255, where alpha 0 is the transparent role.
    /// </summary>
    public static string Colour(int r, int g, int b, int a) => $"<r>{r}</r><g>{g}</g><b>{b}</b><a>{a}</a>";

    /// <summary>The settings document; a null default language leaves the element out, <paramref name="withBlack"/> false the black role.</summary>
    public static string Settings(string? defaultLanguage = "en", bool withBlack = true)
    {
        // Only null drops the element. An empty string would write
        // <defaultLanguage></defaultLanguage>, which is a different case from having none.
        var language = defaultLanguage == null ? "" : $"<defaultLanguage>{defaultLanguage}</defaultLanguage>";
        // An omitted role leaves just a blank line inside the theme, which XML treats as white
        // space.
        var black = withBlack ? $"<black>{Colour(0, 0, 0, 255)}</black>" : "";
        // The indentation of the closing quotes is stripped from each line, so the XML declaration
        // lands at the very start of the text. It must stay there: a parser rejects a declaration
        // with white space before it.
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
    /// The icon is the same for each tile, so tests tell tiles apart by text, action or position.
    /// Adding or reordering tiles on the main page shifts the numbers passed to Tap: 1 opens the
    /// rooms list, 2 the hall, 3 the gallery, 5 the model.
    /// </summary>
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
        // Numbering starts at 1, so 3 rows give Room 1, Room 2 and Room 3. Zero gives an empty
        // list, and a negative count throws from Range.
        var items = string.Concat(Enumerable.Range(1, rows).Select(i =>
            $"<listItem><text>Room {i}</text><image>pictures/room</image><god>Floor</god><action>info</action><data>hall</data></listItem>"));
        // The image element above the list is present but empty, as on the language page.
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <scene><type>list</type>{Bars("Rooms")}<body><image></image><list>{items}</list></body></scene>
            """;
    }

    /// <summary>
    /// Built once, when the class is initialised. It can't be a const because it calls Bars, but it
    /// reads no other static field, so the order of the fields doesn't matter. Its three icons
    /// match those of the gallery page in the same order, and the square-bracket tags are plain
    /// text to XML.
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
    /// Tests count on exactly three images: a gallery opened with image index 2 is expected to show
    /// "3/3". Adding or removing one changes that text.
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

    /// <summary>A main page with one tile, no icon, that runs (action, data).</summary>
    public static string MainWithTile(string action, string data, string text = "Go") =>
        Page("main", "Home", $"<tiles><tilegroup><tile><text>{text}</text><action>{action}</action><data>{data}</data></tile></tilegroup></tiles>");

    /// <summary>
    /// The type doubles as the header title, so Plain("map") gives a page titled "map" with the
    /// usual bars and an empty body.
    /// </summary>
    public static string Plain(string type) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene><type>{type}</type>{Bars(type)}<body></body></scene>
        """;
}
