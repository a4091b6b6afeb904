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
        // A wide window takes more tiles a row than the document's groups: one grid, every tile the same size.
        var wide = Chrome.WideLayout.IsWide(world);
        var rows = wide ? Regroup(groups ?? new List<TileGroup>(), Chrome.WideLayout.TileColumns(world)) : groups ?? new List<TileGroup>();
        foreach (var group in rows)
        {
            var row = Context.Place("TileGroup", parent);
            if (row == null) return;
            foreach (var tile in group.Tile)
            {
                if (tile == null)
                {
                    // Keeps the last row's tiles as wide as the others.
                    world.CreateNode("Tile Gap").SetParent(row, worldPositionStays: false);
                    continue;
                }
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

        PlaceToast(world);
        if (Chrome.WideLayout.Wanted) TileReflow.Attach(world, parent);
    }

    private static List<TileGroup> Regroup(List<TileGroup> groups, int columns)
    {
        var tiles = groups.SelectMany(g => g.Tile).ToList();
        var rows = new List<TileGroup>();
        for (var i = 0; i < tiles.Count; i += columns)
        {
            var row = new TileGroup();
            row.Tile.AddRange(tiles.Skip(i).Take(columns));
            // Empty places (none) at the end of the last row.
            while (row.Tile.Count < columns) row.Tile.Add(null!);
            rows.Add(row);
        }
        return rows;
    }

    private void PlaceToast(World world)
    {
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
