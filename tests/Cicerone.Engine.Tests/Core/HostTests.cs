/*
 * Drives the host's frame loop against a window that records what it is asked. RecordingWindow
 * takes its backend, renderer and size from a headless window but reports itself as a real one, so
 * the host follows its windowed path with no display. One test steps the host by hand and watches
 * size, title and closing; the other keeps the idle callback that Run hands over and calls it
 * between frames.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.Core;

/// <summary>One frame loop for every window: the host asks its window for no more than the small window interface.</summary>
public class HostTests
{
    /// <summary>A window that records what the host asks of it.</summary>
    private sealed class RecordingWindow : IWindow
    {
        private readonly HeadlessWindow inner = new(540, 960, 1f / 60f);
        public bool Close;
        public Func<bool>? Idle;
        public readonly List<string> Titles = new();
        public IBackend Backend => inner.Backend;
        public IScreenshotRenderer Renderer => inner.Renderer;
        public bool IsHeadless => false; // a window, as far as the host knows
        public Vector2 Size { get => inner.Size; set => inner.Size = value; }
        public void SetTitle(string title) => Titles.Add(title);
        public float FrameTime => 1f / 60f;
        public bool CloseRequested => Close;
        /// <summary>
        /// Stores the callback and returns without waiting, so the test can ask later whether the
        /// window might sleep.
        /// </summary>
        public void WaitForEventsWhile(Func<bool> idle) => Idle = idle;
        public void Wake() { }
        public void FillDisplay(bool hidePointer) { }
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private static HostOptions Options() => new() { GuideFolder = Path.GetTempPath(), Log = new DebugLog(new MemorySink()) };

    [Fact]
    public void TheHostTurnsItsWindowWithTheDeviceAndEndsWhenTheWindowAsksToClose()
    {
        var window = new RecordingWindow();
        using (var host = new Host(() => window, Options()))
        {
            Assert.True(host.Step());
            host.World.Device.Orientation = ScreenOrientation.Landscape;
            Assert.True(host.Step());
            // The window began as 540 x 960 and landscape swaps the two sides; the step after the
            // change applies it.
            Assert.Equal(new Vector2(960, 540), window.Size);
            host.World.Device.WindowTitle = "Varda";
            host.Step();
            // The list holds this one title, so the two earlier steps must not have sent any.
            Assert.Equal(new[] { "Varda" }, window.Titles);
            Assert.False(host.IsHeadless);
            Assert.True(host.World.Resources.DecodeInBackground, "a window builds pages without waiting for their pictures");

            window.Close = true;
            Assert.False(host.Step());
            // Asking again after the end must give the same answer, not start another frame.
            Assert.False(host.Step());
        }
        Assert.True(window.Disposed);
    }

    [Fact]
    public void AWindowIsToldWhenItMaySleepAndBackgroundWorkKeepsItAwake()
    {
        var window = new RecordingWindow();
        using var host = new Host(() => window, Options());
        var ran = 0;
        window.Close = true; // the run ends at once, having told the window when it may sleep
        Assert.Equal(0, host.Run(null));
        Assert.NotNull(window.Idle);
        using (host.World.HandBack.Begin("a download"))
        {
            // The open work item must keep the callback false in all 40 frames. The same number of
            // frames after its disposal has to give true at least once, which shows that the work
            // alone held the window awake.
            for (var i = 0; i < 40; i++) { host.World.RunFrame(1 / 60f); if (window.Idle!()) ran++; }
            Assert.Equal(0, ran);
        }
        for (var i = 0; i < 40; i++) { host.World.RunFrame(1 / 60f); if (window.Idle!()) ran++; }
        Assert.True(ran > 0, "an idle window sleeps after a while");
    }
}
