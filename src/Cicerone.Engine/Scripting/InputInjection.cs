using System.Numerics;

namespace Cicerone.Engine.Scripting;

/// <summary>
/// An input source that plays queued frames of synthetic input (taps, drags, pinches, the back key)
/// and otherwise passes the device's own input through. Tours and tests drive the program with it
/// through the same path real input takes.
/// </summary>
public sealed class InputInjector : IInputSource
{
    private readonly IInputSource device;
    private readonly Queue<RawInput> queued = new();
    private bool first = true;
    private RawInput last = new();

    public InputInjector(IInputSource device) => this.device = device;

    /// <summary>Frames still waiting to be played.</summary>
    public int Pending => queued.Count;

    /// <summary>The pointer as the last injected frame left it.</summary>
    public Vector2 LastPosition => last.PointerPosition;

    public void Enqueue(RawInput frame) => queued.Enqueue(frame);

    public void Clear() => queued.Clear();

    public void Poll(InputState state, World world)
    {
        if (queued.Count == 0)
        {
            device.Poll(state, world);
            first = false;
            return;
        }
        var raw = queued.Dequeue();
        raw.FirstFrame = first;
        raw.ExtraTouches ??= Array.Empty<Touch>();
        first = false;
        last = raw;
        state.SetFrame(raw);
        state.SetKeysDown(Array.Empty<string>());
    }
}

/// <summary>
/// A back end whose input goes through an <see cref="InputInjector"/>; everything else is the wrapped
/// back end's, except the renderer when another is given (the headless host's <see cref="SoftwareRenderer"/>).
/// </summary>
public sealed class InjectableBackend : IBackend
{
    public InjectableBackend(IBackend inner, IRenderer? renderer = null)
    {
        Inner = inner;
        Injector = new InputInjector(inner.Input);
        Renderer = renderer ?? inner.Renderer;
    }

    public IBackend Inner { get; }
    public InputInjector Injector { get; }

    public IRenderer Renderer { get; }
    public IAssetLoader Assets => Inner.Assets;
    public IInputSource Input => Injector;
    public IAudioBackend Audio => Inner.Audio;
    public IVideoBackend Video => Inner.Video;
}
