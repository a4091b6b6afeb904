using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using Cicerone.Guide;
using Cicerone.Guide.Core;

namespace Cicerone.Benchmarks;

/// <summary>
/// Pages of the demo guide on the headless back end: a steady frame of a page on show, and a
/// screen switch from the tap to the new page's first frame (screen built, page document read,
/// page built, laid out and drawn once).
/// </summary>
[MemoryDiagnoser]
public class DemoPageBenchmarks
{
    private World world = null!;

    [Params("main", "list:rooms", "info:fortress", "infoFinal:history", "gallery:gallery", "model:model", "VRTour:tour", "AR:ar")]
    public string Page { get; set; } = "main";

    [GlobalSetup]
    public void Setup()
    {
        var guide = HeadlessGuide.DemoFolder;
        world = HeadlessGuide.Start(guide);
        Open();
        for (var i = 0; i < 30; i++) world.RunFrame(1 / 60f);
    }

    private void Open()
    {
        var parts = Page.Split(':');
        LoadData.ChangeScene(parts[0], parts.Length > 1 ? parts[1] : "main", null, 0);
        world.RunFrame(1 / 60f); // the switch takes effect after this frame
        world.RunFrame(1 / 60f); // the new page starts, is built, laid out and drawn
    }

    [Benchmark]
    public void SteadyFrame() => world.RunFrame(1 / 60f);

    [Benchmark]
    public void ScreenSwitch()
    {
        Open();
        Undo.stack.Clear();
    }

    internal static string RepoRoot() => BenchmarkPaths.RepoRoot();
}
