using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Media;

/// <summary>
/// The transcript of the narration that plays: its captions, one paragraph a cue, on a page that
/// scrolls; the narration bar's transcript button opens it (for a narration with captions), and the
/// narration goes on meanwhile. The document gives the bars and a title.
/// </summary>
public class TranscriptScene : Scene
{
    public Content.TranscriptBody? body;

    /// <summary>Paragraphs shown of one transcript; later cues are left out, with a line saying so.</summary>
    public const int MaxParagraphs = 2_000;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        var title = Context.Place("paragraph", parent);
        if (title?.GetChild(0).GetComponent<UiText>() is { } heading)
        {
            heading.text = ArabicRule.ForLanguage(world, body?.title) ?? "";
            heading.fontStyle = FontStyle.Bold;
        }
        HideParts(title);

        var clip = LoadData.NarrationPlayer(world)?.clip;
        var captions = world.Resources.LoadCaptions(clip?.Path, LoadData.language);
        if (captions == null) { world.Log.Write("Transcript: no narration with captions plays."); return; }
        var shown = 0;
        foreach (var cue in captions.Cues)
        {
            if (shown == MaxParagraphs) { world.Log.Write($"Transcript: more than {MaxParagraphs} captions; the rest are not shown."); break; }
            var p = Context.Place("paragraph", parent);
            if (p == null) return;
            p.GetChild(0).GetComponent<UiText>()!.text = ArabicRule.ForLanguage(world, cue.Text) ?? "";
            HideParts(p);
            shown++;
        }
        world.Log.Write($"Transcript of \"{LogText.Quote(clip?.Path)}\": {shown} paragraphs.");
    }

    private static void HideParts(Node? paragraph)
    {
        if (paragraph == null) return;
        for (var i = 1; i < paragraph.ChildCount; i++) paragraph.GetChild(i).SetActive(false);
    }
}
