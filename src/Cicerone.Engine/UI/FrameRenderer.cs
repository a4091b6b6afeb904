namespace Cicerone.Engine;

/// <summary>
/// Opens and closes the frame on the renderer: clears at the start of the draw phase (order
/// <see cref="UiSetup.BeginFrameOrder"/>) and presents at its end (<see cref="UiSetup.EndFrameOrder"/>),
/// so 3D (order <see cref="UiSetup.SceneDrawOrder"/>) and UI (<see cref="UiSetup.UiDrawOrder"/>) draw
/// in between, 3D first.
/// </summary>
public sealed class FrameRenderer : IFrameHook
{
    public FrameRenderer() => End = new EndHook();

    public Color clearColor { get; set; } = Color.Black;

    public int Order => UiSetup.BeginFrameOrder;

    /// <summary>The hook that ends the frame; installed next to this one.</summary>
    public IFrameHook End { get; }

    public void Draw(World world) => world.Backend.Renderer.BeginFrame(clearColor);

    private sealed class EndHook : IFrameHook
    {
        public int Order => UiSetup.EndFrameOrder;
        public void Draw(World world) => world.Backend.Renderer.EndFrame();
    }
}
