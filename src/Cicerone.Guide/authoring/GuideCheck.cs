using System.Xml;
using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Authoring;

/// <summary>A page as a visitor meets it: the document read as a page kind, in a language (a film has its clip or address as document).</summary>
public sealed record PageVisit(string Language, string Document, string Kind);

/// <summary>What a check found, and how much it looked at.</summary>
public sealed class CheckReport
{
    public List<Finding> Findings { get; } = new();
    public int Documents { get; set; }
    public int Languages { get; set; }
    public int Screens { get; set; }
    public int Templates { get; set; }
    /// <summary>Texts shown as written that hold unshaped Arabic: the document file (absolute) and the element.</summary>
    public List<(string File, System.Xml.Linq.XElement Field)> UnshapedFields { get; } = new();
    /// <summary>Texts the program shapes itself that are stored shaped already: the document file (absolute) and the element.</summary>
    public List<(string File, System.Xml.Linq.XElement Field)> StoredShapedFields { get; } = new();

    /// <summary>Every page a visitor can reach, in the order they were found: main pages first.</summary>
    public List<PageVisit> Pages { get; } = new();

    /// <summary>The language whose page a visitor gets where a translation is missing.</summary>
    public string DefaultLanguage { get; set; } = "rs";

    /// <summary>The language folders, the default language first.</summary>
    public List<string> LanguageCodes { get; } = new();

    // Counted as printed: a finding met twice (a document opened from two pages) is one line.
    public int Errors => Findings.Distinct().Count(f => f.Severity == Severity.Error);
    public int Warnings => Findings.Distinct().Count(f => f.Severity == Severity.Warning);

    public string Summary =>
        $"{Errors} error(s), {Warnings} warning(s) in {Documents} document(s) in {Languages} language(s), {Screens} screen(s), {Templates} template(s)";

    /// <summary>Sorted by file and line, each finding once.</summary>
    public IEnumerable<Finding> Sorted() =>
        Findings.Distinct().OrderBy(f => f.File, StringComparer.Ordinal).ThenBy(f => f.Line).ThenBy(f => f.Severity);
}

/// <summary>
/// Reads a whole guide without opening a window and names every fault a visitor would meet: a
/// document that does not read, an action the program does not know, a page that leads nowhere,
/// a picture, narration, film, template or screen the guide lacks, a screen file that does not
/// compile, a document no page leads to, and Arabic that is shown unshaped. Nothing is written.
/// </summary>
public sealed class GuideCheck
{
    /// <summary>Templates the page builders copy by name, by page kind.</summary>
    internal static readonly IReadOnlyDictionary<string, string[]> TemplatesOfKind = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["main"] = new[] { "TileGroup", "Tile" },
        ["impressum"] = new[] { "TileGroup", "Tile" },
        ["list"] = new[] { "listItem" },
        ["info"] = new[] { "Slider Element", "Dot Image" },
        ["infoAlt"] = new[] { "paragraph" },
        ["infoFinal"] = new[] { "Slider Element", "Dot Image", "paragraph" },
        ["infoFinalproba"] = new[] { "Slider Element", "Dot Image", "paragraph" },
        ["map"] = new[] { "MapWindow" },
        ["search"] = new[] { "SearchResult", "KeyboardRow", "KeyboardKey" },
        ["transcript"] = new[] { "paragraph" },
    };

    /// <summary>What a narration needs besides its clip: the bar and the sprites the program sets.</summary>
    private static readonly string[] NarrationTemplates = { "AudioControl" };
    private static readonly string[] NarrationSprites = { "ui/Audio", "ui/AudioStop", "ui/Play", "ui/Pause" };

    /// <summary>The film screen, which is not built from a document.</summary>
    public const string VideoAction = "video";

    private readonly GuideFiles files;
    private readonly World world;
    private readonly ScreenFiles screens = new();
    private readonly MemorySink log = new();
    private readonly CheckReport report = new();
    private readonly HashSet<(string Language, string Document, string Kind)> visited = new();
    private readonly HashSet<(string Language, string Document)> reached = new();
    private readonly Queue<(string Language, string Document, string Kind)> queue = new();
    // Where a page kind (or the narration) is first used, so a piece it needs can be reported there.
    private readonly Dictionary<string, (string File, int Line)> firstUse = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, int>> quotedLines = new(StringComparer.Ordinal);
    private readonly HashSet<string> elementsChecked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> declaredKinds = new(StringComparer.Ordinal);
    private string defaultLanguage = "rs";
    private HashSet<string> languages = new(StringComparer.Ordinal);

    private GuideCheck(string guideFolder)
    {
        var debugLog = new DebugLog(log);
        world = new World(new WorldOptions
        {
            GuideFolder = guideFolder,
            Backend = new HeadlessBackend(),
            ScreenSource = screens,
            Log = debugLog,
            Settings = StoredSettings.InMemory(debugLog),
        });
        files = new GuideFiles(world.Resources);
        models = new ModelCheck(world.Resources);
    }

    private readonly ModelCheck models;

    /// <summary>Checks the guide folder.</summary>
    public static CheckReport Run(string guideFolder) => new GuideCheck(guideFolder).Run();

    private Resources Res => world.Resources;

    private void Error(string file, int line, string message) => report.Findings.Add(new Finding(file, line, Severity.Error, message));
    private void Warn(string file, int line, string message) => report.Findings.Add(new Finding(file, line, Severity.Warning, message));

    private CheckReport Run()
    {
        ReadSettings();
        report.DefaultLanguage = defaultLanguage;
        languages = files.Languages().ToHashSet(StringComparer.Ordinal);
        report.Languages = languages.Count;
        report.LanguageCodes.AddRange(languages.OrderBy(l => l == defaultLanguage ? 0 : 1).ThenBy(l => l, StringComparer.Ordinal));
        if (languages.Count == 0) Error("data", 0, "the guide has no language folders (data/<language>/)");
        else if (!languages.Contains(defaultLanguage))
            Error("data/settings.xml", 0, $"the default language {Quoted.Of(defaultLanguage)} has no folder data/{LogText.Quote(defaultLanguage)}/");

        foreach (var language in languages)
        {
            if (DocumentFile(language, "main") != null) Enqueue(language, "main", "main");
            else if (language == defaultLanguage) Error($"data/{language}/main.xml", 0, "the default language has no main page");
            else Warn($"data/{language}", 0, $"language {Quoted.Of(language)} has no main page: its visitors see the main page in {Quoted.Of(defaultLanguage)}");
            // The narration bar's transcript button opens this one by its name.
            if (DocumentFile(language, "transcript") != null) Enqueue(language, "transcript", "transcript");
        }
        while (queue.Count > 0) Visit(queue.Dequeue());

        CheckUnreached();
        CheckNeededPieces();
        CheckScreenFiles();
        report.Findings.AddRange(StopCheck.Run(files, languages));
        return report;
    }

    // ---- settings ----

    private void ReadSettings()
    {
        var file = Res.ResolveFile("data/settings", Resources.TextExtensions);
        if (file == null)
        {
            Warn("data/settings.xml", 0, "no settings document: the theme colours are all zero and the default language is \"rs\"");
            return;
        }
        var text = GuideFiles.ReadText(file, out var problem, out var badLine);
        var rel = files.Relative(file);
        if (text == null) { Error(rel, badLine, problem!); return; }
        try
        {
            var settings = (Settings)ContentReader.ReadContentDocument(text, typeof(Settings), warning => Warn(rel, 0, warning));
            CheckElements(rel, DocumentScan.Parse(text), typeof(Settings));
            if (!string.IsNullOrEmpty(settings.defaultLanguage)) defaultLanguage = settings.defaultLanguage;
            if (settings.kiosk is { } kiosk) CheckKiosk(rel, kiosk, DocumentScan.Parse(text).Root.Element("kiosk")!);
        }
        catch (ContentReadException e) { Error(rel, e.LineNumber, e.Message); }
    }

    private void CheckKiosk(string rel, Kiosk kiosk, System.Xml.Linq.XElement element)
    {
        int Line(string name) => DocumentScan.LineOf((System.Xml.Linq.XObject?)element.Element(name) ?? element);
        if (kiosk.enabled is not (null or "true" or "false"))
            Warn(rel, Line("enabled"), $"kiosk <enabled> is {Quoted.Of(kiosk.enabled)}: only \"true\" turns the kiosk on");
        if (kiosk.hidePointer is not (null or "true" or "false" or "auto"))
            Warn(rel, Line("hidePointer"), $"kiosk <hidePointer> is {Quoted.Of(kiosk.hidePointer)}: \"true\", \"false\" or \"auto\" (taken as auto)");
        if (kiosk.idle is { } idle && (idle < CommandLine.MinIdleSeconds || idle > CommandLine.MaxIdleSeconds))
            Warn(rel, Line("idle"), $"kiosk <idle> is {idle} seconds, outside {CommandLine.MinIdleSeconds} to {CommandLine.MaxIdleSeconds}: {Chrome.KioskMode.DefaultIdleSeconds} is used");
    }

    // ---- documents ----

    private string? DocumentFile(string language, string document) =>
        Res.ResolveFile(LoadData.DocumentPath(language, document), Resources.TextExtensions);

    private void Enqueue(string language, string document, string kind)
    {
        reached.Add((language, document));
        if (visited.Add((language, document, kind))) queue.Enqueue((language, document, kind));
    }

    private void Visit((string Language, string Document, string Kind) page)
    {
        var file = DocumentFile(page.Language, page.Document)!;
        var rel = files.Relative(file);
        report.Pages.Add(new PageVisit(page.Language, page.Document, page.Kind));
        var scan = Read(file, rel, page.Kind);
        if (scan == null) return;

        foreach (var pair in scan.Pairs()) CheckPair(page.Language, rel, pair);
        foreach (var picture in scan.Pictures())
            if (Res.ResolveFile(picture.Name, Resources.SpriteExtensions) == null)
                Error(rel, picture.Line, $"picture {Quoted.Of(picture.Name)} not found (no {LogText.Quote(picture.Name)}.png or .jpg in the guide){OtherFormat(picture.Name)}");
            else if (PictureProblem(picture.Name) is { } problem)
                Error(rel, picture.Line, $"picture {Quoted.Of(picture.Name)} {problem}: visitors see a grey frame");
        foreach (var template in scan.Templates())
        {
            if (!screens.HasTemplate(template.Name, world))
                Error(rel, template.Line, $"{template.What} {Quoted.Of(template.Name)} not found (no templates/{LogText.Quote(template.Name)}.template)" +
                    // The page copies a template; a model file of that name is not enough.
                    (template.What == "model" && Res.ResolveFile(template.Name, Resources.ModelExtensions) != null
                        ? $": {Quoted.Of(template.Name)} is a model file; name a 3D template holding ModelRenderer {{ modelPath \"{LogText.Quote(template.Name)}\" }}"
                        : ""));
            else if (template.What == "panorama") FollowPins(page.Language, template.Name);
            else if (page.Kind == "model" && screens.HasTemplate(template.Name, world))
                CheckModelFit(rel, template.Line, template.Name, ModelScale(scan));
        }
        if (FooterRoles.GetValueOrDefault(page.Kind) is { } roles) CheckFooterRoles(rel, scan, page.Kind, roles);
        if (page.Kind == "map")
        {
            Map();
            CheckMarkers(rel, scan);
        }
        if (page.Kind == "navigation") CheckPlaces(rel, scan, "body/upperdropdown/waypoint", "body/lowerdropdown/waypoint");
        CheckShapedByProgram(file, rel, scan, new PageVisit(page.Language, page.Document, page.Kind));
        foreach (var field in ShownAsWritten.Fields(scan, page.Kind, page.Language))
            if (ShownAsWritten.HasUnshapedArabic(field.Value))
            {
                report.UnshapedFields.Add((file, field));
                Warn(rel, DocumentScan.LineOf(field),
                    $"<{field.Name.LocalName}> is shown as written but holds unshaped Arabic: store it shaped (./cicerone shape, or check --fix-arabic)");
            }
    }

    private void CheckCaptions(string clip, string language)
    {
        foreach (var (error, file, message) in MediaCheck.CaptionProblems(Res, clip, language))
            report.Findings.Add(new Finding(file, 0, error ? Severity.Error : Severity.Warning, message));
    }

    // ---- footer roles ----

    /// <summary>The pages whose footer buttons get their jobs from their icons' file names, and the icons they need.</summary>
    private static readonly Dictionary<string, (string Icon, string Role)[]> FooterRoles = new(StringComparer.Ordinal)
    {
        ["gallery"] = new[] { ("ListArrow", "previous"), ("ListArrow", "next"), ("Minus", "zoom out"), ("Plus", "zoom in") },
        ["model"] = new[] { ("ListArrow", "turn left"), ("ListArrow", "turn right"), ("Minus", "zoom out"), ("Plus", "zoom in") },
    };

    private void CheckFooterRoles(string rel, DocumentScan scan, string kind, (string Icon, string Role)[] roles)
    {
        var icons = scan.At("footer/buttons/button").Select(b => DocumentScan.Leaf(b, "icon") ?? "")
            .Select(i => i[(i.LastIndexOf('/') + 1)..]).ToList();
        var missing = new List<string>();
        foreach (var group in roles.GroupBy(r => r.Icon))
        {
            var have = icons.Count(i => i == group.Key);
            missing.AddRange(group.Skip(have).Select(r => $"{r.Role} ({group.Key})"));
        }
        if (missing.Count == 0) return;
        var footer = scan.At("footer").FirstOrDefault();
        Warn(rel, footer == null ? 0 : DocumentScan.LineOf(footer),
            $"the {kind} page's footer has no button for {string.Join(", ", missing)}: its buttons get their jobs from their icons' file names (docs/guide-format.md)");
    }

    // ---- models ----

    /// <summary>Every model a template names, read by the program's own reader: a model that does not read shows a toast instead.</summary>
    private void CheckModels(string rel, Node? root)
    {
        if (root == null) return;
        foreach (var renderer in root.GetComponentsInChildren<ModelRenderer>(includeInactive: true))
        {
            var path = renderer.modelPath;
            if (string.IsNullOrEmpty(path)) continue;
            var line = LineNaming(rel, path);
            // Named by a template this file copies: that template's own check names it.
            if (line == 0) continue;
            if (models.Read(path) is not { } result)
            {
                Error(rel, line, $"model {Quoted.Of(path)} not found (no .glb, .gltf or .obj of that name)");
                continue;
            }
            if (result.Data == null) Error(rel, line, $"model {Quoted.Of(path)} {(result.Error!.StartsWith("is ", StringComparison.Ordinal) ? "" : "does not read: ")}{LogText.Quote(result.Error, 300)}: the page shows a toast instead");
            else foreach (var note in result.Data.Notes) Warn(rel, line, $"model {Quoted.Of(path)}: {LogText.Quote(note, 300)}");
        }
    }

    /// <summary>A model page's model against the view it opens in: the camera's start distance and field of view.</summary>
    private void CheckModelFit(string rel, int line, string template, float? documentScale)
    {
        Node? root;
        try { root = screens.BuildTemplate(template, world); }
        catch (ScreenFormatException) { return; } // reported with the template files
        if (root?.GetComponentInChildren<ModelRenderer>(includeInactive: true) is not { modelPath: { Length: > 0 } path } renderer) return;
        if (models.Read(path) is not { Data: { } data }) return; // named with the template
        var templateScale = renderer.Node.Transform.LossyScale;
        var scale = documentScale is { } s && float.IsFinite(s) ? Math.Clamp(s, Immersive.ModelScene.MinScale, Immersive.ModelScene.MaxScale) : MathF.Max(templateScale.X, MathF.Max(templateScale.Y, templateScale.Z));
        var distance = -Immersive.ModelScene.CameraStart.Z;
        if (ModelCheck.Fit(ModelCheck.Size(data), scale, distance, ModelCameraFieldOfView()) is { } problem)
            Warn(rel, line, $"model {Quoted.Of(path)} {problem}");
    }

    private float? modelFieldOfView;

    /// <summary>The field of view of the model screen's main camera (its default without one).</summary>
    private float ModelCameraFieldOfView()
    {
        if (modelFieldOfView is { } known) return known;
        var fov = Camera.DefaultFieldOfView;
        try
        {
            if (screens.HasScreen("model", world))
                foreach (var root in screens.BuildScreen("model", world) ?? [])
                    if (root.GetComponentInChildren<Camera>(includeInactive: true) is { } camera) { fov = camera.fieldOfView; break; }
        }
        catch (ScreenFormatException) { } // reported with the screen files
        return (modelFieldOfView = fov).Value;
    }

    // ---- pictures ----

    private readonly Dictionary<string, string?> pictureProblems = new(StringComparer.Ordinal);

    /// <summary>Why the program would refuse a picture that is there, read from its header as the program reads it; null when it takes it.</summary>
    private string? PictureProblem(string name)
    {
        if (pictureProblems.TryGetValue(name, out var known)) return known;
        string? problem;
        var file = Res.FindFile(name, Resources.SpriteExtensions, FileKind.Picture, out var refused);
        if (file == null)
            problem = refused ? $"is refused: not a regular file of the guide, or over {GuideFile.MaxBytes(FileKind.Picture)} bytes" : "cannot be read";
        else if (ImageHeader.ReadSize(file, Resources.MaxPicturePixels, out var error) == null)
            problem = error == ImageHeader.UnknownFormat ? "is " + error : $"is refused: {error} (8192 x 8192 at most)";
        else problem = null;
        return pictureProblems[name] = problem;
    }

    /// <summary>", but there is NAME.webp: ..." when a picture of that name is there in a format the program does not take.</summary>
    private string OtherFormat(string name)
    {
        var slash = name.LastIndexOf('/');
        var folder = Path.Combine(files.Root, slash < 0 ? "" : name[..slash]);
        var stem = name[(slash + 1)..];
        if (stem.Length == 0 || !Directory.Exists(folder)) return "";
        var other = Directory.EnumerateFiles(folder, stem + ".*").Select(Path.GetExtension).FirstOrDefault(e => !string.IsNullOrEmpty(e));
        return other == null ? "" : $"; there is {LogText.Quote(stem + other)}, a format the program does not take: make it a .png or .jpg";
    }

    // ---- maps ----

    private MapFacts? mapFacts;

    /// <summary>The map settings the map screen names, read and checked once.</summary>
    private MapFacts Map()
    {
        if (mapFacts != null) return mapFacts;
        var settings = "map/map";
        var startZoom = Cicerone.Components.Map.MapView.DefaultStartZoom;
        try
        {
            if (screens.HasScreen("map", world))
                foreach (var root in screens.BuildScreen("map", world) ?? [])
                    if (root.GetComponentInChildren<Cicerone.Components.Map.MapView>(includeInactive: true) is { } view)
                        (settings, startZoom) = (view.settings, view.startZoom);
        }
        catch (ScreenFormatException) { } // reported with the screen files
        return mapFacts = MapCheck.Run(world, settings, startZoom, report.Findings.Add);
    }

    /// <summary>Latitude and longitude within the world, and within the map's tiles; false when off the world.</summary>
    private bool CheckPosition(string rel, int line, string what, double latitude, double longitude)
    {
        if (Math.Abs(latitude) > 90 || Math.Abs(longitude) > 180)
        {
            Error(rel, line, $"{what} at latitude {latitude}, longitude {longitude} is off the world (latitude within ±90, longitude within ±180){(Math.Abs(longitude) <= 90 && Math.Abs(latitude) <= 180 ? ": latitude and longitude swapped?" : "")}");
            return false;
        }
        if (!Map().HasTilesAt(latitude, longitude))
            Warn(rel, line, $"{what} at latitude {latitude}, longitude {longitude} lies outside the map's tiles: it shows on blank map (latitude and longitude swapped?)");
        return true;
    }

    private static float? ModelScale(DocumentScan scan) =>
        scan.At("body/model").FirstOrDefault() is { } model && Number(model, "scale") is { } scale ? (float)scale : null;

    private static double? Number(System.Xml.Linq.XElement parent, string name)
    {
        var text = DocumentScan.Leaf(parent, name);
        if (text == null) return null;
        try { return XmlConvert.ToDouble(text); }
        catch (Exception e) when (e is FormatException or OverflowException) { return null; } // the reader names it
    }

    private void CheckMarkers(string rel, DocumentScan scan)
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var marker in scan.At("body/markers/marker"))
        {
            var line = DocumentScan.LineOf(marker);
            var name = DocumentScan.Leaf(marker, "name") ?? "";
            if (!names.TryAdd(name, line))
                Warn(rel, line, $"a second marker named {Quoted.Of(name)} (the first is on line {names[name]}): visitors cannot tell the two apart on the map; give each marker its own name");
            if (name.Length > Cicerone.Components.Map.MapLimits.MaxLabelLength)
                Warn(rel, line, $"marker name of {name.Length} characters: the map shows its first {Cicerone.Components.Map.MapLimits.MaxLabelLength}");
            CheckPosition(rel, line, $"marker {Quoted.Of(name)}", Number(marker, "latitude") ?? 0, Number(marker, "longitude") ?? 0);
        }
    }

    private void CheckPlaces(string rel, DocumentScan scan, params string[] paths)
    {
        foreach (var point in paths.SelectMany(scan.At))
        {
            // A waypoint without coordinates stands for the visitor's position.
            if (Number(point, "latitude") is not { } latitude || Number(point, "longitude") is not { } longitude) continue;
            CheckPosition(rel, DocumentScan.LineOf(point), $"waypoint {Quoted.Of(DocumentScan.Leaf(point, "address"))}", latitude, longitude);
        }
    }

    private void CheckShapedByProgram(string file, string rel, DocumentScan scan, PageVisit page)
    {
        foreach (var field in ShownAsWritten.ShapedByProgram(scan, page.Kind, page.Language))
            if (ShownAsWritten.HasShapedArabic(field.Value))
            {
                report.StoredShapedFields.Add((file, field));
                Warn(rel, DocumentScan.LineOf(field),
                    $"<{field.Name.LocalName}> is shaped by the program but is stored shaped already: it shows backwards; store it as written (unshaped, or check --fix-arabic)");
            }
    }

    /// <summary>Reads a document as a page kind would; null (with the finding) when it does not read.</summary>
    private DocumentScan? Read(string file, string rel, string kind)
    {
        var text = GuideFiles.ReadText(file, out var problem, out var badLine);
        if (text == null) { Error(rel, badLine, problem!); return null; }
        var known = PageKinds.TryGet(kind, out var pageKind);
        if (known)
        {
            try { ContentReader.ReadContentDocument(text, pageKind.PageClass, warning => Warn(rel, 0, warning)); }
            catch (ContentReadException e) { Error(rel, e.LineNumber, e.Message); return null; }
        }
        DocumentScan scan;
        try { scan = DocumentScan.Parse(text); }
        catch (XmlException e) { Error(rel, e.LineNumber, $"Content document does not read: {e.Message}"); return null; }
        // Each document once, whatever the kinds it is opened as: a misspelt element is one mistake.
        if (known && elementsChecked.Add(rel)) CheckElements(rel, scan, pageKind.PageClass);
        return scan;
    }

    private void CheckElements(string rel, DocumentScan scan, Type recordType)
    {
        foreach (var m in ElementCheck.Check(scan.Root, ElementRule.Of(recordType)))
            report.Findings.Add(new Finding(rel, m.Line, m.Severity, m.Message));
    }

    /// <summary>The page kind a document says it is written for (its &lt;type&gt;); null when it says none or does not read.</summary>
    private string? DeclaredKind(string file)
    {
        if (declaredKinds.TryGetValue(file, out var kind)) return kind;
        var text = GuideFiles.ReadText(file, out _, out _);
        try { kind = text == null ? null : DocumentScan.Leaf(DocumentScan.Parse(text).Root, "type"); }
        catch (XmlException) { kind = null; }
        return declaredKinds[file] = kind;
    }

    /// <summary>
    /// The action decides how a document is read; a document written for another page kind (an info
    /// page given a list document) shows a blank page or half of one.
    /// </summary>
    private void CheckKindMatches(string rel, int line, string action, string data, string file)
    {
        var declared = DeclaredKind(file);
        if (declared == null || declared == action) return;
        if (!PageKinds.TryGet(declared, out var written))
        {
            Warn(files.Relative(file), 0, $"<type> is {Quoted.Of(declared)}, which is no page kind ({string.Join(", ", PageKinds.Names)})");
            return;
        }
        if (PageKinds.TryGet(action, out var opened) && opened.PageClass == written.PageClass) return;
        Error(rel, line, $"action {Quoted.Of(action)} opens {Quoted.Of(data)}, a {Quoted.Of(declared)} document (its <type>): an {Quoted.Of(action)} page shows it blank; make the action {Quoted.Of(declared)}");
    }

    private void CheckPair(string language, string rel, PairRef pair)
    {
        var (action, data, line) = (pair.Action, pair.Data, pair.Line);
        if (action.Length == 0) return; // a hidden button, or a tile that only logs "Action is empty!"
        switch (action)
        {
            case "back" or "none" or "exit" or "movetomarker" or "togglemapstyle":
                return;
            case "audio":
                Use("audio", rel, line);
                if (Res.ResolveFile(data, Resources.AudioExtensions) == null)
                {
                    Error(rel, line, $"narration {Quoted.Of(data)} not found (no .ogg, .mp3, .wav or .flac of that name)");
                    return;
                }
                if (Res.FindFile(data, Resources.AudioExtensions, FileKind.Narration, out var refused) is { } clip)
                {
                    if (MediaCheck.NarrationProblem(clip) is { } problem) Error(rel, line, $"narration {Quoted.Of(clip.Path)} {problem}");
                    // What the program logs when it is tapped: the headers and first moments, decoded.
                    else if (SoundFile.Open(clip, out var fault) == null) Error(rel, line, $"narration {Quoted.Of(clip.Path)} does not play: {LogText.Quote(fault)}");
                }
                else if (refused) Error(rel, line, $"narration {Quoted.Of(data)} is refused: not a regular file of the guide, or over {GuideFile.MaxBytes(FileKind.Narration)} bytes");
                CheckCaptions(data, language);
                return;
            case "goto":
                if (!LoadData.TryParseGoto(data, out var latitude, out var longitude, out var zoom))
                    Warn(rel, line, $"\"goto\" data {Quoted.Of(data)} is not latitude,longitude,zoom: the tap does nothing");
                else
                {
                    CheckPosition(rel, line, "\"goto\"", latitude, longitude);
                    if (zoom < Cicerone.Components.Map.MapView.LowestZoom || zoom > Cicerone.Components.Map.MapView.HighestZoom)
                        Warn(rel, line, $"\"goto\" zoom {zoom} is outside {Cicerone.Components.Map.MapView.LowestZoom} to {Cicerone.Components.Map.MapView.HighestZoom}: it is clamped");
                    else if (Map().Levels is { } levels && (zoom < levels.Min || zoom > levels.Max))
                        Warn(rel, line, $"\"goto\" zoom {zoom} is outside the map tiles' zoom levels {levels.Min} to {levels.Max}: the map shows blank or blurred tiles there");
                }
                return;
            case "language":
                if (!languages.Contains(data)) Error(rel, line, $"language {Quoted.Of(data)} has no folder data/{LogText.Quote(data)}/");
                return;
            case "url":
                if (!DeviceServices.IsOpenable(data, out _))
                    Warn(rel, line, $"address {Quoted.Of(data)} is not an http, https, mailto or tel address: it does not open");
                return;
            case VideoAction:
                NeedScreen(action, rel, line);
                if (!data.StartsWith("http://", StringComparison.Ordinal) && !data.StartsWith("https://", StringComparison.Ordinal)
                    && Res.ResolveFile(data, Resources.VideoExtensions) == null)
                    Error(rel, line, $"film {Quoted.Of(data)} not found (no .webm, .mp4 or .mkv of that name)");
                else
                {
                    if (!report.Pages.Contains(new PageVisit(language, data, VideoAction))) report.Pages.Add(new PageVisit(language, data, VideoAction));
                    if (!data.Contains("://", StringComparison.Ordinal)) CheckCaptions(data, language);
                }
                return;
        }
        if (LoadData.LocalActions.Contains(action)) return;
        if (!PageKinds.TryGet(action, out _))
        {
            Error(rel, line, $"action {Quoted.Of(action)} is neither a page kind nor a local action");
            return;
        }
        Use(action, rel, line);
        NeedScreen(action, rel, line);
        if (data.Length == 0)
        {
            Warn(rel, line, $"page action {Quoted.Of(action)} has empty data: the visitor lands on a main page built on that screen, where the back key does nothing");
            return;
        }
        if (DocumentFile(language, data) is { } own)
        {
            CheckKindMatches(rel, line, action, data, own);
            Enqueue(language, data, action);
            return;
        }
        if (language != defaultLanguage && DocumentFile(defaultLanguage, data) is { } fallback)
        {
            CheckKindMatches(rel, line, action, data, fallback);
            Warn(rel, line, $"document {Quoted.Of(data)} is missing in {Quoted.Of(language)} (data/{language}/{LogText.Quote(data)}.xml): visitors get the {Quoted.Of(defaultLanguage)} page and stay in that language");
            Enqueue(defaultLanguage, data, action);
            return;
        }
        Error(rel, line, $"document {Quoted.Of(data)} not found in {Quoted.Of(language)} (data/{language}/{LogText.Quote(data)}.xml)");
    }

    /// <summary>The pins of a panorama lead to further tour pages: each is a pair ("VRTour", its data), found in the template.</summary>
    private void FollowPins(string language, string template)
    {
        Node? built;
        try { built = screens.BuildTemplate(template, world); }
        catch (ScreenFormatException) { return; } // reported with the template files
        if (built == null) return;
        var rel = $"{ScreenFiles.TemplateFolder}/{template}{ScreenFiles.TemplateExtension}";
        foreach (var pin in built.GetComponentsInChildren<Immersive.PinData>(includeInactive: true))
            CheckPair(language, rel, new PairRef("VRTour", pin.Data ?? "", LineNaming(rel, pin.Data ?? "")));
    }

    private void Use(string what, string rel, int line) => firstUse.TryAdd(what, (rel, line));

    private void NeedScreen(string action, string rel, int line)
    {
        if (!screens.HasScreen(action, world)) Error(rel, line, $"screen {Quoted.Of(action)} not found (no screens/{LogText.Quote(action)}.screen)");
    }

    private void CheckUnreached()
    {
        foreach (var language in languages)
            foreach (var (name, file) in files.Documents(language))
            {
                report.Documents++;
                if (reached.Contains((language, name))) continue;
                var rel = files.Relative(file);
                if (name == GuideTexts.DocumentName) { CheckStrings(file, rel, language); continue; }
                Warn(rel, 0, "no page leads to this document");
                var text = GuideFiles.ReadText(file, out _, out _);
                // Read as the kind it says it is, so its own faults show too.
                string? kind = null;
                try { kind = text == null ? null : DocumentScan.Parse(text).Root.Element("type")?.Value; }
                catch (XmlException) { }
                Read(file, rel, kind != null && PageKinds.TryGet(kind, out _) ? kind : "main");
            }
    }

    /// <summary>The strings document of a language: read by no page, only for the texts the program shows.</summary>
    private void CheckStrings(string file, string rel, string language)
    {
        var text = GuideFiles.ReadText(file, out var fault, out var line);
        if (text == null) { Error(rel, line, fault!); return; }
        try { ContentReader.ReadContentDocument(text, typeof(SystemTexts), warning => Warn(rel, 0, warning)); }
        catch (ContentReadException e) { Error(rel, e.LineNumber, e.Message); return; }
        DocumentScan scan;
        try { scan = DocumentScan.Parse(text); }
        catch (XmlException) { return; } // the reader named it
        CheckElements(rel, scan, typeof(SystemTexts));
        // The program shapes these texts itself, as it does a page's title.
        if (language != ShownAsWritten.ArabicLanguage) return;
        foreach (var field in scan.Root.Elements().Where(e => !e.HasElements))
            if (ShownAsWritten.HasShapedArabic(field.Value))
            {
                report.StoredShapedFields.Add((file, field));
                Warn(rel, DocumentScan.LineOf(field),
                    $"<{field.Name.LocalName}> is shaped by the program but is stored shaped already: it shows backwards; store it as written (unshaped, or check --fix-arabic)");
            }
    }

    /// <summary>The templates and sprites the program itself names, for the page kinds the guide uses.</summary>
    private void CheckNeededPieces()
    {
        // Every guide needs these: the frame of a page that could not be built shows them.
        foreach (var s in new[] { Chrome.FailedPageFrame.BackIcon, Chrome.FailedPageFrame.HomeIcon })
            if (Res.ResolveFile(s, Resources.SpriteExtensions) == null)
                Error(s[..s.IndexOf('/')], 0, $"picture {Quoted.Of(s)}, which the back and home buttons of a page that could not be shown use, is missing ({s}.png)");
        foreach (var (what, (rel, line)) in firstUse)
        {
            var templates = what == "audio" ? NarrationTemplates : TemplatesOfKind.GetValueOrDefault(what, Array.Empty<string>());
            foreach (var t in templates)
                if (!screens.HasTemplate(t, world))
                    Error(rel, line, $"template {Quoted.Of(t)}, which {(what == "audio" ? "the narration bar is" : $"\"{what}\" pages are")} built from, is missing (templates/{t}.template)");
            if (what != "audio") continue;
            foreach (var s in NarrationSprites)
                if (Res.ResolveFile(s, Resources.SpriteExtensions) == null)
                    Error(rel, line, $"picture {Quoted.Of(s)}, which the narration buttons show, is missing ({s}.png)");
        }
    }

    // ---- screens and templates ----

    private void CheckScreenFiles()
    {
        var screenNames = files.Named(ScreenFiles.ScreenFolder, ScreenFiles.ScreenExtension);
        var templateNames = files.Named(ScreenFiles.TemplateFolder, ScreenFiles.TemplateExtension);
        report.Screens = screenNames.Count;
        report.Templates = templateNames.Count;
        if (!screenNames.Contains("main")) Error("screens/main.screen", 0, "the guide has no main screen");
        foreach (var name in screenNames)
        {
            var rel = $"{ScreenFiles.ScreenFolder}/{name}{ScreenFiles.ScreenExtension}";
            IReadOnlyList<Node>? roots = null;
            Build(rel, () => roots = screens.BuildScreen(name, world));
            CheckCameraVideos(rel, roots);
        }
        foreach (var name in templateNames)
        {
            var rel = $"{ScreenFiles.TemplateFolder}/{name}{ScreenFiles.TemplateExtension}";
            Node? built = null;
            Build(rel, () => built = screens.BuildTemplate(name, world));
            CheckModels(rel, built);
        }
    }

    /// <summary>Builds one file's nodes (never started), reporting where it fails and what it names that is missing.</summary>
    private void Build(string rel, Action build)
    {
        log.Clear();
        try { build(); }
        catch (ScreenFormatException e) { Error(e.File, e.Line, e.Detail); }
        catch (Exception e) { Error(rel, 0, $"does not build: {e.GetType().Name}: {e.Message}"); }
        foreach (var line in log.Lines)
        {
            const string missing = "Resource not found: ";
            var at = line.IndexOf(missing, StringComparison.Ordinal);
            if (at < 0) continue;
            var what = line[(at + missing.Length)..];
            var quote = what.IndexOf('"');
            var name = quote >= 0 ? what[(quote + 1)..].TrimEnd('"') : what;
            // Named by a template this file copies: that template's own build reports it.
            var lineNo = LineNaming(rel, name);
            if (lineNo > 0) Error(rel, lineNo, $"{what[..Math.Max(quote, 0)].Trim()} {Quoted.Of(name)} not found");
        }
    }

    // The AR page looks for its stand-in video only when it opens without a webcam, so building the
    // screen logs nothing when it is missing.
    private void CheckCameraVideos(string rel, IReadOnlyList<Node>? roots)
    {
        if (roots == null) return;
        foreach (var root in roots)
            foreach (var tracker in root.GetComponentsInChildren<Cicerone.Components.Ar.MarkerTracker>(includeInactive: true))
            {
                var video = tracker.video;
                if (string.IsNullOrEmpty(video) || world.Resources.ResolveFile(video, Cicerone.Components.Ar.MarkerTracker.VideoExtensions) != null) continue;
                Error(rel, LineNaming(rel, video), $"video {Quoted.Of(video)} not found (no .avi, .mp4, .mkv or .webm of that name): without a webcam the AR page has no pictures");
            }
    }

    /// <summary>The first line of the file that names the resource in quotes; 0 when it does not.</summary>
    private int LineNaming(string rel, string name)
    {
        // Each file is read and indexed once (through the store: inside the guide, bounded), since a
        // panorama asks once for each of its pins.
        if (!quotedLines.TryGetValue(rel, out var lines)) quotedLines[rel] = lines = QuotedLines(Res.TryReadText(rel, out _) ?? "");
        return lines.GetValueOrDefault(name);
    }

    /// <summary>Each text in double quotes of a screen or template file, with the first line it stands on.</summary>
    internal static Dictionary<string, int> QuotedLines(string text)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var (line, open) = (1, -1);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n') (line, open) = (line + 1, -1);
            else if (c == '\\' && open >= 0) i++;
            else if (c == '"')
            {
                if (open < 0) open = i + 1;
                else
                {
                    lines.TryAdd(text[open..i], line);
                    open = -1;
                }
            }
        }
        return lines;
    }
}
