using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Platform;
using ImageRecord = Cicerone.Guide.Content.Image;

namespace Cicerone.Guide.Pages;

/// <summary>What the info page and the article with a slider share: the start index, the cells and the dots.</summary>
public static class SliderCells
{
    /// <summary>The slider starts where the gallery left off when coming back from it, else at cell 0.</summary>
    public static void SetStartIndex(Node? imageSlider)
    {
        var scroller = PlatformComponents.On<ISnapScroller>(imageSlider);
        var start = 0;
        if (LoadData.backFromGallery)
        {
            start = LoadData.imageIndex;
            LoadData.backFromGallery = false;
        }
        if (scroller != null) scroller.StartingIndex = start;
        // Without the seam the cells still show, but neither the dots nor the gallery can tell which is on show.
        else if (imageSlider != null) imageSlider.World?.Log.Write($"\"{imageSlider.Name}\" has no snap scroller seam (SnapScrollerAdapter beside its SnapScroller).");
    }

    /// <summary>The node the dots go under; looked up once per page, since every lookup walks the whole tree.</summary>
    public static Node? Dots(World world) => world.Find("Dots");

    /// <summary>One cell under the content node and one dot under <paramref name="dots"/>; returns (cell, dot).</summary>
    public static (Node? cell, Node? dot) AddCell(PageContext context, ImageRecord record, Node content, Node? dots, bool dotIsCaller)
    {
        var world = context.World;
        var cell = context.Place("Slider Element", content);
        if (cell == null) return (null, null);
        if (cell.GetComponent<UiImage>() is { } picture) picture.sprite = world.Resources.LoadSprite(record.Icon);

        Node? dot = null;
        if (dots != null)
        {
            dot = context.Place("Dot Image", dots);
            if (dot?.GetComponent<UiImage>() is { } dotImage) dotImage.color = SettingsLoader.Role("background");
        }

        var (a, d) = (record.Action, record.Data);
        // Without a dot the cell itself is the caller, so a tap still opens the gallery at the cell on show.
        var caller = dotIsCaller && dot != null ? dot : cell;
        cell.GetComponent<UiButton>()?.onClick.AddListener(() => LoadData.ChangeScene(a, d, caller, 0));
        return (cell, dot);
    }

    /// <summary>The narration's player lives on a node named "Sound"; make an empty one when the screen has none.</summary>
    public static void EnsureSoundNode(World world)
    {
        if (world.Find("Sound") == null) world.CreateNode("Sound");
    }
}
