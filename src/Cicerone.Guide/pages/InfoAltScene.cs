/*
 * Builds an article by placing one paragraph per record under the parent, with the text assigned
 * raw, without markup conversion or Arabic shaping.
 */
using Cicerone.Engine;
using Cicerone.Guide.Content;

namespace Cicerone.Guide.Pages;

/// <summary>An article of paragraphs, texts shown exactly as written.</summary>
public class InfoAltScene : Scene
{
    public InfoAltBody? body;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var paragraphs = body?.PList?.P;
        if (paragraphs == null) Context.Log.Write("Article has no paragraphs.");
        foreach (var p in paragraphs ?? new List<P>())
        {
            var node = Paragraphs.Place(Context, parent);
            if (node == null) return;
            // Null or empty text switches off child 0, so a record can consist of a picture alone.
            if (string.IsNullOrEmpty(p.Text)) node.GetChild(0).SetActive(false);
            else if (Paragraphs.TextOf(node) is { } text) text.text = p.Text;
            Paragraphs.SetPicture(Context, node, p.Image);
            Paragraphs.HideIfEmpty(node);
        }
    }
}
