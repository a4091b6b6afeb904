using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Pages;

/// <summary>
/// On main in a guide with wide layouts: the tile grid was built for one window shape; when the window
/// is resized across portrait and landscape, or wide enough for another number of columns, the page is
/// built again (scrolled where it was) so the rows follow the window at once.
/// </summary>
public sealed class TileReflow : Behaviour
{
    private (bool wide, int columns) builtFor;

    public static void Attach(World world, Node rows) => rows.AddComponent<TileReflow>().builtFor = Shape(world);

    private static (bool wide, int columns) Shape(World world)
    {
        var wide = Chrome.WideLayout.IsWide(world);
        return (wide, wide ? Chrome.WideLayout.TileColumns(world) : 0);
    }

    protected override void LateUpdate()
    {
        if (Shape(World) == builtFor) return;
        builtFor = Shape(World);
        World.Log.Write($"Window resized: main built again for {(builtFor.wide ? $"{builtFor.columns} tiles a row" : "a tall window")}.");
        LoadData.ShowAgain(World);
    }
}
