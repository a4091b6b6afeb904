/*
 * Exercises the content reader at its limits for list entries, text length, document length and
 * number range. Two outcomes are kept apart: a document over a limit, malformed or with an
 * unreadable number throws ContentReadException, while a number that is not finite goes to the
 * warnings callback and its field keeps the default. The list, text and document cases are built
 * from the ContentLimits constants, so they follow when a limit changes.
 */
using Cicerone.Guide.Map;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;
using static Cicerone.Guide.Tests.Content.ContentFixtures;

namespace Cicerone.Guide.Tests.Content;

// The first column of the tables names the case in the test output.
#pragma warning disable xUnit1026

/// <summary>Documents beyond what a guide may hold, and numbers that are not finite.</summary>
public class ContentLimitTests
{
    private static string ListOf(int rows) =>
        Page("<list>" + string.Concat(Enumerable.Repeat("<listItem><text>r</text></listItem>", rows)) + "</list>");

    [Fact]
    public void AListAtTheLimitReadsAndOneMoreFails()
    {
        Assert.Equal(ContentLimits.MaxItems, Read<ListScene>(ListOf(ContentLimits.MaxItems)).body!.list!.ListItem.Count);

        // One row more than the document that just passed, so the limit itself is still allowed.
        // The path names the list and not the row that went over.
        var error = Assert.Throws<ContentReadException>(() => Read<ListScene>(ListOf(ContentLimits.MaxItems + 1)));
        Assert.Contains($"more than {ContentLimits.MaxItems} list entries", error.Message);
        Assert.Equal("scene/body/list", error.ElementPath);
    }

    [Fact]
    public void EntriesCountOverTheWholeDocument()
    {
        // Rows of tiles: no single list is long, together they are.
        string group = "<tilegroup>" + string.Concat(Enumerable.Repeat("<tile/>", 100)) + "</tilegroup>";
        // Ten groups of 100 tiles make 1000 tiles. These counts are fixed, so raising
        // ContentLimits.MaxItems far enough would let the document pass and the test would need
        // more rows.
        string main = Page("<tiles>" + string.Concat(Enumerable.Repeat(group, 10)) + "</tiles>");

        Assert.Throws<ContentReadException>(() => Read<MainScene>(main));
    }

    [Fact]
    public void ATextAtTheLimitReadsAndOneCharacterMoreFails()
    {
        string atLimit = new('a', ContentLimits.MaxTextLength);
        Assert.Equal(atLimit, Read<InfoScene>(Page($"<content>{atLimit}</content>")).body!.content);

        var error = Assert.Throws<ContentReadException>(() => Read<InfoScene>(Page($"<content>{atLimit}a</content>")));
        Assert.Contains($"more than {ContentLimits.MaxTextLength}", error.Message);
        Assert.Equal("scene/body/content", error.ElementPath);
    }

    [Fact]
    public void ATextMadeOfManyPiecesCountsWhole()
    {
        string half = new('a', ContentLimits.MaxTextLength / 2);
        // The comment and the CDATA section split the text into pieces that are each within the
        // limit. With an even MaxTextLength the two halves add up to exactly the limit, and the b
        // is the one character over it.
        Assert.Throws<ContentReadException>(() => Read<InfoScene>(Page($"<content>{half}<!-- -->{half}<![CDATA[b]]></content>")));
    }

    [Fact]
    public void ADocumentOverTheLimitFailsBeforeItIsParsed()
    {
        // The spaces alone fill the limit, and the 15 characters of the two scene tags take the
        // document past it.
        string huge = "<scene>" + new string(' ', ContentLimits.MaxDocumentLength) + "</scene>";

        var error = Assert.Throws<ContentReadException>(() => Read<MainScene>(huge));
        Assert.Contains("more than", error.Message);
    }

    // The lexical form allows "NaN" and "INF", and a float beyond its range reads as infinity; no
    // content number means either: the value is refused with one line and its field keeps its default.
    [Theory]
    [InlineData("not a number", "<maxZoom>NaN</maxZoom>", "maxZoom", "scene/maxZoom")]
    [InlineData("infinity", "<minZoom>INF</minZoom>", "minZoom", "scene/minZoom")]
    [InlineData("negative infinity", "<minZoom>-INF</minZoom>", "minZoom", "scene/minZoom")]
    [InlineData("beyond a float", "<maxZoom>1e39</maxZoom>", "maxZoom", "scene/maxZoom")]
    public void FloatsThatAreNotFiniteAreRefusedAndTheDefaultKept(string label, string zoom, string element, string path)
    {
        var warnings = new List<string>();
        var page = (GalleryScene)ContentReader.ReadContentDocument($"<scene>\n<type>gallery</type>{zoom}<maxZoom>3</maxZoom></scene>", typeof(GalleryScene), warnings.Add);

        // The defaults are 1 for minZoom and 8 for maxZoom. In the maxZoom rows the document holds
        // that element twice, and the expected 8 shows that the later 3 neither replaces the
        // refused value nor adds a warning. In the minZoom rows the 3 is the only maxZoom and is
        // read.
        Assert.Equal(element == "maxZoom" ? 8f : 1f, element == "maxZoom" ? page.maxZoom : page.minZoom);
        Assert.Equal(element == "maxZoom" ? 1f : 3f, element == "maxZoom" ? page.minZoom : page.maxZoom);
        var line = Assert.Single(warnings);
        Assert.StartsWith($"{element} is not a finite number", line);
        Assert.Contains($"at {path}, line 2", line);
    }

    [Theory]
    [InlineData("INF")]
    [InlineData("-INF")]
    [InlineData("NaN")]
    [InlineData("1e309")]
    public void ADoubleThatIsNotFiniteKeepsItsDefaultAndTheRestReads(string value)
    {
        var warnings = new List<string>();
        var page = (MapScene)ContentReader.ReadContentDocument(
            Page($"<markers><marker><name>a</name><latitude>{value}</latitude><longitude>19.5</longitude></marker></markers>"), typeof(MapScene), warnings.Add);

        var marker = Assert.Single(page.body!.Markers!.Marker);
        // The refused latitude stays at 0 and reading goes on inside the same marker, so the
        // longitude after it still arrives.
        Assert.Equal(("a", 0.0, 19.5), (marker.Name, marker.Latitude, marker.Longitude));
        Assert.Contains("scene/body/markers/marker/latitude", Assert.Single(warnings));
    }

    [Fact]
    public void AMalformedDocumentIsReportedShortWhateverItHolds()
    {
        // The element is never closed, so the document is malformed at a name of a million
        // characters. An error that quoted the name whole would break the bound below.
        string name = new('n', 1_000_000);

        var error = Assert.Throws<ContentReadException>(() => Read<MainScene>($"<scene><{name}></scene>"));
        Assert.True(error.Message.Length < 1000, $"{error.Message.Length} characters");
    }

    [Fact]
    public void ABadNumberIsQuotedShortAndOnOneLine()
    {
        // Text that is no number at all throws, unlike NaN or infinity, which only warn. Quoted
        // raw, the line break would put "Back!" on a line of its own, where it would read like the
        // log line of a back action.
        string bad = "12\nBack!" + new string('9', 10_000);

        var error = Assert.Throws<ContentReadException>(() => Read<GalleryScene>($"<scene><maxZoom>{bad}</maxZoom></scene>"));
        Assert.DoesNotContain('\n', error.Message);
        Assert.True(error.Message.Length < 400, error.Message);
    }
}
