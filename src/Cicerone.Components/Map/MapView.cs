using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Map;

/// <summary>
/// A Web-Mercator tiled map drawn in its node's rectangle and clipped to it. Drag pans (and glides
/// on after a flick), two fingers or the wheel zoom about the point between them; the zoom stays in
/// 3..20 and in the limits the page sets. Lines lie over the tiles, a later one over an earlier one, and
/// markers (nodes named "Marker") over the lines; both sit in the view's overlay node, which a pan moves
/// as a whole, so a pan places one node instead of every marker. Its tile sources, location and web
/// services come from the guide's map settings file (<see cref="settings"/>).
/// </summary>
public sealed class MapView : Behaviour, IPointerHandler
{
    public const int LowestZoom = 3, HighestZoom = 20;

    // ---- screen-file settings ----
    /// <summary>The guide's map settings, a resource path without ".json".</summary>
    public string settings = "map/map";
    /// <summary>Size of one tile on screen at a whole zoom level, in reference units.</summary>
    public float tileSize = 512;
    public Sprite? markerSprite;
    public Vector2 markerSize = new(72, 96);
    public float labelFontSize = 30;
    public Color labelColor = new(0.1f, 0.1f, 0.1f, 1);
    public Color labelBackground = new(1, 1, 1, 0.8f);
    /// <summary>Shown where no tile (nor a coarser one) is loaded yet.</summary>
    public Color background = new(0.86f, 0.85f, 0.8f, 1);
    /// <summary>How fast a glide after a flick dies away, per second.</summary>
    public float glideDecay = 4;
    public float attributionFontSize = 22;
    public const int DefaultStartZoom = 17;
    /// <summary>The zoom level the map opens at, unless the map settings' view gives one.</summary>
    public int startZoom = DefaultStartZoom;

    /// <summary>True hides a marker's label where it would cover an earlier marker or its label (the document's order is the priority).</summary>
    public bool hideCollidingLabels;

    /// <summary>True keeps the view over the tiles' bounds (where the source gives them) instead of panning into the empty world.</summary>
    public bool keepToTiles;

    // ---- state ----
    private double centreX = 0.5, centreY = 0.5;   // world units (0..1); (0.5, 0.5) is longitude 0, latitude 0
    private double zoom = 16;
    private int minZoom = LowestZoom, maxZoom = HighestZoom;
    private string style = "";
    private MapSettings config = new();
    private MapSources? sources;
    private readonly List<MapPin> pins = new();
    private readonly List<MapLine> lines = new();
    private Node? attribution;
    private Text? attributionText;
    private string shownAttribution = "";
    private MapLayer? layer;
    private Node? overlay;
    private MapLines? lineLayer;
    // The world point the overlay's origin stands for: the centre when the markers were last placed.
    private double originX = 0.5, originY = 0.5;

    private bool dragging, pinching;
    private Vector2 velocity;            // reference units per second
    private double lastDragTime;
    private Vector2 lastPinchCentre;
    private float lastPinchDistance;
    private (double z, Rect r, int markers) placedFor = (double.NaN, default, 0);

    public MapLocation Location { get; private set; } = new(null);
    public MapWebServices? Services => sources?.Services;
    public MapSettings Config => config;

    /// <summary>What is wrong with the guide's map settings file when it does not read (where, and what); null when it reads or is absent.</summary>
    public string? SettingsFault { get; private set; }
    public MapSources? Sources => sources;

    public IReadOnlyList<MapPin> Markers => pins;
    public IReadOnlyList<MapLine> Lines => lines;
    public double Zoom => zoom;
    public int MinZoom => minZoom;
    public int MaxZoom => maxZoom;

    /// <summary>
    /// What a map's first visit would otherwise compile and load on its frames, done beforehand on any
    /// thread: the settings' reader and a tile store over SQLite readied. Touches no world.
    /// </summary>
    public static void WarmUp()
    {
        MapSettings.Warm();
        TileStore.Warm();
        StartTrace.Mark("map's first visit warmed");
    }

    /// <summary>The tiles of the style on show, or null when the style names no source.</summary>
    public TileStore? Tiles => sources?.Store(config.Resolve(style));

    protected override void Awake()
    {
        if (Node.GetComponent<Pinchable>() == null) Node.AddComponent<Pinchable>();
        layer = Node.GetComponent<MapLayer>() ?? Node.AddComponent<MapLayer>();
        layer.view = this;
        if (Node.GetComponent<Mask>() == null) Node.AddComponent(new Mask { showMaskGraphic = true });
        MakeOverlay();

        var text = MapSources.ReadSettingsText(World, settings);
        if (text != null)
        {
            try { config = MapSettings.Parse(text); }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
            {
                SettingsFault = MapSettings.Fault(e);
                Log.Write($"Map settings \"{LogText.Quote(settings)}.json\" do not read: {SettingsFault}; the map has no tiles.");
            }
        }
        sources = new MapSources(World, config, Log.Write);
        Location = new MapLocation(sources.CreateLocation());
        style = config.defaultStyle ?? "google.satellite";
        zoom = ClampZoom(config.view?.zoom ?? startZoom);
        // A centre of the settings wins over the screen's, which the page applies only while the map has none.
        if (config.view?.Centre is { } centre) CenterOn(centre.Longitude, centre.Latitude);
        else if (config.view?.centre != null) Log.Write($"Map settings \"{LogText.Quote(settings)}\": view.centre is not [longitude, latitude]; the screen's centre is used.");
        MakeAttribution();
    }

    protected override void OnDestroy()
    {
        sources?.Dispose();
        sources = null;
        Location.Dispose();
    }

    // ---------- the operations of the pages ----------

    public void CenterOn(double longitude, double latitude)
    {
        if (!double.IsFinite(longitude) || !double.IsFinite(latitude)) return;
        (centreX, centreY) = WebMercator.ToUnit(new LonLat(longitude, latitude));
        velocity = Vector2.Zero;
    }

    /// <summary>Centres and zooms the view so that every point shows, with a margin; no points: nothing changes.</summary>
    public void Frame(IReadOnlyList<LonLat> points, float margin = 0.15f)
    {
        double x0 = double.MaxValue, y0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue;
        var any = false;
        foreach (var p in points)
        {
            if (!double.IsFinite(p.Longitude) || !double.IsFinite(p.Latitude)) continue;
            var (ux, uy) = WebMercator.ToUnit(p);
            (x0, y0, x1, y1) = (Math.Min(x0, ux), Math.Min(y0, uy), Math.Max(x1, ux), Math.Max(y1, uy));
            any = true;
        }
        if (!any || Rect is not { } r) return;
        (centreX, centreY) = ((x0 + x1) / 2, (y0 + y1) / 2);
        var room = 1 - 2 * margin;
        var fit = Math.Min(r.rect.width * room / Math.Max((x1 - x0) * tileSize, 1e-12), r.rect.height * room / Math.Max((y1 - y0) * tileSize, 1e-12));
        zoom = ClampZoom(Math.Floor(Math.Log2(fit) * 4) / 4);
        velocity = Vector2.Zero;
        KeepToTiles();
    }

    public LonLat GetCenter()
    {
        var p = WebMercator.FromUnit(centreX, centreY);
        // The exact middle of the world is (0, 0), however it rounds on the way back.
        return Math.Abs(p.Longitude) < 1e-9 && Math.Abs(p.Latitude) < 1e-9 ? new LonLat(0, 0) : p;
    }

    public void SetZoomLevel(int level) => zoom = ClampZoom(level);

    /// <summary>The zoom limits of the map settings where they give them, else <paramref name="min"/> and <paramref name="max"/>.</summary>
    public (int Min, int Max) ZoomLimitsOr(int min, int max) => (config.view?.minZoom ?? min, config.view?.maxZoom ?? max);

    public void SetZoomLimits(int min, int max)
    {
        if (min > max) (min, max) = (max, min);
        minZoom = Math.Clamp(min, LowestZoom, HighestZoom);
        maxZoom = Math.Clamp(max, LowestZoom, HighestZoom);
        zoom = ClampZoom(zoom);
    }

    private double ClampZoom(double z) => double.IsFinite(z) ? Math.Clamp(z, minZoom, maxZoom) : minZoom;

    public string MapStyle
    {
        get => style;
        set
        {
            var shown = Tiles;
            style = value ?? "";
            if (!ReferenceEquals(shown, Tiles)) shown?.DropWaiting();
            if (config.Resolve(style) == null) Log.Write($"Map style \"{LogText.Quote(style)}\" names no tiles in the map settings.");
        }
    }

    /// <summary>A marker node named "Marker" with the default marker image and the label under it.</summary>
    public MapPin PlaceMarker(double longitude, double latitude, string? label)
    {
        label ??= "";
        if (label.Length > MapLimits.MaxLabelLength) label = label[..MapLimits.MaxLabelLength];
        var node = new Node("Marker");
        var pin = node.AddComponent<MapPin>();
        pin.Label = label;
        pin.Position = new LonLat(longitude, latitude);
        if (pins.Count >= MapLimits.MaxMarkers)
        {
            if (pins.Count == MapLimits.MaxMarkers) Log.Write($"The map holds at most {MapLimits.MaxMarkers} markers; \"{LogText.Quote(label)}\" and later ones are not shown.");
            pin.Placeable = false;
            return pin;
        }
        if (!double.IsFinite(longitude) || !double.IsFinite(latitude) || Math.Abs(longitude) > 180 || Math.Abs(latitude) > 90)
        {
            Log.Write($"Marker \"{LogText.Quote(label)}\" has no place on the map ({longitude}, {latitude}); not shown.");
            pin.Placeable = false;
            return pin;
        }
        (pin.unitX, pin.unitY) = WebMercator.ToUnit(pin.Position);
        BuildMarkerNode(node, label);
        node.SetParent(overlay, worldPositionStays: false);
        pins.Add(pin);
        return pin;
    }

    private void BuildMarkerNode(Node node, string label)
    {
        var r = node.Rect!;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = markerSize;
        node.AddComponent(new Image { sprite = markerSprite, preserveAspect = true, color = markerSprite == null ? new Color(0.85f, 0.2f, 0.2f, 1) : Color.White });
        if (label.Length == 0) return;

        var back = new Node("Label");
        var br = back.Rect!;
        br.AnchorMin = br.AnchorMax = new Vector2(0.5f, 0);
        br.Pivot = new Vector2(0.5f, 1);
        var text = new Text { text = label, fontSize = labelFontSize, color = labelColor, alignment = TextAnchor.MiddleCenter, horizontalOverflow = HorizontalWrapMode.Overflow, richText = false, raycastTarget = false };
        var width = text.GetPreferredWidth(label);
        br.SizeDelta = new Vector2(width + labelFontSize * 0.6f, labelFontSize * 1.4f);
        // A label is a caption, not a target: it must not take the tap from a neighbour's pin it overlaps.
        back.AddComponent(new Image { color = labelBackground, raycastTarget = false });
        var words = new Node("Text");
        words.Rect!.Stretch();
        words.AddComponent(text);
        back.AddChild(words);
        node.AddChild(back);
    }

    public void ClearDrawings()
    {
        lines.Clear();
        lineLayer?.Changed();
    }

    /// <summary>A line over the tiles; width in window pixels. Points past the limit, and points that are no place, are left out.</summary>
    public MapLine DrawLine(IReadOnlyList<LonLat> points, Color color, float width)
    {
        var line = new MapLine(points, color, width);
        if (line.Dropped > 0) Log.Write($"A map line lost {line.Dropped} of its {points.Count} points (no place, or past {MapLimits.MaxLinePoints}).");
        if (lines.Count >= MapLimits.MaxLines)
        {
            Log.Write($"The map holds at most {MapLimits.MaxLines} lines; the oldest is removed.");
            lines.RemoveAt(0);
        }
        lines.Add(line);
        lineLayer?.Changed();
        return line;
    }

    // ---------- frames ----------

    protected override void Update()
    {
        Location.Poll();
        Tiles?.Pump(World.Clock.FrameCount);
        Pinch();
        Glide();
        // A glide moves on with no input event (tiles and answers come through the hand-back, which wakes the window).
        if (velocity != Vector2.Zero) World.KeepAwake();
    }

    protected override void LateUpdate()
    {
        UpdateAttribution();
        PlaceMarkers();
    }

    private void Glide()
    {
        if (dragging || pinching) return;
        if (Input.PointerWentDown && IsOver(Input.PointerPosition)) velocity = Vector2.Zero;
        if (velocity == Vector2.Zero) return;
        var dt = Time.DeltaTime;
        Pan(velocity * dt);
        velocity *= MathF.Exp(-glideDecay * dt);
        if (velocity.LengthSquared() < 25) velocity = Vector2.Zero;
    }

    /// <summary>Two touches zoom by the change of their distance, about the point between them, and pan with it.</summary>
    private void Pinch()
    {
        var input = Input;
        if (input.TouchCount < 2)
        {
            pinching = false;
            return;
        }
        var a = input.GetTouch(0).position;
        var b = input.GetTouch(1).position;
        var centre = (a + b) / 2;
        var distance = Vector2.Distance(a, b);
        if (!pinching)
        {
            if (!IsOver(centre)) return;
            pinching = true;
            velocity = Vector2.Zero;
        }
        else if (distance > 1 && lastPinchDistance > 1)
        {
            ZoomAbout(lastPinchCentre, centre, zoom + Math.Log2(distance / lastPinchDistance));
        }
        lastPinchCentre = centre;
        lastPinchDistance = distance;
    }

    public bool Handles(PointerEventKind kind) =>
        IsActiveAndEnabled && kind is PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.BeginDrag:
                dragging = true;
                velocity = Vector2.Zero;
                break;
            case PointerEventKind.Drag:
                if (!dragging || pinching || Input.TouchCount >= 2) return;
                var local = ToLocalVector(data.delta);
                Pan(-local);
                var dt = MathF.Max(Time.DeltaTime, 1e-3f);
                velocity = Vector2.Lerp(velocity, -local / dt, 0.5f);
                lastDragTime = Time.Time;
                break;
            case PointerEventKind.EndDrag:
                dragging = false;
                // A finger that stopped before it lifted leaves the map where it is.
                if (Time.Time - lastDragTime > 0.1 || pinching) velocity = Vector2.Zero;
                break;
        }
    }

    // ---------- geometry ----------

    /// <summary>Reference units per world unit at the current zoom.</summary>
    internal double Scale => Math.Pow(2, zoom) * tileSize;

    internal (double x, double y) Centre => (centreX, centreY);

    /// <summary>Moves the view by a distance in the node's units (x right, y up).</summary>
    private void Pan(Vector2 local)
    {
        var k = Scale;
        centreX = Math.Clamp(centreX + local.X / k, 0, 1);
        centreY = Math.Clamp(centreY - local.Y / k, 0, 1);
        if (KeepToTiles()) velocity = Vector2.Zero;
    }

    /// <summary>With <see cref="keepToTiles"/>, brings the view back over the tiles' bounds; true when it had left them.</summary>
    private bool KeepToTiles()
    {
        if (!keepToTiles || Tiles?.Source.Bounds is not { } box || Rect is not { } r) return false;
        var k = Scale;
        var (halfW, halfH) = (r.rect.width / 2 / k, r.rect.height / 2 / k);
        var x = Within(centreX, box.X0 + halfW, box.X1 - halfW);
        var y = Within(centreY, box.Y0 + halfH, box.Y1 - halfH);
        if (x == centreX && y == centreY) return false;
        (centreX, centreY) = (x, y);
        return true;

        // A view wider than the box stays on its middle.
        static double Within(double v, double lo, double hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);
    }

    /// <summary>Where a place is in the window (UI world space), as the map shows it now.</summary>
    public Vector2 ScreenPointOf(LonLat place)
    {
        var (ux, uy) = WebMercator.ToUnit(place);
        var rect = Rect!.rect;
        var p = UnitToLocal(ux, uy, rect, Scale);
        var w = Vector3.Transform(new Vector3(p, 0), Rect.LocalToWorld);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Sets the zoom and keeps the place that was under <paramref name="fromScreen"/> under <paramref name="toScreen"/>.</summary>
    public void ZoomAbout(Vector2 fromScreen, Vector2 toScreen, double newZoom)
    {
        var (ux, uy) = ScreenToUnit(fromScreen);
        zoom = ClampZoom(newZoom);
        var rect = Rect!.rect;
        var to = ToLocal(toScreen);
        var k = Scale;
        centreX = Math.Clamp(ux - (to.X - rect.Center.X) / k, 0, 1);
        centreY = Math.Clamp(uy + (to.Y - rect.Center.Y) / k, 0, 1);
        KeepToTiles();
    }

    public (double x, double y) ScreenToUnit(Vector2 screen)
    {
        var rect = Rect!.rect;
        var p = ToLocal(screen);
        var k = Scale;
        return (centreX + (p.X - rect.Center.X) / k, centreY - (p.Y - rect.Center.Y) / k);
    }

    /// <summary>Where a world point lies in the overlay's space (its origin is the world point <see cref="originX"/>, <see cref="originY"/>).</summary>
    internal Vector2 UnitToOverlay(double ux, double uy) => UnitToOverlay(ux, uy, Scale);

    /// <summary>As <see cref="UnitToOverlay(double, double)"/>, with the scale worked out once for many points.</summary>
    internal Vector2 UnitToOverlay(double ux, double uy, double k) => new((float)((ux - originX) * k), (float)(-(uy - originY) * k));

    /// <summary>Where a world point lies in the node's rectangle space.</summary>
    internal Vector2 UnitToLocal(double ux, double uy, Rect rect, double k) =>
        new((float)(rect.Center.X + (ux - centreX) * k), (float)(rect.Center.Y - (uy - centreY) * k));

    private Vector2 ToLocal(Vector2 screen)
    {
        var v = Rect!.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(v.X, v.Y);
    }

    private Vector2 ToLocalVector(Vector2 screenDelta) => ToLocal(screenDelta) - ToLocal(Vector2.Zero);

    private bool IsOver(Vector2 screen) => Rect is { } r && r.WorldRect.Contains(screen);

    /// <summary>How far, in reference units, the overlay may move off the view's middle before the markers are placed afresh around it.</summary>
    internal const float OverlayReach = 1 << 16;

    /// <summary>
    /// A pan moves the overlay alone: the markers keep their places in it, so neither they nor the
    /// labels hidden for colliding are touched. A zoom, a new size or a new marker places every marker
    /// afresh around the view's middle (and so does a pan so far that the overlay's numbers would lose
    /// precision).
    /// </summary>
    private void PlaceMarkers()
    {
        if (overlay?.Rect is not { } or) return;
        var rect = Rect!.rect;
        var k = Scale;
        var shift = new Vector2((float)((originX - centreX) * k), (float)(-(originY - centreY) * k));
        if (placedFor != (zoom, rect, pins.Count) || MathF.Abs(shift.X) > OverlayReach || MathF.Abs(shift.Y) > OverlayReach)
        {
            placedFor = (zoom, rect, pins.Count);
            (originX, originY) = (centreX, centreY);
            shift = Vector2.Zero;
            for (var i = 0; i < pins.Count; i++)
            {
                var pin = pins[i];
                if (!pin.IsAlive || pin.Node.Rect is not { } r) continue;
                r.AnchoredPosition = UnitToOverlay(pin.unitX, pin.unitY, k);
            }
            lineLayer?.Changed();
            LayOutLabels();
        }
        else if (hideCollidingLabels != labelsChecked) LayOutLabels();
        if (or.AnchoredPosition != shift) or.AnchoredPosition = shift;
    }

    private void LayOutLabels()
    {
        if (hideCollidingLabels) HideCollidingLabels();
        else if (labelsHidden) ShowAllLabels();
        labelsChecked = hideCollidingLabels;
    }

    // Whether the labels were last laid out hiding those that collide.
    private bool labelsChecked;

    private bool labelsHidden;

    private void ShowAllLabels()
    {
        labelsHidden = false;
        for (var i = 0; i < pins.Count; i++)
            if (pins[i].IsAlive && pins[i].Node.FindChild("Label") is { ActiveSelf: false } label) label.SetActive(true);
    }

    // Labels are laid out in the document's order; one that would cover a marker or a label already
    // shown is hidden. A few thousand markers at most (MapLimits.MaxMarkers): the cost stays in the
    // frames where the view moved.
    private readonly List<Rect> taken = new();

    private void HideCollidingLabels()
    {
        taken.Clear();
        for (var i = 0; i < pins.Count; i++)
            if (pins[i].IsAlive && pins[i].Node.Rect is { } r && pins[i].Node.ActiveSelf) taken.Add(PinArea(r));
        var pinCount = taken.Count;
        for (var i = 0; i < pins.Count; i++)
        {
            var pin = pins[i];
            if (!pin.IsAlive || pin.Node.Rect is not { } r || pin.Node.FindChild("Label") is not { } label || label.Rect is not { } lr) continue;
            var at = r.AnchoredPosition;
            var area = new Rect(at.X - lr.SizeDelta.X / 2, at.Y - lr.SizeDelta.Y, lr.SizeDelta.X, lr.SizeDelta.Y);
            var own = PinArea(r);
            var free = true;
            for (var j = 0; j < taken.Count && free; j++)
                if ((j >= pinCount || taken[j] != own) && Overlap(area, taken[j])) free = false;
            if (free) taken.Add(area);
            else labelsHidden = true;
            if (label.ActiveSelf != free) label.SetActive(free);
        }

        static Rect PinArea(RectTransform r) => new(r.AnchoredPosition.X - r.SizeDelta.X / 2, r.AnchoredPosition.Y, r.SizeDelta.X, r.SizeDelta.Y);
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
    }

    // ---------- overlay ----------

    private void MakeOverlay()
    {
        overlay = new Node("Overlay");
        var r = overlay.Rect!;
        // A point at the view's middle; what it holds draws around it.
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = Vector2.Zero;
        lineLayer = new MapLines { view = this, raycastTarget = false };
        overlay.AddComponent(lineLayer);
        // All pins, then all label boxes, then all label texts: three textures a frame, not three a marker.
        overlay.AddComponent(new DrawInLayers { childName = "Marker" });
        // In a window a pan then shows one kept picture of all the lines and markers, moved.
        overlay.AddComponent(new CachedDrawing());
        overlay.SetParent(Node, worldPositionStays: false);
    }

    // ---------- attribution ----------

    private void MakeAttribution()
    {
        attribution = new Node("Attribution");
        var r = attribution.Rect!;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 0);
        r.SizeDelta = new Vector2(0, attributionFontSize * 1.5f);
        attribution.AddComponent(new Image { color = new Color(1, 1, 1, 0.7f), raycastTarget = false });
        var words = new Node("Text");
        words.Rect!.Stretch();
        words.Rect.OffsetMin = new Vector2(8, 0);
        words.Rect.OffsetMax = new Vector2(-8, 0);
        attributionText = new Text { fontSize = attributionFontSize, color = new Color(0.2f, 0.2f, 0.2f, 1), alignment = TextAnchor.MiddleRight, horizontalOverflow = HorizontalWrapMode.Overflow, richText = false, raycastTarget = false };
        words.AddComponent(attributionText);
        attribution.AddChild(words);
        attribution.SetParent(Node, worldPositionStays: false);
        attribution.SetActive(false);
    }

    private void UpdateAttribution()
    {
        var text = Tiles?.Source.Attribution ?? "";
        if (text == shownAttribution || attribution == null || attributionText == null) return;
        shownAttribution = text;
        attributionText.text = text;
        attribution.Rect!.SizeDelta = new Vector2(attributionText.GetPreferredWidth(text) + 16, attributionFontSize * 1.5f);
        attribution.SetActive(text.Length > 0);
    }
}
