/*
 * Checks where grid, vertical and horizontal layout groups and the content size fitter put their
 * children, and how large they make them. A test adds a group to the container, fills it through
 * Children, runs host.Step() and then reads the resulting rectangles, mostly through TopLeft.
 * Changes go before the step and reads after it. Expected positions run right and down from the
 * container's upper-left corner, which must stay at the screen's own corner for TopLeft to be
 * right; tests may resize the container because its pivot is that corner.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UiTest
{
    /// <summary>A 400 × 400 container in the screen's upper-left corner (x 0..400, y 1520..1920).</summary>
    RectTransform Container()
        => RectTransform.Create("container", canvas.transform).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 400), new Vector2(0, 1));

    /// <summary>
    /// Appends n children in creation order, which is the order the groups lay them out in.
    /// Numbering restarts at c0 on each call, so names can repeat under one parent; tests keep the
    /// returned references instead of searching by name.
    /// </summary>
    static List<RectTransform> Children(RectTransform parent, int n, Vector2 size)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < n; i++)
        {
            var c = RectTransform.Create($"c{i}", parent);
            c.sizeDelta = size;
            list.Add(c);
        }
        return list;
    }

    /// <summary>The child's upper-left corner measured right and down from the container's upper-left corner.</summary>
    static Vector2 TopLeft(RectTransform c)
    {
        // Screen y grows upward while the layout numbers grow downward, so the top edge is
        // subtracted from the screen height: a yMax of 1890 becomes 30.
        var r = c.screenRect;
        return new Vector2(r.x, 1920 - r.yMax);
    }

    /// <summary>
    /// Left padding 20 leaves 380 of the container's 400 units. The flexible row fits three
    /// columns, as 3 * 100 + 2 * 10 = 320 while a fourth would need 430. The centred block has 380
    /// - 320 = 60 to spare, so it starts at 20 + 30 = 50. A right-hand start corner changes only
    /// the filling order: column 0 still begins at 20.
    /// </summary>
    public static TheoryData<string, GridLayoutGroup.Constraint, int, GridLayoutGroup.Corner, GridLayoutGroup.Axis, TextAnchor, float, int[]> Grids => new()
    {
        // cells are (column, row) pairs for the five children; x0 is where column 0 starts
        { "three columns", GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, 20, new[] { 0, 0, 1, 0, 2, 0, 0, 1, 1, 1 } },
        { "flexible fits three", GridLayoutGroup.Constraint.Flexible, 1, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, 20, new[] { 0, 0, 1, 0, 2, 0, 0, 1, 1, 1 } },
        { "from the right", GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, 20, new[] { 2, 0, 1, 0, 0, 0, 2, 1, 1, 1 } },
        { "two rows, by column", GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.UpperLeft, 20, new[] { 0, 0, 0, 1, 1, 0, 1, 1, 2, 0 } },
        { "centred block", GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperCenter, 50, new[] { 0, 0, 1, 0, 2, 0, 0, 1, 1, 1 } },
    };

    [Theory, MemberData(nameof(Grids))]
    public void Grid_places_cells_row_by_row(string name, GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, TextAnchor align, float x0, int[] cells)
    {
        var box = Container();
        var grid = box.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(10, 20);
        grid.padding = new RectOffset(20, 0, 30, 0);
        grid.constraint = constraint; grid.constraintCount = count;
        grid.startCorner = corner; grid.startAxis = axis; grid.childAlignment = align;
        // The odd 7 × 7 size differs from the cell, so the size checks below pass only if the grid
        // overrides what the children ask for.
        var kids = Children(box, 5, new Vector2(7, 7));
        host.Step();

        for (int i = 0; i < 5; i++)
        {
            // The pitch is cell plus spacing, 100 + 10 across and 80 + 20 down, after the top
            // padding of 30. Child 3 of "three columns" is cell (0, 1) and lands at (20, 130).
            var expected = new Vector2(x0 + cells[2 * i] * 110, 30 + cells[2 * i + 1] * 100);
            var actual = TopLeft(kids[i]);
            Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{name}: child {i} at {actual}, expected {expected}");
            Near(100, kids[i].rect.width);
            Near(80, kids[i].rect.height);
        }
    }

    /// <summary>
    /// Down the column: a starts at the padding, 10; b at 10 + 50 + 5 = 65; c at 65 + 80 + 5 = 150.
    /// Had the hidden child or the free one taken a slot, c would sit lower. Only width is
    /// controlled, so a widens to 400 - 2 * 10 = 380 while b keeps its height of 80.
    /// </summary>
    [Fact]
    public void Vertical_group_stacks_active_children_and_skips_ignored_ones()
    {
        var box = Container();
        var v = box.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(10);
        v.spacing = 5;
        v.childControlWidth = true;
        var a = Children(box, 1, new Vector2(50, 50))[0];
        var hidden = Children(box, 1, new Vector2(50, 999))[0];
        hidden.gameObject.SetActive(false);
        var b = Children(box, 1, new Vector2(50, 80))[0];
        var free = Children(box, 1, new Vector2(30, 30))[0];
        free.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // Read after ignoreLayout is set, so that this is the child's own place and not one the
        // group gave it.
        var freeBefore = free.screenRect;
        var c = Children(box, 1, new Vector2(50, 40))[0];
        host.Step();

        Assert.Equal(new Vector2(10, 10), TopLeft(a));
        Assert.Equal(new Vector2(10, 65), TopLeft(b));
        Assert.Equal(new Vector2(10, 150), TopLeft(c));
        Near(380, a.rect.width);
        Near(80, b.rect.height);
        Near(freeBefore, free.screenRect);
    }

    [Fact]
    public void A_group_puts_back_a_child_moved_from_outside()
    {
        var box = Container();
        var v = box.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 5;
        var kids = Children(box, 2, new Vector2(50, 50));
        host.Step();
        var placed = TopLeft(kids[1]);

        // Writes to the transform directly, bypassing the layout properties. The group has to
        // notice this and return the child to 50 + 5 = 55 on the next step.
        kids[1].transform.localPosition += new Vector3(123f, -45f, 0f);
        host.Step();
        Assert.Equal(placed, TopLeft(kids[1]));
        Assert.Equal(new Vector2(0, 55), placed);
    }

    [Fact]
    public void Horizontal_group_shares_the_width_or_aligns_its_row()
    {
        var box = Container();
        var h = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 20;
        h.childControlWidth = true; h.childControlHeight = true;
        var kids = Children(box, 3, new Vector2(50, 50));
        box.sizeDelta = new Vector2(320, 100);
        host.Step();
        // Two gaps of 20 leave 280 of the 320 units, so each child is 93.33 wide and child 1
        // starts at 113.33.
        for (int i = 0; i < 3; i++)
        {
            Near(i * (280f / 3 + 20), TopLeft(kids[i]).X);
            Near(280f / 3, kids[i].rect.width);
            Near(100, kids[i].rect.height);
        }

        h.childControlWidth = false; h.childControlHeight = false;   // children keep their own sizes again
        // The controlled pass left the children 93.33 × 100, so their sizes have to be set again
        // before the alignment is measured.
        foreach (var k in kids) k.sizeDelta = new Vector2(50, 50);
        h.spacing = 10;
        h.childAlignment = TextAnchor.MiddleCenter;
        box.sizeDelta = new Vector2(300, 100);
        host.Step();
        // The row is 3 * 50 + 2 * 10 = 170 wide, leaving (300 - 170) / 2 = 65 on the left; the
        // third child follows at 65 + 2 * 60 = 185. Vertically, (100 - 50) / 2 = 25.
        Near(65, TopLeft(kids[0]).X);
        Near(185, TopLeft(kids[2]).X);
        Near(25, TopLeft(kids[1]).Y);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_grid_to_its_rows()
    {
        var box = Container();
        var grid = box.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 10);
        grid.padding = new RectOffset(0, 0, 5, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount; grid.constraintCount = 3;
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Children(box, 7, Vector2.One);
        host.Step();
        // Seven children in three columns need three rows: 10 of padding, 300 of cells and 20 of
        // gaps make 330. The width stays 400 because only the vertical fit is set.
        Near(10 + 3 * 100 + 2 * 10, box.rect.height);
        Near(400, box.rect.width);

        // Ten children need a fourth row, so the fitted height must grow again, to 440, past the
        // container's initial 400.
        Children(box, 3, Vector2.One);
        host.Step();
        Near(10 + 4 * 100 + 3 * 10, box.rect.height);
        Assert.Equal(1920f, box.screenRect.yMax);   // the pivot at the top keeps it hanging from there
    }

    [Fact]
    public void Nested_fitted_groups_report_their_needs_in_the_same_frame()
    {
        var box = Container();
        var outer = box.gameObject.AddComponent<VerticalLayoutGroup>();
        outer.spacing = 10;
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var row = RectTransform.Create("row", box);
        // With the pivot on its top edge, the row grows downward when its fitter changes the
        // height.
        row.pivot = new Vector2(0.5f, 1);
        var inner = row.gameObject.AddComponent<VerticalLayoutGroup>();
        row.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Children(row, 3, new Vector2(10, 30));
        var tail = Children(box, 1, new Vector2(10, 50))[0];
        // One step has to settle both levels: the row becomes 3 * 30 = 90 high, and the outer
        // group must use that new height to reach 150 and put the tail at 90 + 10 = 100.
        host.Step();
        Near(90, row.rect.height);
        Near(90 + 10 + 50, box.rect.height);
        Near(100, TopLeft(tail).Y);
    }
}
