/*
 * Turns the text of a tour script into a list of commands for ScriptRunner to execute. Parse cuts
 * the text into lines, Tokenize splits each into words, and ParseCommand looks up the first word
 * as the verb and checks the rest against that verb's form. Problems in the script surface as a
 * ScriptException carrying the line number, and the first one ends parsing, so no partial script
 * is returned. No state is kept between calls; the two static tables are only read here.
 */
using System.Globalization;
using System.Text;

namespace Cicerone.Engine.Scripting;

/// <summary>A script line that cannot be read; the message already names the line.</summary>
public sealed class ScriptException : Exception
{
    /// <summary>
    /// What is kept apart from Message because ScriptRunner.Fail puts its own "line N: " in front;
    /// handing it Message would print the prefix twice.
    /// </summary>
    public ScriptException(int line, string what) : base($"line {line}: {what}") { Line = line; What = what; }
    public int Line { get; }
    public string What { get; }
}

/// <summary>
/// Reads tour scripts: one command a line, <c>#</c> starts a comment (outside quotes, at the start of
/// a word), arguments are separated by blanks, and a name or text with blanks goes in double quotes
/// (<c>\"</c> and <c>\\</c> inside quotes stand for a quote and a backslash). The whole script is read
/// before anything runs, so a typo near the end fails at once instead of after a long tour.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Ordinal comparison makes commands case-sensitive: "Tap" is unknown. A verb added here also
    /// needs an entry in Forms, or the lookup in ParseCommand throws KeyNotFoundException, and its
    /// own case there unless it takes no arguments.
    /// </summary>
    private static readonly Dictionary<string, ScriptVerb> Verbs = new(StringComparer.Ordinal)
    {
        ["frames"] = ScriptVerb.Frames,
        ["wait"] = ScriptVerb.Wait,
        ["idle"] = ScriptVerb.Idle,
        ["tap"] = ScriptVerb.Tap,
        ["press"] = ScriptVerb.Press,
        ["release"] = ScriptVerb.Release,
        ["back"] = ScriptVerb.Back,
        ["key"] = ScriptVerb.Key,
        ["type"] = ScriptVerb.Type,
        ["drag"] = ScriptVerb.Drag,
        ["pinch"] = ScriptVerb.Pinch,
        ["screenshot"] = ScriptVerb.Screenshot,
        ["expect-screen"] = ScriptVerb.ExpectScreen,
        ["expect-shown"] = ScriptVerb.ExpectShown,
        ["expect-hidden"] = ScriptVerb.ExpectHidden,
        ["expect-text"] = ScriptVerb.ExpectText,
        ["expect-log"] = ScriptVerb.ExpectLog,
        ["expect-no-log"] = ScriptVerb.ExpectNoLog,
        ["print"] = ScriptVerb.Print,
        ["quit"] = ScriptVerb.Quit,
    };

    /// <summary>How each command is written, for error messages and the usage text.</summary>
    public static readonly IReadOnlyDictionary<ScriptVerb, string> Forms = new Dictionary<ScriptVerb, string>
    {
        [ScriptVerb.Frames] = "frames N",
        [ScriptVerb.Wait] = "wait SECONDS",
        [ScriptVerb.Idle] = "idle SECONDS",
        [ScriptVerb.Tap] = "tap NAME [K]",
        [ScriptVerb.Press] = "press NAME [K]",
        [ScriptVerb.Release] = "release",
        [ScriptVerb.Back] = "back",
        [ScriptVerb.Key] = "key NAME",
        [ScriptVerb.Type] = "type TEXT",
        [ScriptVerb.Drag] = "drag NAME DX DY",
        [ScriptVerb.Pinch] = "pinch NAME FACTOR",
        [ScriptVerb.Screenshot] = "screenshot FILE",
        [ScriptVerb.ExpectScreen] = "expect-screen NAME",
        [ScriptVerb.ExpectShown] = "expect-shown NAME",
        [ScriptVerb.ExpectHidden] = "expect-hidden NAME",
        [ScriptVerb.ExpectText] = "expect-text NAME TEXT",
        [ScriptVerb.ExpectLog] = "expect-log TEXT",
        [ScriptVerb.ExpectNoLog] = "expect-no-log TEXT",
        [ScriptVerb.Print] = "print NAME [K]",
        [ScriptVerb.Quit] = "quit",
    };

    /// <summary>
    /// Read errors from the file system pass through unwrapped; ScriptRunner.RunFile catches them
    /// separately from ScriptException.
    /// </summary>
    public static Script ParseFile(string path) => Parse(File.ReadAllText(path));

    /// <summary>Parses a whole script; throws <see cref="ScriptException"/> at the first bad line.</summary>
    public static Script Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines are skipped but still counted, so the number matches what an
            // editor shows.
            var lineNo = i + 1;
            // Splitting on \n leaves the \r of Windows line ends behind. Each line is tokenized
            // alone, so a quoted text cannot run over to the next one.
            var words = Tokenize(lines[i].TrimEnd('\r'), lineNo);
            if (words.Count == 0) continue;
            commands.Add(ParseCommand(words, lineNo));
        }
        return new Script(commands);
    }

    /// <summary>Splits a line into words, honouring quotes and stopping at a comment.</summary>
    public static List<string> Tokenize(string line, int lineNo)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Reached only where a word would start, so "a#b" stays one word while "a #b" yields
            // just "a".
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var q = line[i];
                    // The "or" belongs to the pattern, so both alternatives apply to the next
                    // character and the bounds check guards them. "a\"b" gives a"b, while the
                    // backslash in "C:\new" is kept, since \n is no escape here. A path ending in
                    // a single backslash, as in "dir\", escapes its closing quote and is reported
                    // as unterminated.
                    if (q == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') { sb.Append(line[i + 1]); i += 2; continue; }
                    if (q == '"') { closed = true; i++; break; }
                    sb.Append(q);
                    i++;
                }
                if (!closed) throw new ScriptException(lineNo, "unterminated quote");
                if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new ScriptException(lineNo, "a blank must follow a closing quote");
                // Added even when empty: "" counts as an argument, and ParseCommand decides
                // whether the verb accepts it.
                words.Add(sb.ToString());
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                if (line[i] == '"') throw new ScriptException(lineNo, "a quote inside a word (put the whole word in quotes)");
                i++;
            }
            words.Add(line[start..i]);
        }
        return words;
    }

    /// <summary>
    /// Needs at least one word, which Parse ensures by skipping empty lists. The local functions
    /// below share line and form, so their errors can name the line and the expected form.
    /// </summary>
    private static ScriptCommand ParseCommand(List<string> w, int line)
    {
        if (!Verbs.TryGetValue(w[0], out var verb))
            throw new ScriptException(line, $"unknown command \"{w[0]}\"");
        var form = Forms[verb];
        // The verb is not counted: "tap ok 2" has three words and two arguments.
        var args = w.Count - 1;

        void Arity(int min, int max)
        {
            if (args < min || args > max) throw new ScriptException(line, $"expected \"{form}\"");
        }

        switch (verb)
        {
            case ScriptVerb.Frames:
                Arity(1, 1);
                // Zero is accepted; ScriptRunner.Run still steps once after a command that ran no
                // frame.
                return new ScriptCommand(line, verb, Count: Int(w[1], min: 0));
            case ScriptVerb.Wait:
            case ScriptVerb.Idle:
                Arity(1, 1);
                return new ScriptCommand(line, verb, X: Number(w[1], "SECONDS", nonNegative: true));
            case ScriptVerb.Tap:
            case ScriptVerb.Press:
            case ScriptVerb.Print:
                Arity(1, 2);
                // K counts from 1 because the runner picks the node at index K - 1.
                return new ScriptCommand(line, verb, Target: Name(w[1]), Count: args == 2 ? Int(w[2], min: 1) : 1);
            case ScriptVerb.Drag:
                Arity(3, 3);
                return new ScriptCommand(line, verb, Target: Name(w[1]), X: Number(w[2], "DX"), Y: Number(w[3], "DY"));
            case ScriptVerb.Pinch:
                Arity(2, 2);
                var factor = Number(w[2], "FACTOR");
                // The runner multiplies the starting finger distance by this factor: on a 200 by
                // 300 node the fingers start 100 apart, and 0.5 brings them to 50.
                if (factor <= 0) throw new ScriptException(line, "FACTOR must be greater than 0");
                return new ScriptCommand(line, verb, Target: Name(w[1]), X: factor);
            case ScriptVerb.Screenshot:
                Arity(1, 1);
                return new ScriptCommand(line, verb, Text: Name(w[1]));
            case ScriptVerb.ExpectScreen:
            case ScriptVerb.ExpectShown:
            case ScriptVerb.ExpectHidden:
                Arity(1, 1);
                return new ScriptCommand(line, verb, Target: Name(w[1]));
            case ScriptVerb.ExpectText:
                Arity(2, 2);
                // The text skips the Name check, so "" can be used to expect an empty text.
                return new ScriptCommand(line, verb, Target: Name(w[1]), Text: w[2]);
            case ScriptVerb.Type:
                Arity(1, 1);
                return new ScriptCommand(line, verb, Text: w[1]);
            case ScriptVerb.Key:
                Arity(1, 1);
                return new ScriptCommand(line, verb, Text: Name(w[1]));
            case ScriptVerb.ExpectLog:
            case ScriptVerb.ExpectNoLog:
                Arity(1, 1);
                return new ScriptCommand(line, verb, Text: Name(w[1]));
            // Release lands here too.
            default: // back, quit
                Arity(0, 0);
                return new ScriptCommand(line, verb);
        }

        string Name(string s) => s.Length > 0 ? s : throw new ScriptException(line, $"empty argument in \"{form}\"");

        int Int(string s, int min)
        {
            // NumberStyles.None takes digits only, so "+3", "-1" and "1.5" fail, as does a value
            // too large for an int.
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min)
                throw new ScriptException(line, $"\"{s}\" is not a whole number of at least {min} in \"{form}\"");
            return v;
        }

        float Number(string s, string what, bool nonNegative = false)
        {
            // Exponents and thousands separators are refused, and the invariant culture keeps the
            // point as decimal mark on any machine. The finite check stops NaN and infinity, which
            // TryParse can return.
            if (!float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new ScriptException(line, $"{what} \"{s}\" is not a number in \"{form}\"");
            if (nonNegative && v < 0) throw new ScriptException(line, $"{what} must not be negative");
            return v;
        }
    }
}
