using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Media;

/// <summary>
/// The narration bar: play/pause button, progress slider and time text over whatever clip the
/// narration player holds. Refreshes every 0.2 s while playing, paced by the seek lock; when the
/// narration is over it hides, gives the starting control its "ui/Audio" icon back and takes the
/// player away. A caption line above the bar shows the narration's captions, when it has a file.
/// A narration with no playable clip says so in place of its time.
/// </summary>
public sealed class AudioControl : Behaviour
{
    public Node? button;
    public Node? text;
    public Node? slider;
    public AudioSource? player;
    public bool locked;
    public DateTime lastLock = DateTime.MinValue;
    public readonly object lockObj = new();
    public bool buttonChangedOnce;

    private Slider? sliderBar;
    private UiText? timeText;
    private CaptionTrack? captions;
    private Node? captionBox;
    private UiText? captionText;
    private string shownCaption = "";
    private bool wasPlaying;
    /// <summary>Set by the narration action when the clip it was given is missing or does not decode.</summary>
    public bool notPlayable;


    protected override void Start()
    {
        Transform.LocalScale = Vector3.One;
        // A bar the "audio" action adds comes after the screen's theme pass: it takes the theme itself.
        SettingsLoader.ApplyTheme(Node);
        if (Rect is { } r)
        {
            r.SizeDelta = new Vector2(0, 80);
            r.AnchoredPosition = new Vector2(0, 40);
        }

        player = LoadData.NarrationPlayer(World);
        if (player == null)
        {
            Node.SetActive(false);
            RemoveSelf();
            return;
        }

        button = Node.GetChild(0);
        slider = Node.GetChild(1);
        text = Node.GetChild(2);
        sliderBar = slider.GetComponent<Slider>();
        timeText = text.GetComponentInChildren<UiText>();
        if (notPlayable)
        {
            ShowNotPlayable();
            return;
        }

        var length = ClipLength;
        if (sliderBar != null)
        {
            sliderBar.maxValue = length;
            sliderBar.value = 0;
            sliderBar.onValueChanged.AddListener(_ => Seek());
        }
        var drag = slider.GetComponent<PointerEvents>() ?? slider.AddComponent<PointerEvents>();
        drag.onEndDrag.AddListener(DirectSeek);

        SetTime(MediaTime.OfNarration(0, length) + " / " + MediaTime.OfNarration(length, length));

        if (player.isPlaying) Show("ui/Pause", Pause);
        else Show("ui/Play", Resume);
        wasPlaying = player.isPlaying;

        captions = Resources.LoadCaptions(player.clip?.Path, LoadData.language);
        LiftPageBody(captions: captions != null);
        captionBox = Node.FindInSubtree("captionBox");
        OfferTranscript();
        captionText = captionBox?.GetComponentInChildren<UiText>(includeInactive: true);
        ShowCaption();
    }

    /// <summary>
    /// The narration has no clip to play: the bar stays, saying so, with no slider and a dimmed button
    /// that does nothing, until the visitor taps the narration again or leaves the page.
    /// </summary>
    private void ShowNotPlayable()
    {
        notPlayable = true;
        slider?.SetActive(false);
        // What the bar says in place of the time; the log says why.
        SetTime(GuideTexts.Get(World, SystemText.NarrationNotPlayable));
        Icon("ui/Play");
        if (button?.GetComponent<UiImage>() is { } image) image.color = image.color.WithAlpha(image.color.a * 0.4f);
        button?.GetComponent<UiButton>()?.onClick.RemoveRuntimeHandlers();
    }

    private float ClipLength => player?.clip?.Length ?? 0;

    public void Pause()
    {
        player?.Pause();
        Show("ui/Play", Resume);
    }

    public void Resume()
    {
        player?.UnPause();
        Show("ui/Pause", Pause);
    }

    /// <summary>The slider's value changed (a drag, a press on its track, or a refresh).</summary>
    public void Seek()
    {
        SeekLock.Set(lockObj, ref locked, ref lastLock, Time.LocalNow);
        if (player == null || sliderBar == null) return;
        if (SeekLock.PressedThisFrame(Input)) player.time = sliderBar.value;
        SetTime(Progress());
    }

    /// <summary>End of a drag on the slider: playback goes where the slider is.</summary>
    public void DirectSeek()
    {
        if (player == null || sliderBar == null) return;
        player.time = sliderBar.value;
        SetTime(Progress());
    }

    protected override void Update()
    {
        if (player == null) return;
        if (!player.IsAlive) { EndOfNarration(); return; }
        if (notPlayable) return;
        // A clip checked off the frame loop that turned out not to play (the log has said why).
        if (player.clip is { IsUnplayable: true })
        {
            LoadData.SetCallerIcon(World, LoadData.lastCaller, "ui/Audio");
            ShowNotPlayable();
            return;
        }

        if (!player.IsLoaded)
        {
            Icon("ui/loading");
            button?.Transform.Rotate(Vector3.UnitZ, 30f * Time.DeltaTime);
        }
        else if (!buttonChangedOnce)
        {
            // Its length is known once its file has been checked.
            if (sliderBar != null) sliderBar.maxValue = ClipLength;
            SetTime(Progress());
            Icon("ui/Pause");
            if (button != null) button.Transform.LocalRotation = Quaternion.Identity;
            Handler(Pause);
            buttonChangedOnce = true;
        }

        // One progress routine per playback: one started every frame would always be pending and keep
        // the window of a paused narration from ever sleeping.
        if (player.isPlaying && progress is not { IsRunning: true }) progress = StartRoutine(UpdateAudioProgress());

        SeekLock.Release(lockObj, ref locked, lastLock, Time.LocalNow);

        // Over when the slider stands in the clip's last whole second, or when playback ran out by
        // itself (stopped, not paused) whatever second the last refresh left the slider in.
        var playing = player.isPlaying;
        // (A source on a hidden node also reports not playing, but keeps its time; one that ran out is back at 0.)
        var ranOut = wasPlaying && !playing && !player.isPaused && player.time == 0;
        wasPlaying = playing;
        if (!playing && (ranOut || InLastSecond))
        {
            EndOfNarration();
            return;
        }
        ShowCaption();
    }

    private bool InLastSecond => sliderBar != null && player?.clip is not { IsLoading: true } && (long)sliderBar.value == (long)ClipLength;

    private Routine? progress;

    /// <summary>Moves the slider and the time five times a second while the narration plays (not while
    /// the visitor drags the slider); ends when it pauses or stops.</summary>
    public IEnumerator<Wait> UpdateAudioProgress()
    {
        while (player != null && player.IsAlive && player.isPlaying)
        {
            if (!locked && sliderBar != null)
            {
                sliderBar.SetValueWithoutNotify(player.time); // playback moving it is not a seek
                SetTime(Progress());
            }
            yield return Wait.Seconds(0.2);
        }
    }

    private void EndOfNarration()
    {
        Node.SetActive(false);
        if (player != null && player.IsAlive)
        {
            player.Stop();
            player.time = 0;
        }
        // Whoever dispatched last (the exit button, a tile): the narration's own buttons show it ended.
        NarrationButton.ShowStateOfAll(World);
        if (player != null && player.IsAlive) player.RemoveSelf();
        RemoveSelf();
    }

    private string Progress() => MediaTime.OfNarration(player!.time, ClipLength) + " / " + MediaTime.OfNarration(ClipLength, ClipLength);

    private void SetTime(string value)
    {
        if (timeText != null) timeText.text = value;
    }

    /// <summary>The document the bar's transcript button opens (a page of kind "transcript").</summary>
    public string transcriptDocument = "transcript";

    // A bar template with a "transcript" button offers it while the narration has captions.
    private void OfferTranscript()
    {
        if (Node.FindInSubtree("transcript") is not { } open) return;
        open.SetActive(captions != null);
        var document = transcriptDocument;
        open.GetComponent<UiButton>()?.onClick.AddListener(() => LoadData.ChangeScene("transcript", document, null, 0));
    }

    private void ShowCaption()
    {
        if (captionText == null) return;
        var now = captions == null || player == null ? "" : captions.TextAt(player.time);
        if (ReferenceEquals(now, shownCaption)) return;
        shownCaption = now;
        captionText.text = ArabicRule.ForLanguage(World, now) ?? "";
        // The line is shown only while a caption is due, so it never covers the page with an empty box.
        captionBox!.SetActive(now.Length > 0);
    }

    // ---- the page body ends above the bar ----

    /// <summary>What a node of the body had before a narration bar lifted it.</summary>
    private sealed class LiftedByNarration : Component
    {
        public Vector2 restOffsetMin;
        public Vector2 restPosition;
    }

    /// <summary>
    /// Moves the bottom edge of the body's other parts (the scrolling page, the gallery's picture and
    /// caption, the map) above the bar and its caption line, so that the bar covers none of them. Toasts
    /// stay where they are (the exit toast stands above the bar by itself).
    /// </summary>
    private void LiftPageBody(bool captions)
    {
        if (Node.Parent is not { } body || Rect is not { } bar) return;
        var lift = bar.AnchoredPosition.Y + bar.SizeDelta.Y * (1 - bar.Pivot.Y);
        if (captions && Node.FindInSubtree("captionBox")?.Rect is { } line) lift += line.OffsetMax.Y;
        foreach (var part in body.Children)
        {
            if (part == Node || part.Rect is not { } r || part.Name == "Toast" || part.GetComponent<AudioControl>() != null || part.GetComponent<Chrome.Noty>() != null) continue;
            var stretched = r.AnchorMin.Y != r.AnchorMax.Y;
            if (!stretched && r.AnchorMax.Y != 0) continue; // held at the top or the middle: clear of the bar
            var rest = part.GetComponent<LiftedByNarration>() ?? part.AddComponent<LiftedByNarration>();
            if (rest.restOffsetMin == default && rest.restPosition == default) (rest.restOffsetMin, rest.restPosition) = (r.OffsetMin, r.AnchoredPosition);
            if (stretched) r.OffsetMin = rest.restOffsetMin + new Vector2(0, lift);
            else r.AnchoredPosition = rest.restPosition + new Vector2(0, lift);
        }
    }

    /// <summary>Puts the body back, unless a newer bar has taken over.</summary>
    private void LowerPageBody()
    {
        if (LoadData.audioControl.Exists() && LoadData.audioControl != Node) return;
        if (Node.Parent is not { } body) return;
        foreach (var part in body.Children)
        {
            if (part.GetComponent<LiftedByNarration>() is not { } rest || part.Rect is not { } r) continue;
            if (r.AnchorMin.Y != r.AnchorMax.Y) r.OffsetMin = rest.restOffsetMin;
            else r.AnchoredPosition = rest.restPosition;
            rest.RemoveSelf();
        }
    }

    protected override void OnDisable() => LowerPageBody();

    private void Show(string icon, Action click)
    {
        Icon(icon);
        Handler(click);
    }

    private void Icon(string sprite)
    {
        var image = button?.GetComponent<UiImage>();
        if (image == null) return;
        var s = Resources.LoadSprite(sprite);
        if (!ReferenceEquals(image.sprite, s)) image.sprite = s;
    }

    private void Handler(Action click)
    {
        var b = button?.GetComponent<UiButton>();
        if (b == null) return;
        b.onClick.RemoveRuntimeHandlers();
        b.onClick.AddListener(click);
    }
}
