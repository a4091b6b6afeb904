using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Media;

/// <summary>
/// The video page: plays the film named by the current data (a clip of the guide, or an http(s)
/// address) full screen, with play, pause, back, a seek slider and the times, controls that hide
/// after 2 s and come back on a tap, and a spinner while the film is prepared. The window may turn to
/// landscape while the page is open and is portrait again when it ends. A film that cannot be played
/// (no network, a missing clip, an unreachable stream, a file that does not decode) sends the visitor
/// back with a toast.
/// </summary>
public sealed class VideoController : Behaviour
{
    public static string NoInternet => SystemText.NoInternet.Default;
    public static string FilmFailed => SystemText.FilmNotAvailable.Default;

    public VideoPlayer? player;
    public Node? playButton;
    public Node? pauseButton;
    public Node? backButton;
    public Node? sliderBar;
    public Node? currentTimeText;
    public Node? totalTimeText;
    public Node? loadingIcon;
    public bool locked;
    public DateTime lastLock = DateTime.MinValue;
    public readonly object lockObj = new();
    public const int deadZoneOffset = 20;
    /// <summary>The film's sound; a configured one is silenced before preparation and replaced by a new one.</summary>
    public AudioSource? audioSource;
    public DateTime lastTouch;
    public bool isNetwork;
    public bool isPreparing = true;

    private Slider? slider;
    private bool leaving;
    // In the order the page hides and shows them; the last one, the loading icon, stays out of the timeout.
    private Node?[] controls = Array.Empty<Node?>();
    private Node?[] timedControls = Array.Empty<Node?>();

    protected override void Start()
    {
        player = World.Find("VideoCamera")?.GetComponent<VideoPlayer>();
        var url = LoadData.data ?? "";

        playButton = World.Find("Play");
        pauseButton = World.Find("Pause");
        backButton = World.Find("Back");
        sliderBar = World.Find("Slider");
        currentTimeText = World.Find("CurrentTime");
        totalTimeText = World.Find("TotalTime");
        loadingIcon = World.Find("LoadingIcon");
        slider = sliderBar?.GetComponent<Slider>();
        controls = new[] { pauseButton, playButton, backButton, sliderBar, currentTimeText, totalTimeText, loadingIcon };
        timedControls = controls[..^1];

        SetShown(false, controls);

        // "https://" is as much a network address as "http://"; anything else names a clip of the guide.
        isNetwork = IsNetworkAddress(url);
        if (isNetwork && World.Device.Reachability == NetworkReachability.NotReachable)
        {
            LoadData.errorMessage = GuideTexts.Written(World, SystemText.NoInternet);
            Back();
            return;
        }

        StartRoutine(PlayVideo(url));

        SetShown(true, controls);
        UpdateSliderTime(player == null || player.frameRate == 0 ? 0 : player.frameCount / player.frameRate);
        playButton?.SetActive(false);
        lastTouch = Time.LocalNow;
    }

    public static bool IsNetworkAddress(string data) =>
        data.Contains("http://", StringComparison.Ordinal) || data.Contains("https://", StringComparison.Ordinal);

    public IEnumerator<Wait> PlayVideo(string url)
    {
        if (player == null) yield break;
        player.playOnAwake = false;
        if (audioSource != null)
        {
            audioSource.playOnAwake = false;
            audioSource.Pause();
        }

        if (isNetwork) player.url = url;
        else
        {
            player.clip = Resources.LoadVideoClip(url);
            player.captionFile = Resources.FindCaptionFile(url, LoadData.language);
        }

        audioSource = Node.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        player.controlledAudioTrackCount = 1;
        player.SetTargetAudioSource(0, audioSource);
        player.EnableAudioTrack(0, true);
        audioSource.volume = 1;

        player.errorReceived.AddListener(FilmFailedToPlay);
        player.Prepare();

        // A film that never arrives (a server that hangs or trickles, a file that never gives a picture)
        // would leave a black page for good: one whose first picture is not there in time goes back.
        var bound = StartTimeout(SettingsLoader.settings?.filmStartTimeout, Log.Write);
        var waited = 0.0;
        while (!player.isPrepared)
        {
            isPreparing = true;
            if (TooLate()) yield break;
            yield return Wait.NextFrame;
        }
        isPreparing = false;
        UpdateSliderTime(player.frameRate == 0 ? 0 : player.frameCount / player.frameRate);
        player.Play();
        audioSource.Play();
        while (player.Texture == null)
        {
            if (TooLate()) yield break;
            yield return Wait.NextFrame;
        }
        // The window turns once the film shows: one that never plays leaves it as it was, with no flip there and back.
        World.Device.Orientation = ScreenOrientation.AutoRotation;

        bool TooLate()
        {
            World.KeepAwake(); // the wait counts frames' time: frames must keep coming while it lasts
            waited += Time.DeltaTime;
            if (waited < bound || leaving) return false;
            Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Film \"{LogText.Quote(url)}\" has not started within {bound} s; back to the page before."));
            FilmFailedToPlay("not started in time");
            return true;
        }
    }

    /// <summary>Seconds a film may take to show its first picture unless the guide's settings say otherwise.</summary>
    public const float DefaultStartTimeout = 20f;
    public const float MinStartTimeout = 1f, MaxStartTimeout = 600f;

    /// <summary>The guide's "filmStartTimeout", or the default (with one line) when it is outside 1 to 600 seconds.</summary>
    internal static float StartTimeout(float? setting, Action<string> log)
    {
        if (setting is not { } s) return DefaultStartTimeout;
        if (s is >= MinStartTimeout and <= MaxStartTimeout) return s;
        log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"filmStartTimeout {s} is outside {MinStartTimeout} to {MaxStartTimeout} seconds; {DefaultStartTimeout} s is used."));
        return DefaultStartTimeout;
    }

    /// <summary>The back end could not open or play the film: back to the page before, which shows why.</summary>
    private void FilmFailedToPlay(string reason)
    {
        if (leaving) return;
        LoadData.errorMessage = GuideTexts.Written(World, SystemText.FilmNotAvailable);
        Back();
    }

    public void UpdateSliderTime(float length)
    {
        if (slider != null)
        {
            slider.maxValue = length;
            slider.onValueChanged.RemoveRuntimeHandlers();
            slider.onValueChanged.AddListener(_ => SeekVideo());
        }
        SetText(totalTimeText, MediaTime.HoursMinutesSeconds(length));
    }

    protected override void Update()
    {
        SeekLock.Release(lockObj, ref locked, lastLock, Time.LocalNow);

        HideControlsTimeout();

        if (SeekLock.PressedThisFrame(Input)) ShowControls();

        // A film that stopped by itself (at its end) shows the play button alone, so one tap plays it
        // again; left as it was, the pause button stays on top of it and takes that tap.
        if (!isPreparing && pauseButton is { ActiveSelf: true } && player is { isPlaying: false })
        {
            pauseButton.SetActive(false);
            playButton?.SetActive(true);
        }

        if (isPreparing)
        {
            loadingIcon?.SetActive(true);
            SetText(currentTimeText, "00:00:00");
            SetText(totalTimeText, "00:00:00");
            loadingIcon?.Transform.Rotate(Vector3.UnitZ, 20f * Time.DeltaTime);
        }
        else loadingIcon?.SetActive(false);

        // One progress routine per showing of the controls while the film plays: one started every
        // frame would always be pending, and one running behind hidden controls would keep frames
        // coming at the window's rate when only the film's pictures change (and they wake it).
        if (player is { isPlaying: true } && ProgressShown && progress is not { IsRunning: true }) progress = StartRoutine(UpdateVideoProgress());

        LoadData.EnablePhysicalBack(World);
    }

    /// <summary>The slider or the time is on show: the film's progress has somewhere to go.</summary>
    private bool ProgressShown => sliderBar is { ActiveInHierarchy: true } || currentTimeText is { ActiveInHierarchy: true };

    private Routine? progress;

    /// <summary>Moves the slider and the time five times a second while the film plays (not while the
    /// visitor drags the slider); ends when the film pauses or stops, or the controls hide.</summary>
    public IEnumerator<Wait> UpdateVideoProgress()
    {
        while (player != null && player.isPlaying && ProgressShown)
        {
            ShowProgress();
            yield return Wait.Seconds(0.2);
        }
    }

    /// <summary>The slider and the time where the film is (not while the visitor drags the slider).</summary>
    private void ShowProgress()
    {
        if (locked || player == null || slider == null) return;
        slider.SetValueWithoutNotify((float)player.time); // the film moving it is not a seek
        SetText(currentTimeText, MediaTime.HoursMinutesSeconds(player.time));
    }

    /// <summary>The slider's value changed: a press within the slider's band seeks; the time follows the slider.</summary>
    public void SeekVideo()
    {
        SeekLock.Set(lockObj, ref locked, ref lastLock, Time.LocalNow);
        if (slider == null || sliderBar?.Rect is not { } r) return;
        var y = Input.PointerPosition.Y;
        var s = Vector3.Transform(Vector3.Zero, r.LocalToWorld).Y;
        var h = r.SizeDelta.Y;
        if (s - deadZoneOffset <= y && y < s + h + deadZoneOffset && SeekLock.PressedThisFrame(Input)) SeekTo(slider.value);
        SetText(currentTimeText, MediaTime.HoursMinutesSeconds(slider.value));
    }

    /// <summary>The slider's release: playback jumps to where the slider is.</summary>
    public void DirectSeekVideo()
    {
        if (slider == null) return;
        SeekTo(slider.value);
        SetText(currentTimeText, MediaTime.HoursMinutesSeconds(slider.value));
    }

    private void SeekTo(float seconds)
    {
        if (player != null) player.time = seconds;
        if (audioSource != null && audioSource.IsAlive) audioSource.time = seconds;
    }

    public void HideControlsTimeout()
    {
        if ((Time.LocalNow - lastTouch).TotalSeconds > 2) SetShown(false, timedControls);
        // Frames keep coming while the controls wait to hide, or a paused film's window would sleep with them shown.
        else if (Array.Exists(timedControls, n => n is { ActiveSelf: true })) World.KeepAwake();
    }

    public void ShowControls()
    {
        lastTouch = Time.LocalNow;
        // Hidden, the controls were not kept up to date: they come back where the film is.
        if (!isPreparing && sliderBar is { ActiveSelf: false }) ShowProgress();
        backButton?.SetActive(true);
        sliderBar?.SetActive(true);
        currentTimeText?.SetActive(true);
        totalTimeText?.SetActive(true);
        if (player != null && player.isPlaying) pauseButton?.SetActive(true);
        else playButton?.SetActive(true);
    }

    public void Play()
    {
        playButton?.SetActive(false);
        pauseButton?.SetActive(true);
        player?.Play();
    }

    public void Pause()
    {
        playButton?.SetActive(true);
        pauseButton?.SetActive(false);
        player?.Pause();
    }

    public void Back()
    {
        leaving = true;
        LoadData.ChangeScene("back", "", null, 0);
    }

    protected override void OnDestroy()
    {
        World.Device.Orientation = ScreenOrientation.Portrait;
    }

    private static void SetShown(bool shown, Node?[] nodes)
    {
        foreach (var n in nodes) n?.SetActive(shown);
    }

    private static void SetText(Node? node, string value)
    {
        if (node?.GetComponentInChildren<UiText>(includeInactive: true) is { } t && t.text != value) t.text = value;
    }
}
