using System.Globalization;
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Content;
using Cicerone.Guide.Map;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Core;

/// <summary>The action dispatcher: every control hands its (action, data) pair to <see cref="ChangeScene"/>.</summary>
public partial class LoadData
{
    /// <summary>Actions that neither push the page being left nor are pushed themselves.</summary>
    internal static readonly HashSet<string> LocalActions = new(StringComparer.Ordinal)
    {
        "back", "none", "audio", "movetomarker", "togglemapstyle", "goto", "exit", "language", "url",
        "readaloud", "textsize", "contrast",
    };

    // previousSliderPosition is unused on purpose: every control passes it, and the back stack reads the scroll offset from the page itself.
    public static void ChangeScene(string? _action, string? _data, Node? caller = null, float previousSliderPosition = 0)
    {
        // Controls hand in no world: the engine's current world is the one whose frame runs their handlers.
        var world = World.Current ?? throw new InvalidOperationException("No world.");
        lastCaller = caller;
        if (string.IsNullOrEmpty(_action))
        {
            world.Log.Write("Action is empty!");
            return;
        }

        if (!string.IsNullOrEmpty(action) && !LocalActions.Contains(_action) && !LocalActions.Contains(action))
            Undo.Add(action, data);

        MarkerDBHash.globalProps = null;

        var previousAction = action;
        var previousData = data;
        data = _data;
        action = _action;

        switch (_action)
        {
            case "back": GoBack(world); break;
            case "none": world.Log.Write("None!"); break;
            case "audio":
                ToggleNarration(world, world.Resources.LoadAudioClip(_data), caller);
                action = previousAction;
                data = previousData;
                break;
            case "readaloud":
                action = previousAction;
                data = previousData;
                Media.PageReader.Toggle(world, caller);
                break;
            case "textsize":
            case "contrast":
                action = previousAction;
                data = previousData;
                if (_action == "textsize") Accessibility.SetTextSize(world, _data);
                else Accessibility.SetContrast(world, _data);
                ShowAgain(world);
                break;
            case "gallery": OpenGallery(world, caller); break;
            case "movetomarker": MoveToUser(world); break;
            case "togglemapstyle": ToggleMapStyle(world); break;
            case "goto": GoTo(world, _data); break;
            case "exit": break;
            case "language":
                // The code names a folder and is stored for good: "en/../arb" must not get that far.
                if (!LanguageCode.IsValid(_data))
                {
                    world.Log.Write($"Language \"{LogText.Quote(_data)}\" is not a language code; the language stays \"{LogText.Quote(language)}\".");
                    break;
                }
                world.Settings.SetString("language", _data!);
                world.Parts.Get<Usage.UsageFigures>()?.LanguageChosen(_data!);
                language = _data;
                ChangeScene("back", "", null, 0);
                break;
            case "url": OpenAddress(world, _data); break;
            default: world.Screens.Load(_action); break;
        }
    }

    /// <summary>Text of the toast shown when an address cannot be opened (no browser, no opener, not an address).</summary>
    public static string CannotOpenAddress => SystemText.CannotOpenAddress.Default;

    // The opener logs why; the visitor, who tapped and saw nothing happen, is told too, also when the
    // opener started and then failed (a machine without a browser). A headless run opens nothing on
    // purpose and has no visitor to tell.
    private static void OpenAddress(World world, string? address)
    {
        void Tell() => Noty.Show(world, GuideTexts.Get(world, SystemText.CannotOpenAddress), 5, "ui/Info", 0, 0, 0);
        // A kiosk's visitors have no browser: the address goes to their phones as a code to scan.
        if (world.IsKiosk)
        {
            if (!DeviceServices.IsOpenable(address, out var uri)) { world.Log.Write($"Not opening address: \"{LogText.Quote(address)}\""); Tell(); }
            else if (!AddressCode.Show(world, uri!.AbsoluteUri)) Tell();
            else world.Log.Write($"Kiosk: address shown as a code: \"{LogText.Quote(uri.AbsoluteUri)}\"");
            return;
        }
        if (!world.Device.OpenURL(address, failedLater: Tell) && world.Device.Platform != PlatformKind.Headless) Tell();
    }

    private static void GoBack(World world)
    {
        lock (syncObj)
        {
            world.Log.Write("Back!");
            var entry = Undo.Back();
            data = entry.data;
            action = entry.action;
            lastSliderPosition = entry.lastSliderPosition;
            world.Screens.Load(action ?? "main");
            var leaving = world.Screens.ActiveName;
            // Nor the transcript page, which is read beside its narration.
            if (leaving != "gallery" && leaving != "model" && leaving != "transcript")
                world.FindPreferPersistent("Sound")?.Destroy();
        }
    }

    /// <summary>The page on show built again (in a new text size or theme), scrolled where it was; nothing is pushed.</summary>
    internal static void ShowAgain(World world)
    {
        if (action == null || !PageKinds.TryGet(action, out _)) return;
        if (world.Find("slider")?.Rect is { } r) lastSliderPosition = r.AnchoredPosition.Y;
        world.Screens.Load(action);
    }

    /// <summary>Starts or stops a narration clip (a guide's, or a page read aloud) on the persistent player, with its bar.</summary>
    internal static void ToggleNarration(World world, AudioClip? clip, Node? caller)
    {
        var player = NarrationPlayer(world);
        if (player == null)
        {
            world.CreateNode("Sound");
            // The persistent node is preferred, so the narration survives screen switches.
            var soundNode = world.FindPreferPersistent("Sound")!;
            player = soundNode.GetComponent<AudioSource>() ?? soundNode.AddComponent<AudioSource>();
        }

        var barShown = audioControl.Exists();
        var stop = (player.isPlaying && player.clip == clip)
                   || (!player.isPlaying && player.time != 0 && barShown);

        if (stop)
        {
            player.Stop();
            if (barShown)
            {
                audioControl!.SetActive(false);
                audioControl.Destroy();
            }
            SetCallerIcon(world, caller, "ui/Audio");
        }
        else
        {
            if (barShown) audioControl!.Destroy();
            ShowAudioBar(world);
            if (clip == null && audioControl?.GetComponent<Media.AudioControl>() is { } bar) bar.notPlayable = true;
            player.time = 0;
            player.clip = clip;
            player.Play();
            // A clip that is missing or does not decode has nothing to stop: its bar says so.
            SetCallerIcon(world, caller, clip == null ? "ui/Audio" : "ui/AudioStop");
        }
        // Another narration button of the page (a second clip) shows it no longer runs.
        Media.NarrationButton.ShowStateOfAll(world);
    }

    internal static void SetCallerIcon(World world, Node? caller, string sprite)
    {
        if (!caller.Exists() || caller!.ChildCount == 0) return;
        var image = caller.GetChild(0).GetComponent<UiImage>();
        if (image != null) image.sprite = world.Resources.LoadSprite(sprite);
    }

    private static void OpenGallery(World world, Node? caller)
    {
        var slider = world.Find("Image Slider");
        if (slider != null && caller.Exists() && (caller!.Name.Contains("Dot") || caller.Name.Contains("Slider Element")))
        {
            var index = PlatformComponents.On<ISnapScroller>(slider)?.CurrentIndex;
            if (index.HasValue) imageIndex = index.Value;
        }
        world.Screens.Load("gallery");
    }

    private static void MoveToUser(World world)
    {
        lock (syncObj)
        {
            var map = PlatformComponents.Find<IMapView>(world);
            if (map == null) return;
            var user = map.Location.GetUserPosition();
            if (!Coordinates.IsZero(Coordinates.Narrow(user))) map.CenterOn(user.x, user.y);
        }
    }

    private static void ToggleMapStyle(World world)
    {
        lock (syncObj)
        {
            var map = PlatformComponents.Find<IMapView>(world);
            if (map == null) return;
            map.MapStyle = map.MapStyle == "google.satellite" ? "google.terrain" : "google.satellite";
        }
    }

    /// <summary>"goto" data: latitude, longitude, zoom; malformed data is ignored without a report.</summary>
    private static void GoTo(World world, string? gotoData)
    {
        lock (syncObj)
        {
            if (!TryParseGoto(gotoData, out var latitude, out var longitude, out var zoom)) return;
            var map = PlatformComponents.Find<IMapView>(world);
            if (map == null) return;
            map.CenterOn((float)longitude, (float)latitude);
            map.SetZoomLevel(zoom);
        }
    }

    internal static bool TryParseGoto(string? text, out double latitude, out double longitude, out int zoom)
    {
        latitude = longitude = 0;
        zoom = 0;
        if (text == null) return false;
        var parts = text.Split(',');
        if (parts.Length < 3) return false;
        const NumberStyles number = NumberStyles.Float;
        return double.TryParse(parts[0].Trim(), number, CultureInfo.InvariantCulture, out latitude)
               && double.TryParse(parts[1].Trim(), number, CultureInfo.InvariantCulture, out longitude)
               && int.TryParse(parts[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out zoom)
               // "NaN", "Infinity" and numbers beyond single precision parse, but are no place on a map.
               && float.IsFinite((float)latitude) && float.IsFinite((float)longitude);
    }
}
