/*
 * Queues presses, taps, drags and pinches on an InputInjector and checks what the world sees of
 * them frame by frame. Gestures are queued first; Run then builds a world whose input source is
 * the injector, steps it and records the input state after each frame. Mouse plays the real device
 * behind the injector and counts how often it is polled, which shows when the injector lets the
 * device through.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.Input;

/// <summary>The one injector of tour scripts and tests: its press and hold rules, with and without a device.</summary>
public class InputInjectorTests
{
    /// <summary>A mouse resting at (5, 5), not pressed.</summary>
    private sealed class Mouse : IInputSource
    {
        public int Polls;
        public void Poll(InputState state, World world)
        {
            Polls++;
            state.SetFrame(new RawInput { PointerPosition = new Vector2(5, 5) });
        }
    }

    /// <summary>
    /// Builds a new world for each call, while the injector keeps what was queued before it. The
    /// values are copied out after each frame, because the input state is read again from the world
    /// on the next one.
    /// </summary>
    private static (World world, List<(bool held, Vector2 at, bool back, float wheel, int touches)> frames) Run(InputInjector injector, int frames)
    {
        var backend = new HeadlessBackend();
        var world = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new Wrapped(backend, injector), Log = new DebugLog() });
        var seen = new List<(bool, Vector2, bool, float, int)>();
        for (var i = 0; i < frames; i++)
        {
            world.RunFrame(1f / 60f);
            var s = world.Input;
            seen.Add((s.PointerHeld, s.PointerPosition, s.BackKeyDown, s.Wheel, s.TouchCount));
        }
        return (world, seen);
    }

    /// <summary>
    /// Passes everything through to the headless backend except the input, which comes from the
    /// injector.
    /// </summary>
    private sealed class Wrapped(HeadlessBackend inner, InputInjector injector) : IBackend
    {
        public IRenderer Renderer => inner;
        public IAssetLoader Assets => inner;
        public IInputSource Input => injector;
        public IAudioBackend Audio => inner.Audio;
        public IVideoBackend Video => inner.Video;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressStaysHeldWhereItWasUntilItsReleaseWithOrWithoutADevice(bool withDevice)
    {
        var mouse = new Mouse();
        var injector = new InputInjector(withDevice ? mouse : null);
        injector.Press(new Vector2(100, 200));

        var (_, frames) = Run(injector, 4);

        Assert.All(frames, f => Assert.Equal((true, new Vector2(100, 200)), (f.held, f.at)));
        // While a press is held the device must not even be polled, or its (5, 5) would replace
        // the held position. Without a device the mouse is never handed over and the count stays 0
        // anyway.
        Assert.Equal(0, mouse.Polls);
        Assert.True(injector.Holding);
    }

    [Fact]
    public void AfterAReleaseTheDeviceComesThroughAndWithoutOneThePointerRestsWhereItWas()
    {
        var mouse = new Mouse();
        var withMouse = new InputInjector(mouse);
        var alone = new InputInjector();
        foreach (var i in new[] { withMouse, alone }) i.Tap(new Vector2(100, 200));

        var (_, a) = Run(withMouse, 4);
        var (_, b) = Run(alone, 4);

        Assert.Equal(new[] { true, false, false, false }, a.Select(f => f.held));
        Assert.Equal(new Vector2(5, 5), a[^1].at);
        // Of four frames, the tap takes one for the press and one for the release; the device is
        // polled in the other two.
        Assert.Equal(2, mouse.Polls);
        Assert.Equal(new[] { true, false, false, false }, b.Select(f => f.held));
        Assert.Equal(new Vector2(100, 200), b[^1].at);
    }

    [Fact]
    public void TheBackKeyTheWheelAndTouchesHappenOnceEvenWhileAPressRests()
    {
        var injector = new InputInjector();
        // One raw frame is queued ahead of the pinch, so it is frames[0], and the pinch's two
        // touches first show in frames[1].
        injector.Enqueue(new RawInput { PointerPosition = new Vector2(10, 10), PointerHeld = true, BackKeyDown = true, Wheel = 2 });
        injector.Pinch(new Vector2(50, 50), 40, 80);

        // The extra frames let the queue run out, so that the last one shows the state at rest.
        var (_, frames) = Run(injector, InputInjector.GestureFrames + 4);

        Assert.Equal((true, true, 2f), (frames[0].held, frames[0].back, frames[0].wheel));
        Assert.Equal(2, frames[1].touches);
        Assert.All(frames.Skip(1), f => Assert.False(f.back));
        Assert.All(frames.Skip(1), f => Assert.Equal(0f, f.wheel));
        // The pinch's frames are not pressed, so nothing rests after them, and the touches are gone.
        Assert.Equal((false, 0), (frames[^1].held, frames[^1].touches));
    }

    [Fact]
    public void ADragPressesMovesInEvenStepsAndReleasesAtTheEnd()
    {
        var injector = new InputInjector();
        injector.Drag(new Vector2(0, 0), new Vector2(100, -50), steps: 4);

        var (_, frames) = Run(injector, 6);

        // Four steps take six frames: the press at the start, four moves of (25, -12.5) and a
        // release at the end point. The last move is still held at (100, -50), and only the next
        // frame lets go.
        Assert.Equal(new[] { true, true, true, true, true, false }, frames.Select(f => f.held));
        Assert.Equal(new[] { new Vector2(0, 0), new(25, -12.5f), new(50, -25), new(75, -37.5f), new(100, -50), new(100, -50) }, frames.Select(f => f.at));
    }
}
