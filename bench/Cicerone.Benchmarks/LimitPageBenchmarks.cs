using System.Text;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using Cicerone.Guide;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Benchmarks;

/// <summary>
/// Pages at the content limits on the headless back end: a list page with as many rows as a
/// document may hold, an info page with as many slider images, and an info page whose text is as
/// long as a text may be. Opening one (from the tap to its first frame) must take under a second;
/// a steady frame of it stays a small part of a frame.
/// </summary>
[MemoryDiagnoser]
public class LimitPageBenchmarks
{
    private World world = null!;
    private string guide = "";

    [Params("list", "info", "text")]
    public string Page { get; set; } = "list";

    [GlobalSetup]
    public void Setup()
    {
        guide = Directory.CreateTempSubdirectory("cicerone-limit-").FullName;
        var demo = HeadlessGuide.DemoFolder;
        foreach (var file in Directory.GetFiles(demo, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(guide, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(guide, "data", "en", "limit.xml"), Document(Page));

        world = HeadlessGuide.Start(guide);
    }

    [IterationSetup(Target = nameof(SteadyFrame))]
    public void OpenOnce()
    {
        OpenPageAtTheLimit();
        for (var i = 0; i < 3; i++) world.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(guide, recursive: true);

    /// <summary>A page document at the limit: rows, slider images, or one long text.</summary>
    internal static string Document(string page)
    {
        var entries = ContentLimits.MaxItems;
        var b = new StringBuilder("<scene><type>").Append(page).Append("</type><header><title>Limit</title></header><body>");
        if (page == "list")
        {
            b.Append("<list>");
            for (var i = 0; i < entries; i++)
                b.Append("<listItem><text>Room ").Append(i).Append("~East wing</text><image>pictures/thumbs/hall</image><god>Floor ").Append(i % 4).Append("</god><action>info</action><data>hall</data></listItem>");
            b.Append("</list>");
        }
        else if (page == "info")
        {
            b.Append("<title>Limit</title><content>A page with many pictures.</content><images>");
            for (var i = 0; i < entries; i++)
                b.Append("<image><icon>pictures/fortress</icon><description>Picture ").Append(i).Append("</description><action>gallery</action><data>gallery-fortress</data></image>");
            b.Append("</images>");
        }
        else
        {
            // Markup openers that never close are the hardest case for the markup conversion.
            const string words = "[size=48]The walls of the [b]fortress were raised in [i]stages over eight centuries. ";
            var text = string.Concat(Enumerable.Repeat(words, ContentLimits.MaxTextLength / words.Length + 1))[..ContentLimits.MaxTextLength];
            b.Append("<title>Limit</title><content>").Append(text).Append("</content><images><image><icon>pictures/fortress</icon></image></images>");
        }
        return b.Append("</body></scene>").ToString();
    }

    [Benchmark]
    public void OpenPageAtTheLimit()
    {
        LoadData.ChangeScene(Page == "text" ? "info" : Page, "limit", null, 0);
        world.RunFrame(1 / 60f); // the switch takes effect after this frame
        world.RunFrame(1 / 60f); // the new page starts, is built, laid out and drawn
        Undo.stack.Clear();
    }

    [Benchmark]
    public void SteadyFrame() => world.RunFrame(1 / 60f);
}
