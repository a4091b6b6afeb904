/*
 * Checks how vertical, horizontal and grid layout groups size and place their children, alone,
 * nested and together with a size fitter. Each test builds its nodes under a fresh UiFixture,
 * calls Frame to run the layout and then reads sizes and positions, so the tests share no state.
 * FromTopLeft converts a child's pivot-based placement into the top-left, y-down form in which the
 * expected rectangles are written, and Pref supplies the sizes a child asks for. Numbers are in
 * canvas units, except for WorldRect, which is in window pixels.
 */
using System.Numerics;
using Cicerone.Engine.Tests.UI;

namespace Cicerone.Engine.Tests.Layout;

public class LayoutGroupTests
{
    /// <summary>A child's rectangle in its parent's space measured from the parent's top-left corner, y downward.</summary>
    private static Rect FromTopLeft(Node child)
    {
        // Each rect is measured from its own node's pivot, so the parent's edge has to be taken
        // off to get a distance from its corner. With a parent xMin of 0, a child pivot at x 195
        // and a child xMin of -185, x is 195 - 185 - 0 = 10. The child must have a parent, and
        // both need a Rect.
        var parent = child.Parent!.Rect!.rect;
        var local = child.Rect!.rect;
        var centre = child.Rect.LocalPosition; // pivot position in the parent's space
        var x = centre.X + local.xMin - parent.xMin;
        // y grows upward in both rects, so the distance from the top is the parent's upper edge
        // less the child's upper edge.
        var top = parent.yMax - (centre.Y + local.yMax);
        return new Rect(x, top, local.width, local.height);
    }

    /// <summary>
    /// A value of -1 counts as not stated and adds nothing: children given only a height leave
    /// their group's preferred width at its padding alone.
    /// </summary>
    private static LayoutElement Pref(float w = -1, float h = -1, float minW = -1, float minH = -1, float flexW = -1, float flexH = -1) =>
        new() { preferredWidth = w, preferredHeight = h, minWidth = minW, minHeight = minH, flexibleWidth = flexW, flexibleHeight = flexH };

    [Fact]
    public void VerticalGroupStacksChildrenFromTheTopInsidePaddingAndSpacing()
    {
        var f = new UiFixture();
        var g = f.Add("g", rect: UiFixture.At(0, 0, 400, 600), components: new VerticalLayoutGroup
        {
            padding = new RectOffset(10, 20, 30, 40), spacing = 5, childForceExpandHeight = false,
        });
        var a = f.Add("a", g, components: Pref(h: 100));
        var b = f.Add("b", g, components: Pref(h: 50));
        // Neither an inactive child nor one with ignoreLayout may add height or a spacing gap;
        // counting this one would raise the preferred height below by 70 + 5.
        var hidden = f.Add("hidden", g, components: Pref(h: 70));
        hidden.SetActive(false);
        var ignored = f.Add("ignored", g, r => r.SizeDelta = new Vector2(33, 44), new LayoutElement { ignoreLayout = true, preferredHeight = 80 });
        f.Frame();

        // The first child starts below the top padding and takes 400 - 10 - 20 = 370 across; the
        // second follows at 30 + 100 + 5 = 135. The column needs 225 of the 600, and the rest
        // stays empty because force-expand is off for the height.
        RectLayoutTests.AssertRect(new Rect(10, 30, 370, 100), FromTopLeft(a));
        RectLayoutTests.AssertRect(new Rect(10, 135, 370, 50), FromTopLeft(b));
        Assert.Equal(new Vector2(33, 44), ignored.Rect!.Size);
        var group = g.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(30 + 100 + 5 + 50 + 40, group.GetTotalPreferredSize(1), 3);
        Assert.Equal(10 + 20, group.GetTotalPreferredSize(0), 3);
    }

    [Theory]
    // group width, then (min, preferred, flexible) of three children → their widths
    [InlineData(1000, 0, 100, 1, 0, 100, 2, 0, 100, 0, 333.333f, 566.667f, 100)] // surplus shared 1:2 by flexible
    [InlineData(200, 50, 150, 0, 50, 150, 0, 0, 0, 0, 100, 100, 0)]               // short of preferred: halfway from min
    [InlineData(50, 50, 150, 0, 50, 150, 0, 0, 0, 0, 50, 50, 0)]                  // below the minimum: minimum, overflowing
    public void HorizontalGroupGivesMinThenPreferredThenFlexibleShares(float width,
        float min1, float pref1, float flex1, float min2, float pref2, float flex2, float min3, float pref3, float flex3,
        float w1, float w2, float w3)
    {
        var f = new UiFixture();
        // Force-expand is off across the width so that the stated flexible values alone split the
        // surplus. At 1000 the preferred widths take 300, and the other 700 is split into 233.33
        // and 466.67. At 200 the minimums take 100, and the remaining 100 covers half of the 200
        // between minimum and preferred, so the first two get 50 + 0.5 × 100 each.
        var g = f.Add("g", rect: UiFixture.At(0, 0, width, 100), components: new HorizontalLayoutGroup { childForceExpandWidth = false });
        var nodes = new[]
        {
            f.Add("1", g, components: Pref(w: pref1, minW: min1, flexW: flex1)),
            f.Add("2", g, components: Pref(w: pref2, minW: min2, flexW: flex2)),
            f.Add("3", g, components: Pref(w: pref3, minW: min3, flexW: flex3)),
        };
        f.Frame();
        Assert.Equal(w1, nodes[0].Rect!.Size.X, 2);
        Assert.Equal(w2, nodes[1].Rect!.Size.X, 2);
        Assert.Equal(w3, nodes[2].Rect!.Size.X, 2);
        // With no padding or spacing the second child begins where the first ends, even when the
        // widths overflow the group.
        Assert.Equal(w1, FromTopLeft(nodes[1]).x, 2);
        Assert.Equal(100, nodes[0].Rect!.Size.Y, 2); // across: flexible by force-expand, fills the height
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 150, 150)]
    [InlineData(TextAnchor.LowerRight, 300, 300)]
    public void ChildAlignmentPlacesContentThatDoesNotFillTheGroup(TextAnchor align, float left, float top)
    {
        var f = new UiFixture();
        // The content is 100 wide and 200 high, which leaves 300 free on both axes of a 400 × 500
        // group; the alignment puts none, half or all of that before the content. With
        // force-expand on, the children would claim the free space themselves.
        var g = f.Add("g", rect: UiFixture.At(0, 0, 400, 500), components: new VerticalLayoutGroup
        {
            childAlignment = align, childForceExpandWidth = false, childForceExpandHeight = false,
        });
        var a = f.Add("a", g, components: Pref(w: 100, h: 100));
        var b = f.Add("b", g, components: Pref(w: 100, h: 100));
        f.Frame();
        RectLayoutTests.AssertRect(new Rect(left, top, 100, 100), FromTopLeft(a));
        RectLayoutTests.AssertRect(new Rect(left, top + 100, 100, 100), FromTopLeft(b));
    }

    [Fact]
    public void WithoutChildControlChildrenKeepTheirSizeAndAreOnlyMoved()
    {
        var f = new UiFixture();
        var g = f.Add("g", rect: UiFixture.At(0, 0, 400, 500), components: new VerticalLayoutGroup
        {
            childControlWidth = false, childControlHeight = false, childForceExpandHeight = false, childAlignment = TextAnchor.UpperCenter, spacing = 10,
        });
        // With control off, the size comes from SizeDelta. Each child is centred by its own width,
        // (400 - 120) / 2 = 140 and (400 - 60) / 2 = 170, and the second starts at 80 + 10 = 90.
        var a = f.Add("a", g, r => r.SizeDelta = new Vector2(120, 80));
        var b = f.Add("b", g, r => r.SizeDelta = new Vector2(60, 40));
        f.Frame();
        RectLayoutTests.AssertRect(new Rect(140, 0, 120, 80), FromTopLeft(a));
        RectLayoutTests.AssertRect(new Rect(170, 90, 60, 40), FromTopLeft(b));
    }

    [Theory]
    // five cells of 100 × 50 with spacing 10 in a group 350 wide: where the fifth goes, and the group's preferred size
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 0, 2, 210, 170)] // two columns: it opens the third row
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 1, 1, 320, 110)]    // two rows need three columns
    [InlineData(GridLayoutGroup.Constraint.Flexible, 1, 1, 1, 0, 110)]           // three cells fit across
    public void GridFillsRowsOfEqualCells(GridLayoutGroup.Constraint constraint, int count,
        int column, int row, float preferredWidth, float preferredHeight)
    {
        var f = new UiFixture();
        var g = f.Add("g", rect: UiFixture.At(0, 0, 350, 400), components: new GridLayoutGroup
        {
            cellSize = new Vector2(100, 50), spacing = new Vector2(10, 10), constraint = constraint, constraintCount = count,
        });
        var cells = Enumerable.Range(0, 5).Select(i => f.Add("c" + i, g)).ToArray();
        f.Frame();
        RectLayoutTests.AssertRect(new Rect(0, 0, 100, 50), FromTopLeft(cells[0]));
        // One step to the next cell is size plus spacing, 110 across and 60 down. With three
        // columns, index 4 lands in column 4 % 3 = 1 and row 4 / 3 = 1. The flexible grid also
        // gets three, as they take 320 of the 350 and a fourth would need 430.
        RectLayoutTests.AssertRect(new Rect(column * 110, row * 60, 100, 50), FromTopLeft(cells[4]));
        var grid = g.GetComponent<GridLayoutGroup>()!;
        Assert.Equal(preferredHeight, grid.GetTotalPreferredSize(1), 2);
        // The width is 2 × 100 + 10 = 210 or 3 × 100 + 2 × 10 = 320. It is not compared for
        // Flexible, so the 0 in that row states no expectation.
        if (constraint != GridLayoutGroup.Constraint.Flexible) Assert.Equal(preferredWidth, grid.GetTotalPreferredSize(0), 2);
    }

    [Fact]
    public void GridFromTheLowerRightCornerFillsBackwards()
    {
        var f = new UiFixture();
        // The group holds exactly two columns and two rows, so the first cell fills the lower
        // right, the second goes to its left and the third opens the row above.
        var g = f.Add("g", rect: UiFixture.At(0, 0, 210, 110), components: new GridLayoutGroup
        {
            cellSize = new Vector2(100, 50), spacing = new Vector2(10, 10), startCorner = GridLayoutGroup.Corner.LowerRight,
            constraint = GridLayoutGroup.Constraint.FixedColumnCount, constraintCount = 2,
        });
        var cells = Enumerable.Range(0, 3).Select(i => f.Add("c" + i, g)).ToArray();
        f.Frame();
        RectLayoutTests.AssertRect(new Rect(110, 60, 100, 50), FromTopLeft(cells[0]));
        RectLayoutTests.AssertRect(new Rect(0, 60, 100, 50), FromTopLeft(cells[1]));
        RectLayoutTests.AssertRect(new Rect(110, 0, 100, 50), FromTopLeft(cells[2]));
    }

    [Fact]
    public void FitterGrowsAListToItsRowsAndAWrappedTextCountsWithItsHeight()
    {
        var f = new UiFixture();
        var list = f.Add("list", rect: r =>
        {
            r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(0, 1); r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(500, 0);
        }, components: new VerticalLayoutGroup { padding = new RectOffset(0, 0, 10, 10), spacing = 20, childForceExpandHeight = false });
        list.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        f.Add("header", list, components: Pref(h: 100));
        // The height of this text depends on where it wraps, so it can be measured only against
        // the paragraph's final width, the full 500 as the side paddings are 0.
        var text = new Text { text = string.Join(' ', Enumerable.Repeat("wrapping words", 20)), fontSize = 40 };
        var paragraph = f.Add("paragraph", list, components: text);
        f.Frame();

        Assert.True(text.Layout.Lines.Length > 2);
        Assert.Equal(500, paragraph.Rect!.Size.X, 2);
        Assert.Equal(text.PreferredHeight, paragraph.Rect.Size.Y, 2);
        Assert.Equal(10 + 100 + 20 + text.PreferredHeight + 10, list.Rect!.Size.Y, 2);
        // The fitter grows the list downward from its top-left pivot.
        Assert.Equal(960, list.Rect.WorldRect.yMax, 2);

        // Changing the text alone must make the next frame measure again and shrink both the
        // paragraph and the list.
        text.text = "short";
        f.Frame();
        Assert.Equal(10 + 100 + 20 + text.PreferredHeight + 10, list.Rect.Size.Y, 2);
        Assert.Single(text.Layout.Lines.ToArray());
    }

    [Fact]
    public void NestedGroupsMeasureInnerGroupsFirst()
    {
        var f = new UiFixture();
        var column = f.Add("column", rect: UiFixture.At(0, 0, 1000, 0), components: new VerticalLayoutGroup { childForceExpandHeight = false, spacing = 10 });
        column.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        for (var i = 0; i < 2; i++)
        {
            var row = f.Add("row" + i, column, components: new HorizontalLayoutGroup { padding = new RectOffset(5, 5, 5, 5) });
            f.Add("cell", row, components: Pref(w: 100, h: 60 + i * 40));
        }
        f.Frame();
        // Heights travel upward from the cells: 5 + 60 + 5 = 70 and 5 + 100 + 5 = 110. The column
        // starts at height 0, so its 190 can only come from rows that were measured before it.
        Assert.Equal(70, column.GetChild(0).Rect!.Size.Y, 2);
        Assert.Equal(110, column.GetChild(1).Rect!.Size.Y, 2);
        Assert.Equal(70 + 10 + 110, column.Rect!.Size.Y, 2);
        Assert.Equal(990, column.GetChild(1).GetChild(0).Rect!.Size.X, 2); // force-expanded across the row
    }
}
