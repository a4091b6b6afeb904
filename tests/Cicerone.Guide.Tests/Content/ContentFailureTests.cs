/*
 * Feeds ContentReader documents it must refuse as a whole and checks the ContentReadException that
 * comes back. The failures range from a wrong root or a DTD to broken XML and values that do not
 * convert. Where a position matters, the tests check the element path, the line number and the
 * inner exception, since these lead an author to the mistake.
 */
using Cicerone.Guide.Map;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;
using static Cicerone.Guide.Tests.Content.ContentFixtures;

namespace Cicerone.Guide.Tests.Content;

// The first column of the tables names the case in the test output.
#pragma warning disable xUnit1026

/// <summary>Documents that fail as a whole, and what the failure says.</summary>
public class ContentFailureTests
{
    /// <summary>
    /// The root must match by exact name, including case, and carry no namespace. A "scene" nested
    /// in another root is not searched for.
    /// </summary>
    [Theory]
    [InlineData("default namespace", "<scene xmlns=\"urn:guide\"><type>t</type></scene>")]
    [InlineData("prefixed root", "<g:scene xmlns:g=\"urn:guide\"><type>t</type></g:scene>")]
    [InlineData("other root", "<settings><title>t</title></settings>")]
    [InlineData("root name case", "<Scene><type>t</type></Scene>")]
    [InlineData("page wrapped in root", "<root><scene/></root>")]
    public void WrongRootElementFails(string label, string xml)
    {
        var error = Assert.Throws<ContentReadException>(() => Read<MainScene>(xml));

        Assert.Contains("\"scene\"", error.Message);
        Assert.Equal(1, error.LineNumber);
    }

    [Fact]
    public void PageDocumentDoesNotReadAsSettings()
    {
        var error = Assert.Throws<ContentReadException>(() => Read<Settings>(Rooms));

        Assert.Contains("\"settings\"", error.Message);
        Assert.Equal(2, error.LineNumber);
    }

    /// <summary>
    /// Any DOCTYPE is refused, even one that declares nothing, so a document cannot bring in its
    /// own entities or an external file.
    /// </summary>
    [Theory]
    [InlineData("internal subset with entity", "<!DOCTYPE scene [<!ENTITY t \"list\">]><scene><type>&t;</type></scene>")]
    [InlineData("external subset", "<!DOCTYPE scene SYSTEM \"file:///etc/passwd\"><scene/>")]
    [InlineData("bare doctype", "<?xml version=\"1.0\"?>\n<!DOCTYPE scene>\n<scene/>")]
    [InlineData("entity expansion", "<!DOCTYPE s [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]><scene><type>&b;</type></scene>")]
    public void DocumentWithDtdFails(string label, string xml)
    {
        var error = Assert.Throws<ContentReadException>(() => Read<ListScene>(xml));

        Assert.Contains("DTD", error.Message);
    }

    /// <summary>
    /// Unknown elements are skipped but still parsed, so broken XML inside one fails the document.
    /// The last row is well-formed XML and fails for another reason: a text value may not contain
    /// elements.
    /// </summary>
    [Theory]
    [InlineData("empty text", "")]
    [InlineData("only a declaration", "<?xml version=\"1.0\"?>")]
    [InlineData("plain text", "not xml")]
    [InlineData("unclosed root", "<scene><type>t</type>")]
    [InlineData("unclosed value", "<scene><body><image>p</body></scene>")]
    [InlineData("mismatched end tag", "<scene><type>t</tipe></scene>")]
    [InlineData("undeclared entity", "<scene><type>&nbsp;</type></scene>")]
    [InlineData("bare ampersand", "<scene><type>a & b</type></scene>")]
    [InlineData("undeclared prefix", "<scene><x:type>t</x:type></scene>")]
    [InlineData("duplicate attribute", "<scene a=\"1\" a=\"2\"/>")]
    [InlineData("second root", "<scene/><scene/>")]
    [InlineData("text after root", "<scene/>trailing")]
    [InlineData("malformed inside skipped element", "<scene><unknown><a></b></unknown></scene>")]
    [InlineData("control character", "<scene><type>a\u0001b</type></scene>")]
    [InlineData("reference to NUL", "<scene><type>a&#0;b</type></scene>")]
    [InlineData("reference to a lone surrogate", "<scene><type>&#xD800;</type></scene>")]
    [InlineData("element inside a text value", "<scene><type>a<b>bold</b></type></scene>")]
    public void MalformedDocumentFails(string label, string xml)
    {
        Assert.Throws<ContentReadException>(() => Read<ListScene>(xml));
    }

    [Fact]
    public void ValueFailureNamesValuePathAndLine()
    {
        string xml = """
            <scene>
              <type>map</type>
              <body>
                <markers>
                  <marker><latitude>45.5</latitude></marker>
                  <marker>
                    <latitude>45,5</latitude>
                  </marker>
                </markers>
              </body>
            </scene>
            """;

        var error = Assert.Throws<ContentReadException>(() => Read<MapScene>(xml));

        Assert.Equal("scene/body/markers/marker/latitude", error.ElementPath);
        Assert.Equal(7, error.LineNumber);
        Assert.Contains("'45,5'", error.Message);
        Assert.Contains("scene/body/markers/marker/latitude", error.Message);
        Assert.Contains("line 7", error.Message);
        Assert.IsType<FormatException>(error.InnerException);
    }

    [Fact]
    public void XmlFaultNamesTheOpenElementsAndLine()
    {
        string xml = "<scene>\n<body>\n<list>\n<listItem><text>a</txt></listItem>\n</list>\n</body>\n</scene>";

        var error = Assert.Throws<ContentReadException>(() => Read<ListScene>(xml));

        Assert.Equal("scene/body/list/listItem/text", error.ElementPath);
        Assert.Equal(4, error.LineNumber);
        Assert.IsType<System.Xml.XmlException>(error.InnerException);
    }

    /// <summary>
    /// The first root is complete and readable, yet the second one discards it: a caller gets a
    /// whole document or none. No element is open at that point, so the path is empty.
    /// </summary>
    [Fact]
    public void FaultAfterAGoodTreeStillFailsTheWholeDocument()
    {
        var error = Assert.Throws<ContentReadException>(() => Read<ListScene>(Rooms + "\n<scene/>"));

        Assert.Equal("", error.ElementPath);
        Assert.Contains("outside the root element", error.Message);
    }

    /// <summary>
    /// A null argument is a caller's mistake and is reported as such, not as a content failure.
    /// </summary>
    [Fact]
    public void NullArgumentsAreRefused()
    {
        Assert.Throws<ArgumentNullException>(() => ContentReader.ReadContentDocument(null!, typeof(ListScene)));
        Assert.Throws<ArgumentNullException>(() => ContentReader.ReadContentDocument(Rooms, null!));
    }
}
