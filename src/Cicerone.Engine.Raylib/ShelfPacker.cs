using System.Numerics;

namespace Cicerone.Engine.Raylib;

/// <summary>Where <see cref="ShelfPacker"/> put a box: its page (numbered from 0) and that page's side, and its top-left corner there.</summary>
internal readonly struct ShelfPlace(int page, int pageSize, int x, int y, bool beginsPage)
{
    public readonly int Page = page, PageSize = pageSize, X = x, Y = y;

    /// <summary>The box is the first on a new page.</summary>
    public readonly bool BeginsPage = beginsPage;
}

/// <summary>
/// Places boxes on square pages as they come (glyphs, the first time each is drawn): left to right along a
/// shelf as tall as its tallest box, on a new shelf below when the row is full, on a new page when the
/// page is. A box larger than a page gets a page of its own, the power of two that holds it.
/// </summary>
internal sealed class ShelfPacker(int pageSize)
{
    private int current, pages;
    private int shelfX, shelfY, shelfHeight;

    public ShelfPlace Place(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var begins = pages == 0 || !Fits(width, height);
        if (begins)
        {
            var side = Math.Max(width, height);
            current = side <= pageSize ? pageSize : (int)BitOperations.RoundUpToPowerOf2((uint)side);
            pages++;
            shelfX = shelfY = shelfHeight = 0;
        }
        var place = new ShelfPlace(pages - 1, current, shelfX, shelfY, begins);
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return place;
    }

    /// <summary>On the current shelf, or on a new shelf below it (only the last shelf grows, so none overlaps another).</summary>
    private bool Fits(int width, int height)
    {
        if (shelfX + width > current)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        return shelfX + width <= current && shelfY + height <= current;
    }
}
