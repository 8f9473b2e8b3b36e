/*
 * Checks where UIGrid and UITable put their children. Each test adds a layout object with small
 * textured items under it and steps the engine, which does the pending placement, then compares
 * positions. Grids are checked by the children's local positions, and tables by widget corners,
 * since their children differ in size and pivot.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Layout;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Layout;

public sealed class GridTableTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private UITexture Item(Transform parent, string name, int width = 10, int height = 10, Pivot pivot = Pivot.Center)
    {
        // Items start far off at 999, so one that was never placed cannot pass. Their z of 3 shows
        // that a grid sets x and y only.
        var w = _ui.Add<UITexture>(name, parent, new Vector3(999, 999, 3));
        w.texture = Texture.white;
        w.pivot = pivot;
        w.SetDimensions(width, height);
        return w;
    }

    private static Vector2 At(Component c) => new(c.transform.localPosition.X, c.transform.localPosition.Y);

    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, Pivot.TopLeft, "0,0 100,0 0,-50 100,-50 0,-100")]
    [InlineData(UIGrid.Arrangement.Horizontal, Pivot.Center, "-50,50 50,50 -50,0 50,0 -50,-50")]
    [InlineData(UIGrid.Arrangement.Vertical, Pivot.TopLeft, "0,0 0,-50 100,0 100,-50 200,0")]
    [InlineData(UIGrid.Arrangement.Vertical, Pivot.BottomRight, "-200,50 -200,0 -100,50 -100,0 0,50")]
    public void A_grid_puts_children_in_cells_by_line_and_pivot(UIGrid.Arrangement arrangement, Pivot pivot, string expected)
    {
        var grid = _ui.Add<UIGrid>("grid");
        grid.arrangement = arrangement;
        grid.pivot = pivot;
        grid.maxPerLine = 2;
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        var items = Enumerable.Range(0, 5).Select(i => Item(grid.transform, $"i{i}")).ToArray();
        _ui.engine.Step();
        Assert.Equal(expected, string.Join(" ", items.Select(i => $"{At(i).X},{At(i).Y}")));
        Assert.All(items, i => Assert.Equal(3, i.transform.localPosition.Z));
    }

    [Fact]
    public void A_grid_sorts_by_name_skips_inactive_children_and_places_again_once_when_they_change()
    {
        var grid = _ui.Add<UIGrid>("grid");
        grid.sorting = UILayoutGroup.Sorting.Alphabetic;
        grid.cellWidth = 10;
        // Added as c, a, b, so that neither sorting by name nor skipping the inactive b could pass
        // by accident.
        var c = Item(grid.transform, "c");
        var a = Item(grid.transform, "a");
        var hidden = Item(grid.transform, "b");
        hidden.sceneObject.SetActive(false);
        var placed = 0;
        grid.onReposition = () => placed++;
        _ui.engine.Step();
        Assert.Equal([0f, 10f], new[] { At(a).X, At(c).X });
        Assert.Equal(1, placed);

        _ui.engine.Step(3);
        Assert.Equal(1, placed);
        // Activating b is enough to have the grid placed again in the next step; it goes between a
        // and c, and the callback count rises by one.
        hidden.sceneObject.SetActive(true);
        _ui.engine.Step();
        Assert.Equal([0f, 10f, 20f], new[] { At(a).X, At(hidden).X, At(c).X });
        Assert.Equal(2, placed);

        // Moved by hand, a child stays until asked.
        a.transform.localPosition = new Vector3(500, 0, 0);
        _ui.engine.Step();
        Assert.Equal(500, At(a).X);
        grid.repositionNow = true;
        _ui.engine.Step();
        Assert.Equal(0, At(a).X);

        // Without sorting, the order under the object counts: a child moved to the end is placed last.
        grid.sorting = UILayoutGroup.Sorting.None;
        // The children were in the order c, a, b; index 2 moves a behind b.
        a.transform.SetSiblingIndex(2);
        _ui.engine.Step();
        Assert.Equal([0f, 10f, 20f], new[] { At(c).X, At(hidden).X, At(a).X });
    }

    [Fact]
    public void A_table_sizes_columns_and_rows_to_their_largest_children()
    {
        var table = _ui.Add<UITable>("table");
        table.columns = 2;
        table.padding = new Vector2(5, 2);
        // Sizes: 40x10, 20x30 / 60x10 (bottom-left pivot: its point is its corner), 10x10.
        var items = new[]
        {
            Item(table.transform, "a", 40, 10),
            Item(table.transform, "b", 20, 30),
            Item(table.transform, "c", 60, 10, Pivot.BottomLeft),
            Item(table.transform, "d", 10, 10),
        };
        _ui.engine.Step();
        // Columns 60 and 20 wide (+10 padding), rows 30 and 10 tall (+4).
        static Vector2 TopLeftOf(UIWidget w) => new(w.worldCorners[1].X, w.worldCorners[1].Y);
        Assert.Equal(new Vector2(5, -2), TopLeftOf(items[0]));
        // The first column takes 60 + 10 = 70, so the second starts its content at 70 + 5.
        // Likewise the second row begins at 30 + 4 + 2 = 36 down.
        Assert.Equal(new Vector2(75, -2), TopLeftOf(items[1]));
        Assert.Equal(new Vector2(5, -36), TopLeftOf(items[2]));
        Assert.Equal(new Vector2(75, -36), TopLeftOf(items[3]));

        table.pivot = Pivot.Center;
        table.cellAlignment = Pivot.Center;
        table.direction = UITable.Direction.Up;
        // Places the children at once, so no step is needed before the corners are read.
        table.Reposition();
        // The whole block (100 by 48) is centred; the first row is now the bottom one, children centred in cells.
        Assert.Equal(new Vector2(-50 + 5 + 10, -24 + 2 + 10 + 10), TopLeftOf(items[0]));
        Assert.Equal(new Vector2(-50 + 5, 24 - 2), TopLeftOf(items[2]));
    }
}
