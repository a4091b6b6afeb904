/*
 * Fills the list page from its body: the top picture is set or hidden, then each item becomes a
 * row with a picture, two texts and a click handler that calls LoadData.ChangeScene. Whether row
 * texts are shaped is decided once for the whole list. A row whose action is "language" and whose
 * data equals the current language can also receive a marker band.
 */
using System.Numerics;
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

        // Both conditions must hold: under another title, Arabic row texts are not shaped here.
        var shaped = ArabicRule.IsArabic && header?.title == ShapedListTitle;
        var items = body?.list?.ListItem;
        if (items == null) world.Log.Write("List document has no list.");
        foreach (var item in items ?? new List<ListItem>())
        {
            // Null means the template is missing, so later items could not be placed either.
            var row = Context.Place("listItem", parent);
            if (row == null) return;
            // A tilde stands for a line break: "a~b" gives two lines. The second text, from God,
            // is not converted.
            var mainText = (item.Text ?? "").Replace('~', '\n');
            if (row.ChildCount > 0 && row.GetChild(0).GetComponent<UiImage>() is { } picture)
                picture.sprite = world.Resources.LoadSprite(item.Image);
            SetRowText(world, row, 1, mainText, shaped);
            SetRowText(world, row, 2, item.God ?? "", shaped);
            var (a, d) = (item.Action, item.Data);
            row.GetComponent<UiButton>()?.onClick.AddListener(() => LoadData.ChangeScene(a, d, null, 0));
            if (a == "language" && d == LoadData.language && Chrome.WideLayout.MarksLanguage) MarkCurrent(row);
        }
    }

    /// <summary>The row of the language on show: a band of the theme's bar colour along its start side, its text bold.</summary>
    private static void MarkCurrent(Node row)
    {
        var band = row.World!.CreateNode(CurrentLanguageMark);
        band.SetParent(row, worldPositionStays: false);
        var r = band.Rect!;
        // Anchors at x 0 and y 0 to 1 with size (16, 0) give a strip 16 units wide and as tall as
        // the row; pivot x 0 makes it extend inward from the edge.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 0.5f);
        r.SizeDelta = new Vector2(16, 0);
        // Not a raycast target, so the band does not take clicks meant for the row's button.
        band.AddComponent(new UiImage { color = Core.SettingsLoader.Role("foreground"), raycastTarget = false });
        if (row.ChildCount > 1 && row.GetChild(1).GetComponentInChildren<UiText>(true) is { } text) text.fontStyle = FontStyle.Bold;
    }

    /// <summary>The band that marks the row of the current language.</summary>
    public const string CurrentLanguageMark = "Current Language";

    /// <summary>
    /// A row with too few children, or without a text element at that child, is left untouched.
    /// </summary>
    private static void SetRowText(World world, Node row, int child, string text, bool shaped)
    {
        if (row.ChildCount <= child || row.GetChild(child).GetComponentInChildren<UiText>(true) is not { } element) return;
        if (shaped)
        {
            element.text = ArabicRule.Shape(world, text);
            element.alignment = TextAnchor.MiddleRight;
        }
        else element.text = text;
    }
}
