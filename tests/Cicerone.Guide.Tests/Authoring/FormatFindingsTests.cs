/*
 * Plants a chosen mistake in a small temporary guide and compares what the guide check reports
 * with the expected file, line and wording. GuideWith lays out the guide, Lines runs the check on
 * it and returns the findings as text, and the theories feed both from tables of cases. The
 * expected line numbers follow from where the document helpers break lines, so changing the layout
 * of those helpers shifts them. The Arabic tests also run the command with its fix and read the
 * rewritten files back; the last two look at the printed summary and the help text.
 */
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Authoring;

/// <summary>
/// Mistakes that once passed the check with no error and reached visitors as blank pages, lost texts
/// or a map that fails with a misleading message: each fixture holds one, and the check names its file
/// and line.
/// </summary>
[Collection(ProcessWideState.Name)]
public class FormatFindingsTests
{
    /// <summary>A guide whose English main page has one tile opening (action, "page"), with the page document given.</summary>
    private static TempGuide GuideWith(string action, string page, params (string Path, string Text)[] more)
    {
        var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", Documents.Settings("en"));
        // The main page's only tile leads to "page", so the document under test is reached through
        // a link and its action is compared with the document's type.
        guide.Document("en", "main", Documents.MainWithTile(action, "page"));
        guide.Document("en", "page", page);
        // The demo's map settings and tiles: the map of a small site, zoom levels 14 to 19.
        Directory.CreateDirectory(Path.Combine(guide.Root, "map"));
        // Only the files directly in the demo's map folder are copied. The warnings about zoom
        // levels and tile bounds depend on them, since the check compares settings and markers
        // with what the tile file covers.
        foreach (var file in Directory.GetFiles(Path.Combine(GuideHarness.DemoGuide, "map")))
            File.Copy(file, Path.Combine(guide.Root, "map", Path.GetFileName(file)));
        // Written last on purpose: a case that passes its own "map/map.json" must replace the copy
        // just made from the demo.
        foreach (var (path, text) in more) guide.WriteText(path, text);
        return guide;
    }

    /// <summary>
    /// Formatting with an empty prefix leaves paths relative to the guide folder, as in
    /// "data/en/page.xml:7: error: ...", so the expected texts hold wherever the temporary folder
    /// lies.
    /// </summary>
    private static string[] Lines(TempGuide guide) => GuideCheck.Run(guide.Root).Sorted().Select(f => f.Format("")).ToArray();

    /// <summary>
    /// Keeps a marker on a single line, so that a finding's line number tells which marker it is
    /// about. The coordinates are strings and reach the document exactly as the case writes them,
    /// whatever the culture of the machine.
    /// </summary>
    private static string Marker(string name, string latitude, string longitude) =>
        $"<marker><name>{name}</name><title>{name}</title><latitude>{latitude}</latitude><longitude>{longitude}</longitude></marker>";

    private static string MapPage(params string[] markers) => Documents.Page("map", "Map", $"<markers>\n{string.Join("\n", markers)}\n</markers>");

    public static TheoryData<string, string, string> Mistakes => new()
    {
        // A misspelt element: the text is skipped and the page shows none.
        { "info", Documents.Page("info", "Hall", "<title>Hall</title>\n<contnet>The hall.</contnet>"),
            "data/en/page.xml:7: error: <contnet> is not an element of <body> (did you mean \"content\"?): the reader skips it and all it holds" },
        // The wrong letter case: the same.
        { "list", Documents.Page("list", "Rooms", "<list>\n<listitem><text>Hall</text></listitem></list>"),
            "data/en/page.xml:7: error: <listitem> is not an element of <list>: names are case-sensitive (did you mean \"listItem\"?)" },
        // An element that may occur once, given twice: the first wins without a word.
        { "info", Documents.Page("info", "Hall", "<title>Hall</title>\n<title>Great hall</title>"),
            "data/en/page.xml:7: error: <title> is given again in <body> (first on line 6): only the first counts" },
        // An info page opening a list document shows a blank page.
        { "info", Documents.Page("list", "Rooms", "<list><listItem><text>Hall</text></listItem></list>"),
            "data/en/main.xml:6: error: action \"info\" opens \"page\", a \"list\" document (its <type>): an \"info\" page shows it blank; make the action \"list\"" },
        // Latitude beyond the pole.
        { "map", MapPage(Marker("Gate", "95", "19.305")),
            "data/en/page.xml:7: error: marker \"Gate\" at latitude 95, longitude 19.305 is off the world" },
        // Latitude and longitude swapped: the marker lands far from the site's tiles.
        { "map", MapPage(Marker("Gate", "19.305", "44.112")),
            "data/en/page.xml:7: warning: marker \"Gate\" at latitude 19.305, longitude 44.112 lies outside the map's tiles" },
        // Two markers of one name: visitors cannot tell them apart.
        { "map", MapPage(Marker("Gate", "44.1111", "19.305"), Marker("Gate", "44.112", "19.305")),
            "data/en/page.xml:8: warning: a second marker named \"Gate\" (the first is on line 7)" },
        // A gallery whose footer buttons have no role icons: visitors can only swipe.
        { "gallery", Documents.Page("gallery", "Pictures", "<images></images>", footerButtons: Documents.Button("icons/home", "main", "main") + Documents.Button("icons/Plus", "none", "")),
            "data/en/page.xml:5: warning: the gallery page's footer has no button for previous (ListArrow), next (ListArrow), zoom out (Minus): its buttons get their jobs from their icons' file names" },
        // A zoom beyond what the map draws.
        { "map", Documents.Page("map", "Map", "<markers></markers>", footerButtons: Documents.Button("icons/target", "goto", "44.1118,19.3050,25")),
            "data/en/page.xml:5: warning: \"goto\" zoom 25 is outside 3 to 20: it is clamped" },
        { "map", Documents.Page("map", "Map", "<markers></markers>", footerButtons: Documents.Button("icons/target", "goto", "44.1118,19.3050,8")),
            "data/en/page.xml:5: warning: \"goto\" zoom 8 is outside the map tiles' zoom levels 14 to 19" },
    };

    /// <summary>
    /// Passes when some finding starts with the expected text. Other findings are tolerated,
    /// because these tiny guides may lack things a full guide has, and a row may leave out the end
    /// of a long message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void EachMistakeIsNamedAtItsFileAndLine(string action, string page, string expected)
    {
        using var guide = GuideWith(action, page);
        var lines = Lines(guide);
        // The failure message lists the findings that did come, since a bare "expected True" would
        // not show whether the line number or the wording differs.
        Assert.True(lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), $"expected {expected}\n got:\n{string.Join("\n", lines)}");
    }

    /// <summary>
    /// The content column is either "png WxH", which asks for a real picture of that size, or
    /// "text", which writes plain words under the given file name. The first case has 9000 x 9000 =
    /// 81,000,000 pixels, above the limit of 8192 x 8192 = 67,108,864.
    /// </summary>
    [Theory]
    [InlineData("pictures/huge.png", "png 9000x9000", "data/en/page.xml:6: error: picture \"pictures/huge\" is refused: picture of 9000x9000 is over the limit of 67108864 pixels (8192 x 8192 at most): visitors see a grey frame")]
    [InlineData("pictures/fake.png", "text", "data/en/page.xml:6: error: picture \"pictures/fake\" is not a picture in a known format (PNG, JPEG, BMP, TGA, GIF), or its header is damaged: visitors see a grey frame")]
    [InlineData("pictures/gate.webp", "text", "data/en/page.xml:6: error: picture \"pictures/gate\" not found (no pictures/gate.png or .jpg in the guide); there is gate.webp, a format the program does not take: make it a .png or .jpg")]
    public void APictureIsReadFromItsHeaderAsTheProgramReadsIt(string file, string content, string expected)
    {
        // Documents name a picture without its extension, so "pictures/gate.webp" is asked for as
        // "pictures/gate". That is how the third case gets "not found" although a file of that
        // name lies there.
        var name = file[..file.LastIndexOf('.')];
        using var guide = GuideWith("list", Documents.Page("list", "Rooms", $"<image>{name}</image>"));
        if (content.StartsWith("png ", StringComparison.Ordinal))
        {
            // Skips the four characters of "png " and splits the rest at the x: "9000x9000" gives
            // 9000 and 9000.
            var size = content[4..].Split('x').Select(int.Parse).ToArray();
            guide.WritePng(name, size[0], size[1]);
        }
        else guide.WriteText(file, "not a picture at all");
        // On a collection this looks for an equal element, so the whole line must match here, not
        // just its beginning.
        Assert.Contains(expected, Lines(guide));
    }

    /// <summary>
    /// The first case spoils the narration itself: a WAV header under an .ogg name. The others
    /// spoil the captions beside a good narration: no timing line, a byte that is not UTF-8, and a
    /// missing "WEBVTT" line above a cue that is otherwise fine.
    /// </summary>
    [Theory]
    [InlineData("audio/en/x.ogg", "RIFF....WAVEfmt ", "data/en/main.xml:6: error: narration \"audio/en/x.ogg\" is not an Ogg file inside")]
    [InlineData("audio/en/x.vtt", "WEBVTT\n\nHello without a timing line\n", "audio/en/x.vtt:1: warning: captions hold no cue")]
    [InlineData("audio/en/x.srt", "1\n00:00:01,000 --> 00:00:02,000\n\xff\n", "audio/en/x.srt:1: error: captions do not read: ")]
    [InlineData("audio/en/x.vtt", "00:00:01.000 --> 00:00:02.000\nHello\n", "audio/en/x.vtt:1: warning: a .vtt file starts with the line \"WEBVTT\"")]
    public void NarrationsAndTheirCaptionsAreReadAsTheProgramReadsThem(string file, string content, string expected)
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", Documents.Settings("en"));
        guide.WritePngs("ui/Audio", "ui/AudioStop", "ui/Play", "ui/Pause");
        guide.Document("en", "main", Documents.MainWithTile("audio", "audio/en/x", "Listen"));
        // A caption case needs a narration that plays, so that the captions are what is reported.
        // The .ogg case gets no WAV, which leaves the false Ogg file as the only sound of that
        // name.
        if (!file.EndsWith(".ogg", StringComparison.Ordinal)) guide.WriteWav("audio/en/x", seconds: 2);
        // Casts each character to one byte instead of encoding the text: "\xff" becomes the single
        // byte 0xFF, which is never valid in UTF-8. Written as UTF-8 text it would become two
        // valid bytes and the .srt case would find nothing wrong.
        guide.Write(file, content.Select(c => (byte)c).ToArray());
        var lines = Lines(guide);
        Assert.True(lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), $"expected {expected}\n got:\n{string.Join("\n", lines)}");
    }

    /// <summary>A cube of the given side as OBJ, centred on its origin.</summary>
    private static string Cube(float side)
    {
        // The invariant culture keeps the decimal point: side 1 gives "0.5", where a culture with
        // a decimal comma would write "0,5" into the OBJ text.
        var h = (side / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sb = new System.Text.StringBuilder();
        // The x loop is outermost and z innermost, which fixes the numbering the faces below rely
        // on: vertex 1 is (-,-,-), 2 is (-,-,+), 3 is (-,+,-), 5 is (+,-,-) and 8 is (+,+,+).
        foreach (var x in new[] { "-" + h, h }) foreach (var y in new[] { "-" + h, h }) foreach (var z in new[] { "-" + h, h }) sb.Append($"v {x} {y} {z}\n");
        // Two triangles for each of the six sides, with OBJ's indices counted from 1. "1 2 4" and
        // "1 4 3", for example, make up the side at negative x.
        foreach (var f in new[] { "1 2 4", "1 4 3", "5 7 8", "5 8 6", "1 5 6", "1 6 2", "3 4 8", "3 8 7", "1 3 7", "1 7 5", "2 6 8", "2 8 4" }) sb.Append($"f {f}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The model's size times its scale is held against a view 248.528 units high. Size 1 at scale
    /// 1 is below a twentieth of that (about 12.4), and 1000 is above the whole; the suggested
    /// scales bring both to 100 and 120 units. A null expectation means that the model must not be
    /// mentioned at all, as with size 1 at the template's scale of 100.
    /// </summary>
    [Theory]
    // A 1 m box, as glTF samples come, at scale 1: a single pixel.
    [InlineData(1f, "", "", "data/en/page.xml:6: warning: model \"models/box\" is 1 across in its file's units: at scale 1 it shows smaller than a twentieth of the view (248.528 units high at the start distance of 300); a scale near 100 fits")]
    [InlineData(1000f, "", "", "data/en/page.xml:6: warning: model \"models/box\" is 1000 across in its file's units: at scale 1 it shows larger than the whole view (248.528 units high at the start distance of 300); a scale near 0.12 fits")]
    // The template's scale counts, and the document's replaces it.
    [InlineData(1f, "scale 100\n", "", null)]
    [InlineData(1f, "scale 100\n", "<scale>1</scale>", "data/en/page.xml:6: warning: model \"models/box\" is 1 across in its file's units: at scale 1")]
    public void AModelPageNamesAModelThatWouldNotFitItsViewWithTheScaleThatFits(float side, string templateScale, string documentScale, string? expected)
    {
        // The document's <name> leads to templates/Box.template, whose modelPath leads to
        // models/box.obj. templateScale brings its own line break, so an empty one leaves no blank
        // line in the template.
        using var guide = GuideWith("model", Documents.Page("model", "Box", $"<model><name>Box</name>{documentScale}</model>"),
            ("templates/Box.template", $"template 3d\n{templateScale}ModelRenderer {{ modelPath \"models/box\" }}\n"), ("models/box.obj", Cube(side)));
        var lines = Lines(guide);
        if (expected == null) Assert.DoesNotContain(lines, l => l.Contains("models/box", StringComparison.Ordinal));
        else Assert.True(lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), $"expected {expected}\n got:\n{string.Join("\n", lines)}");
    }

    /// <summary>
    /// The model file is sound and present, so the finding can only come from the name, which is
    /// looked up as a template: "models/box" becomes templates/models/box.template.
    /// </summary>
    [Fact]
    public void AModelPageNamingAModelFileInsteadOfItsTemplateIsNamed()
    {
        // The page copies a template by name: a model file alone shows the "not available" toast.
        using var guide = GuideWith("model", Documents.Page("model", "Box", "<model><name>models/box</name></model>"), ("models/box.obj", Cube(1)));
        Assert.Contains(Lines(guide), l => l.StartsWith("data/en/page.xml:6: error: model \"models/box\" not found (no templates/models/box.template): \"models/box\" is a model file; name a 3D template holding ModelRenderer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither file can be loaded: the .glb has nothing usable after its first four letters, and
    /// the .obj has a face that points at vertex 99 when only two vertices exist.
    /// </summary>
    [Theory]
    [InlineData("models/box.glb", "glTF not really")]
    [InlineData("models/box.obj", "v 0 0 0\nv 1 0 0\nf 1 2 99\n")]
    public void AModelATemplateNamesIsReadByTheProgramsOwnReader(string file, string content)
    {
        using var guide = GuideWith("model", Documents.Page("model", "Box", "<model><name>Box</name></model>"),
            ("templates/Box.template", "template 3d\nModelRenderer { modelPath \"models/box\" }\n"), (file, content));
        var lines = Lines(guide);
        Assert.True(lines.Any(l => l.StartsWith("templates/Box.template:2: error: model \"models/box\" ", StringComparison.Ordinal) && l.EndsWith(": the page shows a toast instead", StringComparison.Ordinal)),
            string.Join("\n", lines));
    }

    public static TheoryData<string, string> MapSettingsMistakes => new()
    {
        // A missing comma: the map once failed later with a message about a key.
        { "{\n  \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\" } }\n  \"defaultStyle\": \"satellite\"\n}",
            "map/map.json:3: error: the map settings do not read: " },
        { "{ \"styles\": {\n \"satellite\": { \"mbtiles\": \"map/sattelite.mbtiles\" } },\n \"defaultStyle\": \"satellite\" }",
            "map/map.json:2: error: tile file \"map/sattelite.mbtiles\" of style \"satellite\" not found in the guide folder" },
        { "{ \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\" } },\n \"defaultStyle\": \"satellite\",\n \"services\": { \"offline\": true,\n \"footpaths\": \"map/paths.geojson\" } }",
            "map/map.json:4: error: footpaths file \"map/paths.geojson\" not found in the guide folder" },
        { "{ \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\" } },\n \"defaultStyle\": \"google.satellite\" }",
            "map/map.json:2: error: the default style \"google.satellite\" names no style" },
        { "{ \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\" },\n \"streets\": { \"xyz\": \"https://tiles.example.org/{z}/{x}/{y}.png\", \"attribution\": \"خريطة الموقع\" } }, \"defaultStyle\": \"satellite\" }",
            "map/map.json:2: warning: the attribution of style \"streets\" is drawn as written but holds unshaped Arabic: store it shaped (./cicerone shape)" },
        { "{ \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\",\n \"attribution\": \"© Us\" } }, \"defaultStyle\": \"satellite\" }",
            "map/map.json:2: warning: style \"satellite\": \"attribution\" is not shown for an MBTiles file; its own metadata's attribution is" },
        // The screen's start zoom of 17 is within the tiles' 14 to 19; 12 is not.
        { "{ \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\" } }, \"defaultStyle\": \"satellite\",\n \"view\": { \"zoom\": 12 } }",
            "map/map.json:2: warning: \"view.zoom\" 12 is outside the tiles' zoom levels 14 to 19" },
        { "{ \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\" } }, \"defaultStyle\": \"satellite\",\n \"view\": { \"centre\": [44.1118, 19.3050] } }",
            "map/map.json:2: warning: \"view.centre\" [44.1118, 19.305] lies outside every tile file's bounds" },
    };

    [Theory]
    [MemberData(nameof(MapSettingsMistakes))]
    public void MapSettingsAreReadAsTheMapReadsThemAndEveryFileTheyNameIsThere(string json, string expected)
    {
        // The marker lies within the demo's tiles, so the page adds no finding about its position,
        // and the JSON given here replaces the demo's settings.
        using var guide = GuideWith("map", MapPage(Marker("Gate", "44.1111", "19.305")), ("map/map.json", json));
        var lines = Lines(guide);
        Assert.True(lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), $"expected {expected}\n got:\n{string.Join("\n", lines)}");
    }

    /// <summary>
    /// The zoom is taken from the map screen when the settings have no "view". The finding is still
    /// placed in map/map.json, because that is where the author is told to add one.
    /// </summary>
    [Fact]
    public void WithoutAZoomInTheMapSettingsTheScreensStartZoomIsHeldAgainstTheTiles()
    {
        using var guide = GuideWith("map", MapPage(Marker("Gate", "44.1111", "19.305")),
            ("map/map.json", "{ \"styles\": { \"satellite\": { \"mbtiles\": \"map/satellite.mbtiles\" } }, \"defaultStyle\": \"satellite\" }"));
        var screen = guide.ReadText("screens/map.screen");
        // Relies on the demo's map screen holding exactly this markerSprite text. If that text
        // changes, Replace leaves the screen as it was and the assertion below fails for want of a
        // warning.
        guide.WriteText("screens/map.screen", screen.Replace("markerSprite \"ui/Marker\"", "markerSprite \"ui/Marker\"; startZoom 12"));
        Assert.Contains("map/map.json:1: warning: the map opens at the map screen's zoom 12, outside the tiles' zoom levels 14 to 19: give \"view\": { \"zoom\": … } here", Lines(guide));
    }

    /// <summary>
    /// Follows one text through the whole repair: the check names it, the command with --fix-arabic
    /// rewrites the file, and a second check has nothing left to say about that page.
    /// </summary>
    [Fact]
    public void AMarkerLabelTheMapDrawsAsWrittenIsNamedWhenItsArabicIsUnshapedAndTheFixShapesIt()
    {
        using var guide = GuideWith("map", MapPage(Marker("Gate", "44.1111", "19.305")));
        guide.Document("arb", "main", Documents.MainWithTile("map", "page", "x"));
        // Marker puts the same word in <name> and <title>, but only <name> is drawn as written.
        // That is why the fix reports one text stored and not two.
        guide.Document("arb", "page", MapPage(Marker("البوابة", "44.1111", "19.305")));
        Assert.Contains("data/arb/page.xml:7: warning: <name> is shown as written but holds unshaped Arabic: store it shaped (./cicerone shape, or check --fix-arabic)", Lines(guide));

        var output = new StringWriter();
        Program.Run(new[] { "check", "--guide", guide.Root, "--fix-arabic" }, output, new StringWriter());
        Assert.Contains("data/arb/page.xml: 1 text(s) stored shaped", output.ToString());
        // The expected value comes from the same Shape method the fix is meant to apply, so this
        // proves which element was rewritten and not how the letters are formed.
        Assert.Contains($"<name>{ShownAsWritten.Shape("البوابة")}</name>", guide.ReadText("data/arb/page.xml"));
        // Runs the check again on the rewritten files; the lines read earlier would still hold the
        // warning.
        Assert.DoesNotContain(Lines(guide), l => l.StartsWith("data/arb/page.xml", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shape followed by Unshape must give back the typed text. The cases add what could get lost
    /// on the way: digits, a Latin word and a tilde between two lines.
    /// </summary>
    [Theory]
    [InlineData("القلعة")]
    [InlineData("قاعة 12 الكبرى")]
    [InlineData("متحف Varda القديم")]
    [InlineData("سطر أول~سطر ثان")]
    public void ATextTheProgramShapesThatWasStoredShapedGoesBackToPlainLetters(string typed)
    {
        var stored = ShownAsWritten.Shape(typed);
        // Without this the round trip would also pass if Shape and Unshape both did nothing.
        Assert.NotEqual(typed, stored);
        Assert.Equal(typed, ShownAsWritten.Unshape(stored));
    }

    /// <summary>
    /// The opposite direction of the marker test: the program shapes a &lt;title&gt; itself, so one
    /// stored shaped would be shaped twice. The fix must therefore turn it back into plain letters.
    /// </summary>
    [Fact]
    public void TheFixStoresAsWrittenATitleTheProgramShapesAndTheCheckIsThenClean()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", Documents.Settings("arb"));
        var shapedTitle = ShownAsWritten.Shape("الصفحة الرئيسية");
        guide.Document("arb", "main", Documents.Page("main", shapedTitle, "<toast></toast>"));
        Assert.Contains(Lines(guide), l => l.StartsWith("data/arb/main.xml:4: warning: <title> is shaped by the program but is stored shaped already", StringComparison.Ordinal));

        var output = new StringWriter();
        Program.Run(new[] { "check", "--guide", guide.Root, "--fix-arabic" }, output, new StringWriter());
        Assert.Contains("data/arb/main.xml: 1 text(s) stored as written, for the program to shape", output.ToString());
        Assert.Contains("<title>الصفحة الرئيسية</title>", guide.ReadText("data/arb/main.xml"));
        // Looks for this one complaint only, so other findings about the small guide do not
        // matter.
        Assert.DoesNotContain(Lines(guide), l => l.Contains("shaped already", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares the numbers in the summary with the finding lines actually printed, so a mistake
    /// that is met twice but printed once must not count twice.
    /// </summary>
    [Fact]
    public void TheSummaryCountsTheLinesItPrints()
    {
        // One document opened from two tiles: its mistake is one line, and counted once.
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", Documents.Settings("en"));
        // Two different actions, info and infoAlt, lead to the same document, so the check comes
        // to its misspelt element by two routes.
        guide.Document("en", "main", Documents.Page("main", "Home",
            "<tiles><tilegroup><tile><action>info</action><data>page</data></tile><tile><action>infoAlt</action><data>page</data></tile></tilegroup></tiles>"));
        guide.Document("en", "page", Documents.Page("info", "Hall", "<contnet>x</contnet>"));
        var output = new StringWriter();
        Program.Run(new[] { "check", "--guide", guide.Root }, output, new StringWriter());
        // TrimEnd drops the final line break; otherwise the last element would be empty and not
        // the summary.
        var lines = output.ToString().TrimEnd().Split('\n');
        // The colons and spaces matter: the summary's own "error(s)" does not match ": error: "
        // and is not counted.
        var errors = lines.Count(l => l.Contains(": error: ", StringComparison.Ordinal));
        var warnings = lines.Count(l => l.Contains(": warning: ", StringComparison.Ordinal));
        Assert.StartsWith($"check: {errors} error(s), {warnings} warning(s) ", lines[^1]);
    }

    /// <summary>
    /// "--help" stands where the text to shape would, so it must be recognised before the argument
    /// is taken as a word. The exit code is 0 because asking for help is no failure.
    /// </summary>
    [Fact]
    public void ShapeHelpPrintsHelpInsteadOfShapingTheWord()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "shape", "--help" }, output, new StringWriter()));
        Assert.StartsWith("usage: cicerone shape [TEXT]", output.ToString());
    }
}
