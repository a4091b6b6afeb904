using Cicerone.Engine;
using ImageRecord = Cicerone.Guide.Content.Image;

namespace Cicerone.Guide.Pages;

/// <summary>The parts of a "paragraph" copy: child 0 the text, child 1 the picture, child 2 the caption.</summary>
public static class Paragraphs
{
    public static Node? Place(PageContext context, Node parent)
    {
        var node = context.Place("paragraph", parent);
        if (node == null) return null;
        if (node.ChildCount < 3)
        {
            context.Log.Write("Template \"paragraph\" needs three children (text, picture, caption).");
            return null;
        }
        return node;
    }

    public static UiText? TextOf(Node paragraph) => paragraph.GetChild(0).GetComponent<UiText>();

    /// <summary>A paragraph with neither text nor picture is hidden: it would still take the spacing of a row.</summary>
    public static void HideIfEmpty(Node paragraph)
    {
        for (var i = 0; i < paragraph.ChildCount; i++)
            if (paragraph.GetChild(i).ActiveSelf) return;
        paragraph.SetActive(false);
    }

    /// <summary>The picture and its caption; false (both hidden) when the record has no picture.</summary>
    public static bool SetPicture(PageContext context, Node paragraph, ImageRecord? record)
    {
        var picture = paragraph.GetChild(1);
        var caption = paragraph.GetChild(2);
        if (record == null || string.IsNullOrEmpty(record.Icon))
        {
            picture.SetActive(false);
            caption.SetActive(false);
            return false;
        }
        if (picture.GetComponent<UiImage>() is { } image) image.sprite = context.Resources.LoadSprite(record.Icon);
        if (string.IsNullOrEmpty(record.Description)) caption.SetActive(false);
        else if (caption.GetComponentInChildren<UiText>(true) is { } text) text.text = record.Description;
        return true;
    }
}
