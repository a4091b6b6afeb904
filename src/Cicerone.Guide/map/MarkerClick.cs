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
    }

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
