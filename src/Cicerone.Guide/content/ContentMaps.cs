/*
 * Describes as data how the child elements of a content document fill the fields of its record
 * objects. Small maps, each pairing a record factory with element names and setters, are passed as
 * arguments into the maps of the records that contain them, so the whole tree is built bottom up
 * at type initialisation. Documents is the way in: it is keyed by record type, and its entries
 * carry the expected root name and start the read through ReadRoot. Page supplies what the scene
 * types have in common. The maps are shared static objects, while the position in a document lives
 * in the DocumentCursor passed to each read.
 */
namespace Cicerone.Guide.Content;

/// <summary>
/// The one mapping between content elements and record fields. Element names are case-sensitive
/// and several differ from their field names ("data" for <see cref="VRTour.Path"/>, "datapin" for
/// <see cref="Pin.data"/>, "rotationx" for <see cref="Pin.rotx"/>...). Leaf records come first:
/// static fields initialise in textual order.
/// </summary>
internal static class ContentMaps
{
    // Bars.

    private static readonly RecordMap<Button> ButtonMap = new RecordMap<Button>(() => new Button())
        .Text("icon", (r, v) => r.icon = v)
        .Text("action", (r, v) => r.action = v)
        .Text("data", (r, v) => r.data = v);

    /// <summary>
    /// ButtonMap is read here as an argument, at the moment this initialiser runs. Were it declared
    /// further down, it would still be null and that null would be built into this map. Wrapped
    /// takes the container name, the entry name and a setter that assigns the whole collection.
    /// </summary>
    private static readonly RecordMap<Header> HeaderMap = new RecordMap<Header>(() => new Header())
        .Text("title", (r, v) => r.title = v)
        .Wrapped("buttons", "button", ButtonMap, (r, v) => r.buttons = v);

    /// <summary>
    /// Shares the ButtonMap instance with the header, so a field added to buttons there becomes
    /// readable in both bars.
    /// </summary>
    private static readonly RecordMap<Footer> FooterMap = new RecordMap<Footer>(() => new Footer())
        .Wrapped("buttons", "button", ButtonMap, (r, v) => r.buttons = v);

    // Main menu.

    private static readonly RecordMap<Tile> TileMap = new RecordMap<Tile>(() => new Tile())
        .Text("icon", (r, v) => r.Icon = v)
        .Text("text", (r, v) => r.Text = v)
        .Text("action", (r, v) => r.Action = v)
        .Text("data", (r, v) => r.Data = v);

    /// <summary>
    /// Unlike the other calls, Repeated gets a lambda that returns the record's list instead of
    /// assigning one. Nothing here creates that list, so the record has to bring its own.
    /// </summary>
    private static readonly RecordMap<TileGroup> TileGroupMap = new RecordMap<TileGroup>(() => new TileGroup())
        .Repeated("tile", TileMap, r => r.Tile);

    /// <summary>
    /// Lists nest through two maps: a tile is found at tiles/tilegroup/tile, and each tilegroup
    /// gets its own TileGroup from the factory.
    /// </summary>
    private static readonly RecordMap<Tiles> TilesMap = new RecordMap<Tiles>(() => new Tiles())
        .Repeated("tilegroup", TileGroupMap, r => r.Tilegroup);

    /// <summary>
    /// The container "tiles" is a single record here; the repetition starts one level below it, in
    /// TilesMap.
    /// </summary>
    private static readonly RecordMap<MainBody> MainBodyMap = new RecordMap<MainBody>(() => new MainBody())
        .Record("tiles", TilesMap, (r, v) => r.Tiles = v)
        .Text("toast", (r, v) => r.toast = v);

    // List page.

    private static readonly RecordMap<ListItem> ListItemMap = new RecordMap<ListItem>(() => new ListItem())
        .Text("text", (r, v) => r.Text = v)
        .Text("image", (r, v) => r.Image = v)
        .Text("god", (r, v) => r.God = v)
        .Text("action", (r, v) => r.Action = v)
        .Text("data", (r, v) => r.Data = v);

    /// <summary>
    /// The entry name has a capital I, unlike "tilegroup" above; as names are case-sensitive,
    /// "listitem" would not match.
    /// </summary>
    private static readonly RecordMap<List> ListMap = new RecordMap<List>(() => new List())
        .Repeated("listItem", ListItemMap, r => r.ListItem);

    /// <summary>
    /// Here "image" is plain text, whereas in a paragraph the same element name is a nested Image
    /// record. A name has meaning only within the map of its enclosing element.
    /// </summary>
    private static readonly RecordMap<ListBody> ListBodyMap = new RecordMap<ListBody>(() => new ListBody())
        .Text("image", (r, v) => r.image = v)
        .Record("list", ListMap, (r, v) => r.list = v);

    // Info, paragraph and gallery pages.

    private static readonly RecordMap<Image> ImageMap = new RecordMap<Image>(() => new Image())
        .Text("data", (r, v) => r.Data = v)
        .Text("action", (r, v) => r.Action = v)
        .Text("icon", (r, v) => r.Icon = v)
        .Text("description", (r, v) => r.Description = v)
        .OptionalInt("index", (r, v) => r.Index = v);

    /// <summary>
    /// Used by the info, final info and gallery bodies, so a change to this map or to ImageMap
    /// reaches all three.
    /// </summary>
    private static readonly RecordMap<Images> ImagesMap = new RecordMap<Images>(() => new Images())
        .Repeated("image", ImageMap, r => r.Image);

    private static readonly RecordMap<InfoBody> InfoBodyMap = new RecordMap<InfoBody>(() => new InfoBody())
        .Record("images", ImagesMap, (r, v) => r.Images = v)
        .Text("title", (r, v) => r.title = v)
        .Text("content", (r, v) => r.content = v);

    /// <summary>
    /// A paragraph takes one "image" directly through ImageMap, with no "images" container around
    /// it.
    /// </summary>
    private static readonly RecordMap<P> PMap = new RecordMap<P>(() => new P())
        .Text("text", (r, v) => r.Text = v)
        .Record("image", ImageMap, (r, v) => r.Image = v);

    /// <summary>
    /// The container is spelled "pList" where it is used below, while its entries are plain "p".
    /// </summary>
    private static readonly RecordMap<PList> PListMap = new RecordMap<PList>(() => new PList())
        .Repeated("p", PMap, r => r.P);

    private static readonly RecordMap<InfoAltBody> InfoAltBodyMap = new RecordMap<InfoAltBody>(() => new InfoAltBody())
        .Record("pList", PListMap, (r, v) => r.PList = v);

    /// <summary>
    /// Combines the two containers that the info and alternative info bodies use separately,
    /// through the same map objects.
    /// </summary>
    private static readonly RecordMap<InfoFinalBody> InfoFinalBodyMap = new RecordMap<InfoFinalBody>(() => new InfoFinalBody())
        .Record("images", ImagesMap, (r, v) => r.Images = v)
        .Record("pList", PListMap, (r, v) => r.PList = v);

    /// <summary>
    /// The body holds the images only. The zoom limits of a gallery are fields of the scene itself
    /// and are added in Documents.
    /// </summary>
    private static readonly RecordMap<GalleryBody> GalleryBodyMap = new RecordMap<GalleryBody>(() => new GalleryBody())
        .Record("images", ImagesMap, (r, v) => r.Images = v);

    // Map and navigation pages.

    private static readonly RecordMap<Waypoint> WaypointMap = new RecordMap<Waypoint>(() => new Waypoint())
        .Text("address", (r, v) => r.Address = v)
        .Double("latitude", (r, v) => r.Latitude = v)
        .Double("longitude", (r, v) => r.Longitude = v);

    /// <summary>
    /// One WaypointMap serves both ends. The factory makes a separate Waypoint for each, and only
    /// the setter decides whether it becomes Start or End.
    /// </summary>
    private static readonly RecordMap<Direction> DirectionMap = new RecordMap<Direction>(() => new Direction())
        .Text("name", (r, v) => r.Name = v)
        .Record("start", WaypointMap, (r, v) => r.Start = v)
        .Record("end", WaypointMap, (r, v) => r.End = v);

    private static readonly RecordMap<Directions> DirectionsMap = new RecordMap<Directions>(() => new Directions())
        .Repeated("direction", DirectionMap, r => r.Direction);

    /// <summary>
    /// The coordinates are plain doubles: a marker without "latitude" keeps 0, which cannot be told
    /// apart from a written 0.
    /// </summary>
    private static readonly RecordMap<Marker> MarkerMap = new RecordMap<Marker>(() => new Marker())
        .Text("name", (r, v) => r.Name = v)
        .Text("title", (r, v) => r.Title = v)
        .Text("description", (r, v) => r.Description = v)
        .Text("icon", (r, v) => r.Icon = v)
        .Text("action", (r, v) => r.Action = v)
        .Text("data", (r, v) => r.Data = v)
        .Double("latitude", (r, v) => r.Latitude = v)
        .Double("longitude", (r, v) => r.Longitude = v);

    private static readonly RecordMap<Markers> MarkersMap = new RecordMap<Markers>(() => new Markers())
        .Repeated("marker", MarkerMap, r => r.Marker);

    /// <summary>
    /// Both containers are single records assigned by a setter, so one that is absent from the
    /// document leaves its field null rather than an empty list.
    /// </summary>
    private static readonly RecordMap<MapBody> MapBodyMap = new RecordMap<MapBody>(() => new MapBody())
        .Record("directions", DirectionsMap, (r, v) => r.Directions = v)
        .Record("markers", MarkersMap, (r, v) => r.Markers = v);

    private static readonly RecordMap<Upperdropdown> UpperdropdownMap = new RecordMap<Upperdropdown>(() => new Upperdropdown())
        .Repeated("waypoint", WaypointMap, r => r.Waypoint);

    /// <summary>
    /// Same content as the upper list but a separate record type, so each needs its own map; the
    /// waypoints in both go through WaypointMap.
    /// </summary>
    private static readonly RecordMap<Lowerdropdown> LowerdropdownMap = new RecordMap<Lowerdropdown>(() => new Lowerdropdown())
        .Repeated("waypoint", WaypointMap, r => r.Waypoint);

    private static readonly RecordMap<NavigationBody> NavigationBodyMap = new RecordMap<NavigationBody>(() => new NavigationBody())
        .Text("uppertext", (r, v) => r.Uppertext = v)
        .Record("upperdropdown", UpperdropdownMap, (r, v) => r.Upperdropdown = v)
        .Text("lowertext", (r, v) => r.Lowertext = v)
        .Record("lowerdropdown", LowerdropdownMap, (r, v) => r.Lowerdropdown = v);

    // Model, AR and 360° tour pages.

    private static readonly RecordMap<Rotation> RotationMap = new RecordMap<Rotation>(() => new Rotation())
        .OptionalFloat("x", (r, v) => r.X = v)
        .OptionalFloat("y", (r, v) => r.Y = v)
        .OptionalFloat("z", (r, v) => r.Z = v);

    /// <summary>
    /// The optional numbers go to nullable fields: a missing "scale" stays null, while a written 0
    /// is stored as 0. The map is shared by the model page and the AR markers.
    /// </summary>
    private static readonly RecordMap<Model> ModelMap = new RecordMap<Model>(() => new Model())
        .Text("name", (r, v) => r.Name = v)
        .OptionalFloat("scale", (r, v) => r.Scale = v)
        .Record("rotation", RotationMap, (r, v) => r.Rotation = v)
        .OptionalFloat("ymin", (r, v) => r.ymin = v)
        .OptionalFloat("ymax", (r, v) => r.ymax = v);

    private static readonly RecordMap<ModelBody> ModelBodyMap = new RecordMap<ModelBody>(() => new ModelBody())
        .Record("model", ModelMap, (r, v) => r.model = v);

    private static readonly RecordMap<MarkerAR> MarkerARMap = new RecordMap<MarkerAR>(() => new MarkerAR())
        .Text("tag", (r, v) => r.Tag = v)
        .Text("type", (r, v) => r.Type = v)
        .Text("dataset", (r, v) => r.Dataset = v)
        .Record("model", ModelMap, (r, v) => r.Model = v)
        .Text("action", (r, v) => r.Action = v)
        .Text("description", (r, v) => r.Description = v)
        .Text("data", (r, v) => r.Data = v);

    /// <summary>
    /// The entry name "marker" is also used on map pages, but there it leads to MarkerMap. The
    /// enclosing body's map decides which record is built.
    /// </summary>
    private static readonly RecordMap<MarkersAR> MarkersARMap = new RecordMap<MarkersAR>(() => new MarkersAR())
        .Repeated("marker", MarkerARMap, r => r.Marker);

    private static readonly RecordMap<ARBody> ARBodyMap = new RecordMap<ARBody>(() => new ARBody())
        .Record("markers", MarkersARMap, (r, v) => r.Markers = v);

    /// <summary>
    /// These numbers are not nullable, so a pin without "scale" keeps 0. Position and rotation
    /// differ only by name: "y" fills y, while "rotationy" with 90 sets roty to 90.
    /// </summary>
    private static readonly RecordMap<Pin> PinMap = new RecordMap<Pin>(() => new Pin())
        .Text("datapin", (r, v) => r.data = v)
        .Text("type", (r, v) => r.type = v)
        .Float("scale", (r, v) => r.scale = v)
        .Float("x", (r, v) => r.x = v)
        .Float("y", (r, v) => r.y = v)
        .Float("z", (r, v) => r.z = v)
        .Float("rotationx", (r, v) => r.rotx = v)
        .Float("rotationy", (r, v) => r.roty = v)
        .Float("rotationz", (r, v) => r.rotz = v);

    private static readonly RecordMap<Pins> PinsMap = new RecordMap<Pins>(() => new Pins())
        .Repeated("pin", PinMap, r => r.Pin);

    /// <summary>
    /// The camera elements end in a capital letter ("cameraX"), whereas the pin rotations are all
    /// lower case ("rotationx"); existing guides depend on both spellings.
    /// </summary>
    private static readonly RecordMap<VRTour> VRTourMap = new RecordMap<VRTour>(() => new VRTour())
        .Text("data", (r, v) => r.Path = v)
        .Text("name", (r, v) => r.Name = v)
        .Float("cameraX", (r, v) => r.CameraX = v)
        .Float("cameraY", (r, v) => r.CameraY = v)
        .Float("cameraZ", (r, v) => r.CameraZ = v)
        .Record("pins", PinsMap, (r, v) => r.Pins = v);

    /// <summary>
    /// The full path to a pin is scene/body/vrtour/pins/pin, one map for each step.
    /// </summary>
    private static readonly RecordMap<VRTourBody> VRTourBodyMap = new RecordMap<VRTourBody>(() => new VRTourBody())
        .Record("vrtour", VRTourMap, (r, v) => r.vrtour = v);

    // Settings.

    private static readonly RecordMap<Theme> ThemeMap = new RecordMap<Theme>(() => new Theme())
        .Colour("foreground", (r, v) => r.foreground = v)
        .Colour("background", (r, v) => r.background = v)
        .Colour("text", (r, v) => r.text = v)
        .Colour("icon", (r, v) => r.icon = v)
        .Colour("black", (r, v) => r.black = v)
        .Colour("transparent", (r, v) => r.transparent = v);

    /// <summary>
    /// Settings is a root of its own and has no header, footer or body, so its entry in Documents
    /// wraps this map directly instead of going through Page.
    /// </summary>
    private static readonly RecordMap<Settings> SettingsMap = new RecordMap<Settings>(() => new Settings())
        .Text("title", (r, v) => r.title = v)
        .Record("theme", ThemeMap, (r, v) => r.theme = v)
        .Text("defaultLanguage", (r, v) => r.defaultLanguage = v);

    /// <summary>Every type a document can be read as, with its root element name.</summary>
    public static readonly IReadOnlyDictionary<Type, DocumentMap> Documents = new Dictionary<Type, DocumentMap>
    {
        [typeof(Settings)] = new DocumentMap<Settings>("settings", SettingsMap),
        [typeof(MainScene)] = Page(() => new MainScene(), MainBodyMap, (s, b) => s.body = b),
        [typeof(ListScene)] = Page(() => new ListScene(), ListBodyMap, (s, b) => s.body = b),
        [typeof(InfoScene)] = Page(() => new InfoScene(), InfoBodyMap, (s, b) => s.body = b),
        [typeof(InfoAltScene)] = Page(() => new InfoAltScene(), InfoAltBodyMap, (s, b) => s.body = b),
        [typeof(InfoFinalScene)] = Page(() => new InfoFinalScene(), InfoFinalBodyMap, (s, b) => s.body = b),
        [typeof(GalleryScene)] = Page(() => new GalleryScene(), GalleryBodyMap, (s, b) => s.body = b,
            map => map
                .Float("maxZoom", (s, v) => s.maxZoom = v)
                .Float("minZoom", (s, v) => s.minZoom = v)),
        [typeof(MapScene)] = Page(() => new MapScene(), MapBodyMap, (s, b) => s.body = b),
        [typeof(NavigationScene)] = Page(() => new NavigationScene(), NavigationBodyMap, (s, b) => s.body = b),
        [typeof(ModelScene)] = Page(() => new ModelScene(), ModelBodyMap, (s, b) => s.body = b),
        [typeof(VRTourScene)] = Page(() => new VRTourScene(), VRTourBodyMap, (s, b) => s.body = b),
        [typeof(ARScene)] = Page(() => new ARScene(), ARBodyMap, (s, b) => s.body = b),
    };

    /// <summary>A page class: the fields of <see cref="Scene"/>, its own body, and any further fields.</summary>
    private static DocumentMap Page<TScene, TBody>(
        Func<TScene> create,
        RecordMap<TBody> body,
        Action<TScene, TBody> setBody,
        Func<RecordMap<TScene>, RecordMap<TScene>>? more = null)
        where TScene : Scene
        where TBody : class
    {
        // The setters for type, header and footer work for any TScene because of the Scene
        // constraint. The body setter is passed in, since its field has a different type on each
        // page. The "type" element is only stored as text; the record class is chosen by the key
        // in Documents.
        RecordMap<TScene> map = new RecordMap<TScene>(create)
            .Text("type", (s, v) => s.type = v)
            .Record("header", HeaderMap, (s, v) => s.header = v)
            .Record("footer", FooterMap, (s, v) => s.footer = v)
            .Record("body", body, setBody);
        // Extra fields are siblings of "body", as with maxZoom and minZoom of a gallery. The map
        // returned by more is the one used. Pages all share the root name "scene", so it cannot
        // tell one page type from another.
        return new DocumentMap<TScene>("scene", more is null ? map : more(map));
    }
}

/// <summary>How to read one record type as a whole document.</summary>
internal abstract class DocumentMap
{
    protected DocumentMap(string rootName) => RootName = rootName;

    /// <summary>
    /// ReadRoot does not compare this name with the element under the cursor; that check belongs to
    /// the caller, before the read.
    /// </summary>
    public string RootName { get; }

    /// <summary>
    /// Returns object because one dictionary holds maps for unrelated record types; the caller
    /// casts to the type it used as key.
    /// </summary>
    public abstract object ReadRoot(DocumentCursor cursor);
}

/// <summary>
/// Ties the untyped table entry to a typed map, so T is needed only where the entry is created.
/// </summary>
internal sealed class DocumentMap<T> : DocumentMap
    where T : class
{
    private readonly RecordMap<T> map;

    public DocumentMap(string rootName, RecordMap<T> map)
        : base(rootName) => this.map = map;

    /// <summary>
    /// The cursor has to stand on the root element already, since it is handed to the record map as
    /// it is.
    /// </summary>
    public override object ReadRoot(DocumentCursor cursor) => map.Read(cursor);
}
