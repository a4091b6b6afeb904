/*
 * Tests the guide check as a whole, both through GuideCheck.Run, which returns a report, and
 * through the command, which prints the findings with a summary and sets an exit code.
 * BrokenGuide, a folder kept in the repository, is compared line by line and with the README's
 * sample, while the demo guide must pass without errors. The other tests build temporary guides
 * for what a fixed folder cannot easily hold: damaged sound, line breaks inside values, links out
 * of the guide, a huge file and a pipe.
 */
using System.Text;
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Authoring;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. The tests here and
/// the other classes marked with the same name thus take turns with state that belongs to the
/// process.
/// </summary>
[Collection(ProcessWideState.Name)]
public class GuideCheckTests
{
    /// <summary>
    /// Points into the source tree, not the build output. A change to a file in that folder has to
    /// be matched by the list below, the counts and the README's sample.
    /// </summary>
    public static string BrokenGuide => Path.Combine(GuideHarness.RepoRoot, "tests", "Cicerone.Guide.Tests", "Authoring", "BrokenGuide");

    private static string[] Lines(CheckReport report) => report.Sorted().Select(f => f.Format("")).ToArray();

    /// <summary>
    /// Compares the complete list in its order, so a finding that is added, lost or moved fails the
    /// test.
    /// </summary>
    [Fact]
    public void TheBrokenGuideGivesOneLinePerFaultWithItsFileAndLine()
    {
        var report = GuideCheck.Run(BrokenGuide);
        var expected = new[]
        {
            "data/arb/main.xml:3: warning: <title> is shaped by the program but is stored shaped already: it shows backwards; store it as written (unshaped, or check --fix-arabic)",
            "data/arb/main.xml:5: warning: <toast> is shown as written but holds unshaped Arabic: store it shaped (./cicerone shape, or check --fix-arabic)",
            "data/en/main.xml:3: error: narration \"audio/welcome\" not found (no .ogg, .mp3, .wav or .flac of that name)",
            "data/en/main.xml:3: error: template \"AudioControl\", which the narration bar is built from, is missing (templates/AudioControl.template)",
            "data/en/main.xml:7: error: template \"listItem\", which \"list\" pages are built from, is missing (templates/listItem.template)",
            "data/en/main.xml:8: error: action \"lsit\" is neither a page kind nor a local action",
            "data/en/main.xml:9: error: screen \"info\" not found (no screens/info.screen)",
            "data/en/main.xml:9: error: document \"nowhere\" not found in \"en\" (data/en/nowhere.xml)",
            "data/en/main.xml:9: error: template \"Slider Element\", which \"info\" pages are built from, is missing (templates/Slider Element.template)",
            "data/en/main.xml:9: error: template \"Dot Image\", which \"info\" pages are built from, is missing (templates/Dot Image.template)",
            "data/en/main.xml:10: error: screen \"info\" not found (no screens/info.screen)",
            "data/en/main.xml:10: error: picture \"icons/missing\" not found (no icons/missing.png or .jpg in the guide)",
            "data/en/main.xml:10: warning: page action \"info\" has empty data: the visitor lands on a main page built on that screen, where the back key does nothing",
            "data/en/main.xml:11: warning: address \"javascript:alert(1)\" is not an http, https, mailto or tel address: it does not open",
            "data/en/main.xml:12: error: language \"tlh\" has no folder data/tlh/",
            "data/en/orphan.xml:1: warning: no page leads to this document",
            "data/en/rooms.xml:7: error: Content document does not read: XML is not well formed: The 'body' start tag on line 3 position 4 does not match the end tag of 'bdy'. Line 7, position 5. (at scene/body, line 7).",
            "data/fr/main.xml:6: warning: document \"rooms\" is missing in \"fr\" (data/fr/rooms.xml): visitors get the \"en\" page and stay in that language",
            "data/settings.xml:6: warning: kiosk <enabled> is \"yes\": only \"true\" turns the kiosk on",
            "data/settings.xml:7: warning: kiosk <idle> is 0.5 seconds, outside 1 to 86400: 120 is used",
            "screens/list.screen:4: error: unknown component or behaviour \"Imagee\" (did you mean \"Image\"?)",
            "templates/Tile.template:1: error: sprite \"icons/nothing\" not found",
        };
        Assert.Equal(expected, Lines(report));
        // The 22 lines above are 14 errors and 8 warnings. The five documents include rooms.xml,
        // which does not read, and the three languages are arb, en and fr: "tlh" is only named by
        // a tile and has no folder.
        Assert.Equal((14, 8, 5, 3, 2, 2), (report.Errors, report.Warnings, report.Documents, report.Languages, report.Screens, report.Templates));
    }

    /// <summary>
    /// The summary must be the last line printed, and a guide with errors must give exit code 1, so
    /// that a script can stop on it.
    /// </summary>
    [Fact]
    public void TheCommandPrintsTheFindingsThenASummaryAndFailsOnErrors()
    {
        var output = new StringWriter();
        var code = Program.Run(new[] { "check", "--guide", BrokenGuide }, output, new StringWriter());
        var lines = output.ToString().TrimEnd().Split('\n');
        Assert.Equal(1, code);
        Assert.Equal("check: 14 error(s), 8 warning(s) in 5 document(s) in 3 language(s), 2 screen(s), 2 template(s)", lines[^1]);
        // The command puts the guide's path before the file name, and that depends on the machine,
        // so only the end of the line is compared.
        Assert.Contains(lines, l => l.EndsWith("/data/en/main.xml:8: error: action \"lsit\" is neither a page kind nor a local action", StringComparison.Ordinal));
    }

    [Fact]
    public void ANarrationThatDoesNotDecodeIsAnErrorWithTheReason()
    {
        using var guide = TempGuide.Core();
        var wav = Path.Combine(guide.Root, Documents.Narration + ".wav");
        var bytes = File.ReadAllBytes(wav);
        // In this WAV the format tag follows the 12 bytes of the RIFF header and the 8 bytes of
        // the "fmt " chunk header, so it lies at offset 20. It is little-endian: FE FF reads as
        // 0xFFFE.
        bytes[20] = 0xFE; bytes[21] = 0xFF; // WAVE_FORMAT_EXTENSIBLE, with no extension
        File.WriteAllBytes(wav, bytes);
        var report = GuideCheck.Run(guide.Root);
        Assert.Contains(Lines(report), l => l.Contains($"error: narration \"{Documents.Narration}.wav\" does not play: its format says WAVE_FORMAT_EXTENSIBLE", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the README's sample true: a change to the wording, the counts or the broken guide
    /// fails here until the sample is updated.
    /// </summary>
    [Fact]
    public void TheREADMEsSampleOutputIsWhatTheCheckPrints()
    {
        var readme = File.ReadAllLines(Path.Combine(GuideHarness.RepoRoot, "README.md"));
        var command = Array.FindIndex(readme, l => l.StartsWith("$ ./cicerone check --guide tests/", StringComparison.Ordinal));
        Assert.True(command >= 0, "no sample of the check in the README");
        // Takes the lines after the command up to the closing fence. A line of "..." marks a cut
        // in the sample and is dropped, so the sample need not show every finding.
        var sample = readme.Skip(command + 1).TakeWhile(l => l != "```").Where(l => l != "...").ToList();
        Assert.NotEmpty(sample);
        var output = new StringWriter();
        // Shown as from the repository, where the sample runs.
        AuthorCommands.Check(BrokenGuide, "tests/Cicerone.Guide.Tests/Authoring/BrokenGuide", fixArabic: false, output);
        var printed = output.ToString().TrimEnd().Split('\n');
        Assert.All(sample, line => Assert.Contains(line, printed));
        // The summary is compared by itself, because the sample's last line must also be the last
        // one printed; the lines before it are only looked up, without regard to order.
        Assert.Equal(printed[^1], sample[^1]);
    }

    /// <summary>
    /// Warnings are allowed in the demo guide, errors are not. The first assertion carries the
    /// printed output, so a failure shows what was found.
    /// </summary>
    [Fact]
    public void TheDemoGuideChecksWithoutErrors()
    {
        var output = new StringWriter();
        var code = Program.Run(new[] { "check", "--guide", GuideHarness.DemoGuide }, output, new StringWriter());
        Assert.True(code == 0, output.ToString());
        Assert.DoesNotContain(": error: ", output.ToString());
    }

    /// <summary>
    /// A finding quotes values from the guide, and anything that reads the output line by line
    /// depends on one finding staying on one line of bounded length.
    /// </summary>
    [Fact]
    public void EveryFindingStaysOnOneLineWhateverTheContentHolds()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        // The character reference &#10; becomes a real line break only when the XML is parsed, so
        // the value holds one although the file is written on a single line.
        guide.WriteText("data/settings.xml", "<settings><defaultLanguage>en&#10;x</defaultLanguage></settings>");
        guide.Document("en", "main", "<scene><body><tiles><tilegroup>" +
            "<tile><icon>a&#10;b</icon><action>info</action><data>two&#10;lines&#13;</data></tile>" +
            "<tile><action>li&#10;st</action><data>x</data></tile>" +
            "<tile><action>language</action><data>" + new string('l', 500) + "</data></tile>" +
            "</tilegroup></tiles></body></scene>");
        var lines = Lines(GuideCheck.Run(guide.Root));
        // Makes sure the bad values were reported at all; the checks below would pass on an empty
        // list.
        Assert.True(lines.Length >= 5, string.Join("\n", lines));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
        // The finding for an unknown language names it twice, in the message and in the folder
        // path. With 500 letters it would exceed 1000 characters unless the value is cut.
        Assert.All(lines, l => Assert.True(l.Length < 600, l));
    }

    [Fact]
    public void TheVideoStandingInForTheARCameraIsNamedWhenTheGuideLacksIt()
    {
        // The demo's screens without its files: AR.screen names "ar/markers".
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        const string line = "screens/AR.screen:9: error: video \"ar/markers\" not found (no .avi, .mp4, .mkv or .webm of that name): without a webcam the AR page has no pictures";
        Assert.Contains(line, Lines(GuideCheck.Run(guide.Root)));

        // An empty file is enough to end this finding: the check looks for a video of that name
        // and does not complain here about its content.
        guide.WriteText("ar/markers.avi", "");
        Assert.DoesNotContain(Lines(GuideCheck.Run(guide.Root)), l => l.StartsWith("screens/AR.screen", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fix must rewrite the guide's own main.xml and leave alone whatever a link inside the
    /// guide points to, both for a linked document and for a link at the name of the rewrite's
    /// temporary file.
    /// </summary>
    [Fact]
    public void ADocumentLinkedFromOutsideTheGuideIsNeitherReadNorRewritten()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", "<settings><defaultLanguage>arb</defaultLanguage></settings>");
        guide.Document("arb", "main", "<scene><body><toast>اضغط</toast></body></scene>");
        var outside = Path.Combine(guide.Base, "outside.xml");
        var outsideText = "<scene><body><toast>مرحبا</toast></body></scene>";
        File.WriteAllText(outside, outsideText);
        File.CreateSymbolicLink(Path.Combine(guide.Root, "data", "arb", "linked.xml"), outside);
        // A link left where the rewrite puts its new file first.
        var victim = Path.Combine(guide.Base, "victim.txt");
        File.WriteAllText(victim, "untouched");
        // The rewrite first writes main.xml.shaping. If it wrote through this link, victim.txt
        // would receive the new document.
        File.CreateSymbolicLink(Path.Combine(guide.Root, "data", "arb", "main.xml.shaping"), victim);

        var output = new StringWriter();
        Program.Run(new[] { "check", "--guide", guide.Root, "--fix-arabic" }, output, new StringWriter());

        Assert.Equal(outsideText, File.ReadAllText(outside));
        Assert.Equal("untouched", File.ReadAllText(victim));
        // The linked document is not mentioned at all, neither as rewritten nor as one that no
        // page leads to.
        Assert.DoesNotContain("linked", output.ToString());
        Assert.Contains("data/arb/main.xml: 1 text(s) stored shaped", output.ToString());
    }

    /// <summary>
    /// Makes a named pipe in the file system through the C library, and returns 0 on success. The
    /// test that calls it therefore needs a Unix system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task DocumentsTheProgramWouldNotReadAreNamedWithoutReadingThemWholeOrBlocking()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", "<settings><defaultLanguage>en</defaultLanguage></settings>");
        guide.Document("en", "main", "<scene><body><tiles><tilegroup>" +
            "<tile><action>info</action><data>bad</data></tile>" +
            "<tile><action>info</action><data>huge</data></tile>" +
            "<tile><action>info</action><data>pipe</data></tile>" +
            "</tilegroup></tiles></body></scene>");
        // The question mark only holds the place for the byte 0xFF, which a C# string cannot carry
        // through UTF-8 encoding. Each '?' in the text is replaced, so an XML declaration could
        // not be added here.
        guide.Write("data/en/bad.xml", Encoding.UTF8.GetBytes("<scene>\n<body><title>x</title>\n<content>a?b</content></body></scene>").Select(b => b == '?' ? (byte)0xFF : b).ToArray());
        // Setting the length gives a file of 1 GiB, 256 times the limit of 4194304 bytes, without
        // writing its content.
        using (var huge = File.Create(Path.Combine(guide.Root, "data", "en", "huge.xml"))) huge.SetLength(1L << 30); // sparse
        // C# has no octal literals, so the mode is parsed from text: 600 in base 8 lets the owner
        // read and write.
        Assert.Equal(0, mkfifo(Path.Combine(guide.Root, "data", "en", "pipe.xml"), Convert.ToUInt32("600", 8)));

        // Opening a FIFO with no writer would block for good: the check must end on its own.
        var run = Task.Run(() => GuideCheck.Run(guide.Root));
        // WhenAny returns whichever task ends first. If that is the delay, the test fails after 60
        // seconds instead of hanging the whole run.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the check blocked");

        var lines = Lines((await run));
        Assert.Contains("data/en/bad.xml:3: error: not UTF-8 text: byte 0xFF", lines);
        Assert.Contains("data/en/huge.xml:1: error: larger than 4194304 bytes", lines);
        Assert.Contains(lines, l => l.StartsWith("data/en/pipe.xml:1: error: ", StringComparison.Ordinal));
    }
}
