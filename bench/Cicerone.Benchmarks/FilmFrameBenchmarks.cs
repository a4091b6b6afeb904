using BenchmarkDotNet.Attributes;
using Cicerone.Components.Video;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;

namespace Cicerone.Benchmarks;

/// <summary>
/// What a playing 720p film costs the frame loop per shown frame: the hand-over of the newest decoded
/// frame from the decoder's buffers and its one upload into the film's texture. Headless (the upload
/// is a copy into the texture's pixels) and in a Raylib window (a GL texture upload; needs a display,
/// e.g. under xvfb-run). The decoder's own work runs on LibVLC's threads and is not in the frame loop.
/// </summary>
[MemoryDiagnoser]
public class FilmFrameBenchmarks
{
    private const int Width = 1280, Height = 720;
    private readonly FrameBuffers frames = new();
    private IAssetLoader assets = null!;
    private RaylibBackend? window;
    private TextureHandle texture = null!;

    [Params("headless", "window")]
    public string Target { get; set; } = "headless";

    [GlobalSetup]
    public void Setup()
    {
        frames.SetSize(Width, Height);
        if (Target == "window")
        {
            window = new RaylibBackend(new DebugLog(), new NoVideo(), 640, 360);
            assets = window.Assets;
        }
        else assets = new HeadlessBackend().Assets;
        texture = assets.CreateTexture(Width, Height, new byte[Width * Height * 4])
                  ?? throw new InvalidOperationException("no texture");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        assets.Unload(texture);
        window?.Dispose();
    }

    [Benchmark]
    public bool ShownFrame720p()
    {
        // The decoder's side (on its own thread in a real film): a buffer to write, then "complete".
        frames.Display(frames.Lock(out _));
        // The frame loop's side: take the newest frame and upload it once.
        if (!frames.TryTake(out var pixels, out _, out _)) return false;
        assets.UpdateTexture(texture, pixels);
        frames.Release();
        return true;
    }
}
