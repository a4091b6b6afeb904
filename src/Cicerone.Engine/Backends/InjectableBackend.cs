namespace Cicerone.Engine;

/// <summary>
/// A back end whose input goes through an <see cref="InputInjector"/> over the wrapped back end's own;
/// everything else is the wrapped back end's, except the renderer when another is given (the headless
/// host's <see cref="SoftwareRenderer"/>).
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
