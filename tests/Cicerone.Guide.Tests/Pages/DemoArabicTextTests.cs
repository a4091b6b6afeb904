using System.Text.RegularExpressions;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>
/// The demo guide in Arabic, page by page: every text on screen that holds Arabic is in presentation
/// forms, whether the program shaped it or the document stores it shaped because the page shows it as
/// written. A letter from the plain Arabic block would be drawn isolated, left to right.
/// </summary>
[Collection(ProcessWideState.Name)]
public class DemoArabicTextTests
{
    /// <summary>Every Arabic document of the demo whose page kind has a builder.</summary>
    public static TheoryData<string> Documents()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(GuideHarness.DemoGuide, "data", "arb"), "*.xml").Order())
            if (PageKinds.TryGet(KindOf(Path.GetFileNameWithoutExtension(f)), out _)) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    private static string KindOf(string document) =>
        Regex.Match(File.ReadAllText(Path.Combine(GuideHarness.DemoGuide, "data", "arb", document + ".xml")), "<type>([^<]*)</type>").Groups[1].Value;

    // Arabic letters that join as written, before shaping; the hamza and the tatweel have no other form.
    private static readonly Regex Unshaped = new("[\u0622-\u063F\u0641-\u064A\u0671-\u06D3]");

    [Theory]
    [MemberData(nameof(Documents))]
    public void EveryArabicTextAPageShowsIsShaped(string document)
    {
        var kind = KindOf(document);
        using var g = new GuideHarness(GuideHarness.DemoGuide, "arb");
        g.ChangeScene(kind, document);
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains(LoadData.FailurePrefix));

        var texts = g.World.ScreenRoots.SelectMany(r => r.GetComponentsInChildren<UiText>(true)).ToList();
        Assert.NotEmpty(texts);
        var unshaped = texts.Where(t => Unshaped.IsMatch(t.text)).Select(t => $"{t.Node.Name}: {t.text}").ToList();
        Assert.True(unshaped.Count == 0, $"{kind} \"{document}\" shows unshaped Arabic:\n" + string.Join("\n", unshaped));
    }
}
