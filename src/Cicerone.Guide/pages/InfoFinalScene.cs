/*
 * Builds an article in two passes: slider cells from the body's images first, then one paragraph
 * per record with its text and picture. The slider node is switched off when there are no images.
 * Pictures become buttons that hand their record's action and data to LoadData.ChangeScene, and
 * SetText picks Arabic or markup handling by language.
 */
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Pages;

/// <summary>An article with an optional image slider; paragraph texts are marked up, laid out right to left in Arabic.</summary>
public class InfoFinalScene : Scene
{
    public InfoFinalBody? body;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        SliderCells.EnsureSoundNode(world);

        var slider = world.Find("Image Slider");
        var images = body?.Images?.Image;
        if (images is { Count: > 0 } && slider != null)
        {
            SliderCells.SetStartIndex(slider);
            // Cells go into the slider's first grandchild; a slider without one holds them itself.
            var content = slider.ChildCount > 0 && slider.GetChild(0).ChildCount > 0 ? slider.GetChild(0).GetChild(0) : slider;
            var dots = SliderCells.Dots(world);
            foreach (var record in images) SliderCells.AddCell(Context, record, content, dots, dotIsCaller: true);
        }
        else slider?.SetActive(false);

        foreach (var p in body?.PList?.P ?? new List<P>())
        {
            var node = Paragraphs.Place(Context, parent);
            if (node == null) return;
            SetText(node, p.Text);
            // False ends this paragraph before a button is added; the code below relies on true
            // meaning that p.Image is not null.
            if (!Paragraphs.SetPicture(Context, node, p.Image)) { Paragraphs.HideIfEmpty(node); continue; }

            var picture = node.GetChild(1);
            var record = p.Image!;
            var button = picture.GetComponent<UiButton>() ?? picture.AddComponent<UiButton>();
            button.onClick.AddListener(() =>
            {
                // Stored before the scene change so the next page can read it; a record without
                // Index leaves the previous value.
                if (record.Index.HasValue) LoadData.imageIndex = record.Index.Value;
                LoadData.ChangeScene(record.Action, record.Data, picture, 0);
            });
        }
    }

    internal static void SetText(Node paragraph, string? text)
    {
        if (string.IsNullOrEmpty(text)) { paragraph.GetChild(0).SetActive(false); return; }
        var element = Paragraphs.TextOf(paragraph);
        if (element == null) return;
        if (ArabicRule.IsArabic)
        {
            element.alignment = TextAnchor.UpperRight;
            // The size first: the lines are laid out once, for the font they are drawn with.
            element.fontSize = 35;
            // An existing fixer is reused, so repeated calls don't stack components.
            var fixer = paragraph.GetChild(0).GetComponent<ArabicLineFixer>() ?? paragraph.GetChild(0).AddComponent<ArabicLineFixer>();
            fixer.SetArabicText(text);
        }
        else element.text = BBCodeHelper.BBCodeToRTF(text);
    }
}
