namespace Cicerone.Engine;

/// <summary>The UI's engine systems of one world.</summary>
public sealed record UiSystems(FrameRenderer Frame, LayoutSystem Layout, EventSystem Events, UiRenderer Renderer);

/// <summary>Adds the frame renderer, layout pass, event system and UI draw pass to a world (hosts and tests).</summary>
public static class UiSetup
{
    /// <summary>Draw-phase orders: the frame opens, the 3D scene draws, the UI draws over it, the frame closes.</summary>
    public const int BeginFrameOrder = 0;
    public const int SceneDrawOrder = 50;
    public const int UiDrawOrder = 100;
    public const int EndFrameOrder = 1000;

    /// <summary>Installs the UI systems once; a second call returns those already installed.</summary>
    public static UiSystems Install(World world, Color? clearColor = null)
    {
        var frame = world.GetHook<FrameRenderer>();
        var layout = world.GetHook<LayoutSystem>();
        var events = world.GetHook<EventSystem>();
        var renderer = world.GetHook<UiRenderer>();
        if (frame == null)
        {
            frame = new FrameRenderer();
            world.AddHook(frame);
            world.AddHook(frame.End);
        }
        if (clearColor is { } c) frame.clearColor = c;
        if (layout == null) world.AddHook(layout = new LayoutSystem());
        if (events == null) world.AddHook(events = new EventSystem(world));
        if (renderer == null) world.AddHook(renderer = new UiRenderer());
        return new UiSystems(frame, layout, events, renderer);
    }
}
