/*
 * Pins down how XML page documents turn into typed page objects: which input gives null, an empty
 * list, a default or a converted value, and which fails the document. A test writes a small
 * document, often as body content wrapped by Page, reads it through Read or ContentReader, and
 * compares properties of the result. Failing values are expected to raise ContentReadException,
 * whose ElementPath names the element from the root down. The tests share no state of their own;
 * the culture, which some of them change, is held in a CultureScope that ends with the test or
 * loop pass.
 */
using Cicerone.Guide.Immersive;
using System.Collections;
using Cicerone.Guide.Map;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;
using static Cicerone.Guide.Tests.Content.ContentFixtures;

namespace Cicerone.Guide.Tests.Content;

/// <summary>Defaults, lists and the value types of the mapping rules.</summary>
public class ContentValueTests
{
    // Each repeated element, with its parent present but holding no occurrence (and some noise).
    public static TheoryData<string, Type, string, Func<object, IList>> EmptyRepeatedElements => new()
    {
        { "tilegroup", typeof(MainScene), "<tiles> </tiles>", s => ((MainScene)s).body!.Tiles!.Tilegroup },
        { "tile", typeof(MainScene), "<tiles><tilegroup/></tiles>", s => ((MainScene)s).body!.Tiles!.Tilegroup[0].Tile },
        { "listItem", typeof(ListScene), "<list><!-- none --></list>", s => ((ListScene)s).body!.list!.ListItem },
        { "image (info)", typeof(InfoScene), "<images/>", s => ((InfoScene)s).body!.Images!.Image },
        { "image (gallery)", typeof(GalleryScene), "<images></images>", s => ((GalleryScene)s).body!.Images!.Image },
        { "p", typeof(InfoAltScene), "<pList/>", s => ((InfoAltScene)s).body!.PList!.P },
        { "marker (map)", typeof(MapScene), "<markers><item/></markers>", s => ((MapScene)s).body!.Markers!.Marker },
        { "marker (AR)", typeof(ARScene), "<markers/>", s => ((ARScene)s).body!.Markers!.Marker },
        { "direction", typeof(MapScene), "<directions/>", s => ((MapScene)s).body!.Directions!.Direction },
        { "waypoint (upper)", typeof(NavigationScene), "<upperdropdown/>", s => ((NavigationScene)s).body!.Upperdropdown!.Waypoint },
        { "waypoint (lower)", typeof(NavigationScene), "<lowerdropdown/>", s => ((NavigationScene)s).body!.Lowerdropdown!.Waypoint },
        { "pin", typeof(VRTourScene), "<vrtour><pins/></vrtour>", s => ((VRTourScene)s).body!.vrtour!.Pins!.Pin },
    };

    /// <summary>
    /// A wrapper that is present yields a usable list even when nothing in it matches, so callers
    /// can loop without a null check. Whitespace, comments and unrelated elements such as item do
    /// not count as occurrences.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyRepeatedElements))]
    public void RepeatedElementWithoutOccurrenceGivesEmptyList(string element, Type pageClass, string body, Func<object, IList> list)
    {
        // The page class comes from the test data at run time, so the reader is called with a Type
        // instead of through the generic Read helper.
        object page = ContentReader.ReadContentDocument(Page(body), pageClass);

        // The property pattern rejects null as well as a filled list, so a missing list fails with
        // the element's name as message and not with a null reference.
        Assert.True(list(page) is { Count: 0 }, element);
    }

    /// <summary>
    /// An absent parent stays null, in contrast to a present but empty one, which gives an object
    /// with an empty list.
    /// </summary>
    [Fact]
    public void AbsentParentsGiveNoRecords()
    {
        MainScene main = Read<MainScene>("<scene/>");
        // Here the body exists but is empty, which moves the check one level down: body is set
        // while its directions and markers are null.
        MapScene map = Read<MapScene>(Page(""));

        Assert.Equal(((string?)null, (Header?)null, (Footer?)null, (MainBody?)null), (main.type, main.header, main.footer, main.body));
        Assert.Equal(((Directions?)null, (Markers?)null), (map.body!.Directions, map.body.Markers));
    }

    /// <summary>
    /// Null means that no buttons wrapper was there, 0 that it was there without buttons. In the
    /// last case the empty button still counts and other does not, which makes 2.
    /// </summary>
    [Theory]
    [InlineData("<header><title>T</title></header>", null)]
    [InlineData("<header><buttons/></header>", 0)]
    [InlineData("<header><buttons>\n  <!-- none -->\n</buttons></header>", 0)]
    [InlineData("<header><buttons><button/><other/><button><action>back</action></button></buttons></header>", 2)]
    public void HeaderButtonsWrapper(string header, int? count)
    {
        MainScene scene = Read<MainScene>($"<scene>{header}</scene>");

        // The conditional access turns a missing list into a null count, so one comparison covers
        // both the absent and the empty wrapper.
        Assert.Equal(count, scene.header!.buttons?.Count);
    }

    /// <summary>
    /// The footer keeps the same distinction as the header: no wrapper is null, an empty wrapper is
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("<footer/>", null)]
    [InlineData("<footer><buttons/></footer>", 0)]
    [InlineData("<footer><buttons><button><icon>i</icon></button></buttons></footer>", 1)]
    public void FooterButtonsWrapper(string footer, int? count)
    {
        MainScene scene = Read<MainScene>($"<scene>{footer}</scene>");

        Assert.Equal(count, scene.footer!.buttons?.Count);
    }

    /// <summary>
    /// A button placed directly under the header is not gathered up, and it does not cause a list
    /// to be created either.
    /// </summary>
    [Fact]
    public void ButtonsOutsideTheWrapperAreNotButtons()
    {
        MainScene scene = Read<MainScene>("<scene><header><button><action>back</action></button></header></scene>");

        Assert.Null(scene.header!.buttons);
    }

    /// <summary>
    /// Sign, exponent and surrounding whitespace are accepted: +1.5E2 is 1.5 times 100, so 150, and
    /// the line break after 45.5 is ignored.
    /// </summary>
    [Theory]
    [InlineData("45.5", 45.5)]
    [InlineData("-45.5", -45.5)]
    [InlineData("+1.5E2", 150.0)]
    [InlineData("4.55e1", 45.5)]
    [InlineData("45", 45.0)]
    [InlineData(" 45.5\n", 45.5)]
    public void LatitudeReadsTheSameUnderEveryLocale(string value, double expected)
    {
        // German and French write the decimal separator as a comma, so parsing by the current
        // culture would misread 45.5 or reject it. The same text must give the same number in each
        // pass.
        foreach (string culture in new[] { "de-DE", "fr-FR", "ar-SA", "en-US" })
        {
            using var scope = new CultureScope(culture);

            MapScene scene = Read<MapScene>(Page($"<markers><marker><latitude>{value}</latitude></marker></markers>"));

            Assert.Equal(expected, scene.body!.Markers!.Marker[0].Latitude);
        }
    }

    /// <summary>
    /// The value 45,5 is a proper number in German, and the test runs under de-DE to show that the
    /// culture cannot let it in. An empty element fails too; it is not read as zero.
    /// </summary>
    [Theory]
    [InlineData("45,5")]
    [InlineData("1,000.5")]
    [InlineData("45.5.1")]
    [InlineData("4a")]
    [InlineData("")]
    [InlineData("0x10")]
    public void LatitudeOutsideSchemaLexicalFormFailsTheDocument(string value)
    {
        using var scope = new CultureScope("de-DE");

        var error = Assert.Throws<ContentReadException>(() =>
            Read<MapScene>(Page($"<markers><marker><name>a</name><latitude>{value}</latitude></marker></markers>")));

        // The path lists element names from the root without positions, and the marker's valid
        // name before the latitude does not affect it.
        Assert.Equal("scene/body/markers/marker/latitude", error.ElementPath);
    }

    /// <summary>
    /// The index is nullable so that an image without one differs from an image whose index is 0.
    /// Whitespace around the digits is ignored, and the largest int still fits.
    /// </summary>
    [Theory]
    [InlineData("<image><icon>p</icon></image>", null)]
    [InlineData("<image><index>3</index></image>", 3)]
    [InlineData("<image><index>0</index></image>", 0)]
    [InlineData("<image><index> -7 </index></image>", -7)]
    [InlineData("<image><index>2147483647</index></image>", int.MaxValue)]
    public void ImageIndexIsOptional(string image, int? expected)
    {
        InfoScene scene = Read<InfoScene>(Page($"<images>{image}</images>"));

        Assert.Equal(expected, scene.body!.Images!.Image[0].Index);
    }

    /// <summary>
    /// 2147483648 is one more than int.MaxValue. 3.0 and 1e2 are whole numbers in value, but their
    /// notation is not that of an integer, so they fail as well.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("3.0")]
    [InlineData("1e2")]
    [InlineData("")]
    [InlineData("three")]
    public void IndexThatIsNotA32BitIntegerFails(string value)
    {
        var error = Assert.Throws<ContentReadException>(() =>
            Read<InfoScene>(Page($"<images><image><index>{value}</index></image></images>")));

        Assert.Equal("scene/body/images/image/index", error.ElementPath);
    }

    /// <summary>
    /// Channels are read independently and a missing one is 0. In the last case alpha is not a
    /// channel name, so its 5 is dropped and the result is 1, 0, 3, 0.
    /// </summary>
    [Theory]
    [InlineData("<r>255</r><g>128</g><b>0</b><a>1</a>", 255, 128, 0, 1)]
    [InlineData("<g>9</g>", 0, 9, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData("<r>1</r><alpha>5</alpha><b>3</b>", 1, 0, 3, 0)]
    public void ColourChannels(string channels, int r, int g, int b, int a)
    {
        Settings settings = Read<Settings>($"<settings><theme><icon>{channels}</icon></theme></settings>");

        // The expected channels arrive as int and are cast to byte; the data stays within 0 to
        // 255, so the casts lose nothing.
        Assert.Equal(new ColorValue((byte)r, (byte)g, (byte)b, (byte)a), settings.theme!.icon);
        // The theme has no foreground element, and an absent colour equals the default ColorValue
        // rather than null.
        Assert.Equal(default, settings.theme.foreground);
    }

    /// <summary>
    /// 256 and -1 lie just outside the byte range, and 1.0 is not integer notation. The empty b
    /// fails, whereas a b that is left out would read as 0.
    /// </summary>
    [Theory]
    [InlineData("<r>256</r>", "r")]
    [InlineData("<a>-1</a>", "a")]
    [InlineData("<g>1.0</g>", "g")]
    [InlineData("<b></b>", "b")]
    public void ColourChannelOutside0To255Fails(string channel, string element)
    {
        var error = Assert.Throws<ContentReadException>(() =>
            Read<Settings>($"<settings><title>x</title><theme><text>{channel}</text></theme></settings>"));

        Assert.Equal("settings/theme/text/" + element, error.ElementPath);
    }

    /// <summary>
    /// Values come back character for character, with no trimming. Standard XML line-end handling
    /// would turn \r\n into \n, so a reader relying on it would fail the first cases. Entities and
    /// character references are decoded, CDATA joins the text after it, and a comment or processing
    /// instruction vanishes while its neighbours join: a, b and c become abc.
    /// </summary>
    [Theory]
    [InlineData("<content>line one\r\nline two</content>", "line one\r\nline two")]
    [InlineData("<content>a\rb\nc</content>", "a\rb\nc")]
    [InlineData("<content>  padded  </content>", "  padded  ")]
    [InlineData("<content>\r\n  indented\r\n</content>", "\r\n  indented\r\n")]
    [InlineData("<content> \t </content>", " \t ")]
    [InlineData("<content></content>", "")]
    [InlineData("<content/>", "")]
    [InlineData("<content>a &amp; b &lt;c&gt; &quot;&apos;</content>", "a & b <c> \"'")]
    [InlineData("<content>&#13;&#10;&#x41;&#1575;</content>", "\r\nA\u0627")]
    [InlineData("<content><![CDATA[<b>x</b>\r\n]]> tail</content>", "<b>x</b>\r\n tail")]
    [InlineData("<content>a<!-- note -->b<?pi x?>c</content>", "abc")]
    [InlineData("<content>[b]Bold[/b]~[i]x[/i]</content>", "[b]Bold[/b]~[i]x[/i]")]
    public void TextIsKeptAsStored(string element, string expected)
    {
        InfoScene scene = Read<InfoScene>(Page(element));

        Assert.Equal(expected, scene.body!.content);
    }

    /// <summary>
    /// Line breaks between elements are layout and must not reach a value, but a title holding
    /// nothing except a line break keeps it.
    /// </summary>
    [Fact]
    public void CrLfDocumentKeepsLineEndsInValuesOnly()
    {
        string text = "<scene>\r\n<type>a\r\nb</type>\r\n<header>\r\n<title>\r\n</title>\r\n</header>\r\n</scene>\r\n";

        MainScene scene = Read<MainScene>(text);

        Assert.Equal(("a\r\nb", "\r\n"), (scene.type, scene.header!.title));
    }

    /// <summary>
    /// The item has an empty text and no God element, so one object shows both outcomes: an empty
    /// string for the first and null for the second.
    /// </summary>
    [Fact]
    public void AbsentTextIsNoValueAndEmptyTextIsEmpty()
    {
        ListScene scene = Read<ListScene>(Page("<list><listItem><text/></listItem></list>"));

        ListItem item = scene.body!.list!.ListItem[0];
        Assert.Equal("", item.Text);
        Assert.Null(item.God);
    }

    /// <summary>
    /// Without an element maxZoom is 8 and minZoom is 1, each independently of the other. An
    /// explicit 0 is kept, so the defaults depend on absence and not on the value.
    /// </summary>
    [Theory]
    [InlineData("<body/>", 8f, 1f)]
    [InlineData("<maxZoom>3</maxZoom>", 3f, 1f)]
    [InlineData("<minZoom>2</minZoom>", 8f, 2f)]
    [InlineData("<minZoom>0</minZoom><maxZoom>0</maxZoom>", 0f, 0f)]
    public void GalleryZoomDefaults(string children, float maxZoom, float minZoom)
    {
        GalleryScene scene = Read<GalleryScene>($"<scene>{children}</scene>");

        Assert.Equal((maxZoom, minZoom), (scene.maxZoom, scene.minZoom));
    }

    /// <summary>
    /// Unlike the image index, these fields are not nullable: a tour without camera values and a
    /// pin with only its datapin read as 0, not as an error.
    /// </summary>
    [Fact]
    public void AbsentPlainNumbersAreZero()
    {
        VRTourScene scene = Read<VRTourScene>(Page("<vrtour><pins><pin><datapin>d</datapin></pin></pins></vrtour>"));

        VRTour tour = scene.body!.vrtour!;
        Pin pin = tour.Pins!.Pin[0];
        Assert.Equal((0f, 0f, 0f), (tour.CameraX, tour.CameraY, tour.CameraZ));
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f, 0f), (pin.scale, pin.x, pin.y, pin.z, pin.rotx, pin.roty, pin.rotz));
    }

    /// <summary>
    /// Names must match in case and namespace, and a skipped element takes its whole subtree with
    /// it. The title inside extra comes before the real header, so a reader that descended into
    /// unknown elements could pick it up.
    /// </summary>
    [Fact]
    public void UnknownElementsAndAttributesAreSkippedWithTheirSubtrees()
    {
        ListScene scene = Read<ListScene>("""
            <scene version="2" xmlns:x="urn:other">
              <type kind="a">list</type>
              <extra><title>not the header</title><body><image>nope</image></body></extra>
              <header><Title>wrong case</Title><title>Rooms</title><x:title>namespaced</x:title></header>
              <body>
                <tiles><tilegroup><tile/></tilegroup></tiles>
                <image>pictures/rooms</image>
                <list>
                  <listItem><text>A</text><note>skip <b>me</b></note><data>a</data></listItem>
                  <ListItem><text>wrong case</text></ListItem>
                  <x:listItem><text>namespaced</text></x:listItem>
                  <listItem><text>B</text></listItem>
                </list>
              </body>
            </scene>
            """);

        Assert.Equal("list", scene.type);
        Assert.Equal("Rooms", scene.header!.title);
        Assert.Equal("pictures/rooms", scene.body!.image);
        // Four candidates stand in the list; the wrongly cased and the namespaced one are left
        // out, and the other two keep document order.
        Assert.Equal(["A", "B"], scene.body.list!.ListItem.Select(i => i.Text));
        Assert.Equal("a", scene.body.list.ListItem[0].Data);
    }

    [Fact]
    public void UnknownElementsAreNotParsedAsValues()
    {
        // "latitude" under an image means nothing, so its text is not a number to check.
        InfoScene scene = Read<InfoScene>(Page("<images><image><latitude>45,5</latitude><icon>p</icon></image></images>"));

        Assert.Equal("p", scene.body!.Images!.Image[0].Icon);
    }

    /// <summary>
    /// The body comes before the type, and within the marker the longitude before the latitude, so
    /// reading cannot depend on a fixed sequence.
    /// </summary>
    [Fact]
    public void ElementsInAnyOrder()
    {
        MapScene scene = Read<MapScene>("""
            <scene>
              <body>
                <markers>
                  <marker><longitude>2</longitude><data>d</data><latitude>1</latitude><name>n</name></marker>
                </markers>
              </body>
              <footer><buttons><button><data>x</data><icon>i</icon></button></buttons></footer>
              <type>map</type>
            </scene>
            """);

        Marker marker = scene.body!.Markers!.Marker[0];
        // Latitude and longitude have different values, so swapping them would show.
        Assert.Equal(("n", "d", 1.0, 2.0), (marker.Name, marker.Data, marker.Latitude, marker.Longitude));
        Assert.Equal("map", scene.type);
        Assert.Equal("i", scene.footer!.buttons![0].icon);
    }

    /// <summary>
    /// Later duplicates are passed over unparsed: the second latitude is not a number and would
    /// otherwise fail the document. The second images element is empty, so if it replaced the
    /// first, the single image would be gone.
    /// </summary>
    [Fact]
    public void FirstOfADuplicatedFieldCounts()
    {
        InfoScene info = Read<InfoScene>(Page("<title>first</title><title>second</title><images><image/></images><images/>"));
        MapScene map = Read<MapScene>(Page("<markers><marker><latitude>1</latitude><latitude>not read</latitude></marker></markers>"));

        Assert.Equal("first", info.body!.title);
        Assert.Single(info.body.Images!.Image);
        Assert.Equal(1.0, map.body!.Markers!.Marker[0].Latitude);
    }

    /// <summary>
    /// An XML declaration is valid only at the very start of a document, so the byte order mark in
    /// front of it has to be dealt with before parsing.
    /// </summary>
    [Fact]
    public void ByteOrderMarkBeforeTheRootIsAccepted()
    {
        MainScene scene = Read<MainScene>("\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?><scene><type>main</type></scene>");

        Assert.Equal("main", scene.type);
    }
}
