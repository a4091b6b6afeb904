using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Ar;

/// <summary>
/// The AR screen's tracking component. It shows the camera picture behind everything (a backdrop in the
/// main camera's view, scaled to fill the window), and on each marker it recognises the marker's model,
/// standing on it in pose. A tap on a shown model raises <see cref="Tapped"/>. Pictures come from the
/// program's <see cref="CameraSource"/> part, else from the video this screen names in the guide
/// folder; with neither, <see cref="message"/> is shown. Pose units are marker sides.
/// </summary>
public sealed class MarkerTracker : Behaviour
{
    /// <summary>The most markers one page tracks.</summary>
    public const int MaxMarkers = 16;

    /// <summary>The kinds of video file that can stand in for a camera.</summary>
    public static readonly IReadOnlyList<string> VideoExtensions = new[] { ".avi", ".mp4", ".mkv", ".webm" };

    /// <summary>A video in the guide folder that stands in for a camera.</summary>
    public string? video;

    /// <summary>The camera's focal length as a share of the picture's width.</summary>
    public float focal = 0.875f;

    /// <summary>Where marker nodes go ("Scene root"); this node when not set.</summary>
    public Node? root;

    /// <summary>A node with a text, shown when there is no camera.</summary>
    public Node? message;

    /// <summary>What the message says.</summary>
    public string noCameraText = "No camera: this page needs a camera to find its markers.";

    /// <summary>Also read QR codes (a label's), while no marker is in view; off unless the screen asks.</summary>
    public bool readCodes;

    /// <summary>A QR code was read: its text. Raised once for a code in view, again once it has been out of view a while.</summary>
    public event Action<string>? CodeRead;

    private string? lastCode;
    private double lastCodeSeen = double.NegativeInfinity;

    /// <summary>Seconds a marker stays after it was last seen.</summary>
    public float keepFor = 0.4f;

    /// <summary>How far in front of the camera the picture is drawn, in marker sides.</summary>
    public float pictureDistance = 60f;

    private readonly List<Tracked> tracked = new();
    private IReadOnlyList<ArMarker>? markers;
    private CameraFeed? feed;
    private int framesWaited;
    private TextureHandle? texture;
    private MeshHandle? backdrop;
    private MeshRenderer? backdropRenderer;
    private Vector2 pictureSize;
    private bool failureShown;

    private sealed record Tracked(ArMarker Marker, Node Node, Node? Model)
    {
        public double LastSeen = double.NegativeInfinity;
        public MarkerSighting? Last;
        /// <summary>The model's foot is on the marker: false until its bounds are known (it may still be loading).</summary>
        public bool Standing;
    }

    /// <summary>A shown marker's model was tapped: the marker and the node hit.</summary>
    public event Action<ArMarker, Node>? Tapped;

    /// <summary>The markers seen in the newest picture taken.</summary>
    public IReadOnlyList<MarkerSighting> Sightings { get; private set; } = Array.Empty<MarkerSighting>();

    /// <summary>Pictures shown so far.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>Where the pictures come from, once started; null when there is no camera.</summary>
    public CameraSource? Source { get; private set; }

    /// <summary>The marker nodes, one per marker (hidden while their marker is not seen).</summary>
    public IEnumerable<Node> MarkerNodes => tracked.Select(t => t.Node);

    /// <summary>The markers to look for; the tracker starts once it has them (or on its own after a few frames).</summary>
    public void Configure(IReadOnlyList<ArMarker> list)
    {
        if (markers != null) return;
        markers = list.Take(MaxMarkers).ToList();
        if (list.Count > MaxMarkers) Log.Write($"AR: {list.Count} markers; the first {MaxMarkers} are tracked.");
    }

    protected override void Update()
    {
        if (feed == null && Source == null && !failureShown)
        {
            // The page's markers come once the tracking library is up: a few frames after it, with none, it starts alone.
            if (markers == null && !ArLibrary.Ready)
            {
                framesWaited = 0;
                WaitForLibrary();
                return;
            }
            if (markers == null && ++framesWaited < 3) return;
            StartFeed();
            return;
        }
        if (feed == null) return;
        // One marker's node and model a frame, after the camera has started opening: a page of many
        // markers does not build them all in one frame, and the camera's first picture takes longer.
        if (markers != null && tracked.Count < markers.Count) tracked.Add(Place(markers[tracked.Count]));
        if (feed.Failure is { } why && !failureShown)
        {
            failureShown = true;
            Log.Write($"AR: no pictures: {why}.");
            ShowMessage();
        }
        // The tap first: it aims at the models as the last frame showed them.
        TestTap();
        FollowMarkers();
    }

    /// <summary>
    /// The library's load ends off the frame loop, and a window with nothing else to do sleeps meanwhile:
    /// its end wakes the window, so the camera starts without a touch.
    /// </summary>
    private void WaitForLibrary()
    {
        if (wakeOnLoad) return;
        wakeOnLoad = true;
        var handBack = World.HandBack;
        ArLibrary.Loading.ContinueWith(_ => handBack.Post(static () => { }), TaskScheduler.Default);
    }

    private bool wakeOnLoad;

    private void StartFeed()
    {
        Source = World.Parts.Get<CameraSource>() ?? GuideVideo();
        if (Source == null)
        {
            failureShown = true;
            Log.Write("AR: no camera and no video.");
            ShowMessage();
            return;
        }
        var dictionaries = (markers ?? Array.Empty<ArMarker>()).Select(m => m.Dictionary);
        feed = new CameraFeed(Source, dictionaries, focal, World.HandBack, p =>
        {
            Show(p.Rgba, p.Width, p.Height, p.Sightings);
            if (p.Code != null) Read(p.Code);
        }, readCodes);
        feed.Start();
    }

    private CameraSource? GuideVideo()
    {
        if (string.IsNullOrEmpty(video)) return null;
        // The video reader opens the file itself: it is handed only a regular file of the guide.
        var file = Resources.FindFile(video, VideoExtensions, FileKind.ArVideo, out var refused);
        if (file == null)
        {
            if (!refused) Log.Write($"AR: video \"{LogText.Quote(video)}\" not found.");
            return null;
        }
        return new CameraSource(null, file.FullPath);
    }

    /// <summary>Sets what the message says; when the message is up already, it says it at once.</summary>
    public void SetNoCameraText(string text)
    {
        noCameraText = text;
        if (message.Exists() && message!.ActiveSelf) ShowMessage();
    }

    private void ShowMessage()
    {
        if (!message.Exists()) return;
        if (message!.GetComponentInChildren<ITextElement>(true) is Text text) text.text = noCameraText;
        message.SetActive(true);
    }

    /// <summary>A hidden node for the marker, with its model standing on it (foot on the marker's plane).</summary>
    private Tracked Place(ArMarker marker)
    {
        var node = World.CreateNode($"Marker {marker.Dictionary} {marker.Id}", ui: false);
        if (root.Exists()) node.SetParent(root, worldPositionStays: false);
        node.SetActive(false);
        Node? model = null;
        if (!string.IsNullOrEmpty(marker.Model))
        {
            model = World.Instantiate(marker.Model);
            if (model == null) Log.Write($"AR: no model template \"{LogText.Quote(marker.Model)}\" for marker {marker.Id}.");
            else
            {
                model.SetParent(node, worldPositionStays: false);
                var scale = Math.Clamp(float.IsFinite(marker.Scale) ? marker.Scale : 1f, 1e-4f, 100f);
                model.Transform.LocalScale = new Vector3(scale);
                model.AddComponent<BoxCollider>();
                model.Tag = "marker";
            }
        }
        var t = new Tracked(marker, node, model);
        Stand(t);
        return t;
    }

    /// <summary>
    /// Puts the model's foot on the marker's plane once its bounds are known: the model loads when its
    /// marker is first shown, and in the window a frame or more later. One without a model file stands as it is.
    /// </summary>
    private static void Stand(Tracked t)
    {
        if (t.Model == null || t.Standing) return;
        var renderer = t.Model.GetComponentInChildren<ModelRenderer>(true);
        if (renderer?.localBounds is not { } bounds)
        {
            if (!string.IsNullOrEmpty(renderer?.modelPath) && renderer.model?.Unreadable != true) return; // not up yet
            bounds = default;
        }
        t.Model.Transform.LocalPosition = new Vector3(0, -bounds.min.Y * t.Model.Transform.LocalScale.Y, 0);
        t.Standing = true;
    }

    /// <summary>On the frame loop: one upload of the newest picture, and the sightings that came with it.</summary>
    private void Show(byte[] rgba, int width, int height, IReadOnlyList<MarkerSighting> sightings)
    {
        var assets = World.Backend.Assets;
        if (texture == null || texture.Width != width || texture.Height != height)
        {
            if (texture != null) assets.Unload(texture);
            texture = assets.CreateTexture(width, height, rgba);
            MakeBackdrop(width, height);
        }
        else assets.UpdateTexture(texture, rgba);
        if (backdropRenderer != null) backdropRenderer.texture = texture;
        Sightings = sightings;
        PicturesShown++;
        var now = World.Clock.Time;
        // Indexed loops: this runs for every camera picture and must not allocate.
        for (var i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            for (var j = 0; j < tracked.Count; j++)
            {
                var t = tracked[j];
                if (t.Marker.Id != s.Id || !string.Equals(t.Marker.Dictionary, s.Dictionary, StringComparison.OrdinalIgnoreCase)) continue;
                t.LastSeen = now;
                t.Last = s;
            }
        }
    }

    private void Read(string code)
    {
        var now = World.Clock.Time;
        var again = code != lastCode || now - lastCodeSeen > 2;
        lastCode = code;
        lastCodeSeen = now;
        if (again) CodeRead?.Invoke(code);
    }

    /// <summary>The picture as a quad in the camera's view, as the camera's lens would see it at that distance.</summary>
    private void MakeBackdrop(int width, int height)
    {
        var cam = Camera.MainOf(World);
        if (cam == null) return;
        pictureSize = new Vector2(width, height);
        if (backdrop != null) World.Backend.Assets.Unload(backdrop);
        var f = focal * width;
        var d = pictureDistance;
        var hw = d * width / 2f / f;
        var hh = d * height / 2f / f;
        backdrop = QuadMesh.Create(World.Backend.Assets, hw, hh, d);
        backdropRenderer ??= MeshRenderer.AddTo(cam.Node, "Camera Picture", null, null, MeshCulling.None);
        backdropRenderer.mesh = backdrop;
    }

    /// <summary>Markers seen lately stand where they were seen; the rest hide. The camera's view fills the window.</summary>
    private void FollowMarkers()
    {
        var cam = Camera.MainOf(World);
        if (cam == null) return;
        if (pictureSize.X > 0)
        {
            var window = cam.ScreenSize;
            var f = focal * pictureSize.X;
            // Fill the window: the picture's shorter side (for the window's shape) is what shows edge to edge.
            var windowAspect = window.Y > 0 ? window.X / window.Y : 1f;
            var halfHeight = pictureSize.X / pictureSize.Y > windowAspect ? pictureSize.Y / 2f : pictureSize.X / 2f / windowAspect;
            cam.fieldOfView = 2f * MathF.Atan(halfHeight / f) * 180f / MathF.PI;
        }
        var now = World.Clock.Time;
        foreach (var t in tracked)
        {
            var visible = t.Last != null && now - t.LastSeen <= keepFor;
            if (visible)
            {
                var s = t.Last!.Value;
                t.Node.Transform.Position = cam.Transform.TransformPoint(s.Position);
                t.Node.Transform.Rotation = Quaternion.Concatenate(s.Rotation, cam.Transform.Rotation);
            }
            if (t.Node.ActiveSelf != visible) t.Node.SetActive(visible);
            if (!t.Standing) Stand(t);
        }
    }

    private void TestTap()
    {
        if (!Input.GetMouseButtonDown(0) || Tapped == null) return;
        if (EventSystem.For(World)?.Pointer.pointerPress != null) return; // a bar's button took it
        var cam = Camera.MainOf(World);
        var scene = Scene3DSystem.Find(World);
        if (cam == null || scene == null) return;
        if (!scene.Raycast(cam.ScreenPointToRay(Input.PointerPosition), float.PositiveInfinity, out var hit)) return;
        foreach (var t in tracked)
            for (var n = hit.node; n != null; n = n.Parent)
                if (n == t.Node) { Tapped(t.Marker, hit.node); return; }
    }

    protected override void OnDestroy()
    {
        feed?.Dispose();
        feed = null;
        var assets = World.Backend.Assets;
        if (texture != null) assets.Unload(texture);
        if (backdrop != null) assets.Unload(backdrop);
        texture = null;
        backdrop = null;
    }
}
