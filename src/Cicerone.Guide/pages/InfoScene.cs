using Cicerone.Engine;
using Cicerone.Guide.Content;
using ImageRecord = Cicerone.Guide.Content.Image;

namespace Cicerone.Guide.Pages;

/// <summary>The info page: a title, marked-up text and a paged image slider with dots.</summary>
public class InfoScene : Scene
{
    public InfoBody? body;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;

        SliderCells.SetStartIndex(world.Find("Image Slider"));

        if (world.Find("ContentTitle")?.GetComponentInChildren<UiText>() is { } title) title.text = body?.title ?? "";
        if (world.Find("ContentText")?.GetComponentInChildren<UiText>() is { } text) text.text = BBCodeHelper.BBCodeToRTF(body?.content);

        var images = body?.Images?.Image;
        if (images == null || images.Count == 0)
        {
            // Nothing to slide: the slider would only be an empty band.
            world.Log.Write("Info document has no images; slider hidden.");
            world.Find("Image Slider")?.SetActive(false);
        }
        var dots = SliderCells.Dots(world);
        foreach (var record in images ?? new List<ImageRecord>())
            SliderCells.AddCell(Context, record, parent, dots, dotIsCaller: false);

        SliderCells.EnsureSoundNode(world);
    }
}
