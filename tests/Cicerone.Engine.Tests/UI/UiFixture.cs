using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

/// <summary>
/// A headless world with the UI installed and one canvas. The default window (540 × 960) scales the
/// 1080 × 1920 reference by exactly 0.5, so a reference point (x, y) is the window point (x/2, y/2).
/// </summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960, bool record = false, Action? waker = null)
    {
        Backend = new HeadlessBackend(width, height);
        Recorder = record ? new RecordingBackend(Backend) : null;
        Log = new MemorySink();
        World = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = (IBackend?)Recorder ?? Backend, Log = new DebugLog(Log), Waker = waker });
        Ui = UiSetup.Install(World);
        Canvas = World.CreateNode("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public HeadlessBackend Backend { get; }

    /// <summary>What the last frame drew, when the fixture records.</summary>
    public RecordingBackend? Recorder { get; }
    public MemorySink Log { get; }
    public World World { get; }
    public UiSystems Ui { get; }
    public Node Canvas { get; }

    /// <summary>A new node under <paramref name="parent"/> (the canvas when null), set up before it goes live.</summary>
    public Node Add(string name, Node? parent = null, Action<RectTransform>? rect = null, params Component[] components)
    {
        var n = new Node(name);
        rect?.Invoke(n.Rect!);
        foreach (var c in components) n.AddComponent(c);
        n.SetParent(parent ?? Canvas, worldPositionStays: false);
        return n;
    }

    /// <summary>Places a rect by its lower-left corner and size in its parent's lower-left-anchored space.</summary>
    public static Action<RectTransform> At(float x, float y, float w, float h) => r =>
    {
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
    };

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) World.RunFrame(1 / 60f);
    }

    /// <summary>A reference-unit point of the canvas as a window point (y up).</summary>
    public static Vector2 Screen(float x, float y) => new(x / 2, y / 2);

    public void Press(Vector2 window) => Input(window, held: true);
    public void MoveTo(Vector2 window) => Input(window, held: true);
    public void Release(Vector2 window) => Input(window, held: false);

    public void Tap(Vector2 window)
    {
        Press(window);
        Release(window);
    }

    public void Wheel(Vector2 window, float amount, bool held = false)
    {
        Backend.Enqueue(new RawInput { PointerPosition = window, PointerHeld = held, Wheel = amount });
        Frame();
    }

    private void Input(Vector2 window, bool held)
    {
        Backend.Enqueue(new RawInput { PointerPosition = window, PointerHeld = held });
        Frame();
    }
}
