using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;
using UiImage = Cicerone.Engine.Image;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>Readings the narration and page-switch tests share.</summary>
internal static class Probe
{
    public static AudioSource? Player(GuideHarness g) => LoadData.NarrationPlayer(g.World);

    public static bool Playing(GuideHarness g) => Player(g)?.isPlaying ?? false;

    /// <summary>The audio bars that exist (shown or not), wherever they hang.</summary>
    public static List<Node> Bars(GuideHarness g)
    {
        var list = new List<Node>();
        foreach (var r in g.World.Roots) Collect(r, "AudioControl", list);
        return list;
    }

    /// <summary>Living nodes of that name anywhere in the tree, shown or hidden.</summary>
    public static void Collect(Node n, string name, List<Node> list)
    {
        if (!n.IsAlive) return;
        if (n.Name == name) list.Add(n);
        foreach (var c in n.Children) Collect(c, name, list);
    }

    public static string? IconOf(Node slot) => slot.GetChild(0).GetComponent<UiImage>()?.sprite?.Path;

    public static (string? action, string? data) Pair => (LoadData.action, LoadData.data);
}
