/*
 * Checks how the authoring tools handle Arabic that is stored either as written or already shaped
 * for display. Some texts are shown as stored and must be shaped in the document, while others are
 * shaped by the program and must be stored as written; the check command reports a mismatch and
 * --fix-arabic rewrites it in place. The first two tests run that command on a temporary guide and
 * compare files, and the rest call the shaping functions and the shape command directly.
 */
using System.Text;
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Authoring;

[Collection(ProcessWideState.Name)]
public class ArabicFixTests
{
    /// <summary>
    /// Both texts are in their written form; the shaped form is computed in the tests, so no
    /// expected value depends on a typed copy of it.
    /// </summary>
    private const string Toast = "اضغط مرة أخرى";
    private const string Caption = "صورة";

    [Fact]
    public void FixStoresShownTextsShapedAndKeepsEveryOtherByte()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", "<settings><defaultLanguage>arb</defaultLanguage></settings>");
        // A byte order mark, CR LF line ends, an entity, a comment and a tile the program shapes itself.
        string Document(string toast, string caption) =>
            "<?xml version=\"1.0\"?>\r\n<scene>\r\n  <!-- <toast>not this</toast> -->\r\n" +
            "  <header><title>عنوان</title><buttons><button><icon></icon><action>gallery</action><data>pictures</data></button></buttons></header>\r\n" +
            $"  <body><tiles><tilegroup><tile><text>بلاط</text></tile></tilegroup></tiles>\r\n    <toast  lang='a>b'>{toast}</toast></body>\r\n</scene>\r\n";
        // The ampersands are entities here, as XML needs, so the fix has to decode the text, shape
        // it and encode it again.
        var before = Document(Toast + " &amp; R&amp;D", "");
        guide.Write("data/arb/main.xml", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(before)).ToArray());
        guide.Document("arb", "pictures", $"<scene><body><images><image><icon></icon><description>{Caption}</description></image></images></body></scene>");

        var output = new StringWriter();
        // Runs the whole command as from the command line; the report goes to the first writer and
        // is searched below.
        Program.Run(new[] { "check", "--guide", guide.Root, "--fix-arabic" }, output, new StringWriter());

        // Follows the same order as the fix: shape the plain characters, then escape the
        // ampersands. Shaping the escaped text would treat the letters of the entity as part of
        // the text.
        var shapedToast = ShownAsWritten.Shape(Toast + " & R&D").Replace("&", "&amp;");
        var after = File.ReadAllBytes(Path.Combine(guide.Root, "data", "arb", "main.xml"));
        // The expected bytes come from the same template with only the toast changed, so the
        // title, the tile, the commented-out toast, the odd spacing in the tag and the line ends
        // must all be as before. Bytes are compared because reading as text would drop the byte
        // order mark.
        Assert.Equal(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Document(shapedToast, ""))).ToArray(), after);
        Assert.Equal($"<scene><body><images><image><icon></icon><description>{ShownAsWritten.ShapeOne(Caption)}</description></image></images></body></scene>",
            guide.ReadText("data/arb/pictures.xml"));
        Assert.DoesNotContain("unshaped", output.ToString());

        // Run again: nothing left to do, nothing changes.
        var second = new StringWriter();
        Program.Run(new[] { "check", "--guide", guide.Root, "--fix-arabic" }, second, new StringWriter());
        Assert.DoesNotContain("stored shaped", second.ToString());
        // Shaping a text twice would spoil it, so the second run has to recognise the stored form
        // and leave it.
        Assert.Equal(after, File.ReadAllBytes(Path.Combine(guide.Root, "data", "arb", "main.xml")));
    }

    // The strings document's texts are shaped by the program: one stored shaped shows backwards, the
    // check says so where it stands, and --fix-arabic stores it as written. Without the back and home
    // pictures the frame of a page that could not be shown has no way out: an error for each.
    [Fact]
    public void AStringsTextStoredShapedIsFoundAndFixedAndTheFramePicturesAreRequired()
    {
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        guide.WriteText("data/settings.xml", "<settings><defaultLanguage>arb</defaultLanguage></settings>");
        guide.Document("arb", "main", "<scene><type>main</type><body><tiles></tiles></body></scene>");
        string Strings(string toast) => $"<?xml version=\"1.0\"?>\n<strings>\n  <pageNotShown>Latin</pageNotShown>\n  <exitToast>{toast}</exitToast>\n</strings>\n";
        guide.WriteText("data/arb/strings.xml", Strings(ShownAsWritten.ShapeOne(Toast)));
        // Only the home picture is removed, so an error is due for it and none for the back
        // picture.
        guide.Delete("ui/Home.png");

        var lines = GuideCheck.Run(guide.Root).Sorted().Select(f => f.Format("")).ToArray();
        Assert.Contains("data/arb/strings.xml:4: warning: <exitToast> is shaped by the program but is stored shaped already: it shows backwards; store it as written (unshaped, or check --fix-arabic)", lines);
        // Latin text has no shaped form, so it must not be reported.
        Assert.DoesNotContain(lines, l => l.StartsWith("data/arb/strings.xml:3", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("error: picture \"ui/Home\"", StringComparison.Ordinal) && l.Contains("could not be shown", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("\"ui/Back\"", StringComparison.Ordinal));

        Program.Run(new[] { "check", "--guide", guide.Root, "--fix-arabic" }, new StringWriter(), new StringWriter());
        // The fix works in the other direction here: the shaped toast returns to its written form
        // and the rest of the file is unchanged.
        Assert.Equal(Strings(Toast), guide.ReadText("data/arb/strings.xml"));
    }

    [Theory]
    [InlineData("مرحبا", true)]
    [InlineData("ﻢﻜﺑ ﺎﺒﺣﺮﻣ", false)]      // already shaped
    [InlineData("ء", false)]                // the lone hamza has no other form to take
    [InlineData("Hello 123", false)]
    [InlineData("Tour: جولة", true)]
    public void UnshapedArabicIsToldFromShaped(string text, bool unshaped) =>
        Assert.Equal(unshaped, ShownAsWritten.HasUnshapedArabic(text));

    [Fact]
    public void ShapingKeepsTheOrderOfLinesAndOfListRowBreaks()
    {
        // Each part is shaped by itself and the parts keep their places. Shaped as one run, the
        // text would come out with its second row first.
        Assert.Equal(ShownAsWritten.ShapeOne("القاعة الكبرى") + "~" + ShownAsWritten.ShapeOne("الجناح الشرقي"), ShownAsWritten.Shape("القاعة الكبرى~الجناح الشرقي"));
        // The line break stays a CR LF pair between the two shaped lines.
        Assert.Equal(ShownAsWritten.ShapeOne("سطر") + "\r\n" + ShownAsWritten.ShapeOne("آخر"), ShownAsWritten.Shape("سطر\r\nآخر"));
        Assert.Equal("Latin only", ShownAsWritten.Shape("Latin only"));
    }

    [Fact]
    public void ShapePrintsTheStoredFormOfItsTextOrOfEachLineOfStandardInput()
    {
        var output = new StringWriter();
        // Zero is the exit code of a successful run, and the output ends with the platform's own
        // line break.
        Assert.Equal(0, Program.Run(new[] { "shape", "مرحبا بكم" }, output, new StringWriter()));
        Assert.Equal(ShownAsWritten.ShapeOne("مرحبا بكم") + Environment.NewLine, output.ToString());

        var lines = new StringWriter();
        // A null text makes the command read the reader instead, one line at a time. The closing
        // line break adds no empty third line.
        AuthorCommands.Shape(null, new StringReader("واحد\nاثنان\n"), lines);
        Assert.Equal(ShownAsWritten.ShapeOne("واحد") + Environment.NewLine + ShownAsWritten.ShapeOne("اثنان") + Environment.NewLine, lines.ToString());
    }
}
