using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Pages;

/// <summary>The main tile menu (also the "impressum" page): one row per tile group.</summary>
public class MainScene : Scene
{
    public MainBody? body;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;

        var groups = body?.Tiles?.Tilegroup;
        if (groups == null) world.Log.Write("Main document has no tiles.");
        foreach (var group in groups ?? new List<TileGroup>())
        {
            var row = Context.Place("TileGroup", parent);
            if (row == null) return;
            foreach (var tile in group.Tile)
            {
                var node = Context.Place("Tile", row);
                if (node == null) return;
                if (node.ChildCount > 0 && node.GetChild(0).GetComponentInChildren<UiText>(true) is { } caption)
                    caption.text = ArabicRule.ForLanguage(world, tile.Text) ?? "";
                if (node.ChildCount > 1 && node.GetChild(1).GetComponent<UiImage>() is { } icon)
                    icon.sprite = world.Resources.LoadSprite(tile.Icon);
                var (a, d) = (tile.Action, tile.Data);
                node.GetComponent<UiButton>()?.onClick.AddListener(() => LoadData.ChangeScene(a, d, node, 0));
            }
        }

        // The exit toast belongs to the main screen; the imprint uses this builder on a screen without one.
        var toast = world.Find("Toast");
        if (toast == null)
        {
            if (world.Screens.ActiveName == "main") world.Log.Write("No \"Toast\" on the main screen.");
            return;
        }
        // The guide's strings document, when it words the toast, wins over the document's own (stored shaped) text.
        var wording = GuideTexts.Written(world, SystemText.ExitToast);
        var shown = wording.Length > 0 ? GuideTexts.Shown(world, wording) : body?.toast;
        if (!string.IsNullOrEmpty(shown) && toast.ChildCount > 0 && toast.GetChild(0).GetComponentInChildren<UiText>(true) is { } message)
            message.text = shown;
        toast.SetActive(false);
    }
}
