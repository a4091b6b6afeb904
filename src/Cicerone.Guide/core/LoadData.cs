using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Core;

/// <summary>
/// The screen loader, on every screen: on screen start it reads the current page document into the page
/// class of the current page kind and asks it to build the page, then carries over the audio bar, the
/// scroll offset and a pending error message. Its class-wide fields are the application state.
/// </summary>
public partial class LoadData : Behaviour
{
    // ---- application state (process-wide) ----
    public static string? action;
    public static string? data;
    public static string? language;
    public static int imageIndex;
    public static bool backFromGallery;
    public static Node? lastCaller;
    public static float lastSliderPosition;
    public static Node? audioControl;
    public static string? errorMessage;
    // The frame loop is single-threaded; the lock stays so the locked actions are one unit if work ever leaves the main thread (taken before Undo.syncObj).
    public static readonly object syncObj = new();

    // ---- per-screen configuration (screen file) ----
    /// <summary>The build parent handed to the page builder.</summary>
    public Node? parent;
    /// <summary>Map centre (x longitude, y latitude) used while the map view has none.</summary>
    public Vector2 repositionLocation;

    /// <summary>The page record of this screen, kept alive as long as the screen because handlers refer to it.</summary>
    public Scene? page;

    /// <summary>The map view the frame tick found last; looked up again once its node is gone or hidden.</summary>
    private IMapView? mapView;

    /// <summary>
    /// Starts every line that says a page could not be built, so an author's check tour can name them
    /// all at once (<c>expect-no-log "Screen start failed:"</c>).
    /// </summary>
    public const string FailurePrefix = "Screen start failed: ";

    /// <summary>Puts the application state back to its values at program start; see <see cref="GuideState.ResetAll"/>.</summary>
    internal static void ResetState()
    {
        action = data = language = errorMessage = null;
        imageIndex = 0;
        backFromGallery = false;
        lastCaller = audioControl = null;
        lastSliderPosition = 0;
    }

    protected override void Start()
    {
        RightToLeftFrame.Apply(World);
        WideLayout.Apply(World);
        try
        {
            if (!StartPage()) { Failed(); return; }
        }
        catch (ContentReadException e)
        {
            // One line: which document, and where in it (element path and line are in the message).
            Log.Write($"{FailurePrefix}Page document \"{LogText.Quote(DocumentPath(language, data))}\" does not read: {e.Message}");
            Failed();
            return;
        }
        catch (Exception e)
        {
            Log.Error($"{FailurePrefix}Screen start of \"{LogText.Quote(action)}\" ({LogText.Quote(DocumentPath(language, data))}) failed: {LogText.Failure(e)}");
            Failed();
            return;
        }
        CarryOver();
    }

    /// <summary>The page could not be built: its frame with a way back and home, never a dead end.</summary>
    private void Failed()
    {
        try { FailedPageFrame.Show(World); }
        catch (Exception e) { Log.Error($"The frame of a page that was not built failed too: {LogText.Failure(e)}"); }
    }

    /// <summary>Steps 1 to 7 of a screen start; false when the start must stop here.</summary>
    private bool StartPage()
    {
        if (string.IsNullOrEmpty(data)) action = data = "main";

        // Looked up quietly first: a document missing in this language is not yet a failure.
        var text = Resources.TryReadText(DocumentPath(language, data), out var fault);
        if (text == null && fault == null)
        {
            var fallback = SettingsLoader.settings?.defaultLanguage;
            var visitors = language;
            language = string.IsNullOrEmpty(fallback) ? "rs" : fallback;
            text = Resources.TryReadText(DocumentPath(language, data), out fault);
            if (text == null && fault == null)
            {
                Log.Write($"{FailurePrefix}Page document \"{LogText.Quote(data)}\" not found in language \"{LogText.Quote(language)}\".");
                // Missing in every language: the visitor keeps theirs.
                language = visitors;
                return false;
            }
            // Without a settings record the language was never refreshed from the visitor's stored
            // choice; "rs" then serves this start only and must not replace that choice.
            if (SettingsLoader.settings != null) World.Settings.SetString("language", language);
        }
        if (text == null)
        {
            // There but unreadable (too large, not UTF-8): a fault of the document, not of the language.
            Log.Write($"{FailurePrefix}Page document \"{LogText.Quote(DocumentPath(language, data))}\" does not read: {fault}");
            return false;
        }

        Input.MultiTouchEnabled = false;
        // Again: the page may have come in the default language after all.
        RightToLeftFrame.Apply(World);
        GuideTitle.Update(World, language);

        if (action == null || !PageKinds.TryGet(action, out var kind))
        {
            Log.Write("Default hit in START()");
            Log.Write($"{FailurePrefix}no page kind \"{LogText.Quote(action)}\"; nothing is built.");
            Failed();
            return true;
        }

        page = (Scene)ContentReader.ReadContentDocument(text, kind.PageClass, warning => Log.Write($"Page document \"{LogText.Quote(DocumentPath(language, data))}\": {warning}."));
        kind.Run(this, page);
        WideLayout.Dress(World, action);
        if (KeyboardFocus.Serves(action) && GetComponent<KeyboardFocus>() == null) Node.AddComponent<KeyboardFocus>();
        return true;
    }

    internal static string DocumentPath(string? lang, string? doc) => "data/" + lang + "/" + doc;

    /// <summary>Builds the page under the build parent.</summary>
    internal void Build(Scene record)
    {
        if (parent == null) Log.Write($"No build parent on screen \"{World.Screens.ActiveName}\"; building under the screen root.");
        record.Context = new PageContext(World);
        record.CreateLayout(parent ?? World.Find("body") ?? World.CreateNode("page"));
    }

    /// <summary>Steps 8 to 10: the audio bar, the scroll offset and the error toast.</summary>
    private void CarryOver()
    {
        var player = NarrationPlayer(World);
        if (player != null && player.isPlaying) ShowAudioBar(World);

        var slider = World.Find("slider");
        if (slider?.Rect is { } r)
        {
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, lastSliderPosition);
            lastSliderPosition = 0;
        }

        if (!string.IsNullOrEmpty(errorMessage))
        {
            // Set on another screen (the film page has no shaper), so shaped here.
            Noty.Show(World, GuideTexts.Shown(World, errorMessage), 10, "ui/Info", 0, 0, 0);
            errorMessage = "";
        }
    }

    /// <summary>
    /// The first audio player, persistent nodes first: the narration plays on the persistent "Sound" node,
    /// and neither a screen's own player (the video page's) nor the copy of "Sound" that a new screen
    /// brings along (it removes itself only at the end of the frame) may hide it.
    /// </summary>
    internal static AudioSource? NarrationPlayer(World world)
    {
        foreach (var root in world.PersistentRoots)
            if (root.GetComponentInChildren<AudioSource>() is { } kept && kept.IsAlive) return kept;
        foreach (var root in world.ScreenRoots)
            if (root.GetComponentInChildren<AudioSource>() is { } own && own.IsAlive) return own;
        return null;
    }

    /// <summary>A fresh audio bar under "body", remembered in <see cref="audioControl"/>.</summary>
    internal static void ShowAudioBar(World world)
    {
        var bar = world.Instantiate("AudioControl");
        if (bar == null) return;
        audioControl = bar;
        Templates.Place(bar, world.Find("body"));
    }

    protected override void Update()
    {
        // On the main screen the back key belongs to the exit behaviour, also after a local action there
        // (a "url" tile, the "exit" button) has left another action current: one press, one meaning.
        if (action != "main" && World.Screens.ActiveName != "main") EnablePhysicalBack(World);

        var map = CurrentMapView();
        if (map != null && Coordinates.IsZero(Coordinates.Narrow(map.GetCenter())))
            map.CenterOn(repositionLocation.X, repositionLocation.Y);
    }

    // The lookup walks the whole tree, so the view found is kept while it is alive and shown; with none
    // found it is looked up on every tick, since a map view may be added to the screen later.
    private IMapView? CurrentMapView()
    {
        if (mapView is Component { IsAlive: true } found && found.Node.ActiveInHierarchy) return mapView;
        return mapView = PlatformComponents.Find<IMapView>(World);
    }

    /// <summary>The back-key check: a back key that went down this frame dispatches "back".</summary>
    public static void EnablePhysicalBack(World world)
    {
        if (world.Input.BackKeyDown) ChangeScene("back", "", null, 0);
    }
}
