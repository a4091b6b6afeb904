/*
 * Sets or hides the top picture, then places one row per list item and gives its button a handler
 * that changes the scene. Whether Arabic is shaped is decided once for the page, and SetRowText
 * applies that decision to both texts of a row. Rows are addressed by child position: 0 holds the
 * picture, 1 the main text and 2 the God text.
 */
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Pages;

/// <summary>The list page: an optional top picture and one row per list item.</summary>
public class ListScene : Scene
{
    public ListBody? body;

    /// <summary>The only list title under which Arabic row texts are shaped.</summary>
    public const string ShapedListTitle = "\u0645\u0634\u0627\u0647\u062F";

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;

        var top = world.Find("topImage");
        if (top != null)
        {
            if (string.IsNullOrEmpty(body?.image)) top.SetActive(false);
            else if (top.GetComponent<UiImage>() is { } picture) picture.sprite = world.Resources.LoadSprite(body!.image);
        }

        // Under any other title Arabic text is written unshaped and keeps the alignment its
        // element already has.
        var shaped = ArabicRule.IsArabic && header?.title == ShapedListTitle;
        var items = body?.list?.ListItem;
        if (items == null) world.Log.Write("List document has no list.");
        foreach (var item in items ?? new List<ListItem>())
        {
            var row = Context.Place("listItem", parent);
            if (row == null) return;
            // Tildes become line breaks before shaping, so "a~b" gives two lines; a tilde in God
            // stays as it is.
            var mainText = (item.Text ?? "").Replace('~', '\n');
            if (row.ChildCount > 0 && row.GetChild(0).GetComponent<UiImage>() is { } picture)
                picture.sprite = world.Resources.LoadSprite(item.Image);
            SetRowText(world, row, 1, mainText, shaped);
            SetRowText(world, row, 2, item.God ?? "", shaped);
            var (a, d) = (item.Action, item.Data);
            row.GetComponent<UiButton>()?.onClick.AddListener(() => LoadData.ChangeScene(a, d, null, 0));
        }
    }

    private static void SetRowText(World world, Node row, int child, string text, bool shaped)
    {
        // A row lacking this child, or a text element in it, is skipped without a log entry.
        if (row.ChildCount <= child || row.GetChild(child).GetComponentInChildren<UiText>(true) is not { } element) return;
        if (shaped)
        {
            element.text = ArabicRule.Shape(world, text);
            element.alignment = TextAnchor.MiddleRight;
        }
        else element.text = text;
    }
}
