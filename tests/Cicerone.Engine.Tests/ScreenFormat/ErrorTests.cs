/*
 * Feeds broken, oversized or misplaced screen and template files to the reader and checks how each
 * is refused. Each test owns a TempGuide, which holds the files and a world; text goes in through
 * ScreenOf, and files already on disk through BuildScreen and BuildTemplate. Bad content throws a
 * ScreenFormatException whose File, Line and Detail can be checked apart from its Message, while a
 * name that steps out of its folder makes the build methods return null. The nesting limit is
 * tried both at its bound and beyond it. TemplateChain also serves NodeLimitTests, so a change to
 * it reaches those tests too.
 */
using Cicerone.Engine.ScreenFormat;
using Cicerone.Engine;

namespace Cicerone.Engine.Tests.ScreenFormat;

public class ErrorTests
{
    /// <summary>
    /// An expected text that starts with ":" pins the line as well, because Message runs file,
    /// line, reason. The other rows check just the wording, which may stand anywhere in the
    /// message.
    /// </summary>
    [Theory]
    // what is malformed                                         → the file, the line and what was expected
    [InlineData("node \"a\" {\n  size\n}", ":2: expected a value after \"size\"")]
    [InlineData("node \"a\" {\n  Probe { count }\n}", ":2: expected a value after \"count\"")]
    [InlineData("node \"a\" {\n  Probe { label \"open\n}", ":2: string not closed")]
    [InlineData("node \"a\" {\n\n  Probe {\n    count 1", ":4: expected \"}\" before the end of the file")]
    [InlineData("node a\ntag x", ":2: a screen holds only nodes at its top level (node, node3d or use), found \"tag\"")]
    [InlineData("node a { Probe { count 1.5 } }", ":1: Probe.count expects a whole number, not 1.5")]
    [InlineData("node a { Probe { label hello } }", ":1: Probe.label expects a string in quotes, not hello")]
    [InlineData("node a {\n Probe { tint #12 } }", ":2: expected a colour #RRGGBB or #RRGGBBAA, found \"#12\"")]
    [InlineData("node a { Probe { tint pink } }", "unknown colour \"pink\"")]
    [InlineData("node a { Probe { fruit Banana } }", ":1: Probe.fruit: Fruit has no value \"Banana\"")]
    [InlineData("node a { Probe { fruit Apple | BlueBerry } }", "Fruit takes one value, not a combination")]
    [InlineData("node a { Probe { flag yes } }", "Probe.flag expects true or false, not yes")]
    [InlineData("node a { Probe { pair (1, 2, 3) } }", "Probe.pair expects a pair (x, y), not (1, 2, 3)")]
    [InlineData("node a { Probe { Options 3 } }", "Probe.Options expects a list [...] of a string in quotes, not 3")]
    [InlineData("node a {\n anchors sideways }", ":2: unknown anchors name \"sideways\"")]
    [InlineData("node a { pivot top-lfet }", "unknown pivot name \"top-lfet\" (did you mean \"top-left\"?)")]
    [InlineData("node a { position (1, 2, 3) }", "a UI node's position is (x, y)")]
    [InlineData("node3d a { size (1, 2) }", "\"size\" is for UI nodes")]
    [InlineData("node a {\n  Prob { count 1 }\n}", ":2: unknown component or behaviour \"Prob\" (did you mean \"Probe\"?)")]
    [InlineData("node a {\n  Probe {\n    cuont 1\n  }\n}", ":3: Probe has no field or property \"cuont\" (did you mean \"count\"?)")]
    [InlineData("node a { Widget { onClick += Probe.Hitt } }", ":1: Probe has no public method \"Hitt\" (did you mean \"Hit\"?)")]
    [InlineData("node a { Widget { onClick += Probe.Take } }", "Probe.Take cannot be bound to Widget.onClick: it must take no argument")]
    [InlineData("node a { Widget { onValueChanged += Probe.Say } }", "Probe.Say cannot be bound to Widget.onValueChanged: it must take no argument or one Single")]
    [InlineData("node a { Widget { onClick += Prob.Hit } }", "unknown component or behaviour \"Prob\" (did you mean \"Probe\"?)")]
    [InlineData("node a { Widget { onClick += Hit } }", "expected Type.Method after \"onClick +=\"")]
    [InlineData("node a { Probe { count += Probe.Hit } }", "Probe.count is not an event list")]
    [InlineData("node a { Widget { onClick 3 } }", "Widget.onClick is an event: bind a method with \"onClick += Type.Method\"")]
    [InlineData("node a {\n Widget { onClick += \"b\" Probe.Hit } }\nnode b", ":2: node \"b\" has no Probe")]
    [InlineData("node a {\n Probe { target ref \"a/nope\" } }", ":2: no node \"a/nope\": \"a\" has no child \"nope\"")]
    [InlineData("node a { Probe { target ref \"nowhere\" } }", "no node named \"nowhere\"")]
    [InlineData("node a { Probe { target ref \"..\" } }", "path \"..\" leaves the screen")]
    [InlineData("node a { Probe { widget ref \"a\" } }", "node \"a\" has no Widget")]
    [InlineData("node a { Probe { count ref \"a\" } }", "Probe.count expects a whole number, not a node reference")]
    [InlineData("node a {\n  use \"Nope\"\n}", ":2: template \"Nope\" not found")]
    [InlineData("node a { at \"b\" { hidden } }", "no node named \"b\"")]
    [InlineData("node a { Probe { count 1 2 } }", "expected the end of the line after \"count\", found \"2\"")]
    [InlineData("node a { Probe { count 99999999999 } }", "99999999999 is out of range for Probe.count")]
    [InlineData("node a { Probe { count 1 } } }", ":1: unexpected \"}\"")]
    [InlineData("node a {\n Probe { Checked -1 } }", ":2: Probe.Checked refused -1: must not be negative")]
    [InlineData("node a { Widget { onClick += Probe.Count(true) } }", "the argument of Probe.Count expects a whole number, not true")]
    [InlineData("node a { @ }", ":1: unexpected character \"@\"")]
    [InlineData("node a { \u001b[2J }", ":1: unexpected character \"\\u001B\"")] // escaped: a raw ESC would reach the terminal
    [InlineData("node a { Probe { label \"\\\u001b[2J\" } }", ":1: unknown escape \"\\\\u001B\" in a string")]
    // numbers end up in floats: one beyond their range would be infinity
    [InlineData("node a {\n Probe { ratio 1e39 } }", ":2: number \"1e39\" is out of range")]
    [InlineData("node a { position -1e300 0 }", ":1: number \"-1e300\" is out of range")]
    public void MalformedScreensNameFileLineAndWhatWasExpected(string text, string expected)
    {
        using var g = new TempGuide();
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf(text, "bad"));
        Assert.StartsWith("screens/bad.screen:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    // A word of a million characters where a name goes: the refusal quotes it cut, in one short line,
    // and the nearest-name suggestion does not compare it letter by letter with every name.
    [Theory]
    [InlineData("node a {{\n  {0} {{ count 1 }}\n}}", "unknown component or behaviour")]
    [InlineData("node a {{\n  Probe {{ {0} 1 }}\n}}", "Probe has no field or property")]
    [InlineData("node a {{\n  use \"{0}\"\n}}", "template")]
    [InlineData("node a {{\n  anchors {0}\n}}", "unknown anchors name")]
    [InlineData("node a {{\n  Probe {{ target ref \"a/{0}\" }}\n}}", "no node")]
    public void A_name_a_million_characters_long_is_refused_in_one_short_line(string form, string expected)
    {
        using var g = new TempGuide();
        // The rows pass through string.Format, so they write a doubled brace for each single one
        // in the screen, and {0} where the long name goes. A lone brace would make Format throw.
        var text = string.Format(form, new string('q', 1_000_000));
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf(text, "long"));
        Assert.StartsWith("screens/long.screen:2: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Contains("characters)", e.Detail); // cut, with the full length said
        // The 32 characters beyond MaxDetail leave room for the note that gives the full length.
        Assert.True(e.Detail.Length <= ScreenFormatException.MaxDetail + 32, $"{e.Detail.Length} characters");
    }

    public static TheoryData<string, int> DeepFiles => new()
    {
        // nodes in nodes, thousands deep: without a bound the parser's stack overflows
        { string.Concat(Enumerable.Repeat("node a {\n", 5000)) + new string('}', 5000), ScreenFormatLimits.MaxNesting + 1 },
        // a value nested in lists
        { "node a { Probe { label " + new string('[', 5000) + new string(']', 5000) + " } }", 1 },
    };

    [Theory]
    [MemberData(nameof(DeepFiles))]
    public void A_file_nested_beyond_the_limit_fails_with_its_line(string text, int line)
    {
        using var g = new TempGuide();
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf(text, "deep"));
        Assert.Equal(("screens/deep.screen", line), (e.File, e.Line));
        Assert.Contains($"nested more than {ScreenFormatLimits.MaxNesting} deep", e.Message);
    }

    [Fact]
    public void A_file_that_is_not_UTF8_fails_with_its_line()
    {
        using var g = new TempGuide();
        // This test writes its own file because ScreenOf takes a string, not raw bytes. The folder
        // must exist first, as WriteAllBytes does not create it.
        Directory.CreateDirectory(Path.Combine(g.Root, "screens"));
        File.WriteAllBytes(Path.Combine(g.Root, "screens", "bad.screen"), [.. "node a {\n  node b\n  node \""u8, 0xC3, 0x28, .. "\"\n}"u8]);
        // The file was written past g, so the reader has to drop what it knew of the files before
        // it builds.
        g.Files.Invalidate();
        var e = Assert.Throws<ScreenFormatException>(() => g.Files.BuildScreen("bad", g.World));
        Assert.Equal("screens/bad.screen:3: not UTF-8 text: byte 0xC3", e.Message);
    }

    [Fact]
    public void A_file_nested_to_the_limit_reads()
    {
        using var g = new TempGuide();
        // Exactly MaxNesting nodes, one fewer than the depth at which the first of DeepFiles is
        // refused. There is nothing to assert: a throw from ScreenOf fails the test.
        int depth = ScreenFormatLimits.MaxNesting;
        g.ScreenOf(string.Concat(Enumerable.Repeat("node a {\n", depth)) + new string('}', depth), "deep");
    }

    /// <summary>Templates t0 to t(n-1), each holding a node that places the next.</summary>
    internal static (string, string)[] TemplateChain(int n) =>
        Enumerable.Range(0, n)
            .Select(i => ($"templates/t{i}.template", i + 1 < n ? $"node n {{ use \"t{i + 1}\" }}" : "node n"))
            .ToArray();

    [Fact]
    public void Templates_placed_beyond_the_limit_inside_one_another_fail()
    {
        // The chain runs from t0 to t(MaxTemplateChain), one template more than may stand inside
        // one another.
        using var g = new TempGuide(TemplateChain(ScreenFormatLimits.MaxTemplateChain + 1));
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("node a { use \"t0\" }"));
        Assert.Contains($"more than {ScreenFormatLimits.MaxTemplateChain} deep", e.Message);
    }

    [Fact]
    public void ErrorInATemplateNamesTheTemplateFile()
    {
        using var g = new TempGuide(("templates/Header.template", "node \"title\" {\n  Probe { ratio \"x\" }\n}"));
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("node a {\n  use \"Header\"\n}"));
        Assert.Equal("templates/Header.template:2: Probe.ratio expects a number, not \"x\"", e.Message);
        Assert.Equal(("templates/Header.template", 2), (e.File, e.Line));
    }

    /// <summary>
    /// "./inside" and "sub/../../screens/inside" lead back to an existing screen once the dots are
    /// worked out, so a name is refused for how it is written, not for where it ends.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("../../outside")]
    [InlineData("sub/../../screens/inside")]
    [InlineData("./inside")]
    [InlineData("/tmp/outside")]
    [InlineData("sub\\inside")]
    [InlineData("")]
    public void NamesThatTryToLeaveTheirFolderAreMissing(string name)
    {
        // outside.screen lies one level above the screens folder, just where "../outside" would
        // lead, so the null for that name is not merely a missing file.
        using var g = new TempGuide(("screens/inside.screen", "node a"), ("outside.screen", "node a"), ("templates/t.template", ""));
        File.WriteAllText(Path.Combine(g.Base, "outside.screen"), "node a");
        // A refused name is reported by null, not by a ScreenFormatException, so callers of the
        // build methods have to check the result.
        Assert.Null(g.Files.BuildScreen(name, g.World));
        Assert.Null(g.Files.BuildTemplate(name, g.World));
        // The control: a plain name still builds in the same fixture, so the nulls above come from
        // the names.
        Assert.NotNull(g.Files.BuildScreen("inside", g.World));
    }

    [Fact]
    public void UseOfATemplateOutsideTheTemplatesFolderIsNotFound()
    {
        // The file exists just where the path leads from the templates folder, so following the
        // path would find it and nothing would be thrown.
        using var g = new TempGuide(("screens/other.template", ""));
        var e = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("node a { use \"../screens/other\" }"));
        Assert.Contains("template \"../screens/other\" not found", e.Message);
    }
}
