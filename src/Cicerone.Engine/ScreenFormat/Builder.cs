namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// What one file builds: a screen's roots or a template's root. Paths written in the file go from here,
/// and its node references are filled in once all of it is built.
/// </summary>
internal sealed class Scope
{
    private readonly List<Action> fixups = new();

    public Scope(World world, ScreenFiles files, List<string> chain, string file, Node? root, List<Node>? roots)
    {
        World = world; Files = files; Chain = chain; File = file; Root = root; Roots = roots;
    }

    public World World { get; }
    public ScreenFiles Files { get; }
    /// <summary>Templates being built, outermost first, to catch a template that uses itself.</summary>
    public List<string> Chain { get; }
    public string File { get; }
    /// <summary>A template's root; null for a screen, whose paths start at one of its <see cref="Roots"/>.</summary>
    public Node? Root { get; }
    public List<Node>? Roots { get; }

    public void Defer(Action a) => fixups.Add(a);

    public void Finish()
    {
        // A fixup may add more (a nested object's binding); index, not foreach.
        for (var i = 0; i < fixups.Count; i++) fixups[i]();
        fixups.Clear();
    }

    public ScreenFormatException Error(int line, string message) => new(File, line, message);

    /// <summary>
    /// Resolves a path: from the scope (a template's root, or the screen's roots) unless it starts with
    /// "." or "..", which go from <paramref name="at"/>. A single name not found as a direct child is looked
    /// for, depth first, anywhere below the start.
    /// </summary>
    public Node Resolve(Node at, string path, int line, bool fromNode = false)
    {
        var relative = fromNode || path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);
        Node? cursor = relative ? at : Root;
        if (path.Length == 0 && !fromNode)
            return Root ?? throw Error(line, "an empty path names a template's root; a screen has several roots: start with one of their names");
        var segments = path.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var seg = segments[i];
            if (seg == ".") continue;
            if (seg == "..")
            {
                if (cursor == null || cursor == Root) throw Error(line, $"path \"{path}\" leaves the {(Root != null ? "template" : "screen")}");
                cursor = cursor.Parent;
                continue;
            }
            if (seg.Length == 0) throw Error(line, $"empty name in path \"{path}\"");
            var next = Child(cursor, seg);
            if (next == null && segments.Length == 1) next = Below(cursor, seg);
            if (next == null)
            {
                var here = cursor == null ? "the screen" : $"\"{cursor.Name}\"";
                var names = cursor == null ? Roots!.Select(r => r.Name) : cursor.Children.Select(c => c.Name);
                throw Error(line, segments.Length == 1
                    ? $"no node named \"{seg}\""
                    : $"no node \"{path}\": {here} has no child \"{seg}\"{Suggest.Nearest(seg, names)}");
            }
            cursor = next;
        }
        return cursor ?? throw Error(line, $"path \"{path}\" leaves the screen");
    }

    private Node? Child(Node? parent, string name)
    {
        if (parent != null) return parent.FindChild(name);
        foreach (var r in Roots!) if (r.Name == name) return r;
        return null;
    }

    private Node? Below(Node? parent, string name)
    {
        if (parent != null)
        {
            foreach (var c in parent.Children) { var f = c.FindInSubtree(name); if (f != null) return f; }
            return null;
        }
        foreach (var r in Roots!) { var f = r.FindInSubtree(name); if (f != null) return f; }
        return null;
    }
}

/// <summary>Makes nodes from parsed files.</summary>
internal static class Builder
{
    public static List<Node> Screen(ScreenDocument doc, World world, ScreenFiles files)
    {
        var roots = new List<Node>();
        var scope = new Scope(world, files, new List<string>(), doc.File, null, roots);
        foreach (var s in doc.Body.Items)
        {
            switch (s)
            {
                case NodeStmt n: roots.Add(Node(scope, n)); break;
                case UseStmt u: roots.Add(Use(scope, u)); break;
                default: throw scope.Error(s.Line, "a screen holds only nodes at its top level");
            }
        }
        scope.Finish();
        return roots;
    }

    public static Node Template(ScreenDocument doc, string name, World world, ScreenFiles files, List<string> chain)
    {
        var root = new Node(name, ui: !doc.Is3D);
        var scope = new Scope(world, files, chain, doc.File, root, null);
        Body(scope, root, doc.Body);
        scope.Finish();
        return root;
    }

    private static Node Node(Scope scope, NodeStmt s)
    {
        var n = new Node(s.Name, ui: !s.Is3D);
        Body(scope, n, s.Body);
        return n;
    }

    /// <summary>
    /// The parsed template a use places, inside the templates being built (<paramref name="chain"/>):
    /// one that would place itself, one too deep, or one not there is an error at the use's line.
    /// </summary>
    internal static ScreenDocument Placed(UseStmt s, string file, World world, ScreenFiles files, List<string> chain)
    {
        if (chain.Contains(s.Template))
            throw new ScreenFormatException(file, s.Line, $"template recursion: {string.Join(" -> ", chain.Append(s.Template))}");
        if (chain.Count >= ScreenFormatLimits.MaxTemplateChain)
            throw new ScreenFormatException(file, s.Line, $"templates placed more than {ScreenFormatLimits.MaxTemplateChain} deep inside one another");
        return files.Template(s.Template, world)
            ?? throw new ScreenFormatException(file, s.Line, $"template \"{s.Template}\" not found");
    }

    private static Node Use(Scope scope, UseStmt s)
    {
        var doc = Placed(s, scope.File, scope.World, scope.Files, scope.Chain);
        scope.Chain.Add(s.Template);
        Node copy;
        try
        {
            // A copy bears its template's name unless the use renames it.
            copy = Template(doc, s.Rename ?? LastSegment(s.Template), scope.World, scope.Files, scope.Chain);
        }
        finally { scope.Chain.RemoveAt(scope.Chain.Count - 1); }
        Body(scope, copy, s.Body); // the use site's overrides, written in (and resolved against) the using file
        return copy;
    }

    /// <summary>The name a template's copy bears: the last step of the template's name.</summary>
    internal static string LastSegment(string name)
    {
        var i = name.LastIndexOf('/');
        return i < 0 ? name : name[(i + 1)..];
    }

    private static void Body(Scope scope, Node node, Block body)
    {
        foreach (var s in body.Items)
        {
            switch (s)
            {
                case NodeStmt n: node.AddChild(Node(scope, n)); break;
                case UseStmt u: node.AddChild(Use(scope, u)); break;
                case AtStmt a: Body(scope, scope.Resolve(node, a.Path, a.Line, fromNode: true), a.Body); break;
                case TagStmt t: node.Tag = t.Tag; break;
                case ActiveStmt v: node.SetActive(v.Shown); break;
                case ComponentStmt c: Component(scope, node, c); break;
            }
        }
        foreach (var l in body.Layout)
        {
            var complaint = Compiler.Layout(l, scope.File).Apply(node);
            if (complaint != null) throw scope.Error(l.Line, complaint + $" (node \"{node.Name}\")");
        }
    }

    private static void Component(Scope scope, Node node, ComponentStmt s)
    {
        var plan = Compiler.Component(s, scope.File);
        object target;
        if (plan.IsTransform)
        {
            if (!plan.Type.IsInstanceOfType(node.Transform)) throw scope.Error(s.Line, $"node \"{node.Name}\" is a 3D node and has no RectTransform");
            target = node.Transform;
        }
        else
        {
            // A component block sets fields on the node's component of that type, adding one if it has none:
            // the same words add a component in a node and change it in an override.
            var c = FindComponent(node, plan.Type);
            if (c == null)
            {
                if (plan.Type.IsAbstract) throw scope.Error(s.Line, $"{plan.Type.Name} is abstract and cannot be added");
                try { c = node.AddComponent(plan.Type); }
                catch (MissingMethodException) { throw scope.Error(s.Line, $"{plan.Type.Name} has no constructor without arguments"); }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
                {
                    throw scope.Error(s.Line, $"{plan.Type.Name} could not be created: {e.InnerException.Message}");
                }
            }
            target = c;
        }
        foreach (var m in plan.Members) m.Apply(target, scope, node);
    }

    public static Component? FindComponent(Node node, Type type)
    {
        var list = node.Components;
        for (var i = 0; i < list.Count; i++) if (type.IsInstanceOfType(list[i])) return list[i];
        return null;
    }
}
