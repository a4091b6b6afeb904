using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Benchmarks;

/// <summary>
/// An Arabic article paragraph of 1,000 words (about 400 distinct forms, a Latin name every 50
/// words) on a paragraph 1,000 units wide at font size 35. <see cref="LineLayout"/>: the line layout
/// alone (shaping, measuring, display ordering). <see cref="PageParagraph"/>: the paragraph page's
/// text setter and the frame in which the paragraph is first drawn, which also lays the finished
/// lines out for drawing, however many times the line layout runs.
/// </summary>
[MemoryDiagnoser]
public class ArabicParagraphBenchmarks
{
    // house book pen door light sun moon, the old fortress gate, the river ...
    private static readonly string[] Words =
    [
        "بيت", "كتاب", "قلم", "باب", "نور", "شمس", "قمر", "القلعة", "القديمة", "بوابة", "النهر", "المدينة",
        "البرج", "الحديقة", "المكتبة", "الكنيسة", "الميناء", "الأسوار", "المتحف", "القاعة", "الكبيرة", "في", "من", "إلى",
    ];

    private World world = null!;
    private Node paragraph = null!;
    private Text element = null!;
    private string text = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // Words with the prefixes and suffixes a real text gives them, so that few repeat exactly.
        string[] prefixes = ["", "و", "ب", "ل", "ف"], suffixes = ["", "ها", "هم", "ي"];
        string Word() => prefixes[random.Next(prefixes.Length)] + Words[random.Next(Words.Length)] + suffixes[random.Next(suffixes.Length)];
        text = string.Join(' ', Enumerable.Range(0, 1000).Select(i => i % 50 == 49 ? "Ivo Andrić" : Word()));
        Console.WriteLine($"// distinct words: {text.Split(' ').Distinct().Count()}");
        LoadData.language = "arb";

        world = new World(new WorldOptions { GuideFolder = Path.GetTempPath(), Backend = new HeadlessBackend(1080, 1920), Log = new DebugLog() });
        UiSetup.Install(world);
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<Cicerone.Guide.Platform.ArabicShaperAdapter>(); // as the page screens place it
        paragraph = Child(canvas, "paragraph");
        element = Child(paragraph, "text").AddComponent<Text>();
        Child(paragraph, "picture");
        Child(paragraph, "caption");
        world.RunFrame(1 / 60f);
        LineLayout();
        if (!element.text.Contains('\uFEB3')) throw new InvalidOperationException("the paragraph was not shaped");
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.Rect!.AnchorMin = n.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        n.Rect.SizeDelta = new Vector2(1000, 1600);
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    [Benchmark]
    public int LineLayout()
    {
        element.fontSize = 35;
        fixer ??= element.Node.GetComponent<ArabicLineFixer>() ?? element.Node.AddComponent<ArabicLineFixer>();
        fixer.SetArabicText(text);
        return element.text.Length;
    }

    private ArabicLineFixer? fixer;

    [Benchmark]
    public int PageParagraph()
    {
        element.fontSize = 42; // the template's size, as a new paragraph has it
        InfoFinalScene.SetText(paragraph, text);
        world.RunFrame(1 / 60f);
        return element.text.Length;
    }
}
