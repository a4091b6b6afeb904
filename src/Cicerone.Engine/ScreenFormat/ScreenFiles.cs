namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// Screens and templates from the guide's text files: <c>screens/&lt;name&gt;.screen</c> and
/// <c>templates/&lt;name&gt;.template</c> (the format is described in docs/screen-format.md).
/// Each file is parsed once and kept; every build makes fresh nodes from the parsed form. A missing file
/// gives null; a malformed one throws <see cref="ScreenFormatException"/> naming the file and line.
/// </summary>
public sealed class ScreenFiles : IScreenSource
{
    public const string ScreenFolder = "screens";
    public const string TemplateFolder = "templates";
    public const string ScreenExtension = ".screen";
    public const string TemplateExtension = ".template";

    private static readonly string[] ScreenExtensions = { ScreenExtension };
    private static readonly string[] TemplateExtensions = { TemplateExtension };

    private readonly object gate = new();
    private readonly Dictionary<string, ScreenDocument> parsed = new(StringComparer.Ordinal);
    // Names already found, so building a screen full of template uses does not ask the file system each
    // time; keyed by guide folder, folder and name in one text (names hold no NUL).
    private readonly Dictionary<string, ScreenDocument> byName = new(StringComparer.Ordinal);

    /// <summary>Files parsed and kept so far.</summary>
    public int CachedFileCount { get { lock (gate) return parsed.Count; } }

    private readonly NodeCounter counter;

    public ScreenFiles() => counter = new NodeCounter(this);

    // Every build is counted first: a file that would build too many nodes makes none.
    public IReadOnlyList<Node>? BuildScreen(string name, World world)
    {
        WaitForReadAhead(name);
        var doc = Load(ScreenFolder, name, ScreenExtensions, template: false, world.Resources, world.Log);
        if (doc == null) return null;
        counter.Check(doc, world, new List<string>());
        return Builder.Screen(doc, world, this);
    }

    public Node? BuildTemplate(string name, World world)
    {
        var doc = Template(name, world);
        if (doc == null) return null;
        var chain = new List<string> { name };
        counter.Check(doc, world, chain);
        return Builder.Template(doc, Builder.LastSegment(name), world, this, chain);
    }

    /// <summary>True when the guide has a screen of that name.</summary>
    public bool HasScreen(string name, World world) => Resolve(ScreenFolder, name, ScreenExtensions, world) != null;

    /// <summary>True when the guide has a template of that name.</summary>
    public bool HasTemplate(string name, World world) => Resolve(TemplateFolder, name, TemplateExtensions, world) != null;

    /// <summary>Forgets every parsed file, so edited files are read again on their next build.</summary>
    public void Invalidate()
    {
        lock (gate) { parsed.Clear(); byName.Clear(); }
        counter.Clear();
    }

    /// <summary>Parses text as a screen (or template) file, for tools and checks; names are checked only on a build.</summary>
    public static void Check(string text, string fileLabel, bool template) => Parser.Parse(text, fileLabel, template);

    internal ScreenDocument? Template(string name, World world) =>
        Load(TemplateFolder, name, TemplateExtensions, template: true, world.Resources, world.Log);

    private (string Name, Task Task)? readAhead;

    /// <summary>
    /// Reads a screen, the templates it places and those its page copies, and works out their components
    /// (types, members, values), on the thread pool, ahead of the screen's first build: the program's start does this while
    /// it reads its settings, so the first screen is not built from cold. The build waits for it.
    /// Nothing is logged or thrown here; a file that does not read or parse is met again, and reported,
    /// by the build.
    /// </summary>
    /// <param name="templates">Templates the screen's first page copies by name (not placed by the file itself).</param>
    public void ReadAhead(string name, string guideFolder, IReadOnlyList<string> templates)
    {
        var task = Task.Run(() =>
        {
            var silent = new DebugLog(new MemorySink());
            var resources = new Resources(guideFolder, silent, new HeadlessBackend());
            var seen = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                Prepare(Load(ScreenFolder, name, ScreenExtensions, template: false, resources, silent), resources, silent, seen, 0);
                foreach (var t in templates)
                    if (seen.Add(t)) Prepare(Load(TemplateFolder, t, TemplateExtensions, template: true, resources, silent), resources, silent, seen, 1);
            }
            catch (Exception) { } // the build meets it again
        });
        lock (gate) readAhead = (name, task);
    }

    private void WaitForReadAhead(string name)
    {
        Task? task;
        lock (gate)
        {
            if (readAhead is not { } ahead || ahead.Name != name) return;
            task = ahead.Task;
            readAhead = null;
        }
        // Bounded all the same: the build reads for itself what the read-ahead has not.
        task.Wait(TimeSpan.FromSeconds(10));
    }

    // Compiles the components of a parsed file and reads the templates it places, each once.
    private void Prepare(ScreenDocument? doc, Resources resources, DebugLog log, HashSet<string> seen, int depth)
    {
        if (doc == null || depth > ScreenFormatLimits.MaxTemplateChain) return;
        Walk(doc.Body);

        void Walk(Block body)
        {
            foreach (var statement in body.Items)
            {
                switch (statement)
                {
                    case NodeStmt n: Walk(n.Body); break;
                    case AtStmt a: Walk(a.Body); break;
                    // Only a component whose types are loaded already: looking further loads every library
                    // the program references, which is the build's to do, if it must.
                    case ComponentStmt c when IsLoaded(c.TypeName) && c.Members.All(m => m.Binding == null || IsLoaded(m.Binding.TypeName)):
                        Compiler.Component(c, doc.File);
                        break;
                    case UseStmt u:
                        if (seen.Add(u.Template))
                            Prepare(Load(TemplateFolder, u.Template, TemplateExtensions, template: true, resources, log), resources, log, seen, depth + 1);
                        Walk(u.Body);
                        break;
                }
            }
        }
    }

    private static bool IsLoaded(string typeName) => typeName is "Transform" or "RectTransform" || TypeCatalog.FindLoaded(typeName) != null;

    private ScreenDocument? Load(string folder, string name, string[] extensions, bool template, Resources resources, DebugLog log)
    {
        var key = resources.Root + "\0" + folder + "\0" + name;
        lock (gate)
        {
            if (byName.TryGetValue(key, out var known)) return known;
        }
        // A file that is there and refused (a pipe, a folder, too large) is logged by the store.
        var file = IsPlainName(name) ? resources.FindFile(folder + "/" + name, extensions, FileKind.Text) : null;
        if (file == null) return null;
        var full = file.FullPath;
        lock (gate)
        {
            if (parsed.TryGetValue(full, out var doc)) { byName[key] = doc; return doc; }
        }
        var label = file.Path;
        string? text;
        string? fault;
        int faultLine;
        try { text = file.ReadText(out fault, out faultLine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = null; fault = e.Message; faultLine = 0; }
        // Bytes that are not text are a fault of the file, told with its line like any other.
        if (text == null && faultLine > 0) throw new ScreenFormatException(label, faultLine, fault!);
        if (text == null)
        {
            log.Write($"Resource not readable: \"{folder}/{LogText.Quote(name)}\": {fault}");
            return null;
        }
        var parsedDoc = Parser.Parse(text, label, template);
        lock (gate) { parsed[full] = parsedDoc; byName[key] = parsedDoc; }
        return parsedDoc;
    }

    /// <summary>
    /// The file of a screen or template name. Names are plain (sub)folder paths: a rooted name, a "." or
    /// ".." step, a backslash or an empty step names nothing, so no name reaches outside its folder.
    /// </summary>
    private static string? Resolve(string folder, string name, string[] extensions, World world) =>
        IsPlainName(name) ? world.Resources.ResolveFile(folder + "/" + name, extensions) : null;

    private static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOf('\\') >= 0 || name.IndexOf('\0') >= 0 || Path.IsPathRooted(name)) return false;
        foreach (var seg in name.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.Trim().Length == 0) return false;
        return true;
    }
}
