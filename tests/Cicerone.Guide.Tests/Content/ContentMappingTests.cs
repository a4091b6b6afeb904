/*
 * Reads small documents through ContentReader and compares the resulting objects field by field,
 * so that an element name that no longer reaches its field shows up. The shared Rooms document
 * covers header, footer and the reader's general behaviour; the later tests go through the
 * settings and the page bodies. They give neighbouring fields different values, since two swapped
 * mappings would otherwise go unnoticed. They also pin down what a missing element gives: null for
 * texts, records and optional numbers, zero for plain coordinates.
 */
using Cicerone.Guide.Immersive;
using Cicerone.Guide.Map;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;
using static Cicerone.Guide.Tests.Content.ContentFixtures;

namespace Cicerone.Guide.Tests.Content;

/// <summary>Every element name reaches its field: one document per record family, all fields set.</summary>
public class ContentMappingTests
{
    [Fact]
    public void WorkedExampleReadsAsListScene()
    {
        ListScene scene = Read<ListScene>(Rooms);

        Assert.Equal("list", scene.type);
        Assert.Equal("Rooms", scene.header!.title);
        Button back = Assert.Single(scene.header.buttons!);
        // The empty data element reads as an empty string, not as null.
        Assert.Equal(("icons/back", "back", ""), (back.icon, back.action, back.data));
        Button home = Assert.Single(scene.footer!.buttons!);
        Assert.Equal(("icons/home", "main", "main"), (home.icon, home.action, home.data));
        Assert.Equal("pictures/rooms", scene.body!.image);
        // Assert.Collection checks the number and the order of the rows. The library row has no
        // god element, so that field is null, unlike an element that is present but empty.
        Assert.Collection(
            scene.body.list!.ListItem,
            hall => Assert.Equal(
                ("Great hall~East wing", "pictures/hall", (string?)"Ground floor", "info", "hall"),
                (hall.Text, hall.Image, hall.God, hall.Action, hall.Data)),
            library => Assert.Equal(
                ("Library", "pictures/library", (string?)null, "gallery", "library"),
                (library.Text, library.Image, library.God, library.Action, library.Data)));
    }

    /// <summary>
    /// The requested class decides how the document is read, not the text in its type element,
    /// which says "list" here. The list and image are unknown to a main body and are passed over
    /// without an error.
    /// </summary>
    [Fact]
    public void WorkedExampleReadsAsMainSceneWithoutTiles()
    {
        MainScene scene = Read<MainScene>(Rooms);

        Assert.Equal("Rooms", scene.header!.title);
        Assert.Equal("back", Assert.Single(scene.header.buttons!).action);
        Assert.Equal("main", Assert.Single(scene.footer!.buttons!).data);
        Assert.NotNull(scene.body);
        // A body element creates the body object even when nothing in it matches, so code using a
        // page must still expect null inside it.
        Assert.Null(scene.body.Tiles);
        Assert.Null(scene.body.toast);
    }

    /// <summary>
    /// Runs one document through the page classes listed here, to show that the fields inherited
    /// from Scene are read the same way in them. A new page class needs its own row.
    /// </summary>
    [Theory]
    [InlineData(typeof(MainScene))]
    [InlineData(typeof(ListScene))]
    [InlineData(typeof(InfoScene))]
    [InlineData(typeof(InfoAltScene))]
    [InlineData(typeof(InfoFinalScene))]
    [InlineData(typeof(GalleryScene))]
    [InlineData(typeof(MapScene))]
    [InlineData(typeof(NavigationScene))]
    [InlineData(typeof(ModelScene))]
    [InlineData(typeof(VRTourScene))]
    [InlineData(typeof(ARScene))]
    public void EveryPageClassReadsTheSharedFieldsAndABody(Type pageClass)
    {
        object page = ContentReader.ReadContentDocument(Rooms, pageClass);

        Assert.IsType(pageClass, page);
        var scene = (Scene)page;
        Assert.Equal("list", scene.type);
        Assert.Equal("Rooms", scene.header!.title);
        Assert.Equal("icons/back", Assert.Single(scene.header.buttons!).icon);
        Assert.Equal("icons/home", Assert.Single(scene.footer!.buttons!).icon);
        // The body is declared by the page classes with different types and not by Scene, so it is
        // fetched by reflection. Renaming the field makes GetField return null and breaks this
        // line.
        Assert.NotNull(pageClass.GetField("body")!.GetValue(scene));
    }

    /// <summary>
    /// This overload returns object; IsType demands exactly ListScene, not a type derived from it.
    /// </summary>
    [Fact]
    public void TypeOverloadReturnsTheRequestedPageClass()
    {
        object page = ContentReader.ReadContentDocument(Rooms, typeof(ListScene));

        Assert.Equal("pictures/rooms", Assert.IsType<ListScene>(page).body!.image);
    }

    /// <summary>
    /// The shared base Scene, a mere part of a page and an unrelated type are not documents. Asking
    /// for one is a caller's mistake, so it gives ArgumentException and not a content failure.
    /// </summary>
    [Theory]
    [InlineData(typeof(Scene))]
    [InlineData(typeof(ListBody))]
    [InlineData(typeof(string))]
    public void TypeWithoutDocumentMappingIsRefused(Type type)
    {
        Assert.Throws<ArgumentException>(() => ContentReader.ReadContentDocument(Rooms, type));
    }

    [Fact]
    public void EveryCallMakesAFreshTree()
    {
        ListScene first = Read<ListScene>(Rooms);
        // Changes the first result in two places, in a list and in a plain field. A reader that
        // kept and shared its objects would hand these changes to the second call.
        first.body!.list!.ListItem.Clear();
        first.header!.title = "changed";

        ListScene second = Read<ListScene>(Rooms);

        Assert.NotSame(first, second);
        Assert.Equal(2, second.body!.list!.ListItem.Count);
        Assert.Equal("Rooms", second.header!.title);
    }

    /// <summary>
    /// The colours use different numbers per channel where it matters, so exchanged channels or
    /// exchanged theme entries fail the comparison.
    /// </summary>
    [Fact]
    public void SettingsWithTheme()
    {
        Settings settings = Read<Settings>("""
            <settings>
              <title>Demo guide</title>
              <defaultLanguage>rs</defaultLanguage>
              <theme>
                <foreground><r>10</r><g>20</g><b>30</b><a>255</a></foreground>
                <background><r>1</r><g>2</g><b>3</b><a>4</a></background>
                <text><r>255</r><g>255</g><b>255</b><a>255</a></text>
                <icon><a>128</a><b>7</b><g>6</g><r>5</r></icon>
                <black><r>0</r><g>0</g><b>0</b><a>255</a></black>
                <transparent><r>0</r><g>0</g><b>0</b><a>0</a></transparent>
              </theme>
            </settings>
            """);

        Assert.Equal("Demo guide", settings.title);
        Assert.Equal("rs", settings.defaultLanguage);
        Theme theme = settings.theme!;
        Assert.Equal(new ColorValue(10, 20, 30, 255), theme.foreground);
        Assert.Equal(new ColorValue(1, 2, 3, 4), theme.background);
        Assert.Equal(new ColorValue(255, 255, 255, 255), theme.text);
        // The icon's channels are written in the order a, b, g, r, yet they arrive as (5, 6, 7,
        // 128): children are matched by name and not by position.
        Assert.Equal(new ColorValue(5, 6, 7, 128), theme.icon);
        Assert.Equal(new ColorValue(0, 0, 0, 255), theme.black);
        Assert.Equal(new ColorValue(0, 0, 0, 0), theme.transparent);
    }

    /// <summary>
    /// Tiles sit two levels deep, in groups within the tiles element, and the grouping must survive
    /// reading because it is the layout in rows.
    /// </summary>
    [Fact]
    public void MainBodyWithTileRows()
    {
        MainScene scene = Read<MainScene>(Page("""
            <toast>Press back again to leave</toast>
            <tiles>
              <tilegroup>
                <tile><icon>i/1</icon><text>Rooms</text><action>list</action><data>rooms</data></tile>
                <tile><icon>i/2</icon><text>Map</text><action>map</action><data>map</data></tile>
              </tilegroup>
              <tilegroup>
                <tile><icon>i/3</icon><text>About</text><action>impressum</action><data>about</data></tile>
              </tilegroup>
            </tiles>
            """));

        MainBody body = scene.body!;
        Assert.Equal("Press back again to leave", body.toast);
        // Two tiles in the first group and one in the second: the groups are neither merged nor
        // padded to equal length.
        Assert.Equal([2, 1], body.Tiles!.Tilegroup.Select(g => g.Tile.Count));
        Tile map = body.Tiles.Tilegroup[0].Tile[1];
        Assert.Equal(("i/2", "Map", "map", "map"), (map.Icon, map.Text, map.Action, map.Data));
        Assert.Equal("impressum", body.Tiles.Tilegroup[1].Tile[0].Action);
    }

    /// <summary>
    /// The first image sets all its fields, in an order of its own, and the second sets the icon
    /// alone, to show what the absent ones become.
    /// </summary>
    [Fact]
    public void InfoBodyWithSliderImages()
    {
        InfoScene scene = Read<InfoScene>(Page("""
            <title>Great hall</title>
            <content>[b]Built[/b] in 1720</content>
            <images>
              <image><data>hall</data><action>gallery</action><icon>p/hall1</icon><description>North wall</description><index>2</index></image>
              <image><icon>p/hall2</icon></image>
            </images>
            """));

        InfoBody body = scene.body!;
        Assert.Equal("Great hall", body.title);
        // The square-bracket markup is ordinary text to the reader and is passed on unchanged.
        Assert.Equal("[b]Built[/b] in 1720", body.content);
        Image first = body.Images!.Image[0];
        Assert.Equal(("hall", "gallery", "p/hall1", "North wall", (int?)2), (first.Data, first.Action, first.Icon, first.Description, first.Index));
        Image second = body.Images.Image[1];
        // The index is nullable, so an image without one gives null and cannot be confused with
        // index 0.
        Assert.Equal(("p/hall2", (string?)null, (int?)null), (second.Icon, second.Action, second.Index));
    }

    /// <summary>
    /// Two page classes accept the same body, so one document is read as both and each is checked
    /// in part.
    /// </summary>
    [Fact]
    public void ParagraphPages()
    {
        const string body = """
            <images><image><icon>p/top</icon></image></images>
            <pList>
              <p><text>First</text><image><icon>p/one</icon><index>0</index></image></p>
              <p><text>Second</text></p>
            </pList>
            """;

        InfoAltScene alt = Read<InfoAltScene>(Page(body));
        InfoFinalScene final = Read<InfoFinalScene>(Page(body));

        Assert.Equal(["First", "Second"], alt.body!.PList!.P.Select(p => p.Text));
        // An index written as 0 must arrive as 0 and not as null.
        Assert.Equal(("p/one", (int?)0), (alt.body.PList.P[0].Image!.Icon, alt.body.PList.P[0].Image!.Index));
        // A paragraph without an image has a null image, not an empty one, so callers must check
        // before using it.
        Assert.Null(alt.body.PList.P[1].Image);
        Assert.Equal("p/top", Assert.Single(final.body!.Images!.Image).Icon);
        Assert.Equal(2, final.body.PList!.P.Count);
    }

    /// <summary>
    /// The zoom limits belong directly under the scene, one before and one after the body, and are
    /// found in either place.
    /// </summary>
    [Fact]
    public void GalleryZoomBoundsAreChildrenOfScene()
    {
        GalleryScene scene = Read<GalleryScene>("""
            <scene>
              <maxZoom>4.5</maxZoom>
              <body><images><image><icon>p/a</icon></image><image><icon>p/b</icon></image></images><maxZoom>99</maxZoom></body>
              <minZoom>0.5</minZoom>
            </scene>
            """);

        // The 99 inside the body is an unknown element there and must not overwrite the scene's
        // 4.5.
        Assert.Equal((4.5f, 0.5f), (scene.maxZoom, scene.minZoom));
        Assert.Equal(["p/a", "p/b"], scene.body!.Images!.Image.Select(i => i.Icon));
    }

    /// <summary>
    /// A route has a start and an end of the same shape, so their addresses and coordinates differ
    /// to catch one being read as the other. The marker covers a negative number and one in
    /// exponent form.
    /// </summary>
    [Fact]
    public void MapBodyWithRoutesAndMarkers()
    {
        MapScene scene = Read<MapScene>(Page("""
            <directions>
              <direction>
                <name>Gate to tower</name>
                <start><address>Main gate</address><latitude>45.25</latitude><longitude>19.85</longitude></start>
                <end><address>Tower</address><latitude>45.26</latitude><longitude>19.86</longitude></end>
              </direction>
            </directions>
            <markers>
              <marker>
                <name>Tower</name><title>Clock tower</title><description>1740</description><icon>m/tower</icon>
                <action>info</action><data>tower</data><latitude>45.2517</latitude><longitude>-19.8653e0</longitude>
              </marker>
            </markers>
            """));

        Direction route = Assert.Single(scene.body!.Directions!.Direction);
        Assert.Equal("Gate to tower", route.Name);
        Assert.Equal(("Main gate", 45.25, 19.85), (route.Start!.Address, route.Start.Latitude, route.Start.Longitude));
        Assert.Equal(("Tower", 45.26, 19.86), (route.End!.Address, route.End.Latitude, route.End.Longitude));
        Marker tower = Assert.Single(scene.body.Markers!.Marker);
        // The exponent form "-19.8653e0" gives the same double as -19.8653, so exact comparison
        // works.
        Assert.Equal(
            ("Tower", "Clock tower", "1740", "m/tower", "info", "tower", 45.2517, -19.8653),
            (tower.Name, tower.Title, tower.Description, tower.Icon, tower.Action, tower.Data, tower.Latitude, tower.Longitude));
    }

    /// <summary>
    /// The two dropdowns hold the same kind of entries, so differing texts and counts show that
    /// upper and lower are not exchanged.
    /// </summary>
    [Fact]
    public void NavigationBodyWithTwoDropdowns()
    {
        NavigationScene scene = Read<NavigationScene>(Page("""
            <uppertext>From</uppertext>
            <upperdropdown>
              <waypoint><address>Gate</address><latitude>1.5</latitude><longitude>2.5</longitude></waypoint>
              <waypoint><address>Here</address></waypoint>
            </upperdropdown>
            <lowertext>To</lowertext>
            <lowerdropdown>
              <waypoint><address>Tower</address><latitude>3</latitude><longitude>4</longitude></waypoint>
            </lowerdropdown>
            """));

        NavigationBody body = scene.body!;
        Assert.Equal(("From", "To"), (body.Uppertext, body.Lowertext));
        Assert.Equal(["Gate", "Here"], body.Upperdropdown!.Waypoint.Select(w => w.Address));
        // A waypoint with no coordinates gets 0 and 0, not null. Code that uses it cannot tell
        // this from a real position at 0, 0 by the numbers alone.
        Assert.Equal((0.0, 0.0), (body.Upperdropdown.Waypoint[1].Latitude, body.Upperdropdown.Waypoint[1].Longitude));
        Waypoint tower = Assert.Single(body.Lowerdropdown!.Waypoint);
        // Whole numbers such as "3" are accepted for a double.
        Assert.Equal(("Tower", 3.0, 4.0), (tower.Address, tower.Latitude, tower.Longitude));
    }

    /// <summary>
    /// Reads a full model and one with nothing but a name, since the optional numbers must tell
    /// "not given" apart from a value.
    /// </summary>
    [Fact]
    public void ModelBodyWithOptionalNumbers()
    {
        ModelScene full = Read<ModelScene>(Page("""
            <model><name>vase</name><scale>2.5</scale><rotation><x>90</x><z>-45</z></rotation><ymin>-1</ymin><ymax>3</ymax></model>
            """));
        ModelScene bare = Read<ModelScene>(Page("<model><name>vase</name></model>"));

        Model model = full.body!.model!;
        Assert.Equal(("vase", (float?)2.5f, (float?)-1f, (float?)3f), (model.Name, model.Scale, model.ymin, model.ymax));
        // The rotation leaves out y, so Y alone is null while X and Z are set: the axes are
        // optional one by one, not as a group.
        Assert.Equal(((float?)90f, (float?)null, (float?)-45f), (model.Rotation!.X, model.Rotation.Y, model.Rotation.Z));
        Model plain = bare.body!.model!;
        // With no rotation element the whole record is null, so callers must check it before
        // looking at an axis.
        Assert.Equal(((float?)null, (Rotation?)null, (float?)null, (float?)null), (plain.Scale, plain.Rotation, plain.ymin, plain.ymax));
    }

    /// <summary>
    /// These markers use the same element names as a map's, "markers" and "marker", but are read as
    /// MarkerAR: the page class asked for decides which record an element becomes.
    /// </summary>
    [Fact]
    public void ARBodyWithMarkers()
    {
        ARScene scene = Read<ARScene>(Page("""
            <markers>
              <marker>
                <tag>plate</tag><type>image</type><dataset>plates</dataset>
                <model><name>helmet</name><scale>0.1</scale></model>
                <action>info</action><description>Bronze helmet</description><data>helmet</data>
              </marker>
            </markers>
            """));

        MarkerAR marker = Assert.Single(scene.body!.Markers!.Marker);
        Assert.Equal(
            ("plate", "image", "plates", "info", "Bronze helmet", "helmet"),
            (marker.Tag, marker.Type, marker.Dataset, marker.Action, marker.Description, marker.Data));
        // The text "0.1" must give the nearest float, the same as the literal 0.1f; the fields are
        // floats, so no comparison with a double creeps in.
        Assert.Equal(("helmet", (float?)0.1f), (marker.Model!.Name, marker.Model.Scale));
    }

    /// <summary>
    /// Several elements here are named differently from the fields they fill, so the names in the
    /// XML cannot be worked out from the classes.
    /// </summary>
    [Fact]
    public void VRTourWithRenamedElements()
    {
        VRTourScene scene = Read<VRTourScene>(Page("""
            <vrtour>
              <data>panoramas/yard</data><name>Yard</name>
              <cameraX>1</cameraX><cameraY>2.5</cameraY><cameraZ>-3</cameraZ>
              <pins>
                <pin>
                  <datapin>hall</datapin><type>goto</type><scale>0.5</scale>
                  <x>1</x><y>2</y><z>3</z>
                  <rotationx>10</rotationx><rotationy>20</rotationy><rotationz>30</rotationz>
                </pin>
              </pins>
            </vrtour>
            """));

        VRTour tour = scene.body!.vrtour!;
        // The tour's data element fills Path, while name keeps its own name.
        Assert.Equal(("panoramas/yard", "Yard", 1f, 2.5f, -3f), (tour.Path, tour.Name, tour.CameraX, tour.CameraY, tour.CameraZ));
        Pin pin = Assert.Single(tour.Pins!.Pin);
        // The pin's datapin element fills data, a different field from the tour's Path although
        // both hold a reference to content.
        Assert.Equal(("hall", "goto", 0.5f), (pin.data, pin.type, pin.scale));
        // The elements rotationx, rotationy and rotationz fill rotx, roty and rotz. Six distinct
        // numbers show that neither the axes nor position and rotation are mixed up.
        Assert.Equal((1f, 2f, 3f, 10f, 20f, 30f), (pin.x, pin.y, pin.z, pin.rotx, pin.roty, pin.rotz));
    }
}
