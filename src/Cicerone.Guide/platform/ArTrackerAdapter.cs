using Cicerone.Guide.Immersive;
using Cicerone.Components.Ar;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Platform;

/// <summary>
/// Tells the marker tracker on the same node which markers the AR page's document describes, and
/// dispatches a tapped marker's action and data. A marker record names its ArUco dictionary in
/// <c>dataset</c> ("DICT_4X4_50") and its id in <c>tag</c>; <c>type</c> is "aruco" or left out.
/// </summary>
public sealed class ArTrackerAdapter : Behaviour
{
    private bool configured;
    // A stop's code read before the guide's pages were read: opened once they are.
    private string? pendingCode;
    // The code that opened a stop last: back on the scanner with that label still in view, it is not
    // opened again at once (it would send the visitor straight back); once out of view and back, it is.
    private static string? lastOpened;
    private bool readOnce;

    internal static void ResetState() => lastOpened = null;

    protected override void Update()
    {
        if (pendingCode != null && Search.GuideCatalog.Of(World).Ready)
        {
            var code = pendingCode;
            pendingCode = null;
            OnCode(code);
        }
        if (configured) return;
        var tracker = GetComponent<MarkerTracker>();
        if (tracker == null) { configured = true; return; }
        // The loader builds the page in its own start; its document is there from the frame after.
        if (World.FindComponent<LoadData>()?.page is not ARScene page) return;
        // Its markers need the tracking library; until it is up (on the thread pool) the page shows as it is.
        if (page.body?.Markers?.Marker is { Count: > 0 } && !ArLibrary.Ready) return;
        configured = true;
        tracker.Configure(Markers(page));
        tracker.Tapped += OnTapped;
        if (tracker.readCodes) Search.GuideCatalog.Start(World);
        tracker.CodeRead += OnCode;
    }

    /// <summary>A label's QR code: a stop of this guide opens; any other code is refused with one line.</summary>
    internal void OnCode(string code)
    {
        // The visitor is leaving the page already (a bar button this frame): the code must not send them elsewhere.
        if (World.Screens.PendingName != null) return;
        var number = Search.StopNumber.FromCode(code);
        var catalog = Search.GuideCatalog.Of(World);
        if (number != null && !catalog.Ready) { pendingCode = code; return; }
        var page = number == null ? null
            : catalog.Stop(LoadData.language, number.Value) ?? catalog.Stop(SettingsLoader.settings?.defaultLanguage ?? "rs", number.Value);
        if (page == null)
        {
            Log.Write($"QR code \"{LogText.Quote(code)}\" names no stop of this guide; refused.");
            return;
        }
        var first = !readOnce;
        readOnce = true;
        if (first && code == lastOpened) { Log.Write($"QR code \"{LogText.Quote(code)}\" opened its stop just before; not again until it is read anew."); return; }
        lastOpened = code;
        Log.Write($"QR code: stop {number}: \"{LogText.Quote(page.Type)}\" \"{LogText.Quote(page.Name)}\".");
        LoadData.ChangeScene(page.Type, page.Name, null, 0);
    }

    /// <summary>The document's markers the tracker can look for; each one it cannot gets one log line.</summary>
    internal List<ArMarker> Markers(ARScene page)
    {
        var list = new List<ArMarker>();
        foreach (var m in page.body?.Markers?.Marker ?? new List<MarkerAR>())
        {
            if (!string.IsNullOrEmpty(m.Type) && !string.Equals(m.Type, "aruco", StringComparison.OrdinalIgnoreCase))
            {
                Log.Write($"AR marker \"{LogText.Quote(m.Tag)}\": type \"{LogText.Quote(m.Type)}\" is not tracked (only \"aruco\").");
                continue;
            }
            int size;
            try { size = MarkerDetector.Size(m.Dataset ?? ""); }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                // Without its native library (or GTK under it) nothing can be tracked; the camera picture says why.
                Log.Write($"AR: marker tracking is not available here: {e.Message}");
                return list;
            }
            if (size == 0)
            {
                Log.Write($"AR marker \"{LogText.Quote(m.Tag)}\": no ArUco dictionary \"{LogText.Quote(m.Dataset)}\".");
                continue;
            }
            if (!int.TryParse(m.Tag, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || id >= size)
            {
                Log.Write($"AR marker \"{LogText.Quote(m.Tag)}\": not an id of {m.Dataset} (0 to {size - 1}).");
                continue;
            }
            list.Add(new ArMarker(m.Dataset!, id, m.Model?.Name, m.Model?.Scale ?? 1f, m));
        }
        return list;
    }

    private void OnTapped(ArMarker marker, Node hit)
    {
        if (marker.Tag is MarkerAR { Action: { Length: > 0 } action } record) LoadData.ChangeScene(action, record.Data, hit, 0);
    }
}
