/*
 * Turns the text of a screen file into a flat token list that closes with an End token. One index
 * moves left to right through the main loop in Read; ReadString, ReadColor and ReadNumber take it
 * by reference and leave it just past what they read. A stack of open brackets decides whether a
 * line break becomes a token and refuses brackets that don't pair up, so the parser gets balanced
 * input. Bad input throws a ScreenFormatException with the file and line.
 */
using System.Globalization;
using System.Text;

namespace Cicerone.Engine.ScreenFormat;

internal enum Tok { Word, String, Number, Color, LBrace, RBrace, LParen, RParen, LBracket, RBracket, Comma, Semicolon, PlusEq, Pipe, Newline, End }

/// <summary>
/// Text holds the decoded content for a String, without quotes or escapes, and the source spelling
/// for words, numbers and colours. Number is filled only for Tok.Number; Newline and End have empty
/// Text.
/// </summary>
internal readonly record struct Token(Tok Kind, string Text, int Line, double Number = 0)
{
    public string Show() => Kind switch
    {
        // A token can be as long as the file; messages show it on one line and short.
        Tok.String => "\"" + LogText.Quote(Text) + "\"",
        Tok.Newline => "the end of the line",
        Tok.End => "the end of the file",
        _ => "\"" + LogText.Quote(Text) + "\"",
    };
}

/// <summary>
/// Splits a screen file into tokens. Line breaks end statements, except inside ( ) and [ ], so a long
/// list may span lines. Comments are // to the end of the line and /* ... */.
/// </summary>
internal static class Lexer
{
    public static List<Token> Read(string text, string file)
    {
        var list = new List<Token>(text.Length / 4);
        var openers = new Stack<char>(); // newlines count only outside ( ) and [ ]
        var line = 1;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                // Only the innermost opener matters: in a { } block inside a list, line breaks end
                // statements again. Leading and repeated breaks add nothing, so two Newline tokens
                // never stand side by side. The token is added before the line count rises, so it
                // carries the line it ends.
                if ((openers.Count == 0 || openers.Peek() == '{') && list.Count > 0 && list[^1].Kind != Tok.Newline)
                    list.Add(new Token(Tok.Newline, "", line));
                line++; i++;
                continue;
            }
            // The byte order mark needs its own test, since IsWhiteSpace is false for it. A
            // carriage return is white space, so both line-ending styles give the same tokens.
            if (char.IsWhiteSpace(c) || c == '\uFEFF') { i++; continue; }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                // Kept so that an unclosed comment is reported where it opens, not at the end of
                // the file. Breaks inside the comment raise the line count but add no Newline, so
                // a statement continues after a comment that spans lines.
                var start = line;
                i += 2;
                while (i < text.Length && !(text[i] == '*' && i + 1 < text.Length && text[i + 1] == '/'))
                {
                    if (text[i] == '\n') line++;
                    i++;
                }
                if (i >= text.Length) throw new ScreenFormatException(file, start, "comment not closed (missing \"*/\")");
                i += 2;
                continue;
            }
            switch (c)
            {
                case '{': Open('{'); list.Add(new Token(Tok.LBrace, "{", line)); i++; continue;
                case '(': Open('('); list.Add(new Token(Tok.LParen, "(", line)); i++; continue;
                case '[': Open('['); list.Add(new Token(Tok.LBracket, "[", line)); i++; continue;
                case '}': Close('{', '}'); list.Add(new Token(Tok.RBrace, "}", line)); i++; continue;
                case ')': Close('(', ')'); list.Add(new Token(Tok.RParen, ")", line)); i++; continue;
                case ']': Close('[', ']'); list.Add(new Token(Tok.RBracket, "]", line)); i++; continue;
                case ',': list.Add(new Token(Tok.Comma, ",", line)); i++; continue;
                case ';': list.Add(new Token(Tok.Semicolon, ";", line)); i++; continue;
                case '|': list.Add(new Token(Tok.Pipe, "|", line)); i++; continue;
                case '"': list.Add(ReadString(text, ref i, line, file)); continue;
                case '#': list.Add(ReadColor(text, ref i, line, file)); continue;
                // A plus without "=" matches no case and drops out of the switch to the number
                // test, which is how "+5" is read.
                case '+' when i + 1 < text.Length && text[i + 1] == '=':
                    list.Add(new Token(Tok.PlusEq, "+=", line)); i += 2; continue;
            }
            if (char.IsAsciiDigit(c) || ((c == '-' || c == '+') && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                list.Add(ReadNumber(text, ref i, line, file));
                continue;
            }
            if (IsWordStart(c))
            {
                var s = i;
                while (i < text.Length && IsWordPart(text[i])) i++;
                list.Add(new Token(Tok.Word, text[s..i], line));
                continue;
            }
            // A control character would land raw in the log line (an ESC starts a terminal sequence).
            throw new ScreenFormatException(file, line, $"unexpected character \"{LogText.Quote(c.ToString())}\"");
        }
        if (openers.Count > 0)
            throw new ScreenFormatException(file, line, $"expected \"{Closer(openers.Peek())}\" before the end of the file");
        // Ends a last statement that has no line break after it. An empty file gives only the End
        // token.
        if (list.Count > 0 && list[^1].Kind != Tok.Newline) list.Add(new Token(Tok.Newline, "", line));
        list.Add(new Token(Tok.End, "", line));
        return list;

        // The parser descends once per opener; bounding them here bounds its depth.
        void Open(char open)
        {
            // Tested before the push, so exactly MaxNesting brackets may be open at once and the
            // next one is refused.
            if (openers.Count == ScreenFormatLimits.MaxNesting)
                throw new ScreenFormatException(file, line, $"nested more than {ScreenFormatLimits.MaxNesting} deep");
            openers.Push(open);
        }

        void Close(char open, char close)
        {
            // The closer must match the innermost opener: "( }" fails with expected ")" before
            // "}", even if a { is open further out.
            if (openers.Count == 0 || openers.Peek() != open)
                throw new ScreenFormatException(file, line, openers.Count == 0
                    ? $"unexpected \"{close}\""
                    : $"expected \"{Closer(openers.Peek())}\" before \"{close}\"");
            openers.Pop();
        }
    }

    private static char Closer(char open) => open switch { '{' => '}', '(' => ')', _ => ']' };

    /// <summary>
    /// A hyphen or digit can't start a word here, which leaves "-5" to the number reader.
    /// </summary>
    private static bool IsWordStart(char c) => char.IsLetter(c) || c == '_';

    // Hyphens and dots belong to words: preset names (top-stretch) and full type names (Cicerone.Engine.Image).
    private static bool IsWordPart(char c) => char.IsLetterOrDigit(c) || c == '_' || c == '-' || c == '.';

    /// <summary>
    /// A string stays on one line, so the caller's line number holds for the whole token; a line
    /// break in the value is written as \n.
    /// </summary>
    private static Token ReadString(string text, ref int i, int line, string file)
    {
        var sb = new StringBuilder();
        i++;
        while (true)
        {
            if (i >= text.Length || text[i] == '\n') throw new ScreenFormatException(file, line, "string not closed (missing \")");
            var c = text[i++];
            if (c == '"') break;
            if (c != '\\') { sb.Append(c); continue; }
            if (i >= text.Length) throw new ScreenFormatException(file, line, "string not closed (missing \")");
            var e = text[i++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 4 > text.Length || !ushort.TryParse(text.AsSpan(i, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                        throw new ScreenFormatException(file, line, "expected four hex digits after \"\\u\"");
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: throw new ScreenFormatException(file, line, $"unknown escape \"\\{LogText.Quote(e.ToString())}\" in a string");
            }
        }
        return new Token(Tok.String, sb.ToString(), line);
    }

    /// <summary>
    /// Takes the whole run of word characters after "#" before checking it, so the message shows
    /// the full misspelt colour. The parsed colour is dropped; the token keeps the text with its
    /// "#".
    /// </summary>
    private static Token ReadColor(string text, ref int i, int line, string file)
    {
        var s = i++;
        while (i < text.Length && IsWordPart(text[i])) i++;
        var word = text[s..i];
        if (!Color.TryParseHex(word, out _))
            throw new ScreenFormatException(file, line, $"expected a colour #RRGGBB or #RRGGBBAA, found \"{LogText.Quote(word)}\"");
        return new Token(Tok.Color, word, line);
    }

    /// <summary>
    /// Reads an optional sign, digits, a fraction and an exponent, then looks at what touches the
    /// number. "1.5" is a number and "3d" a word, while "-3d" is malformed because only an unsigned
    /// start may turn into a word.
    /// </summary>
    private static Token ReadNumber(string text, ref int i, int line, string file)
    {
        var s = i;
        if (text[i] == '-' || text[i] == '+') i++;
        while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
        if (i + 1 < text.Length && text[i] == '.' && char.IsAsciiDigit(text[i + 1]))
        {
            i++;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
        }
        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            // The exponent is looked at through j and taken only if a digit follows. "3e5" is thus
            // 300000, while in "3e" the index stays on the "e" and the text becomes a word.
            var j = i + 1;
            if (j < text.Length && (text[j] == '+' || text[j] == '-')) j++;
            if (j < text.Length && char.IsAsciiDigit(text[j]))
            {
                i = j;
                while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            }
        }
        // "3d" and the like are words that start with a digit.
        if (i < text.Length && IsWordStart(text[i]) && char.IsAsciiDigit(text[s]))
        {
            while (i < text.Length && IsWordPart(text[i])) i++;
            return new Token(Tok.Word, text[s..i], line);
        }
        var t = text[s..i];
        // Catches text that runs straight on: "10-5" stops after 10 and is reported as "10-", and
        // "1." fails on its dot.
        if (i < text.Length && (IsWordPart(text[i])))
            throw new ScreenFormatException(file, line, $"malformed number \"{LogText.Quote(t + text[i])}\"");
        // Numbers end up in floats: one beyond their range would become infinity.
        var number = double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Written as a negated "at most" so that NaN would fail too. 3.5e38 fits a double but is
        // refused here.
        if (!(Math.Abs(number) <= float.MaxValue))
            throw new ScreenFormatException(file, line, $"number \"{LogText.Quote(t)}\" is out of range (at most ±3.4e38)");
        return new Token(Tok.Number, t, line, number);
    }
}
