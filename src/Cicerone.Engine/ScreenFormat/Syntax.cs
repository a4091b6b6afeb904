namespace Cicerone.Engine.ScreenFormat;

// The parsed form of a screen or template file. It is kept per file and every build makes fresh nodes
// from it; what the first build works out by reflection (types, members, converted values) is stored
// on the statements, so later builds skip it.

internal sealed class ScreenDocument
{
    public ScreenDocument(string file, bool isTemplate, bool is3D, Block body)
    {
        File = file; IsTemplate = isTemplate; Is3D = is3D; Body = body;
    }

    /// <summary>Relative to the guide folder, for messages.</summary>
    public string File { get; }
    public bool IsTemplate { get; }
    /// <summary>A template whose root is a 3D node.</summary>
    public bool Is3D { get; }
    public Block Body { get; }
}

/// <summary>The statements of one node, with its layout values apart in the order they are applied.</summary>
internal sealed class Block
{
    public static readonly Block Empty = new(new List<Stmt>(), new List<LayoutStmt>());

    public Block(List<Stmt> items, List<LayoutStmt> layout) { Items = items; Layout = layout; }

    public List<Stmt> Items { get; }
    public List<LayoutStmt> Layout { get; }
}

internal abstract class Stmt
{
    protected Stmt(int line) => Line = line;
    public int Line { get; }
}

internal sealed class NodeStmt(int line, string name, bool is3D, Block body) : Stmt(line)
{
    public string Name { get; } = name;
    public bool Is3D { get; } = is3D;
    public Block Body { get; } = body;
}

internal sealed class UseStmt(int line, string template, string? rename, Block body) : Stmt(line)
{
    public string Template { get; } = template;
    public string? Rename { get; } = rename;
    public Block Body { get; } = body;
}

internal sealed class AtStmt(int line, string path, Block body) : Stmt(line)
{
    public string Path { get; } = path;
    public Block Body { get; } = body;
}

internal sealed class TagStmt(int line, string? tag) : Stmt(line)
{
    public string? Tag { get; } = tag;
}

internal sealed class ActiveStmt(int line, bool shown) : Stmt(line)
{
    public bool Shown { get; } = shown;
}

internal sealed class LayoutStmt(int line, string keyword, int order, List<Value> args) : Stmt(line)
{
    public string Keyword { get; } = keyword;
    public int Order { get; } = order;
    public List<Value> Args { get; } = args;
    public LayoutOp? Compiled;
}

internal sealed class ComponentStmt(int line, string typeName, List<MemberStmt> members) : Stmt(line)
{
    public string TypeName { get; } = typeName;
    public List<MemberStmt> Members { get; } = members;
    public ComponentPlan? Compiled;
}

/// <summary><c>name value</c>, or <c>name += [path] Type.Method[(argument)]</c>.</summary>
internal sealed class MemberStmt(int line, string name, Value? value, Binding? binding) : Stmt(line)
{
    public string Name { get; } = name;
    public Value? Value { get; } = value;
    public Binding? Binding { get; } = binding;
}

internal sealed class Binding(int line, string? path, string typeName, string method, Value? argument)
{
    public int Line { get; } = line;
    public string? Path { get; } = path;
    public string TypeName { get; } = typeName;
    public string Method { get; } = method;
    public Value? Argument { get; } = argument;
}

internal enum ValueKind { Number, String, Word, Color, Null, Tuple, List, Ref, Block }

internal sealed class Value
{
    public ValueKind Kind { get; init; }
    public int Line { get; init; }
    public string Text { get; init; } = "";
    public double Number { get; init; }
    /// <summary>Items of a tuple or list; the alternatives of a flag set (A | B) for a word.</summary>
    public List<Value>? Items { get; init; }
    public List<MemberStmt>? Members { get; init; }

    public string Show() => Kind switch
    {
        ValueKind.String => "\"" + Text + "\"",
        ValueKind.Ref => "ref \"" + Text + "\"",
        ValueKind.Tuple => "(" + string.Join(", ", Items!.Select(i => i.Show())) + ")",
        ValueKind.List => "[...]",
        ValueKind.Block => "{...}",
        ValueKind.Null => "null",
        ValueKind.Word when Items != null => string.Join(" | ", Items.Select(i => i.Text)),
        _ => Text,
    };
}
