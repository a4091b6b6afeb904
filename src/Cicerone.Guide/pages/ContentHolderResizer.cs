using System.Globalization;
using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Pages;

/// <summary>
/// Fits a vertically scrolling content holder to the total height of its children and scrolls back to
/// the top, on the first ten frame ticks of its node.
/// </summary>
public class ContentHolderResizer : Behaviour
{
    public int done;
    public int padding = 10;
    public int menupad = 200;
    public int divider = 1;

    protected override void Update()
    {
        if (done > 9) return;
        Resize();
        done++;
        World.KeepAwake(); // its next frames still resize
    }

    public void Resize()
    {
        var holder = Rect;
        if (holder == null) return;
        double sum = 0;
        foreach (var child in Node.Children)
        {
            var r = child.Rect;
            if (r == null) continue;
            Log.Write($"{child.Name} > {F(r.SizeDelta.X)}x{F(r.SizeDelta.Y)}");
            sum += r.rect.height;
        }
        Log.Write("Suma: " + sum.ToString(CultureInfo.InvariantCulture));
        Log.Write("Stari: " + F(holder.SizeDelta.Y));
        if (divider == 0)
        {
            // Dividing by zero would give the holder an endless height; keep the one it has.
            Log.Write("ContentHolderResizer: divider is 0; height left as it is.");
        }
        else
        {
            var height = (float)((sum - menupad + 2.0 * padding) / divider);
            holder.SizeDelta = new Vector2(holder.SizeDelta.X, height);
            Log.Write("Novi: " + F(height));
        }

        var scroll = Node.Parent?.GetComponentInParent<ScrollRect>();
        if (scroll != null) scroll.normalizedPosition = new Vector2(0, 1);
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
