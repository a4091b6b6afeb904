using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.Panorama;

/// <summary>
/// Shows an equirectangular panorama around its node and turns the main camera inside it: drag to look
/// around (the picture follows the finger), arrow keys in steps, pinch or wheel to zoom within
/// <see cref="minFieldOfView"/>..<see cref="maxFieldOfView"/>. Pan is the yaw (0 looks at the middle
/// of the picture), tilt the elevation, both in degrees; the tilt stays within ±<see cref="maxTilt"/>.
/// A press that lands on a UI control does not move the view. Pins are descendants tagged "pin".
/// </summary>
public sealed class PanoramaViewer : Behaviour
{
    /// <summary>The largest panorama picture taken, in pixels a side; larger ones are refused before loading.</summary>
    public const int MaxPictureWidth = 8192;
    public const int MaxPictureHeight = 4096;

    /// <summary>The most pins (descendants tagged "pin") one panorama shows; later ones are hidden.</summary>
    public const int MaxPins = 64;

    /// <summary>The panorama picture, a sprite path of the resource store.</summary>
    public string? image;

    public float pan;
    public float tilt;
    public float fieldOfView = 70f;
    public float minFieldOfView = 30f;
    public float maxFieldOfView = 90f;
    public float maxTilt = 85f;

    /// <summary>Finger (and mouse) control of the view.</summary>
    public bool dragControl = true;

    /// <summary>Degrees an arrow key turns the view.</summary>
    public float keyStep = 10f;

    /// <summary>Radius of the sphere the picture is drawn on; pins go inside it.</summary>
    public float radius = 500f;

    private bool dragging;
    private MeshHandle? sphere;
    private PictureLoad? decoding;

    /// <summary>The picture drawn, once decoded; null while there is none.</summary>
    public TextureHandle? Picture { get; private set; }

    /// <summary>Whether the picture is still being decoded (off the frame loop) or uploaded.</summary>
    public bool IsLoading => decoding != null;

    protected override void Start()
    {
        decoding = StartDecoding();
        LimitPins();
        ApplyCamera();
    }

    /// <summary>Once the picture is up: the sphere to show it on.</summary>
    private void Show(TextureHandle? texture, string? error)
    {
        decoding = null;
        if (texture == null)
        {
            Log.Write(error == null ? $"Panorama: picture not readable: \"{LogText.Quote(image)}\"" : $"Panorama: picture not readable: \"{LogText.Quote(image)}\": {error}");
            return;
        }
        Picture = texture;
        ShowSphere(texture);
    }

    private void LimitPins()
    {
        var pins = new List<Node>();
        CollectPins(Node, pins);
        if (pins.Count <= MaxPins) return;
        for (var i = MaxPins; i < pins.Count; i++) pins[i].SetActive(false);
        Log.Write($"Panorama \"{LogText.Quote(image)}\": {pins.Count} pins; the first {MaxPins} are shown.");
    }

    private static void CollectPins(Node n, List<Node> pins)
    {
        foreach (var c in n.Children)
        {
            if (c.Tag == "pin") pins.Add(c);
            CollectPins(c, pins);
        }
    }

    private void ShowSphere(TextureHandle texture)
    {
        sphere = PanoramaSphere.Create(World.Backend.Assets, MathF.Max(1f, radius));
        if (sphere == null) { Log.Write("Panorama: the sphere could not be made."); return; }
        MeshRenderer.AddTo(Node, "Panorama Sphere", sphere, texture, MeshCulling.Back);
    }

    /// <summary>
    /// Checks the picture's size from its header, then has it decoded off the frame loop and uploaded
    /// within the frame budget, like any page's pictures: a panorama is a large picture, and decoding
    /// or uploading it in one go held up the page's first frames.
    /// </summary>
    private PictureLoad? StartDecoding()
    {
        if (string.IsNullOrEmpty(image)) { Log.Write("Panorama: no picture named."); return null; }
        var file = Resources.FindFile(image, Cicerone.Engine.Resources.SpriteExtensions, FileKind.Panorama, out var refused);
        if (file == null)
        {
            if (!refused) Log.Write($"Panorama: picture not found: \"{LogText.Quote(image)}\"");
            return null;
        }
        if (ImageHeader.ReadSize(file, long.MaxValue, out var unreadable) is not { } size) { Log.Write($"Panorama: picture not readable: \"{LogText.Quote(image)}\": {unreadable}"); return null; }
        if (size.width <= 0 || size.height <= 0 || size.width > MaxPictureWidth || size.height > MaxPictureHeight)
        {
            Log.Write($"Panorama: picture \"{LogText.Quote(image)}\" is {size.width}x{size.height}; at most {MaxPictureWidth}x{MaxPictureHeight} is shown.");
            return null;
        }
        return Resources.DecodePicture(image, file, (long)MaxPictureWidth * MaxPictureHeight, Show);
    }

    protected override void OnDestroy()
    {
        // A picture still on its way is dropped.
        decoding?.Cancel();
        decoding = null;
        if (Picture != null) World.Backend.Assets.Unload(Picture);
        Picture = null;
        if (sphere != null) World.Backend.Assets.Unload(sphere);
        sphere = null;
    }

    protected override void Update()
    {
        if (dragControl) FollowPointer();
        Zoom();
    }

    protected override void LateUpdate() => ApplyCamera();

    private void FollowPointer()
    {
        var input = Input;
        if (input.PointerWentDown) dragging = EventSystem.For(World)?.Pointer.pointerPress == null;
        if (!input.PointerHeld) dragging = false;
        // The press frame's movement is the jump from wherever the last touch ended.
        if (dragging && input.TouchCount == 1 && !input.PointerWentDown)
        {
            // Degrees per pixel at the current zoom, so the picture stays under the finger.
            var height = MathF.Max(1f, World.Backend.Renderer.Size.Y);
            var perPixel = fieldOfView / height;
            var d = input.PointerDelta;
            pan -= d.X * perPixel;
            tilt -= d.Y * perPixel;
        }
        if (input.KeysDown.Count > 0)
        {
            if (input.KeysDown.Contains("Left")) pan -= keyStep;
            if (input.KeysDown.Contains("Right")) pan += keyStep;
            if (input.KeysDown.Contains("Up")) tilt += keyStep;
            if (input.KeysDown.Contains("Down")) tilt -= keyStep;
        }
    }

    private void Zoom()
    {
        var input = Input;
        if (input.TouchCount != 2) return;
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        var before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        var now = Vector2.Distance(a.position, b.position);
        if (before < 1f || now < 1f) return;
        // Spreading the fingers narrows the view.
        fieldOfView *= before / now;
    }

    /// <summary>The narrowest and widest view a template may set.</summary>
    public const float NarrowestView = 1f, WidestView = 170f;

    private bool limitsTold;

    /// <summary>
    /// The template's field of view limits, in order and within 1 to 170 degrees: limits written the
    /// wrong way round are swapped, ones outside that span (or not numbers) are brought into it, and
    /// the page says so once in the log.
    /// </summary>
    private (float lo, float hi) FieldOfViewLimits()
    {
        float Fit(float v, float otherwise) => float.IsFinite(v) ? Math.Clamp(v, NarrowestView, WidestView) : otherwise;
        var a = Fit(minFieldOfView, NarrowestView);
        var b = Fit(maxFieldOfView, WidestView);
        var (lo, hi) = (MathF.Min(a, b), MathF.Max(a, b));
        if (!limitsTold && (lo != minFieldOfView || hi != maxFieldOfView))
        {
            limitsTold = true;
            Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Panorama \"{LogText.Quote(image)}\" on \"{LogText.Quote(Node.Name)}\": field of view limits {minFieldOfView} to {maxFieldOfView} are not in order within {NarrowestView} to {WidestView} degrees; {lo} to {hi} are used."));
        }
        return (lo, hi);
    }

    /// <summary>Keeps the view within its limits and turns the main camera to it, at the sphere's centre.</summary>
    public void ApplyCamera()
    {
        var (lo, hi) = FieldOfViewLimits();
        fieldOfView = Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : hi, lo, hi);
        var limit = Math.Clamp(maxTilt, 0f, 89.9f);
        tilt = Math.Clamp(float.IsFinite(tilt) ? tilt : 0f, -limit, limit);
        if (!float.IsFinite(pan)) pan = 0;
        pan = ((pan + 180f) % 360f + 360f) % 360f - 180f;

        var cam = Camera.MainOf(World);
        if (cam == null) return;
        cam.fieldOfView = fieldOfView;
        cam.Transform.Position = Transform.Position;
        // Positive pitch looks down, so the tilt (up) is its negative.
        cam.Transform.Rotation = Transform.FromEuler(new Vector3(-tilt, pan, 0));
    }

}
