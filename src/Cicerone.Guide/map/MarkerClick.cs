using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Map;

/// <summary>
/// The map page's markers and their popup: one marker per marker record, and on a tap the popup
/// "MapWindow" with the record's picture, title, description and a button that follows its action.
/// The next pointer release anywhere closes the popup, never the one that opened it.
/// </summary>
public class MarkerClick : Behaviour
{
    /// <summary>The map document last loaded by the screen loader.</summary>
    public static MapScene? mapData;

    public Node? markerWindow;
    public bool justCreated;

    // The record each placed marker stands for: two markers of one name, or a name the map cuts to its
    // label length, still open their own popup.
    private readonly Dictionary<MapMarker, Marker> placed = new();

    internal static void ResetState() => mapData = null;

    protected override void Start()
    {
        var map = PlatformComponents.Find<IMapView>(World);
        var records = mapData?.body?.Markers?.Marker;
        if (map == null) { Log.Write("No map view on the map screen; no markers placed."); return; }
        if (records == null) return;
        foreach (var record in records)
        {
            var marker = map.PlaceMarker(record.Longitude, record.Latitude, record.Name ?? "");
            placed[marker] = record;
            marker.Tapped += OnClick;
        }
    }

    public void OnClick(MapMarker marker)
    {
        var records = mapData?.body?.Markers?.Marker;
        if (records == null) return;
        placed.TryGetValue(marker, out var found);
        // A marker placed by someone else is found by its label, the last record of that name.
        if (found == null)
            foreach (var r in records)
                if (r.Name != null && string.Equals(r.Name, marker.Label, StringComparison.Ordinal)) found = r;
        if (found == null) return;
        ShowPopup(found.Icon, found.Title, found.Description, found.Action, found.Data);
        if (markerWindow.Exists() && PlatformComponents.Find<IMapView>(World)?.ScreenPointOf(found.Longitude, found.Latitude) is { } at)
            PointAt(markerWindow!, at);
    }

    /// <summary>The popup template's node that points down at its marker; with it, the popup stands over the marker.</summary>
    public const string PointerName = "Pointer";

    // Beside its marker, inside the page body: above the marker's picture (its base is the place), below
    // its place, or at its right or left, wherever the popup shows largest. A popup taller or wider than
    // the room it is given is shrunk to fit, so it never covers its marker (a wide window's body is short).
    private void PointAt(Node window, Vector2 place)
    {
        if (window.FindChild(PointerName) == null || window.Rect is not { } r || World.Find("Canvas")?.GetComponent<Canvas>() is not { } canvas) return;
        LayoutSystem.EnsureUpToDate(World);
        var scale = canvas.Scale;
        var full = r.rect.Size * scale;
        var markerTop = place.Y + MarkerHeight * scale;
        var side = MarkerSideGap * scale;
        var body = World.Find("body")?.Rect?.WorldRect ?? new Engine.Rect(place.X - full.X, place.Y - full.Y, full.X * 2, full.Y * 2 + MarkerHeight * scale);

        // The room each side offers, and the scale the popup takes in it (never larger than its own size).
        float Fit(float w, float h) => MathF.Max(0, MathF.Min(1, MathF.Min(w / full.X, h / full.Y)));
        var choices = new (Side side, float fit)[]
        {
            (Side.Above, Fit(body.width, body.yMax - markerTop)),
            (Side.Below, Fit(body.width, place.Y - body.yMin)),
            (Side.Right, Fit(body.xMax - place.X - side, body.height)),
            (Side.Left, Fit(place.X - side - body.xMin, body.height)),
        };
        var best = choices[0];
        foreach (var c in choices) if (c.fit > best.fit + 0.01f) best = c;
        var fit = MathF.Max(best.fit, 0.05f);
        window.Transform.LocalScale = new Vector3(fit, fit, 1);
        var size = full * fit;

        var middle = (place.Y + markerTop) / 2;
        var centre = best.side switch
        {
            Side.Above => new Vector2(place.X, markerTop + size.Y / 2),
            Side.Below => new Vector2(place.X, place.Y - size.Y / 2),
            Side.Right => new Vector2(place.X + side + size.X / 2, middle),
            _ => new Vector2(place.X - side - size.X / 2, middle),
        };
        centre.X = Math.Clamp(centre.X, body.xMin + size.X / 2, MathF.Max(body.xMin + size.X / 2, body.xMax - size.X / 2));
        centre.Y = Math.Clamp(centre.Y, body.yMin + size.Y / 2, MathF.Max(body.yMin + size.Y / 2, body.yMax - size.Y / 2));
        var units = scale * fit;
        window.Transform.Position = new Vector3(centre - (r.rect.Center * units), 0);

        // The pointer sits on the edge that faces the marker, over against it, within that edge.
        if (window.FindChild(PointerName)?.Rect is { } pointer)
        {
            var alongX = best.side is Side.Above or Side.Below;
            var half = (alongX ? r.rect.width : r.rect.height) / 2 - (alongX ? pointer.SizeDelta.X : pointer.SizeDelta.Y);
            pointer.AnchorMin = pointer.AnchorMax = best.side switch
            {
                Side.Above => new Vector2(0.5f, 0),
                Side.Below => new Vector2(0.5f, 1),
                Side.Right => new Vector2(0, 0.5f),
                _ => new Vector2(1, 0.5f),
            };
            pointer.AnchoredPosition = alongX
                ? new Vector2(Math.Clamp((place.X - centre.X) / units, -half, half), pointer.AnchoredPosition.Y)
                : new Vector2(0, Math.Clamp((middle - centre.Y) / units, -half, half));
        }
    }

    private enum Side { Above, Below, Right, Left }

    /// <summary>How far above its place a marker's picture reaches, in layout units (the map's marker size).</summary>
    private const float MarkerHeight = 100;

    /// <summary>How far from a marker's middle a popup beside it begins, in layout units (half a marker and the pointer's tip).</summary>
    private const float MarkerSideGap = 80;

    public void ShowPopup(string? image, string? title, string? description, string? action, string? data)
    {
        if (markerWindow != null) HidePopup();
        var window = World.Instantiate("MapWindow") is { } copy ? Templates.Place(copy, World.Find("Canvas")) : null;
        if (window == null)
        {
            Log.Write("The popup template \"MapWindow\" could not be made.");
            return;
        }
        if (window.Rect is { } r) r.AnchoredPosition = new Vector2(0, 200);

        if (window.ChildCount > 0 && window.GetChild(0).GetComponent<UiImage>() is { } picture)
            picture.sprite = Resources.LoadSprite(image);
        SetChildText(window, 1, title);
        SetChildText(window, 2, description);

        var button = window.GetComponent<UiButton>();
        if (button != null)
            button.onClick.AddListener(() =>
            {
                if (Undo.Peek().action != "map") Undo.Add("map", "map");
                LoadData.ChangeScene(action, data, null, 0);
            });
        else Log.Write("The popup \"MapWindow\" has no button on its root.");

        // The popup comes after the screen was tinted; it takes the theme's colours like the rest.
        SettingsLoader.ApplyTheme(World);
        markerWindow = window;
        justCreated = true;
    }

    private static void SetChildText(Node window, int index, string? text)
    {
        if (window.ChildCount <= index || window.GetChild(index) is not { } child || child.GetComponent<UiText>() is not { } t) return;
        if (!ArabicRule.IsArabic) { t.text = text ?? ""; return; }
        // A shaped text is in display order; wrapped by the element its first words would end up on
        // the last line, so the lines are laid out from the start of the text.
        (child.GetComponent<ArabicLineFixer>() ?? child.AddComponent<ArabicLineFixer>()).SetArabicText(text ?? "");
    }

    public void HidePopup()
    {
        if (markerWindow.Exists()) markerWindow!.Destroy();
        markerWindow = null;
    }

    protected override void Update()
    {
        if (markerWindow.Exists() && markerWindow!.ActiveInHierarchy && Input.PointerWentUp && !justCreated) HidePopup();
        else justCreated = false;
    }
}
