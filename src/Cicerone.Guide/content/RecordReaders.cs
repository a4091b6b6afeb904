using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Content;

/// <summary>
/// The one mapping between content elements and record fields, one small reader per record.
/// Element names are case-sensitive and several differ from their field names ("data" for
/// <see cref="VRTour.Path"/>, "datapin" for <see cref="Pin.data"/>, "rotationx" for
/// <see cref="Pin.rotx"/>...). Each reader starts on its record's element and ends after it;
/// elements it does not know are skipped with their subtrees, and of a single field given twice
/// the first counts. Written out rather than reflected so that even the first read of a document
/// is cheap: only the readers of the records met are ever compiled.
/// </summary>
internal static class RecordReaders
{
    /// <summary>Every type a document can be read as, with its root element name.</summary>
    public static readonly IReadOnlyDictionary<Type, DocumentReader> Documents = new Dictionary<Type, DocumentReader>
    {
        [typeof(Settings)] = new("settings", c => ReadSettings(c)),
        [typeof(MainScene)] = new("scene", c => ReadMainScene(c)),
        [typeof(ListScene)] = new("scene", c => ReadListScene(c)),
        [typeof(InfoScene)] = new("scene", c => ReadInfoScene(c)),
        [typeof(InfoAltScene)] = new("scene", c => ReadInfoAltScene(c)),
        [typeof(InfoFinalScene)] = new("scene", c => ReadInfoFinalScene(c)),
        [typeof(GalleryScene)] = new("scene", c => ReadGalleryScene(c)),
        [typeof(MapScene)] = new("scene", c => ReadMapScene(c)),
        [typeof(NavigationScene)] = new("scene", c => ReadNavigationScene(c)),
        [typeof(ModelScene)] = new("scene", c => ReadModelScene(c)),
        [typeof(VRTourScene)] = new("scene", c => ReadVRTourScene(c)),
        [typeof(ARScene)] = new("scene", c => ReadARScene(c)),
    };

    // Pages: the fields of Scene, then the page's own.

    private static MainScene ReadMainScene(DocumentCursor c)
    {
        var r = new MainScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadMainBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static ListScene ReadListScene(DocumentCursor c)
    {
        var r = new ListScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadListBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static InfoScene ReadInfoScene(DocumentCursor c)
    {
        var r = new InfoScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadInfoBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static InfoAltScene ReadInfoAltScene(DocumentCursor c)
    {
        var r = new InfoAltScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadInfoAltBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static InfoFinalScene ReadInfoFinalScene(DocumentCursor c)
    {
        var r = new InfoFinalScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadInfoFinalBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static GalleryScene ReadGalleryScene(DocumentCursor c)
    {
        var r = new GalleryScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "body" when DocumentCursor.Once(ref seen, 0): r.body = ReadGalleryBody(c); break;
                // The zoom bounds are children of "scene", not of "body".
                case "maxZoom" when DocumentCursor.Once(ref seen, 1): r.maxZoom = c.ReadFloat(); break;
                case "minZoom" when DocumentCursor.Once(ref seen, 2): r.minZoom = c.ReadFloat(); break;
                default: ReadSceneField(c, r, name, ref seen); break;
            }
        }

        return r;
    }

    private static MapScene ReadMapScene(DocumentCursor c)
    {
        var r = new MapScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadMapBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static NavigationScene ReadNavigationScene(DocumentCursor c)
    {
        var r = new NavigationScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadNavigationBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static ModelScene ReadModelScene(DocumentCursor c)
    {
        var r = new ModelScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadModelBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static VRTourScene ReadVRTourScene(DocumentCursor c)
    {
        var r = new VRTourScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadVRTourBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    private static ARScene ReadARScene(DocumentCursor c)
    {
        var r = new ARScene();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            if (name == "body" && DocumentCursor.Once(ref seen, 0))
            {
                r.body = ReadARBody(c);
            }
            else
            {
                ReadSceneField(c, r, name, ref seen);
            }
        }

        return r;
    }

    /// <summary>The fields every page class shares; slots 0 to 15 belong to the page class.</summary>
    private static void ReadSceneField(DocumentCursor c, Scene r, string name, ref ulong seen)
    {
        switch (name)
        {
            case "type" when DocumentCursor.Once(ref seen, 16): r.type = c.ReadText(); break;
            case "header" when DocumentCursor.Once(ref seen, 17): r.header = ReadHeader(c); break;
            case "footer" when DocumentCursor.Once(ref seen, 18): r.footer = ReadFooter(c); break;
            default: c.SkipElement(); break;
        }
    }

    // Bars.

    private static Header ReadHeader(DocumentCursor c)
    {
        var r = new Header();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "title" when DocumentCursor.Once(ref seen, 0): r.title = c.ReadText(); break;
                case "buttons" when DocumentCursor.Once(ref seen, 1): r.buttons = ReadButtons(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Footer ReadFooter(DocumentCursor c)
    {
        var r = new Footer();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "buttons" when DocumentCursor.Once(ref seen, 0): r.buttons = ReadButtons(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    /// <summary>The "buttons" wrapper: present, it gives a list, possibly empty.</summary>
    private static List<Button> ReadButtons(DocumentCursor c)
    {
        var list = new List<Button>();
        if (!c.BeginRecord())
        {
            return list;
        }

        while (c.NextChild(out string name))
        {
            if (name == "button")
            {
                list.Add(ReadButton(c));
            }
            else
            {
                c.SkipElement();
            }
        }

        return list;
    }

    private static Button ReadButton(DocumentCursor c)
    {
        var r = new Button();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "icon" when DocumentCursor.Once(ref seen, 0): r.icon = c.ReadText(); break;
                case "action" when DocumentCursor.Once(ref seen, 1): r.action = c.ReadText(); break;
                case "data" when DocumentCursor.Once(ref seen, 2): r.data = c.ReadText(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    // Main menu.

    private static MainBody ReadMainBody(DocumentCursor c)
    {
        var r = new MainBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "tiles" when DocumentCursor.Once(ref seen, 0): r.Tiles = ReadTiles(c); break;
                case "toast" when DocumentCursor.Once(ref seen, 1): r.toast = c.ReadText(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Tiles ReadTiles(DocumentCursor c)
    {
        var r = new Tiles();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "tilegroup": r.Tilegroup.Add(ReadTileGroup(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static TileGroup ReadTileGroup(DocumentCursor c)
    {
        var r = new TileGroup();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "tile": r.Tile.Add(ReadTile(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Tile ReadTile(DocumentCursor c)
    {
        var r = new Tile();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "icon" when DocumentCursor.Once(ref seen, 0): r.Icon = c.ReadText(); break;
                case "text" when DocumentCursor.Once(ref seen, 1): r.Text = c.ReadText(); break;
                case "action" when DocumentCursor.Once(ref seen, 2): r.Action = c.ReadText(); break;
                case "data" when DocumentCursor.Once(ref seen, 3): r.Data = c.ReadText(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    // List page.

    private static ListBody ReadListBody(DocumentCursor c)
    {
        var r = new ListBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "image" when DocumentCursor.Once(ref seen, 0): r.image = c.ReadText(); break;
                case "list" when DocumentCursor.Once(ref seen, 1): r.list = ReadList(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static List ReadList(DocumentCursor c)
    {
        var r = new List();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "listItem": r.ListItem.Add(ReadListItem(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static ListItem ReadListItem(DocumentCursor c)
    {
        var r = new ListItem();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "text" when DocumentCursor.Once(ref seen, 0): r.Text = c.ReadText(); break;
                case "image" when DocumentCursor.Once(ref seen, 1): r.Image = c.ReadText(); break;
                case "god" when DocumentCursor.Once(ref seen, 2): r.God = c.ReadText(); break;
                case "action" when DocumentCursor.Once(ref seen, 3): r.Action = c.ReadText(); break;
                case "data" when DocumentCursor.Once(ref seen, 4): r.Data = c.ReadText(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    // Info, paragraph and gallery pages.

    private static InfoBody ReadInfoBody(DocumentCursor c)
    {
        var r = new InfoBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "images" when DocumentCursor.Once(ref seen, 0): r.Images = ReadImages(c); break;
                case "title" when DocumentCursor.Once(ref seen, 1): r.title = c.ReadText(); break;
                case "content" when DocumentCursor.Once(ref seen, 2): r.content = c.ReadText(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Images ReadImages(DocumentCursor c)
    {
        var r = new Images();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "image": r.Image.Add(ReadImage(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Image ReadImage(DocumentCursor c)
    {
        var r = new Image();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "data" when DocumentCursor.Once(ref seen, 0): r.Data = c.ReadText(); break;
                case "action" when DocumentCursor.Once(ref seen, 1): r.Action = c.ReadText(); break;
                case "icon" when DocumentCursor.Once(ref seen, 2): r.Icon = c.ReadText(); break;
                case "description" when DocumentCursor.Once(ref seen, 3): r.Description = c.ReadText(); break;
                case "index" when DocumentCursor.Once(ref seen, 4): r.Index = c.ReadInt(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static InfoAltBody ReadInfoAltBody(DocumentCursor c)
    {
        var r = new InfoAltBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "pList" when DocumentCursor.Once(ref seen, 0): r.PList = ReadPList(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static InfoFinalBody ReadInfoFinalBody(DocumentCursor c)
    {
        var r = new InfoFinalBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "images" when DocumentCursor.Once(ref seen, 0): r.Images = ReadImages(c); break;
                case "pList" when DocumentCursor.Once(ref seen, 1): r.PList = ReadPList(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static PList ReadPList(DocumentCursor c)
    {
        var r = new PList();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "p": r.P.Add(ReadP(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static P ReadP(DocumentCursor c)
    {
        var r = new P();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "text" when DocumentCursor.Once(ref seen, 0): r.Text = c.ReadText(); break;
                case "image" when DocumentCursor.Once(ref seen, 1): r.Image = ReadImage(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static GalleryBody ReadGalleryBody(DocumentCursor c)
    {
        var r = new GalleryBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "images" when DocumentCursor.Once(ref seen, 0): r.Images = ReadImages(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    // Map and navigation pages.

    private static MapBody ReadMapBody(DocumentCursor c)
    {
        var r = new MapBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "directions" when DocumentCursor.Once(ref seen, 0): r.Directions = ReadDirections(c); break;
                case "markers" when DocumentCursor.Once(ref seen, 1): r.Markers = ReadMarkers(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Directions ReadDirections(DocumentCursor c)
    {
        var r = new Directions();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "direction": r.Direction.Add(ReadDirection(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Direction ReadDirection(DocumentCursor c)
    {
        var r = new Direction();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "name" when DocumentCursor.Once(ref seen, 0): r.Name = c.ReadText(); break;
                case "start" when DocumentCursor.Once(ref seen, 1): r.Start = ReadWaypoint(c); break;
                case "end" when DocumentCursor.Once(ref seen, 2): r.End = ReadWaypoint(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Markers ReadMarkers(DocumentCursor c)
    {
        var r = new Markers();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "marker": r.Marker.Add(ReadMarker(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Marker ReadMarker(DocumentCursor c)
    {
        var r = new Marker();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "name" when DocumentCursor.Once(ref seen, 0): r.Name = c.ReadText(); break;
                case "title" when DocumentCursor.Once(ref seen, 1): r.Title = c.ReadText(); break;
                case "description" when DocumentCursor.Once(ref seen, 2): r.Description = c.ReadText(); break;
                case "icon" when DocumentCursor.Once(ref seen, 3): r.Icon = c.ReadText(); break;
                case "action" when DocumentCursor.Once(ref seen, 4): r.Action = c.ReadText(); break;
                case "data" when DocumentCursor.Once(ref seen, 5): r.Data = c.ReadText(); break;
                case "latitude" when DocumentCursor.Once(ref seen, 6): r.Latitude = c.ReadDouble(); break;
                case "longitude" when DocumentCursor.Once(ref seen, 7): r.Longitude = c.ReadDouble(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static NavigationBody ReadNavigationBody(DocumentCursor c)
    {
        var r = new NavigationBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "uppertext" when DocumentCursor.Once(ref seen, 0): r.Uppertext = c.ReadText(); break;
                case "upperdropdown" when DocumentCursor.Once(ref seen, 1): r.Upperdropdown = ReadUpperdropdown(c); break;
                case "lowertext" when DocumentCursor.Once(ref seen, 2): r.Lowertext = c.ReadText(); break;
                case "lowerdropdown" when DocumentCursor.Once(ref seen, 3): r.Lowerdropdown = ReadLowerdropdown(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Upperdropdown ReadUpperdropdown(DocumentCursor c)
    {
        var r = new Upperdropdown();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "waypoint": r.Waypoint.Add(ReadWaypoint(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Lowerdropdown ReadLowerdropdown(DocumentCursor c)
    {
        var r = new Lowerdropdown();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "waypoint": r.Waypoint.Add(ReadWaypoint(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Waypoint ReadWaypoint(DocumentCursor c)
    {
        var r = new Waypoint();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "address" when DocumentCursor.Once(ref seen, 0): r.Address = c.ReadText(); break;
                case "latitude" when DocumentCursor.Once(ref seen, 1): r.Latitude = c.ReadDouble(); break;
                case "longitude" when DocumentCursor.Once(ref seen, 2): r.Longitude = c.ReadDouble(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    // Model, AR and 360° tour pages.

    private static ModelBody ReadModelBody(DocumentCursor c)
    {
        var r = new ModelBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "model" when DocumentCursor.Once(ref seen, 0): r.model = ReadModel(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Model ReadModel(DocumentCursor c)
    {
        var r = new Model();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "name" when DocumentCursor.Once(ref seen, 0): r.Name = c.ReadText(); break;
                case "scale" when DocumentCursor.Once(ref seen, 1): r.Scale = c.ReadFloat(); break;
                case "rotation" when DocumentCursor.Once(ref seen, 2): r.Rotation = ReadRotation(c); break;
                case "ymin" when DocumentCursor.Once(ref seen, 3): r.ymin = c.ReadFloat(); break;
                case "ymax" when DocumentCursor.Once(ref seen, 4): r.ymax = c.ReadFloat(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Rotation ReadRotation(DocumentCursor c)
    {
        var r = new Rotation();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "x" when DocumentCursor.Once(ref seen, 0): r.X = c.ReadFloat(); break;
                case "y" when DocumentCursor.Once(ref seen, 1): r.Y = c.ReadFloat(); break;
                case "z" when DocumentCursor.Once(ref seen, 2): r.Z = c.ReadFloat(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static ARBody ReadARBody(DocumentCursor c)
    {
        var r = new ARBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "markers" when DocumentCursor.Once(ref seen, 0): r.Markers = ReadMarkersAR(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static MarkersAR ReadMarkersAR(DocumentCursor c)
    {
        var r = new MarkersAR();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "marker": r.Marker.Add(ReadMarkerAR(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static MarkerAR ReadMarkerAR(DocumentCursor c)
    {
        var r = new MarkerAR();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "tag" when DocumentCursor.Once(ref seen, 0): r.Tag = c.ReadText(); break;
                case "type" when DocumentCursor.Once(ref seen, 1): r.Type = c.ReadText(); break;
                case "dataset" when DocumentCursor.Once(ref seen, 2): r.Dataset = c.ReadText(); break;
                case "model" when DocumentCursor.Once(ref seen, 3): r.Model = ReadModel(c); break;
                case "action" when DocumentCursor.Once(ref seen, 4): r.Action = c.ReadText(); break;
                case "description" when DocumentCursor.Once(ref seen, 5): r.Description = c.ReadText(); break;
                case "data" when DocumentCursor.Once(ref seen, 6): r.Data = c.ReadText(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static VRTourBody ReadVRTourBody(DocumentCursor c)
    {
        var r = new VRTourBody();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "vrtour" when DocumentCursor.Once(ref seen, 0): r.vrtour = ReadVRTour(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static VRTour ReadVRTour(DocumentCursor c)
    {
        var r = new VRTour();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "data" when DocumentCursor.Once(ref seen, 0): r.Path = c.ReadText(); break;
                case "name" when DocumentCursor.Once(ref seen, 1): r.Name = c.ReadText(); break;
                case "cameraX" when DocumentCursor.Once(ref seen, 2): r.CameraX = c.ReadFloat(); break;
                case "cameraY" when DocumentCursor.Once(ref seen, 3): r.CameraY = c.ReadFloat(); break;
                case "cameraZ" when DocumentCursor.Once(ref seen, 4): r.CameraZ = c.ReadFloat(); break;
                case "pins" when DocumentCursor.Once(ref seen, 5): r.Pins = ReadPins(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Pins ReadPins(DocumentCursor c)
    {
        var r = new Pins();
        if (!c.BeginRecord())
        {
            return r;
        }

        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "pin": r.Pin.Add(ReadPin(c)); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Pin ReadPin(DocumentCursor c)
    {
        var r = new Pin();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "datapin" when DocumentCursor.Once(ref seen, 0): r.data = c.ReadText(); break;
                case "type" when DocumentCursor.Once(ref seen, 1): r.type = c.ReadText(); break;
                case "scale" when DocumentCursor.Once(ref seen, 2): r.scale = c.ReadFloat(); break;
                case "x" when DocumentCursor.Once(ref seen, 3): r.x = c.ReadFloat(); break;
                case "y" when DocumentCursor.Once(ref seen, 4): r.y = c.ReadFloat(); break;
                case "z" when DocumentCursor.Once(ref seen, 5): r.z = c.ReadFloat(); break;
                case "rotationx" when DocumentCursor.Once(ref seen, 6): r.rotx = c.ReadFloat(); break;
                case "rotationy" when DocumentCursor.Once(ref seen, 7): r.roty = c.ReadFloat(); break;
                case "rotationz" when DocumentCursor.Once(ref seen, 8): r.rotz = c.ReadFloat(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    // Settings.

    private static Settings ReadSettings(DocumentCursor c)
    {
        var r = new Settings();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "title" when DocumentCursor.Once(ref seen, 0): r.title = c.ReadText(); break;
                case "theme" when DocumentCursor.Once(ref seen, 1): r.theme = ReadTheme(c); break;
                case "defaultLanguage" when DocumentCursor.Once(ref seen, 2): r.defaultLanguage = c.ReadText(); break;
                case "kiosk" when DocumentCursor.Once(ref seen, 3): r.kiosk = ReadKiosk(c); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Kiosk ReadKiosk(DocumentCursor c)
    {
        var r = new Kiosk();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "enabled" when DocumentCursor.Once(ref seen, 0): r.enabled = c.ReadText(); break;
                case "idle" when DocumentCursor.Once(ref seen, 1): r.idle = c.ReadFloat(); break;
                case "hidePointer" when DocumentCursor.Once(ref seen, 2): r.hidePointer = c.ReadText(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }

    private static Theme ReadTheme(DocumentCursor c)
    {
        var r = new Theme();
        if (!c.BeginRecord())
        {
            return r;
        }

        ulong seen = 0;
        while (c.NextChild(out string name))
        {
            switch (name)
            {
                case "foreground" when DocumentCursor.Once(ref seen, 0): r.foreground = c.ReadColour(); break;
                case "background" when DocumentCursor.Once(ref seen, 1): r.background = c.ReadColour(); break;
                case "text" when DocumentCursor.Once(ref seen, 2): r.text = c.ReadColour(); break;
                case "icon" when DocumentCursor.Once(ref seen, 3): r.icon = c.ReadColour(); break;
                case "black" when DocumentCursor.Once(ref seen, 4): r.black = c.ReadColour(); break;
                case "transparent" when DocumentCursor.Once(ref seen, 5): r.transparent = c.ReadColour(); break;
                default: c.SkipElement(); break;
            }
        }

        return r;
    }
}

/// <summary>How to read one record type as a whole document.</summary>
internal sealed class DocumentReader
{
    public DocumentReader(string rootName, Func<DocumentCursor, object> read)
    {
        RootName = rootName;
        Read = read;
    }

    public string RootName { get; }

    public Func<DocumentCursor, object> Read { get; }
}
