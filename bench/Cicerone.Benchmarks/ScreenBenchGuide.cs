using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;

namespace Cicerone.Benchmarks;

/// <summary>A temporary guide folder of screen and template files with a headless world over it, for the screen benchmarks.</summary>
internal sealed class ScreenBenchGuide
{
    public ScreenBenchGuide(string prefix)
    {
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        World = new World(new WorldOptions { GuideFolder = Folder, Backend = new HeadlessBackend(), ScreenSource = Files, Log = new DebugLog() });
    }

    public string Folder { get; }
    public ScreenFiles Files { get; } = new();
    public World World { get; }

    /// <summary>A list row of five nodes with components, fields, a reference and a binding.</summary>
    public const string RowTemplate = """
        anchors top-stretch
        size (0, 120)
        BenchPart { label "row"; onClick += "." BenchPart.Hit }
        node "icon" { anchors stretch-left; size (120, 0); BenchPart { tint white } }
        node "text" { fill; offset-min (130, 0); BenchPart { label "text"; align middle-left } }
        node "arrow" { anchors right; BenchPart { target ref "icon" } }
        node "badge" { hidden; anchors top-right; size (40, 40) }
        """;

    public void Write(string path, string text)
    {
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Delete() => Directory.Delete(Folder, recursive: true);

    /// <summary>The nodes of a tree.</summary>
    public static int Count(Node n) => 1 + n.Children.Sum(Count);
}
