/*
 * Builds a ScreenDocument from the lexer's tokens by recursive descent, with one token of
 * lookahead in most places. Parse makes a parser for a single text, and all methods share its
 * cursor, pos. Statements loops over Statement, which calls back into it for nested blocks;
 * component bodies go through Members and ValueAfter, which call each other for { } values.
 * Statement methods check that they stand at a terminator but leave it unread, and the enclosing
 * loop skips it. The first error throws with its line, so no partial document is returned.
 */
namespace Cicerone.Engine.ScreenFormat;

/// <summary>Reads the tokens of one file into its parsed form. Types and fields are checked later, on the first build.</summary>
internal sealed class Parser
{
    /// <summary>Layout words of a node, in the order they are applied whatever order they are written in.</summary>
    internal static readonly string[] LayoutWords =
        { "fill", "anchors", "anchor-min", "anchor-max", "pivot", "size", "position", "offset-min", "offset-max", "rotation", "scale" };

    internal static readonly string[] NodeWords =
        { "node", "node3d", "use", "at", "tag", "hidden", "shown" };

    private readonly List<Token> toks;
    private readonly string file;
    /// <summary>
    /// Index of the next unread token. Peek and Next do no bounds check: they rely on the lexer's
    /// closing End token and on callers testing the kind before they step, so that End is never
    /// consumed.
    /// </summary>
    private int pos;

    private Parser(List<Token> toks, string file) { this.toks = toks; this.file = file; }

    public static ScreenDocument Parse(string text, string file, bool template)
    {
        var p = new Parser(Lexer.Read(text, file), file);
        return p.Document(template);
    }

    private Token Peek => toks[pos];
    private Token Next() => toks[pos++];

    private ScreenFormatException Error(int line, string message) => new(file, line, message);
    private ScreenFormatException Error(string message) => new(file, Peek.Line, message);

    /// <summary>
    /// The header is optional and read only for templates; without it is3D stays false. "3d"
    /// arrives as a word because the lexer turns a number with letters attached into one. A
    /// template's top level is parsed as the inside of a node, so settings and components may stand
    /// there.
    /// </summary>
    private ScreenDocument Document(bool template)
    {
        SkipNewlines();
        var is3D = false;
        if (template && IsWord("template"))
        {
            var t = Next();
            var kind = Peek;
            if (kind.Kind != Tok.Word || (kind.Text != "3d" && kind.Text != "ui"))
                throw Error(t.Line, "expected 3d or ui after \"template\"");
            Next();
            is3D = kind.Text == "3d";
            EndOfStatement("template " + kind.Text);
        }
        var body = Statements(template ? Context.Node : Context.Screen, Tok.End);
        return new ScreenDocument(file, template, is3D, body);
    }

    /// <summary>
    /// Screen applies only to the top level of a screen file; every nested block is parsed as Node.
    /// </summary>
    private enum Context { Screen, Node }

    private bool IsWord(string w) => Peek.Kind == Tok.Word && Peek.Text == w;

    /// <summary>
    /// Semicolons are skipped along with line breaks, so empty statements such as ";;" are
    /// harmless.
    /// </summary>
    private void SkipNewlines()
    {
        while (Peek.Kind is Tok.Newline or Tok.Semicolon) pos++;
    }

    /// <summary>
    /// Reads up to the closing token and leaves it for the caller to step over. Layout statements
    /// are taken out into their own sorted list, while the rest keep their written order, so a
    /// layout line's position among nodes and components is lost.
    /// </summary>
    private Block Statements(Context context, Tok closing)
    {
        var items = new List<Stmt>();
        var layout = new List<LayoutStmt>();
        while (true)
        {
            SkipNewlines();
            if (Peek.Kind == closing) break;
            if (Peek.Kind == Tok.End) throw Error("expected \"}\" before the end of the file");
            var s = Statement(context);
            if (s is LayoutStmt l) layout.Add(l); else items.Add(s);
        }
        return new Block(items, InApplyingOrder(layout));
    }

    /// <summary>
    /// Layout statements in the order of <see cref="LayoutWords"/>, repeated words (two "anchors") in
    /// written order: one pass per word, which the few words bound. (A sort by LINQ over tuples compiled
    /// about thirty generic methods at a start's first parse.)
    /// </summary>
    internal static List<LayoutStmt> InApplyingOrder(List<LayoutStmt> layout)
    {
        // With none or one there is nothing to sort and the same list is returned. Otherwise
        // "position" written before "size" comes out after it, since their indexes are 6 and 5. An
        // Order outside the array's range would match no pass and be dropped.
        if (layout.Count < 2) return layout;
        var sorted = new List<LayoutStmt>(layout.Count);
        for (var order = 0; order < LayoutWords.Length; order++)
            foreach (var l in layout)
                if (l.Order == order) sorted.Add(l);
        return sorted;
    }

    private Stmt Statement(Context context)
    {
        var t = Peek;
        if (t.Kind != Tok.Word)
            throw Error(context == Context.Screen
                ? $"expected node, node3d or use, found {t.Show()}"
                : $"expected a node, a template use, a setting or a component, found {t.Show()}");
        var word = t.Text;
        // This test comes before the switch, so inside it a screen's top level can only reach
        // node, node3d and use.
        if (context == Context.Screen && word is not ("node" or "node3d" or "use"))
            throw Error($"a screen holds only nodes at its top level (node, node3d or use), found \"{word}\"");
        switch (word)
        {
            case "node":
            case "node3d":
            {
                Next();
                var name = Name($"a node name after \"{word}\"");
                var body = OptionalBlock(Context.Node);
                EndOfStatement(word + " \"" + name + "\"");
                return new NodeStmt(t.Line, name, word == "node3d", body);
            }
            // The template name must be quoted, while the new name after "as" may be a bare word.
            // Without a block the body is Block.Empty, not null.
            case "use":
            {
                Next();
                var template = String("a template name after \"use\"");
                string? rename = null;
                if (IsWord("as")) { Next(); rename = Name("a node name after \"as\""); }
                var body = OptionalBlock(Context.Node);
                EndOfStatement("use \"" + template + "\"");
                return new UseStmt(t.Line, template, rename, body);
            }
            // Unlike node and use, the block is required here.
            case "at":
            {
                Next();
                var path = String("a node path after \"at\"");
                SkipNewlinesBeforeBrace();
                if (Peek.Kind != Tok.LBrace) throw Error($"expected \"{{\" after at \"{path}\"");
                var body = BlockOf(Context.Node);
                EndOfStatement("at \"" + path + "\"");
                return new AtStmt(t.Line, path, body);
            }
            case "tag":
            {
                Next();
                var v = Peek;
                if (v.Kind is not (Tok.Word or Tok.String)) throw Error(t.Line, "expected a tag after \"tag\"");
                Next();
                EndOfStatement("tag");
                // Only the bare word none gives a null tag; the quoted "none" is kept as a tag
                // with that text.
                return new TagStmt(t.Line, v.Kind == Tok.Word && v.Text == "none" ? null : v.Text);
            }
            case "hidden":
            case "shown":
                Next();
                EndOfStatement(word);
                return new ActiveStmt(t.Line, word == "shown");
            case "template":
                throw Error("\"template 3d\" may only open a template file");
        }
        // The index in LayoutWords doubles as the applying order, so moving a word in that array
        // changes the result. The match is case-sensitive: "size" is layout, but "Size" goes on to
        // be read as a component type.
        var order = Array.IndexOf(LayoutWords, word);
        if (order >= 0)
        {
            Next();
            var args = new List<Value>();
            while (!AtEndOfStatement()) args.Add(ValueAfter(word));
            // Only "fill" may stand alone. How many values a word takes and of what kind is not
            // checked here.
            if (args.Count == 0 && word != "fill") throw Error(t.Line, $"expected a value after \"{word}\"");
            EndOfStatement(word);
            return new LayoutStmt(t.Line, word, order, args);
        }

        // Anything else names a component (or behaviour) type.
        Next();
        // A component without a block keeps this empty list. The "{" may stand on the line after
        // the type name.
        var members = new List<MemberStmt>();
        SkipNewlinesBeforeBrace();
        if (Peek.Kind == Tok.LBrace)
        {
            Next();
            members = Members(Tok.RBrace);
            Next();
        }
        EndOfStatement(word);
        return new ComponentStmt(t.Line, word, members);
    }

    /// <summary>
    /// Reads the fields of a component or of a { } value, up to the closing token, which the caller
    /// consumes. Each entry is either a field with a value or an event with a binding; the other
    /// slot is null. A field takes exactly one value, so "size 1 2" fails at the 2 and needs "(1,
    /// 2)", while a layout word takes several.
    /// </summary>
    private List<MemberStmt> Members(Tok closing)
    {
        var list = new List<MemberStmt>();
        while (true)
        {
            SkipNewlines();
            if (Peek.Kind == closing) return list;
            if (Peek.Kind == Tok.End) throw Error("expected \"}\" before the end of the file");
            var t = Peek;
            if (t.Kind != Tok.Word) throw Error($"expected a field name, found {t.Show()}");
            Next();
            if (Peek.Kind == Tok.PlusEq)
            {
                Next();
                list.Add(new MemberStmt(t.Line, t.Text, null, BindingAfter(t)));
            }
            else
            {
                if (AtEndOfStatement()) throw Error(t.Line, $"expected a value after \"{t.Text}\"");
                var v = ValueAfter(t.Text);
                list.Add(new MemberStmt(t.Line, t.Text, v, null));
            }
            EndOfStatement(t.Text);
        }
    }

    /// <summary>
    /// Reads an optional quoted node path, then Type.Method, then at most one argument in
    /// parentheses. The split is at the last dot, since type names may hold dots:
    /// "Cicerone.Engine.Image.Show" gives the type "Cicerone.Engine.Image" and the method "Show". A
    /// missing dot, or one at either end, is refused. Empty parentheses fail too, because a value
    /// must follow "(".
    /// </summary>
    private Binding BindingAfter(Token member)
    {
        string? path = null;
        if (Peek.Kind == Tok.String) path = Next().Text;
        var m = Peek;
        if (m.Kind != Tok.Word || m.Text.LastIndexOf('.') is <= 0 || m.Text.EndsWith('.'))
            throw Error(member.Line, $"expected Type.Method after \"{member.Text} +=\"");
        Next();
        var dot = m.Text.LastIndexOf('.');
        Value? arg = null;
        if (Peek.Kind == Tok.LParen)
        {
            Next();
            arg = ValueAfter(m.Text);
            if (Peek.Kind != Tok.RParen) throw Error($"expected \")\" after the argument of {m.Text}");
            Next();
        }
        return new Binding(member.Line, path, m.Text[..dot], m.Text[(dot + 1)..], arg);
    }

    /// <summary>
    /// Consumes exactly one value and leaves the cursor on the token after it. The what argument
    /// serves only the messages. Nested calls go no deeper than the brackets the lexer allowed.
    /// </summary>
    private Value ValueAfter(string what)
    {
        var t = Peek;
        switch (t.Kind)
        {
            case Tok.Number: Next(); return new Value { Kind = ValueKind.Number, Line = t.Line, Text = t.Text, Number = t.Number };
            case Tok.String: Next(); return new Value { Kind = ValueKind.String, Line = t.Line, Text = t.Text };
            case Tok.Color: Next(); return new Value { Kind = ValueKind.Color, Line = t.Line, Text = t.Text };
            case Tok.Word:
            {
                Next();
                // Only the bare word means null; a quoted "null" was already returned as a string
                // above.
                if (t.Text == "null") return new Value { Kind = ValueKind.Null, Line = t.Line, Text = "null" };
                if (t.Text == "ref")
                {
                    if (Peek.Kind != Tok.String) throw Error(t.Line, "expected a node path in quotes after \"ref\"");
                    return new Value { Kind = ValueKind.Ref, Line = t.Line, Text = Next().Text };
                }
                if (Peek.Kind != Tok.Pipe) return new Value { Kind = ValueKind.Word, Line = t.Line, Text = t.Text };
                // For "A | B" the value has Text "A" and Items A and B, the first one included. A
                // single word returns before this with no Items set, so that is how the two forms
                // are told apart.
                var alternatives = new List<Value> { new() { Kind = ValueKind.Word, Line = t.Line, Text = t.Text } };
                while (Peek.Kind == Tok.Pipe)
                {
                    Next();
                    if (Peek.Kind != Tok.Word) throw Error("expected a name after \"|\"");
                    var w = Next();
                    alternatives.Add(new Value { Kind = ValueKind.Word, Line = w.Line, Text = w.Text });
                }
                return new Value { Kind = ValueKind.Word, Line = t.Line, Text = t.Text, Items = alternatives };
            }
            case Tok.LParen:
            {
                Next();
                var items = new List<Value>();
                while (true)
                {
                    // A value is read before any closer is looked for, so "()" and a trailing
                    // comma, as in "(1,)", are errors.
                    items.Add(ValueAfter("\"(\""));
                    if (Peek.Kind == Tok.Comma) { Next(); continue; }
                    if (Peek.Kind == Tok.RParen) { Next(); break; }
                    throw Error($"expected \",\" or \")\" in {what}, found {Peek.Show()}");
                }
                return new Value { Kind = ValueKind.Tuple, Line = t.Line, Items = items };
            }
            case Tok.LBracket:
            {
                Next();
                var items = new List<Value>();
                while (true)
                {
                    SkipNewlines();
                    // Tested ahead of each item, so "[]" gives an empty list and "[1, 2,]" gives
                    // two items.
                    if (Peek.Kind == Tok.RBracket) { Next(); break; }
                    items.Add(ValueAfter("\"[\""));
                    SkipNewlines();
                    if (Peek.Kind == Tok.Comma) { Next(); continue; }
                    if (Peek.Kind == Tok.RBracket) { Next(); break; }
                    throw Error($"expected \",\" or \"]\" in the list of \"{what}\", found {Peek.Show()}");
                }
                return new Value { Kind = ValueKind.List, Line = t.Line, Items = items };
            }
            case Tok.LBrace:
            {
                Next();
                var members = Members(Tok.RBrace);
                Next();
                return new Value { Kind = ValueKind.Block, Line = t.Line, Members = members };
            }
            default:
                // Nested calls pass their bracket already in quotes; trimming keeps the message
                // from doubling them.
                throw Error(t.Line, $"expected a value after \"{what.Trim('"')}\", found {t.Show()}");
        }
    }

    /// <summary>
    /// Accepts a bare word or a quoted string. "node 3d" works because that token is a word, but
    /// "node 5" is a number token and needs quotes.
    /// </summary>
    private string Name(string expected)
    {
        var t = Peek;
        if (t.Kind is Tok.String or Tok.Word) { Next(); return t.Text; }
        throw Error($"expected {expected}, found {t.Show()}");
    }

    private string String(string expected)
    {
        var t = Peek;
        if (t.Kind == Tok.String) { Next(); return t.Text; }
        throw Error($"expected {expected} (in quotes), found {t.Show()}");
    }

    private Block OptionalBlock(Context context)
    {
        SkipNewlinesBeforeBrace();
        return Peek.Kind == Tok.LBrace ? BlockOf(context) : Block.Empty;
    }

    private Block BlockOf(Context context)
    {
        Next(); // {
        var b = Statements(context, Tok.RBrace);
        Next(); // }
        return b;
    }

    /// <summary>A block may open on the next line; the line break before "{" is skipped only when "{" follows.</summary>
    private void SkipNewlinesBeforeBrace()
    {
        // Looks ahead with a copy of the cursor. If no "{" follows, pos has not moved and the line
        // break still ends the statement. A semicolon stops the search, so a block can't open
        // after one.
        var p = pos;
        while (toks[p].Kind == Tok.Newline) p++;
        if (toks[p].Kind == Tok.LBrace) pos = p;
    }

    /// <summary>
    /// A closing brace counts as an end, which lets "{ tag x }" stand on one line.
    /// </summary>
    private bool AtEndOfStatement() => Peek.Kind is Tok.Newline or Tok.Semicolon or Tok.RBrace or Tok.End;

    /// <summary>
    /// Only checks and consumes nothing, because a "}" found here belongs to the enclosing block.
    /// It also means that two statements on one line need a semicolon between them, even after a
    /// block.
    /// </summary>
    private void EndOfStatement(string after)
    {
        if (AtEndOfStatement()) return;
        throw Error($"expected the end of the line after {Quote(after)}, found {Peek.Show()}");
    }

    /// <summary>
    /// Text that already holds quotes, such as node "Title", is shown as it is, to avoid quotes
    /// within quotes.
    /// </summary>
    private static string Quote(string s) => s.Contains('"') ? s : "\"" + s + "\"";
}
