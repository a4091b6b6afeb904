/*
 * Makes one random mutation of a screen or template and returns it as bytes, with a name for the
 * tally and any extra template files it needs. Mutate draws one of fifteen kinds: some damage the
 * raw bytes, the others edit the decoded text, often through InsertLine or ReplaceSome, and encode
 * it again. Nothing here touches the disk; the caller writes the files, builds from them and
 * cleans up. All randomness comes from the caller's generator, so the same seed and inputs give
 * the same mutations, and adding or reordering draws changes what a seed produces.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Cicerone.Guide.Tests.Reliability;

/// <summary>
/// One mutation of a screen or template file, as a hostile or careless author would make it. Some
/// mutations add files of their own (templates that place one another); the case removes them after.
/// </summary>
internal static class ScreenFuzzer
{
    /// <summary>
    /// The paths in Extra are relative to the guide's root, with the folder and extension included.
    /// </summary>
    public sealed record Mutation(string Name, byte[] Bytes, IReadOnlyList<(string Path, string Text)> Extra);

    /// <summary>
    /// Matches free-standing numbers only: both in "1, -2.5", but none in n12, since digits
    /// touching a letter, another digit, a dot or a quote are passed over.
    /// </summary>
    private static readonly Regex Number = new(@"(?<![\w.""])-?\d+(\.\d+)?(?![\w""])", RegexOptions.Compiled);
    /// <summary>
    /// A match cannot cross a line break, so a stray quote does not swallow the lines after it.
    /// </summary>
    private static readonly Regex QuotedText = new("\"[^\"\\n]*\"", RegexOptions.Compiled);
    private static readonly Regex NodeName = new("node \"[^\"\\n]*\"", RegexOptions.Compiled);

    /// <summary>
    /// The original array must stay unchanged, because the caller restores the file from it and
    /// mutates it again in later cases.
    /// </summary>
    public static Mutation Mutate(byte[] original, string templateName, Random r)
    {
        var text = Encoding.UTF8.GetString(original);
        var none = Array.Empty<(string, string)>();
        // Draws 0 to 13 have their own case and 14 falls to the default, so a new case needs a
        // higher bound or it is never drawn.
        switch (r.Next(15))
        {
            case 0:
                // Keeps between zero and length minus one bytes, so a file that has any content
                // loses at least its last byte, and may end up empty.
                return new("truncation", original[..r.Next(original.Length)], none);
            case 1:
            {
                var b = (byte[])original.Clone();
                // Flips one bit in each of one to eight draws. The length check keeps an empty
                // file from being indexed.
                for (var n = r.Next(1, 9); n > 0 && b.Length > 0; n--) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return new("byte flips", b, none);
            }
            case 2:
            {
                var controls = new[] { '\0', '\u0001', '\u0007', '\b', '\u000b', '\f', '\r', '\u001b', '\u007f', '\u0085', '\u2028' };
                var s = text;
                for (var n = r.Next(1, 6); n > 0; n--) s = s.Insert(r.Next(s.Length + 1), controls[r.Next(controls.Length)].ToString());
                return new("control characters", Utf8(s), none);
            }
            case 3:
            {
                var s = text;
                var brackets = "{}()[]";
                for (var n = r.Next(1, 4); n > 0; n--)
                {
                    // The search starts at a random position, which may be the very end, where it
                    // finds nothing. A bracket found is removed half the time; otherwise a random
                    // one is inserted somewhere.
                    var at = s.IndexOfAny(brackets.ToCharArray(), r.Next(s.Length + 1));
                    s = at >= 0 && r.Next(2) == 0 ? s.Remove(at, 1) : s.Insert(r.Next(s.Length + 1), brackets[r.Next(brackets.Length)].ToString());
                }
                return new("unbalanced brackets", Utf8(s), none);
            }
            case 4:
            {
                // Starts one past the limit, so each draw is too deep. The limit has to stay below
                // 300, or Next would get a minimum above its maximum and throw.
                var depth = r.Next(ScreenFormatLimitsNesting + 1, 300);
                // Nests either node blocks or the parentheses around a position, two different
                // ways to go too deep.
                var deep = r.Next(2) == 0
                    ? string.Concat(Enumerable.Repeat("node n {\n", depth)) + string.Concat(Enumerable.Repeat("}\n", depth))
                    : "node n { position " + new string('(', depth) + "1, 2" + new string(')', depth) + " }\n";
                return new($"nesting past {ScreenFormatLimitsNesting}", Utf8(InsertLine(text, deep, r)), none);
            }
            case 5:
                // The file places itself, or two new templates place each other.
                return r.Next(2) == 0
                    ? new("templates in a cycle", Utf8(InsertLine(text, $"use \"{templateName}\"\n", r)), none)
                    : new("templates in a cycle", Utf8(InsertLine(text, "use \"fuzzA\"\n", r)),
                        new[] { ("templates/fuzzA.template", "use \"fuzzB\""), ("templates/fuzzB.template", "node x\nuse \"fuzzA\"") });
            case 6:
            {
                // Each template places the one below it twice, so a few small files stand for an
                // exponential build: with 10 levels fuzzD9 holds 2^9 = 512 leaves, and with 39
                // levels fuzzD38 would hold 2^38.
                var levels = r.Next(10, 40);
                var extra = Enumerable.Range(0, levels)
                    .Select(i => ($"templates/fuzzD{i}.template", i == 0 ? "node leaf" : $"use \"fuzzD{i - 1}\" as \"a\"\nuse \"fuzzD{i - 1}\" as \"b\""))
                    .ToArray();
                return new("templates doubling", Utf8(InsertLine(text, $"use \"fuzzD{levels - 1}\"\n", r)), extra);
            }
            case 7:
            {
                // Values at and beyond the range of a double, one past each end of a 32-bit
                // integer, a tiny fraction, and a number 100,000 digits long.
                var huge = new[] { "1e308", "1e400", "-1e400", "99999999999999999999999", "2147483648", "-2147483649", "0.0000000000000000000001", new string('9', 100_000) };
                return new("huge numbers", Utf8(ReplaceSome(text, Number, _ => huge[r.Next(huge.Length)], r)), none);
            }
            case 8:
            {
                // .NET's own floating-point parsing accepts NaN and Infinity, so they can pass as
                // numbers unless they are rejected explicitly; the rest are malformed or written
                // in another notation.
                var odd = new[] { "NaN", "nan", "Infinity", "-Infinity", "∞", "1e", "--1", "0x10", "1,5" };
                return new("NaN and odd numbers", Utf8(ReplaceSome(text, Number, _ => odd[r.Next(odd.Length)], r)), none);
            }
            case 9:
            {
                // Half the draws stay under 10,000 characters and half run from 100,000 to just
                // under two million. The long-names form repeats the filler three times, so its
                // text is three times as long.
                var length = r.Next(2) == 0 ? r.Next(1_000, 10_000) : r.Next(100_000, 2_000_000);
                var filler = new string((char)('a' + r.Next(26)), length);
                return r.Next(2) == 0
                    ? new("long strings", Utf8(ReplaceSome(text, QuotedText, _ => "\"" + filler + "\"", r)), none)
                    : new("long names", Utf8(InsertLine(text, $"node \"{filler}\" {{ {filler} {{ {filler} 1 }} }}\n", r)), none);
            }
            case 10:
            {
                var unknown = new[] { "Nope", "Texture2D { x 1 }", "Text { nope 1 }", "Image { color 3 }", "Button { onClick 1 }", "frobnicate (1, 2)", "anchors sideways", "tag" };
                return new("unknown components and fields", Utf8(InsertLine(text, "node \"fuzz\" { " + unknown[r.Next(unknown.Length)] + " }\n", r)), none);
            }
            case 11:
            {
                var names = NodeName.Matches(text);
                // An existing name is inserted twice next to its original. A file without quoted
                // node names gets a made-up pair instead.
                var line = names.Count > 0 ? names[r.Next(names.Count)].Value + "\n" : "node \"twin\"\nnode \"twin\"\n";
                return new("duplicate names", Utf8(InsertLine(text, line + line, r)), none);
            }
            case 12:
                return new("use of a missing template", Utf8(InsertLine(text, $"use \"NoSuch{r.Next(100)}\"\n", r)), none);
            case 13:
            {
                var bad = new[] { new byte[] { 0xff }, new byte[] { 0xc3, 0x28 }, new byte[] { 0xed, 0xa0, 0x80 }, new byte[] { 0xc0, 0xaf }, new byte[] { 0xf4, 0x90, 0x80, 0x80 }, new byte[] { 0xe2, 0x82 } };
                // Works on bytes rather than text, because encoding a string always yields valid
                // UTF-8. The insertion point may also split a character of several bytes.
                var b = original.ToList();
                for (var n = r.Next(1, 4); n > 0; n--) b.InsertRange(r.Next(b.Count + 1), bad[r.Next(bad.Length)]);
                return new("invalid UTF-8", b.ToArray(), none);
            }
            default:
            {
                // Many nodes in one file: near and past the bound on nodes one screen builds.
                var count = r.Next(2) == 0 ? r.Next(1_000, 19_000) : r.Next(20_000, 60_000);
                return new("many nodes", Utf8(InsertLine(text, string.Concat(Enumerable.Repeat("node n\n", count)), r)), none);
            }
        }
    }

    /// <summary>
    /// Taken from the engine's own constant, so the depths drawn above follow the limit when it
    /// changes.
    /// </summary>
    private const int ScreenFormatLimitsNesting = Cicerone.Engine.ScreenFormat.ScreenFormatLimits.MaxNesting;

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // Inserted at the start of a line, so it lands at the top level or inside some block.
    private static string InsertLine(string text, string line, Random r)
    {
        // Offset 0 is always a choice, so empty text works too. For "a\nb\n" the starts are 0, 2
        // and 4, the last of which appends. The inserted line must bring its own line break, or it
        // would run into the text that follows.
        var starts = new List<int> { 0 };
        for (var i = 0; i < text.Length; i++) if (text[i] == '\n') starts.Add(i + 1);
        return text.Insert(starts[r.Next(starts.Count)], line);
    }

    private static string ReplaceSome(string text, Regex pattern, Func<string, string> with, Random r)
    {
        var matches = pattern.Matches(text);
        // Without a match there is nothing to replace, so a node carrying the replacement is
        // appended and the mutation still takes effect.
        if (matches.Count == 0) return text + "\nnode n { position (" + with("") + ", 0) }\n";
        // One to three draws; repeated ones merge in the set, so fewer matches may be replaced
        // than were drawn.
        var chosen = new HashSet<int>(Enumerable.Range(0, r.Next(1, 4)).Select(_ => r.Next(matches.Count)));
        var b = new StringBuilder(text);
        // Goes from the last match to the first, because the indexes refer to the unedited text.
        // With matches at 5 and 20, replacing the one at 5 first would shift the other away from
        // 20.
        foreach (var i in chosen.OrderByDescending(i => i))
            b.Remove(matches[i].Index, matches[i].Length).Insert(matches[i].Index, with(matches[i].Value));
        return b.ToString();
    }
}
