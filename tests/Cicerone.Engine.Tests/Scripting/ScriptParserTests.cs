/*
 * Checks how ScriptParser turns script text into commands, and how it refuses text it cannot read.
 * One table pairs single lines with the whole command expected, another pairs bad lines with a
 * piece of the error message, and a test between them fixes how lines are counted. Nothing is run
 * here: the tests see the parsed commands or the ScriptException and need no world.
 */
using Cicerone.Engine.Scripting;

namespace Cicerone.Engine.Tests.Scripting;

public class ScriptParserTests
{
    public static TheoryData<string, ScriptCommand> Lines => new()
    {
        { "frames 10", new ScriptCommand(1, ScriptVerb.Frames, Count: 10) },
        { "frames 0", new ScriptCommand(1, ScriptVerb.Frames, Count: 0) },
        { "wait 1.5", new ScriptCommand(1, ScriptVerb.Wait, X: 1.5f) },
        { "idle 10", new ScriptCommand(1, ScriptVerb.Idle, X: 10f) },
        { "tap Home", new ScriptCommand(1, ScriptVerb.Tap, Target: "Home", Count: 1) },
        { "tap \"Slider Element\" 2", new ScriptCommand(1, ScriptVerb.Tap, Target: "Slider Element", Count: 2) },
        { "  tap   \"Item #2\"   # the second item", new ScriptCommand(1, ScriptVerb.Tap, Target: "Item #2", Count: 1) },
        { "back", new ScriptCommand(1, ScriptVerb.Back) },
        { "drag List 0 -300.5", new ScriptCommand(1, ScriptVerb.Drag, Target: "List", X: 0, Y: -300.5f) },
        { "pinch Map 0.5", new ScriptCommand(1, ScriptVerb.Pinch, Target: "Map", X: 0.5f) },
        { "screenshot \"out dir/main.png\"", new ScriptCommand(1, ScriptVerb.Screenshot, Text: "out dir/main.png") },
        { "expect-screen main", new ScriptCommand(1, ScriptVerb.ExpectScreen, Target: "main") },
        { "expect-shown Header", new ScriptCommand(1, ScriptVerb.ExpectShown, Target: "Header") },
        { "expect-hidden Popup", new ScriptCommand(1, ScriptVerb.ExpectHidden, Target: "Popup") },
        { "expect-text Title \"Old Town, 1650\"", new ScriptCommand(1, ScriptVerb.ExpectText, Target: "Title", Text: "Old Town, 1650") },
        { "expect-text Title \"say \\\"hi\\\" \\\\ done\"", new ScriptCommand(1, ScriptVerb.ExpectText, Target: "Title", Text: "say \"hi\" \\ done") },
        { "expect-text Empty \"\"", new ScriptCommand(1, ScriptVerb.ExpectText, Target: "Empty", Text: "") },
        { "expect-text Path C:\\guide", new ScriptCommand(1, ScriptVerb.ExpectText, Target: "Path", Text: "C:\\guide") },
        { "expect-log \"Quit requested\"", new ScriptCommand(1, ScriptVerb.ExpectLog, Text: "Quit requested") },
        { "expect-no-log \"Screen start failed:\"", new ScriptCommand(1, ScriptVerb.ExpectNoLog, Text: "Screen start failed:") },
        { "press Tile 2", new ScriptCommand(1, ScriptVerb.Press, Target: "Tile", Count: 2) },
        { "release", new ScriptCommand(1, ScriptVerb.Release) },
        { "key Right", new ScriptCommand(1, ScriptVerb.Key, Text: "Right") },
        { "print Title", new ScriptCommand(1, ScriptVerb.Print, Target: "Title") },
        { "quit\r", new ScriptCommand(1, ScriptVerb.Quit) },
    };

    [Theory, MemberData(nameof(Lines))]
    public void ReadsEachCommand(string line, ScriptCommand expected)
    {
        var script = ScriptParser.Parse(line);
        // Single fails on zero or several commands, and the comparison takes in the whole command,
        // so a value set where the row leaves the default fails too.
        Assert.Equal(expected, Assert.Single(script.Commands));
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkippedAndLinesKeepTheirNumbers()
    {
        // The text mixes both kinds of line ending with a blank line and two comment lines.
        // Skipped lines still count: "frames 1" is the third line and "back" the fifth.
        var script = ScriptParser.Parse("# a tour\n\nframes 1\r\n   # indented comment\n\tback # go back\n");
        Assert.Equal(new[] { (3, ScriptVerb.Frames), (5, ScriptVerb.Back) }, script.Commands.Select(c => (c.Line, c.Verb)));
    }

    /// <summary>
    /// Command words are case-sensitive, so "Tap" is unknown. The smallest count depends on the
    /// command: 0 will do for frames, but tap needs 1. NaN is refused by name since .NET's number
    /// parsing would accept it. A quote may open only at the start of a word, and a blank has to
    /// follow the closing one.
    /// </summary>
    [Theory]
    [InlineData("fly away", "unknown command \"fly\"")]
    [InlineData("Tap Home", "unknown command \"Tap\"")]
    [InlineData("tap", "expected \"tap NAME [K]\"")]
    [InlineData("tap A 1 2", "expected \"tap NAME [K]\"")]
    [InlineData("tap A 0", "not a whole number of at least 1")]
    [InlineData("tap A -1", "not a whole number of at least 1")]
    [InlineData("tap A 1.5", "not a whole number")]
    [InlineData("tap \"\"", "empty argument")]
    [InlineData("frames", "expected \"frames N\"")]
    [InlineData("frames -1", "not a whole number of at least 0")]
    [InlineData("frames ten", "not a whole number")]
    [InlineData("wait -1", "must not be negative")]
    [InlineData("idle -1", "must not be negative")]
    [InlineData("idle", "expected \"idle SECONDS\"")]
    [InlineData("wait NaN", "not a number")]
    [InlineData("wait soon", "not a number")]
    [InlineData("drag A 10", "expected \"drag NAME DX DY\"")]
    [InlineData("drag A 10 up", "DY \"up\" is not a number")]
    [InlineData("pinch A 0", "FACTOR must be greater than 0")]
    [InlineData("pinch A -2", "FACTOR must be greater than 0")]
    [InlineData("back now", "expected \"back\"")]
    [InlineData("quit 0", "expected \"quit\"")]
    [InlineData("expect-text Title", "expected \"expect-text NAME TEXT\"")]
    [InlineData("expect-text Title Old Town", "expected \"expect-text NAME TEXT\"")]
    [InlineData("tap \"Slider Element", "unterminated quote")]
    [InlineData("tap \"Slider\"Element", "a blank must follow a closing quote")]
    [InlineData("tap Slider\"Element\"", "a quote inside a word")]
    public void RejectsMalformedLinesNamingTheLine(string line, string what)
    {
        // The bad line comes third, after a good command and a comment, so the number 3 shows that
        // comment lines are counted. The good line after it does not hide the error.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("frames 1\n# fine so far\n" + line + "\nframes 1"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("line 3: ", e.Message);
        // The rows hold a part of the message, so the wording around that part can change without
        // touching the table.
        Assert.Contains(what, e.Message);
    }
}
