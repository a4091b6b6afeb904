/*
 * Turns content documents into record objects, and tells what elements such documents may hold. A
 * caller looks up a record type in Documents and calls its reader, which hands that type's table
 * to the one Read loop; rows for nested records call Read again with their own table. The tables
 * live in a single Tables object that is filled as records are met and dropped by ResetState.
 * ElementRule walks the same tables without a document, following each row's Nested link, so
 * reading and checking share one source as long as each nested row passes its table there too.
 */
using Cicerone.Guide.Immersive;
using Cicerone.Guide.Map;
using Cicerone.Guide.Media;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Search;

namespace Cicerone.Guide.Content;

/// <summary>
/// The one mapping between content elements and record fields: a table of element → reader per
/// record, walked by one loop. Element names are case-sensitive and several differ from their
/// field names ("data" for <see cref="VRTour.Path"/>, "datapin" for <see cref="Pin.data"/>,
/// "rotationx" for <see cref="Pin.rotx"/>...). Elements a record does not know are skipped with
/// their subtrees, and of a single field given twice the first counts. The tables hold plain
/// delegates and no generic type per record, and each is made on first use, so that even the
/// first read of a document stays cheap.
/// </summary>
internal static class RecordReaders
{
    /// <summary>
    /// Reads the record the cursor is on by its table; the reader ends after the record's element.
    /// An empty element gives the fresh record with its defaults.
    /// </summary>
    private static object Read(DocumentCursor c, RecordMap map)
    {
        // Made before the element is looked into, so an empty element, an absent child and a
        // refused value come to the same result: whatever the record's own initialisers set.
        object record = map.Create();
        // False means there are no children to visit, so the loop must not run; the cursor is then
        // already past the element, as the caller expects after every Read.
        if (!c.BeginRecord())
        {
            return record;
        }

        Field[] fields = map.Fields;
        // One bit per row of this table. It is local to the call, so each record counts its own
        // fields: two buttons may each have an icon, but a second icon within one button is
        // skipped.
        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            // Searches from the last row to the first and ends at -1 when no name matches. In a
            // gallery page's table of seven rows, "minZoom" is found at once at index 6 and "type"
            // only at index 0. Were two rows to bear the same name, the later one would take the
            // element and the earlier would never be reached.
            int i = fields.Length - 1;
            while (i >= 0 && !string.Equals(fields[i].Element, name, StringComparison.Ordinal))
            {
                i--;
            }

            if (i < 0)
            {
                // The children of an unknown element are not matched against this table, even when
                // they bear a known name: a "title" inside an unknown element does not become this
                // record's title.
                c.SkipElement();
            }
            else if (fields[i].Repeated)
            {
                // Repeated entries bypass the seen set, since each one counts. The cursor is told
                // of the entry before any record is made for it; keep that order.
                c.CountItem();
                // The row's delegate appends to a list on the record, so entries end up in
                // document order.
                fields[i].Read(c, record);
            }
            else if (DocumentCursor.Once(ref seen, i))
            {
                // The row was marked as seen before its value is read, so a refused first value
                // still uses up the field's turn and a later duplicate does not replace it. The
                // catch covers one field only: a pin whose scale is refused still gets its x, y
                // and z. As nested records run this same loop, a refusal inside one costs that
                // inner field and not the whole nested record.
                try
                {
                    fields[i].Read(c, record);
                }
                catch (RefusedValueException)
                {
                    // Warned already; the element is behind the reader and the field keeps its default.
                }
            }
            else
            {
                // A second copy of a single field. It is passed over unread, so its content can
                // neither overwrite the first nor be refused.
                c.SkipElement();
            }
        }

        // Typed as object because one loop serves all records; the caller casts it back to the
        // type that the table's Create makes.
        return record;
    }

    // Each table is made the first time a document holds its record: a first read pays only for
    // the records it meets. They hang off one object so that a reset of the program's state can
    // drop them all (they are made again, the same, when next needed).
    private static Tables? tables;

    /// <summary>
    /// Go through this property and not the field, which is null at the start and after each reset.
    /// Documents calls it inside its delegates, so its entries go on working after a reset and pick
    /// up the new tables.
    /// </summary>
    private static Tables T => tables ??= new Tables();

    /// <summary>
    /// Only drops the reference. The delegates in a table are bound to the Tables object that made
    /// them, so a read already under way finishes with the old tables, while the next document
    /// starts with new ones.
    /// </summary>
    internal static void ResetState() => tables = null;

    /// <summary>
    /// Each record has a cached field and a property that fills it. A row names a nested table only
    /// inside its delegates, so making one table does not make those below it. To add a record,
    /// follow that pattern and keep three things in step: the type Create makes, the cast in every
    /// row, and the nested table given both to Read and as the last argument. The compiler checks
    /// none of these; a wrong cast shows only when a document holds that element.
    /// </summary>
    private sealed class Tables
    {
        // Pages: the fields every page class shares, then the page's own.

        private Field[] Page(params Field[] own)
        {
            // Put together by hand: a collection expression would compile a list of fields first.
            var all = new Field[4 + own.Length];
            // These rows cast to the base class Scene, so they fit any page record. The indexes 0
            // to 3, the 4 in the array's length and the 4 in CopyTo belong together: a fifth
            // shared field needs all of them changed, or a page's own rows would overwrite it.
            all[0] = Field.One("type", (c, r) => ((Scene)r).type = c.ReadText());
            all[1] = Field.One("header", (c, r) => ((Scene)r).header = (Header)Read(c, HeaderMap), () => HeaderMap);
            all[2] = Field.One("footer", (c, r) => ((Scene)r).footer = (Footer)Read(c, FooterMap), () => FooterMap);
            all[3] = Field.One("stop", (c, r) => ((Scene)r).stop = c.ReadText());
            // A page's own rows follow the shared ones and are searched first, as the loop runs
            // from the end. A page that reuses a shared name, such as "type", would therefore hide
            // the shared row.
            own.CopyTo(all, 4);
            return all;
        }

        private RecordMap? mainScene;

        /// <summary>
        /// The array from Page is passed as the whole parameter array, so this table has five rows:
        /// four shared and "body". A page without a "body" element leaves the field null, since
        /// nothing else sets it, so users of the record must allow for that.
        /// </summary>
        public RecordMap MainSceneMap => mainScene ??= new(() => new MainScene(), Page(
            Field.One("body", (c, r) => ((MainScene)r).body = (MainBody)Read(c, MainBodyMap), () => MainBodyMap)));

        private RecordMap? listScene;

        public RecordMap ListSceneMap => listScene ??= new(() => new ListScene(), Page(
            Field.One("body", (c, r) => ((ListScene)r).body = (ListBody)Read(c, ListBodyMap), () => ListBodyMap)));

        private RecordMap? infoScene;

        public RecordMap InfoSceneMap => infoScene ??= new(() => new InfoScene(), Page(
            Field.One("body", (c, r) => ((InfoScene)r).body = (InfoBody)Read(c, InfoBodyMap), () => InfoBodyMap)));

        private RecordMap? infoAltScene;

        public RecordMap InfoAltSceneMap => infoAltScene ??= new(() => new InfoAltScene(), Page(
            Field.One("body", (c, r) => ((InfoAltScene)r).body = (InfoAltBody)Read(c, InfoAltBodyMap), () => InfoAltBodyMap)));

        private RecordMap? infoFinalScene;

        public RecordMap InfoFinalSceneMap => infoFinalScene ??= new(() => new InfoFinalScene(), Page(
            Field.One("body", (c, r) => ((InfoFinalScene)r).body = (InfoFinalBody)Read(c, InfoFinalBodyMap), () => InfoFinalBodyMap)));

        private RecordMap? galleryScene;

        /// <summary>
        /// When absent or refused, the bounds keep the values GalleryScene starts with, 8 and 1.
        /// They are read independently and not compared here: a page that gives only a minZoom of 2
        /// has bounds of 2 and 8.
        /// </summary>
        public RecordMap GallerySceneMap => galleryScene ??= new(() => new GalleryScene(), Page(
            Field.One("body", (c, r) => ((GalleryScene)r).body = (GalleryBody)Read(c, GalleryBodyMap), () => GalleryBodyMap),
            // The zoom bounds are children of "scene", not of "body".
            Field.One("maxZoom", (c, r) => ((GalleryScene)r).maxZoom = c.ReadFloat()),
            Field.One("minZoom", (c, r) => ((GalleryScene)r).minZoom = c.ReadFloat())));

        private RecordMap? mapScene;

        public RecordMap MapSceneMap => mapScene ??= new(() => new MapScene(), Page(
            Field.One("body", (c, r) => ((MapScene)r).body = (MapBody)Read(c, MapBodyMap), () => MapBodyMap)));

        private RecordMap? navigationScene;

        public RecordMap NavigationSceneMap => navigationScene ??= new(() => new NavigationScene(), Page(
            Field.One("body", (c, r) => ((NavigationScene)r).body = (NavigationBody)Read(c, NavigationBodyMap), () => NavigationBodyMap)));

        private RecordMap? modelScene;

        public RecordMap ModelSceneMap => modelScene ??= new(() => new ModelScene(), Page(
            Field.One("body", (c, r) => ((ModelScene)r).body = (ModelBody)Read(c, ModelBodyMap), () => ModelBodyMap)));

        private RecordMap? vRTourScene;

        public RecordMap VRTourSceneMap => vRTourScene ??= new(() => new VRTourScene(), Page(
            Field.One("body", (c, r) => ((VRTourScene)r).body = (VRTourBody)Read(c, VRTourBodyMap), () => VRTourBodyMap)));

        private RecordMap? keypadScene;

        public RecordMap KeypadSceneMap => keypadScene ??= new(() => new KeypadScene(), Page(
            Field.One("body", (c, r) => ((KeypadScene)r).body = (KeypadBody)Read(c, KeypadBodyMap), () => KeypadBodyMap)));

        private RecordMap? keypadBody;

        public RecordMap KeypadBodyMap => keypadBody ??= new(() => new KeypadBody(),
            Field.One("title", (c, r) => ((KeypadBody)r).title = c.ReadText()),
            Field.One("open", (c, r) => ((KeypadBody)r).open = c.ReadText()));

        private RecordMap? searchScene;

        public RecordMap SearchSceneMap => searchScene ??= new(() => new SearchScene(), Page(
            Field.One("body", (c, r) => ((SearchScene)r).body = (SearchBody)Read(c, SearchBodyMap), () => SearchBodyMap)));

        private RecordMap? searchBody;

        public RecordMap SearchBodyMap => searchBody ??= new(() => new SearchBody(),
            Field.One("title", (c, r) => ((SearchBody)r).title = c.ReadText()));

        private RecordMap? transcriptScene;

        public RecordMap TranscriptSceneMap => transcriptScene ??= new(() => new TranscriptScene(), Page(
            Field.One("body", (c, r) => ((TranscriptScene)r).body = (TranscriptBody)Read(c, TranscriptBodyMap), () => TranscriptBodyMap)));

        private RecordMap? transcriptBody;

        public RecordMap TranscriptBodyMap => transcriptBody ??= new(() => new TranscriptBody(),
            Field.One("title", (c, r) => ((TranscriptBody)r).title = c.ReadText()));

        private RecordMap? aRScene;

        public RecordMap ARSceneMap => aRScene ??= new(() => new ARScene(), Page(
            Field.One("body", (c, r) => ((ARScene)r).body = (ARBody)Read(c, ARBodyMap), () => ARBodyMap)));

        // Bars. "buttons" is a wrapper: present, it gives a list, possibly empty.

        private RecordMap? header;

        /// <summary>
        /// The same "buttons" table serves the header and the footer, so a change to it affects
        /// both bars.
        /// </summary>
        public RecordMap HeaderMap => header ??= new(() => new Header(),
            Field.One("title", (c, r) => ((Header)r).title = c.ReadText()),
            Field.One("buttons", (c, r) => ((Header)r).buttons = (List<Button>)Read(c, ButtonsMap), () => ButtonsMap));

        private RecordMap? footer;

        public RecordMap FooterMap => footer ??= new(() => new Footer(),
            Field.One("buttons", (c, r) => ((Footer)r).buttons = (List<Button>)Read(c, ButtonsMap), () => ButtonsMap));

        private RecordMap? buttons;

        /// <summary>
        /// Here the record is the list itself, so the wrapper element needs no class of its own.
        /// Create makes a new list for each "buttons" element, which is how an empty wrapper yields
        /// an empty list while an absent one leaves the field null.
        /// </summary>
        public RecordMap ButtonsMap => buttons ??= new(() => new List<Button>(),
            Field.Each("button", (c, r) => ((List<Button>)r).Add((Button)Read(c, ButtonMap)), () => ButtonMap));

        private RecordMap? button;

        public RecordMap ButtonMap => button ??= new(() => new Button(),
            Field.One("icon", (c, r) => ((Button)r).icon = c.ReadText()),
            Field.One("action", (c, r) => ((Button)r).action = c.ReadText()),
            Field.One("data", (c, r) => ((Button)r).data = c.ReadText()));

        // Main menu.

        private RecordMap? mainBody;

        public RecordMap MainBodyMap => mainBody ??= new(() => new MainBody(),
            Field.One("tiles", (c, r) => ((MainBody)r).Tiles = (Tiles)Read(c, TilesMap), () => TilesMap),
            Field.One("toast", (c, r) => ((MainBody)r).toast = c.ReadText()));

        private RecordMap? tiles;

        /// <summary>
        /// Unlike the buttons, the list belongs to a wrapper record. The row adds to a list that
        /// Tiles must already hold, as nothing here creates it; the other records whose repeated
        /// rows call Add on a member rely on the same.
        /// </summary>
        public RecordMap TilesMap => tiles ??= new(() => new Tiles(),
            Field.Each("tilegroup", (c, r) => ((Tiles)r).Tilegroup.Add((TileGroup)Read(c, TileGroupMap)), () => TileGroupMap));

        private RecordMap? tileGroup;

        public RecordMap TileGroupMap => tileGroup ??= new(() => new TileGroup(),
            Field.Each("tile", (c, r) => ((TileGroup)r).Tile.Add((Tile)Read(c, TileMap)), () => TileMap));

        private RecordMap? tile;

        public RecordMap TileMap => tile ??= new(() => new Tile(),
            Field.One("icon", (c, r) => ((Tile)r).Icon = c.ReadText()),
            Field.One("text", (c, r) => ((Tile)r).Text = c.ReadText()),
            Field.One("action", (c, r) => ((Tile)r).Action = c.ReadText()),
            Field.One("data", (c, r) => ((Tile)r).Data = c.ReadText()));

        // List page.

        private RecordMap? listBody;

        /// <summary>
        /// In this table "image" holds plain text, while in the "images" wrapper of other pages the
        /// same name opens a nested record. A name has meaning only within the table of the element
        /// around it.
        /// </summary>
        public RecordMap ListBodyMap => listBody ??= new(() => new ListBody(),
            Field.One("image", (c, r) => ((ListBody)r).image = c.ReadText()),
            Field.One("list", (c, r) => ((ListBody)r).list = (List)Read(c, ListMap), () => ListMap));

        private RecordMap? list;

        public RecordMap ListMap => list ??= new(() => new List(),
            Field.Each("listItem", (c, r) => ((List)r).ListItem.Add((ListItem)Read(c, ListItemMap)), () => ListItemMap));

        private RecordMap? listItem;

        public RecordMap ListItemMap => listItem ??= new(() => new ListItem(),
            Field.One("text", (c, r) => ((ListItem)r).Text = c.ReadText()),
            Field.One("image", (c, r) => ((ListItem)r).Image = c.ReadText()),
            Field.One("god", (c, r) => ((ListItem)r).God = c.ReadText()),
            Field.One("action", (c, r) => ((ListItem)r).Action = c.ReadText()),
            Field.One("data", (c, r) => ((ListItem)r).Data = c.ReadText()));

        // Info, paragraph and gallery pages.

        private RecordMap? infoBody;

        public RecordMap InfoBodyMap => infoBody ??= new(() => new InfoBody(),
            Field.One("images", (c, r) => ((InfoBody)r).Images = (Images)Read(c, ImagesMap), () => ImagesMap),
            Field.One("title", (c, r) => ((InfoBody)r).title = c.ReadText()),
            Field.One("content", (c, r) => ((InfoBody)r).content = c.ReadText()));

        private RecordMap? images;

        /// <summary>
        /// Shared by the info, info-final and gallery bodies, so a new child of "images" becomes
        /// known to those three page types together.
        /// </summary>
        public RecordMap ImagesMap => images ??= new(() => new Images(),
            Field.Each("image", (c, r) => ((Images)r).Image.Add((Image)Read(c, ImageMap)), () => ImageMap));

        private RecordMap? image;

        /// <summary>
        /// Used both for the entries of "images" and for the single image of a "p". The index is
        /// stored as given: entries keep their document order and are not sorted by it here.
        /// </summary>
        public RecordMap ImageMap => image ??= new(() => new Image(),
            Field.One("data", (c, r) => ((Image)r).Data = c.ReadText()),
            Field.One("action", (c, r) => ((Image)r).Action = c.ReadText()),
            Field.One("icon", (c, r) => ((Image)r).Icon = c.ReadText()),
            Field.One("description", (c, r) => ((Image)r).Description = c.ReadText()),
            Field.One("index", (c, r) => ((Image)r).Index = c.ReadInt()));

        private RecordMap? infoAltBody;

        public RecordMap InfoAltBodyMap => infoAltBody ??= new(() => new InfoAltBody(),
            Field.One("pList", (c, r) => ((InfoAltBody)r).PList = (PList)Read(c, PListMap), () => PListMap));

        private RecordMap? infoFinalBody;

        public RecordMap InfoFinalBodyMap => infoFinalBody ??= new(() => new InfoFinalBody(),
            Field.One("images", (c, r) => ((InfoFinalBody)r).Images = (Images)Read(c, ImagesMap), () => ImagesMap),
            Field.One("pList", (c, r) => ((InfoFinalBody)r).PList = (PList)Read(c, PListMap), () => PListMap));

        private RecordMap? pList;

        /// <summary>
        /// Shared by the info-alt and info-final bodies. The paragraphs come from repeated "p"
        /// elements, in document order.
        /// </summary>
        public RecordMap PListMap => pList ??= new(() => new PList(),
            Field.Each("p", (c, r) => ((PList)r).P.Add((P)Read(c, PMap)), () => PMap));

        private RecordMap? p;

        /// <summary>
        /// A paragraph takes a single image: with two "image" elements in one "p" the first is kept
        /// and the second skipped, whereas "images" keeps them all.
        /// </summary>
        public RecordMap PMap => p ??= new(() => new P(),
            Field.One("text", (c, r) => ((P)r).Text = c.ReadText()),
            Field.One("image", (c, r) => ((P)r).Image = (Image)Read(c, ImageMap), () => ImageMap));

        private RecordMap? galleryBody;

        public RecordMap GalleryBodyMap => galleryBody ??= new(() => new GalleryBody(),
            Field.One("images", (c, r) => ((GalleryBody)r).Images = (Images)Read(c, ImagesMap), () => ImagesMap));

        // Map and navigation pages.

        private RecordMap? mapBody;

        public RecordMap MapBodyMap => mapBody ??= new(() => new MapBody(),
            Field.One("directions", (c, r) => ((MapBody)r).Directions = (Directions)Read(c, DirectionsMap), () => DirectionsMap),
            Field.One("markers", (c, r) => ((MapBody)r).Markers = (Markers)Read(c, MarkersMap), () => MarkersMap));

        private RecordMap? directions;

        public RecordMap DirectionsMap => directions ??= new(() => new Directions(),
            Field.Each("direction", (c, r) => ((Directions)r).Direction.Add((Direction)Read(c, DirectionMap)), () => DirectionMap));

        private RecordMap? direction;

        /// <summary>
        /// Start and end are read by the same table, but through separate rows with separate marks,
        /// so each is taken once. A direction with only one of them is still added to the list;
        /// nothing here requires both.
        /// </summary>
        public RecordMap DirectionMap => direction ??= new(() => new Direction(),
            Field.One("name", (c, r) => ((Direction)r).Name = c.ReadText()),
            Field.One("start", (c, r) => ((Direction)r).Start = (Waypoint)Read(c, WaypointMap), () => WaypointMap),
            Field.One("end", (c, r) => ((Direction)r).End = (Waypoint)Read(c, WaypointMap), () => WaypointMap));

        private RecordMap? markers;

        public RecordMap MarkersMap => markers ??= new(() => new Markers(),
            Field.Each("marker", (c, r) => ((Markers)r).Marker.Add((Marker)Read(c, MarkerMap)), () => MarkerMap));

        private RecordMap? marker;

        /// <summary>
        /// Coordinates are read as double. A float moves in steps of about 0.0000076 degrees
        /// between 64 and 128 degrees, close to 0.85 metres at the equator, so narrowing these
        /// fields would shift markers slightly.
        /// </summary>
        public RecordMap MarkerMap => marker ??= new(() => new Marker(),
            Field.One("name", (c, r) => ((Marker)r).Name = c.ReadText()),
            Field.One("title", (c, r) => ((Marker)r).Title = c.ReadText()),
            Field.One("description", (c, r) => ((Marker)r).Description = c.ReadText()),
            Field.One("icon", (c, r) => ((Marker)r).Icon = c.ReadText()),
            Field.One("action", (c, r) => ((Marker)r).Action = c.ReadText()),
            Field.One("data", (c, r) => ((Marker)r).Data = c.ReadText()),
            Field.One("latitude", (c, r) => ((Marker)r).Latitude = c.ReadDouble()),
            Field.One("longitude", (c, r) => ((Marker)r).Longitude = c.ReadDouble()));

        private RecordMap? navigationBody;

        public RecordMap NavigationBodyMap => navigationBody ??= new(() => new NavigationBody(),
            Field.One("uppertext", (c, r) => ((NavigationBody)r).Uppertext = c.ReadText()),
            Field.One("upperdropdown", (c, r) => ((NavigationBody)r).Upperdropdown = (Upperdropdown)Read(c, UpperdropdownMap), () => UpperdropdownMap),
            Field.One("lowertext", (c, r) => ((NavigationBody)r).Lowertext = c.ReadText()),
            Field.One("lowerdropdown", (c, r) => ((NavigationBody)r).Lowerdropdown = (Lowerdropdown)Read(c, LowerdropdownMap), () => LowerdropdownMap));

        private RecordMap? upperdropdown;

        /// <summary>
        /// The waypoints stand directly under the dropdown element, with no further wrapper. The
        /// upper and lower dropdowns fill different record types but share the waypoint table with
        /// the start and end of a direction, so a new waypoint field appears in all four places.
        /// </summary>
        public RecordMap UpperdropdownMap => upperdropdown ??= new(() => new Upperdropdown(),
            Field.Each("waypoint", (c, r) => ((Upperdropdown)r).Waypoint.Add((Waypoint)Read(c, WaypointMap)), () => WaypointMap));

        private RecordMap? lowerdropdown;

        public RecordMap LowerdropdownMap => lowerdropdown ??= new(() => new Lowerdropdown(),
            Field.Each("waypoint", (c, r) => ((Lowerdropdown)r).Waypoint.Add((Waypoint)Read(c, WaypointMap)), () => WaypointMap));

        private RecordMap? waypoint;

        public RecordMap WaypointMap => waypoint ??= new(() => new Waypoint(),
            Field.One("address", (c, r) => ((Waypoint)r).Address = c.ReadText()),
            Field.One("latitude", (c, r) => ((Waypoint)r).Latitude = c.ReadDouble()),
            Field.One("longitude", (c, r) => ((Waypoint)r).Longitude = c.ReadDouble()));

        // Model, AR and 360° tour pages.

        private RecordMap? modelBody;

        public RecordMap ModelBodyMap => modelBody ??= new(() => new ModelBody(),
            Field.One("model", (c, r) => ((ModelBody)r).model = (Model)Read(c, ModelMap), () => ModelMap));

        private RecordMap? model;

        /// <summary>
        /// Serves both the model page and the models attached to AR markers. ymin and ymax are
        /// stored without comparing them, so code that uses them as a range must not count on their
        /// order.
        /// </summary>
        public RecordMap ModelMap => model ??= new(() => new Model(),
            Field.One("name", (c, r) => ((Model)r).Name = c.ReadText()),
            Field.One("scale", (c, r) => ((Model)r).Scale = c.ReadFloat()),
            Field.One("rotation", (c, r) => ((Model)r).Rotation = (Rotation)Read(c, RotationMap), () => RotationMap),
            Field.One("ymin", (c, r) => ((Model)r).ymin = c.ReadFloat()),
            Field.One("ymax", (c, r) => ((Model)r).ymax = c.ReadFloat()));

        private RecordMap? rotation;

        public RecordMap RotationMap => rotation ??= new(() => new Rotation(),
            Field.One("x", (c, r) => ((Rotation)r).X = c.ReadFloat()),
            Field.One("y", (c, r) => ((Rotation)r).Y = c.ReadFloat()),
            Field.One("z", (c, r) => ((Rotation)r).Z = c.ReadFloat()));

        private RecordMap? aRBody;

        public RecordMap ARBodyMap => aRBody ??= new(() => new ARBody(),
            Field.One("markers", (c, r) => ((ARBody)r).Markers = (MarkersAR)Read(c, MarkersARMap), () => MarkersARMap));

        private RecordMap? markersAR;

        /// <summary>
        /// Uses the same element names, "markers" and "marker", as the map page but fills other
        /// record types. The page's body table decides which one applies, so a map marker's
        /// "latitude" is an unknown element here and is skipped.
        /// </summary>
        public RecordMap MarkersARMap => markersAR ??= new(() => new MarkersAR(),
            Field.Each("marker", (c, r) => ((MarkersAR)r).Marker.Add((MarkerAR)Read(c, MarkerARMap)), () => MarkerARMap));

        private RecordMap? markerAR;

        public RecordMap MarkerARMap => markerAR ??= new(() => new MarkerAR(),
            Field.One("tag", (c, r) => ((MarkerAR)r).Tag = c.ReadText()),
            Field.One("type", (c, r) => ((MarkerAR)r).Type = c.ReadText()),
            Field.One("dataset", (c, r) => ((MarkerAR)r).Dataset = c.ReadText()),
            Field.One("model", (c, r) => ((MarkerAR)r).Model = (Model)Read(c, ModelMap), () => ModelMap),
            Field.One("action", (c, r) => ((MarkerAR)r).Action = c.ReadText()),
            Field.One("description", (c, r) => ((MarkerAR)r).Description = c.ReadText()),
            Field.One("data", (c, r) => ((MarkerAR)r).Data = c.ReadText()));

        private RecordMap? vRTourBody;

        public RecordMap VRTourBodyMap => vRTourBody ??= new(() => new VRTourBody(),
            Field.One("vrtour", (c, r) => ((VRTourBody)r).vrtour = (VRTour)Read(c, VRTourMap), () => VRTourMap));

        private RecordMap? vRTour;

        /// <summary>
        /// Letter case matters here: "cameraX" has a capital, while a pin's "rotationx" has none. A
        /// name in the wrong case is treated as unknown, and the field keeps its default.
        /// </summary>
        public RecordMap VRTourMap => vRTour ??= new(() => new VRTour(),
            Field.One("data", (c, r) => ((VRTour)r).Path = c.ReadText()),
            Field.One("name", (c, r) => ((VRTour)r).Name = c.ReadText()),
            Field.One("cameraX", (c, r) => ((VRTour)r).CameraX = c.ReadFloat()),
            Field.One("cameraY", (c, r) => ((VRTour)r).CameraY = c.ReadFloat()),
            Field.One("cameraZ", (c, r) => ((VRTour)r).CameraZ = c.ReadFloat()),
            Field.One("pins", (c, r) => ((VRTour)r).Pins = (Pins)Read(c, PinsMap), () => PinsMap));

        private RecordMap? pins;

        public RecordMap PinsMap => pins ??= new(() => new Pins(),
            Field.Each("pin", (c, r) => ((Pins)r).Pin.Add((Pin)Read(c, PinMap)), () => PinMap));

        private RecordMap? pin;

        /// <summary>
        /// The element is "datapin", so a "data" element inside a pin is unknown and skipped,
        /// though the record's field is called data and the tour around it does have a "data"
        /// child.
        /// </summary>
        public RecordMap PinMap => pin ??= new(() => new Pin(),
            Field.One("datapin", (c, r) => ((Pin)r).data = c.ReadText()),
            Field.One("type", (c, r) => ((Pin)r).type = c.ReadText()),
            Field.One("scale", (c, r) => ((Pin)r).scale = c.ReadFloat()),
            Field.One("x", (c, r) => ((Pin)r).x = c.ReadFloat()),
            Field.One("y", (c, r) => ((Pin)r).y = c.ReadFloat()),
            Field.One("z", (c, r) => ((Pin)r).z = c.ReadFloat()),
            Field.One("rotationx", (c, r) => ((Pin)r).rotx = c.ReadFloat()),
            Field.One("rotationy", (c, r) => ((Pin)r).roty = c.ReadFloat()),
            Field.One("rotationz", (c, r) => ((Pin)r).rotz = c.ReadFloat()));

        // Settings. A colour is a record of four channels, gathered in a small array first.

        private RecordMap? settings;

        public RecordMap SettingsMap => settings ??= new(() => new Settings(),
            Field.One("title", (c, r) => ((Settings)r).title = c.ReadText()),
            Field.One("theme", (c, r) => ((Settings)r).theme = (Theme)Read(c, ThemeMap), () => ThemeMap),
            Field.One("defaultLanguage", (c, r) => ((Settings)r).defaultLanguage = c.ReadText()),
            Field.One("kiosk", (c, r) => ((Settings)r).kiosk = (Kiosk)Read(c, KioskMap), () => KioskMap),
            Field.One("filmStartTimeout", (c, r) => ((Settings)r).filmStartTimeout = c.ReadFloat()),
            Field.One("rightToLeft", (c, r) => ((Settings)r).rightToLeft = (RightToLeft)Read(c, RightToLeftMap), () => RightToLeftMap),
            Field.One("layout", (c, r) => ((Settings)r).layout = (Layout)Read(c, LayoutMap), () => LayoutMap),
            Field.One("access", (c, r) => ((Settings)r).access = (Access)Read(c, AccessMap), () => AccessMap));

        private RecordMap? access;

        /// <summary>
        /// The contrast theme goes through the same table as the main theme, so any colour added
        /// there can be given in both.
        /// </summary>
        public RecordMap AccessMap => access ??= new(() => new Access(),
            Field.One("contrastTheme", (c, r) => ((Access)r).contrastTheme = (Theme)Read(c, ThemeMap), () => ThemeMap));

        private RecordMap? layout;

        public RecordMap LayoutMap => layout ??= new(() => new Layout(),
            Field.One("wide", (c, r) => ((Layout)r).wide = c.ReadText()),
            Field.One("markLanguage", (c, r) => ((Layout)r).markLanguage = c.ReadText()));

        private RecordMap? rightToLeft;

        /// <summary>
        /// "pointingIcon" is repeated directly under its parent and holds text, not a record. It
        /// therefore has no nested table, and its rule is both repeated and a value.
        /// </summary>
        public RecordMap RightToLeftMap => rightToLeft ??= new(() => new RightToLeft(),
            Field.One("mirror", (c, r) => ((RightToLeft)r).mirror = c.ReadText()),
            Field.Each("pointingIcon", (c, r) => ((RightToLeft)r).pointingIcon.Add(c.ReadText())));

        /// <summary>
        /// The rows come from SystemText.All, one per entry. That list may have at most 64 entries,
        /// or RecordMap's constructor throws whenever this table is asked for; its element names
        /// must also differ, as only the last of two equal names would be matched.
        /// </summary>
        private RecordMap? systemTexts;

        // One field per text the program shows; an empty element gives nothing (the default stays).
        public RecordMap SystemTextsMap => systemTexts ??= new(() => new SystemTexts(),
            SystemText.All.Select(t => Field.One(t.Element, (c, r) =>
            {
                // Each row captures its own t, so its value is stored under its own element name.
                // An empty element still counts as the field's one occurrence: if an empty element
                // is followed by a filled one of the same name, the second is skipped and no text
                // is stored.
                string value = c.ReadText();
                if (value.Length > 0) ((SystemTexts)r).Given[t.Element] = value;
            })).ToArray());

        private RecordMap? kiosk;

        public RecordMap KioskMap => kiosk ??= new(() => new Kiosk(),
            Field.One("enabled", (c, r) => ((Kiosk)r).enabled = c.ReadText()),
            Field.One("idle", (c, r) => ((Kiosk)r).idle = c.ReadFloat()),
            Field.One("hidePointer", (c, r) => ((Kiosk)r).hidePointer = c.ReadText()));

        private RecordMap? theme;

        /// <summary>
        /// These rows use ReadColour in place of a direct Read, yet still name ColourMap as nested
        /// table. Without that, reading would work the same, but the element rules would show a
        /// colour as a plain value and not as a parent of r, g, b and a.
        /// </summary>
        public RecordMap ThemeMap => theme ??= new(() => new Theme(),
            Field.One("foreground", (c, r) => ((Theme)r).foreground = ReadColour(c), () => ColourMap),
            Field.One("background", (c, r) => ((Theme)r).background = ReadColour(c), () => ColourMap),
            Field.One("text", (c, r) => ((Theme)r).text = ReadColour(c), () => ColourMap),
            Field.One("icon", (c, r) => ((Theme)r).icon = ReadColour(c), () => ColourMap),
            Field.One("black", (c, r) => ((Theme)r).black = ReadColour(c), () => ColourMap),
            Field.One("transparent", (c, r) => ((Theme)r).transparent = ReadColour(c), () => ColourMap));

        private RecordMap? colour;

        /// <summary>
        /// The indexes must match the order in which ReadColour passes the channels on. An array
        /// works as the record because it is a reference type: what each row writes is seen by the
        /// caller once Read returns.
        /// </summary>
        public RecordMap ColourMap => colour ??= new(() => new byte[4],
            Field.One("r", (c, r) => ((byte[])r)[0] = c.ReadChannel()),
            Field.One("g", (c, r) => ((byte[])r)[1] = c.ReadChannel()),
            Field.One("b", (c, r) => ((byte[])r)[2] = c.ReadChannel()),
            Field.One("a", (c, r) => ((byte[])r)[3] = c.ReadChannel()));

        /// <summary>A colour element; a missing channel stays 0.</summary>
        private ColorValue ReadColour(DocumentCursor c)
        {
            // With only r as 255 and b as 16, the array is 255, 0, 16, 0. A refused channel also
            // stays 0, because the loop drops just that field; the colour as a whole is still
            // returned and replaces the theme's default.
            var channels = (byte[])Read(c, ColourMap);
            return new ColorValue(channels[0], channels[1], channels[2], channels[3]);
        }
    }

    /// <summary>Every type a document can be read as, with its root element name.</summary>
    public static readonly IReadOnlyDictionary<Type, DocumentReader> Documents = new Dictionary<Type, DocumentReader>
    {
        [typeof(Settings)] = new("settings", c => Read(c, T.SettingsMap), () => T.SettingsMap),
        [typeof(SystemTexts)] = new("strings", c => Read(c, T.SystemTextsMap), () => T.SystemTextsMap),
        [typeof(MainScene)] = new("scene", c => Read(c, T.MainSceneMap), () => T.MainSceneMap),
        [typeof(ListScene)] = new("scene", c => Read(c, T.ListSceneMap), () => T.ListSceneMap),
        [typeof(InfoScene)] = new("scene", c => Read(c, T.InfoSceneMap), () => T.InfoSceneMap),
        [typeof(InfoAltScene)] = new("scene", c => Read(c, T.InfoAltSceneMap), () => T.InfoAltSceneMap),
        [typeof(InfoFinalScene)] = new("scene", c => Read(c, T.InfoFinalSceneMap), () => T.InfoFinalSceneMap),
        [typeof(GalleryScene)] = new("scene", c => Read(c, T.GallerySceneMap), () => T.GallerySceneMap),
        [typeof(MapScene)] = new("scene", c => Read(c, T.MapSceneMap), () => T.MapSceneMap),
        [typeof(NavigationScene)] = new("scene", c => Read(c, T.NavigationSceneMap), () => T.NavigationSceneMap),
        [typeof(ModelScene)] = new("scene", c => Read(c, T.ModelSceneMap), () => T.ModelSceneMap),
        [typeof(VRTourScene)] = new("scene", c => Read(c, T.VRTourSceneMap), () => T.VRTourSceneMap),
        [typeof(ARScene)] = new("scene", c => Read(c, T.ARSceneMap), () => T.ARSceneMap),
        [typeof(KeypadScene)] = new("scene", c => Read(c, T.KeypadSceneMap), () => T.KeypadSceneMap),
        [typeof(SearchScene)] = new("scene", c => Read(c, T.SearchSceneMap), () => T.SearchSceneMap),
        [typeof(TranscriptScene)] = new("scene", c => Read(c, T.TranscriptSceneMap), () => T.TranscriptSceneMap),
    };
}

/// <summary>
/// An element a document may hold and the elements it may hold in turn, taken from the reader's own
/// tables: what the checker holds documents against, and what the format's description is held against.
/// </summary>
public sealed record ElementRule(string Name, bool Repeated, IReadOnlyList<ElementRule> Children)
{
    /// <summary>True for an element that holds a value (text or a number) rather than further elements.</summary>
    public bool IsValue => Children.Count == 0;

    /// <summary>The rule of a document type (a page class or the settings): its root element and everything below.</summary>
    public static ElementRule Of(Type recordType)
    {
        // The lookup is by exact type, so the abstract Scene or a class derived from a page type
        // is not found and ends in the exception.
        if (!RecordReaders.Documents.TryGetValue(recordType, out var reader))
            throw new ArgumentException($"{recordType} is not a content document type.", nameof(recordType));
        // The root occurs once, so it is not repeated. Calling Root and then each Nested link
        // makes every table below this type, unlike a read, which makes only those it meets. The
        // tree is built anew on every call.
        return new ElementRule(reader.RootName, false, ChildrenOf(reader.Root()));
    }

    // The tables hold no cycles: a record never holds itself, however deep.
    private static IReadOnlyList<ElementRule> ChildrenOf(RecordMap map) =>
        map.Fields.Select(f => new ElementRule(f.Element, f.Repeated, f.Nested is null ? Array.Empty<ElementRule>() : ChildrenOf(f.Nested()))).ToArray();
}

/// <summary>Reads one child element into a record.</summary>
internal delegate void FieldReader(DocumentCursor cursor, object record);

/// <summary>One child element of a record: a single field, or one entry of a repeated element.</summary>
/// <remarks>Plain fields rather than properties here: every accessor is one more method to compile on a first read.</remarks>
internal sealed class Field
{
    public readonly string Element;
    /// <summary>
    /// Must consume the whole child element, because the loop goes straight on to the next child
    /// after calling it. The object it receives is the one made by Create of the table that holds
    /// this row.
    /// </summary>
    public readonly FieldReader Read;
    /// <summary>
    /// Chooses the branch in the loop: true lets every occurrence through, false only the first. A
    /// row that appends to a list but is marked single would keep just one entry.
    /// </summary>
    public readonly bool Repeated;

    /// <summary>The table of the record this element holds; null for a value (text or number).</summary>
    public readonly Func<RecordMap>? Nested;

    /// <summary>
    /// Private, so that rows are made through One or Each and the choice between single and
    /// repeated is visible at every entry of a table.
    /// </summary>
    private Field(string element, FieldReader read, bool repeated, Func<RecordMap>? nested)
    {
        Element = element;
        Read = read;
        Repeated = repeated;
        Nested = nested;
    }

    /// <summary>
    /// Leave out nested only for elements that hold text or a number. If it is forgotten for a
    /// record, documents still read correctly, but the element rules lose everything below that
    /// element.
    /// </summary>
    public static Field One(string element, FieldReader read, Func<RecordMap>? nested = null) => new(element, read, false, nested);

    public static Field Each(string element, FieldReader read, Func<RecordMap>? nested = null) => new(element, read, true, nested);
}

/// <summary>How to make one record and read its child elements.</summary>
internal sealed class RecordMap
{
    /// <summary>
    /// Must return a new object on each call, since Read fills it and hands it out. A shared
    /// instance would mix the values of one element into the next.
    /// </summary>
    public readonly Func<object> Create;
    /// <summary>
    /// The position of a row is also its bit in the loop's seen set, so the array must not be
    /// reordered while a read is using it. A table with no rows would make its element look like a
    /// value in the rules.
    /// </summary>
    public readonly Field[] Fields;

    public RecordMap(Func<object> create, params Field[] fields)
    {
        // The loop marks the single fields met in a 64-bit set.
        if (fields.Length > 64)
        {
            // A ulong has bits 0 to 63, so the 65th row would have none of its own; in C# a shift
            // by 64 wraps round to 0, which would mix it up with the first row. Repeated rows
            // count towards the limit too, though they set no bit, because the position in the
            // array is what matters.
            throw new ArgumentException("A record has at most 64 fields.", nameof(fields));
        }

        Create = create;
        Fields = fields;
    }
}

/// <summary>How to read one record type as a whole document.</summary>
internal sealed class DocumentReader
{
    /// <summary>
    /// Does not identify the record type: all page types share "scene". The caller has to know
    /// which type it wants before it opens the document.
    /// </summary>
    public readonly string RootName;
    public readonly Func<DocumentCursor, object> Read;
    /// <summary>
    /// A delegate and not a finished table, so that filling Documents makes no tables, and so that
    /// a call after a reset gets the current one. Read and Root must name the same table, or the
    /// rules would describe something other than what is read.
    /// </summary>
    public readonly Func<RecordMap> Root;

    public DocumentReader(string rootName, Func<DocumentCursor, object> read, Func<RecordMap> root)
    {
        RootName = rootName;
        Read = read;
        Root = root;
    }
}
