namespace Cicerone.Guide.Content;

/// <summary>
/// One text the program itself shows (a toast, a page's notice): its element in the strings document
/// ("data/LANG/strings", root "strings") and the English text shown when the guide gives none.
/// </summary>
public sealed record SystemText(string Element, string Default)
{
    public static readonly SystemText PageNotShown = new("pageNotShown", "This page could not be shown.");
    public static readonly SystemText NoInternet = new("noInternet", "No Internet!");
    public static readonly SystemText FilmNotAvailable = new("filmNotAvailable", "Film not available!");
    public static readonly SystemText NoCamera = new("noCamera", "No camera: this page needs a camera to find its markers.");
    public static readonly SystemText ModelNotAvailable = new("modelNotAvailable", "This model is not available.");
    public static readonly SystemText PanoramaNotAvailable = new("panoramaNotAvailable", "This panorama is not available.");
    public static readonly SystemText NarrationNotPlayable = new("narrationNotPlayable", "Not playable");
    public static readonly SystemText CannotOpenAddress = new("cannotOpenAddress", "Cannot open this address.");
    /// <summary>The main page's exit toast; given here it replaces the main document's own wording.</summary>
    public static readonly SystemText ExitToast = new("exitToast", "");
    /// <summary>Over the code of an address a kiosk cannot open itself.</summary>
    public static readonly SystemText ScanAddress = new("scanAddress", "Scan to open this address on your phone.");

    /// <summary>The keypad's answer to a number no page carries.</summary>
    public static readonly SystemText NoSuchStop = new("noSuchStop", "No such stop.");
    /// <summary>Search and keypad while the guide's pages are still being read.</summary>
    public static readonly SystemText Preparing = new("preparing", "One moment...");
    /// <summary>A search that found no page.</summary>
    public static readonly SystemText NothingFound = new("nothingFound", "Nothing found.");
    /// <summary>The scan page's line on what to do, in its "Scan Hint" node.</summary>
    public static readonly SystemText ScanHint = new("scanHint", "Point the camera at a label's QR code.");

    /// <summary>Every text the strings document can give, in the order the format lists them.</summary>
    public static readonly IReadOnlyList<SystemText> All = new[]
    {
        PageNotShown, NoInternet, FilmNotAvailable, NoCamera, ModelNotAvailable, PanoramaNotAvailable,
        NarrationNotPlayable, CannotOpenAddress, ExitToast, ScanAddress, NoSuchStop, Preparing, NothingFound, ScanHint,
    };
}

/// <summary>The strings document of one language: the texts it gives, by element name.</summary>
public sealed class SystemTexts
{
    public readonly Dictionary<string, string> Given = new(StringComparer.Ordinal);
}
