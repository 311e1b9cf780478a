/*
 * Tests two scrolling views that build nodes just for what is in sight: RecycleView with a fixed
 * grid, and RecycleRowGrid with rows of varying height. A test sets the cell size, count provider,
 * factory and fill callbacks, then calls Rebuild, which reads them. After that it scrolls, drags
 * or resizes and steps the host where the view has to catch up. What the callbacks recorded,
 * together with the visible cells, shows which indices were filled and where they sit.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

public class RecycleViewTests
{
    /// <summary>
    /// Records which index a node was last filled for, so a reused node that still shows an old
    /// item can be found out.
    /// </summary>
    private sealed class Cell : Behaviour
    {
        public int Index = -1;
        public int Fills;
    }

    /// <summary>A 300 x 300 view over "Viewport/Content", cells of 100 x 100: 3 per row, 3 rows in view.</summary>
    private static (RecycleView View, ScrollRect Scroll, List<Node> Made) Make(TestHost t, int count)
    {
        var root = t.Box("Box", t.Canvas(), Vector2.Zero, new Vector2(300, 300));
        var viewport = t.Host.CreateUINode("Viewport", root);
        viewport.RectTransform!.StretchToParent();
        viewport.AddComponent<RectMask>();
        t.Host.CreateUINode("Content", viewport);
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the content stops where a drag leaves it, so tests can assert an exact
        // offset.
        scroll.Inertia = false;
        var view = root.AddComponent<RecycleView>();
        var made = new List<Node>();
        view.CellSize = new Vector2(100, 100);
        view.CountProvider = () => count;
        view.CellFactory = () =>
        {
            var n = t.Host.CreateUINode("cell");
            n.AddComponent<Image>();
            n.AddComponent<Cell>();
            // Counts nodes built, not cells shown; the reuse test compares this list with the
            // number of items.
            made.Add(n);
            return n;
        };
        view.FillCell = (i, n) =>
        {
            var c = n.GetComponent<Cell>()!;
            c.Index = i;
            c.Fills++;
            // The last two indices are named EmptyItem. The count here is the one passed to Make,
            // so replacing CountProvider later does not change the names.
            n.Name = i < count - 2 ? $"item{i}" : "EmptyItem";
        };
        view.Rebuild();
        return (view, scroll, made);
    }

    [Fact]
    public void Only_cells_in_view_exist_and_scrolling_reuses_them_for_new_indices()
    {
        using var t = new TestHost();
        var (view, scroll, made) = Make(t, 100);
        // 100 items at 3 per row need 34 rows, the last holding a single cell.
        Assert.Equal(34 * 100, scroll.Content!.Size.Y);
        Assert.Equal(Enumerable.Range(0, 12), view.VisibleCells.Keys.Order()); // 3 rows + one spare
        int created = made.Count;

        // The content can travel 3400 - 300 = 3100, so halfway is 1550. The view then covers 1550
        // to 1850, which touches rows 15 to 18; with a spare row at both ends that is 6 * 3 = 18
        // cells.
        scroll.VerticalNormalizedPosition = 0.5f;
        t.Step();
        var keys = view.VisibleCells.Keys.Order().ToList();
        Assert.True(keys.Count <= 18); // four lines partly in view and one spare each side
        Assert.Contains(48, keys);
        // The key is the index the view believes it shows, Index is what FillCell last wrote; they
        // differ if a cell is reused without a refill.
        Assert.All(view.VisibleCells, kv => Assert.Equal(kv.Key, kv.Value.GetComponent<Cell>()!.Index));
        Assert.True(made.Count <= 18, $"made {made.Count} cells"); // reused, not one per item
        Assert.True(made.Count >= created);

        // A cell's place follows its index: row 16, column 0 of index 48.
        var cell48 = view.VisibleCells[48].RectTransform!;
        // Positions are cell centres measured down from the top: x is 100 / 2, y is -(16 * 100 +
        // 50).
        Assert.Equal(new Vector2(50, -1650), cell48.AnchoredPosition);
    }

    [Fact]
    public void ScrollToIndex_and_Rebuild_with_a_new_count()
    {
        using var t = new TestHost();
        int count = 100;
        var (view, scroll, _) = Make(t, count);
        view.ScrollToIndex(30);
        // Index 30 opens row 10, whose top is at 10 * 100.
        Assert.Equal(1000, scroll.Content!.AnchoredPosition.Y);
        Assert.Contains(30, view.VisibleCells.Keys);
        // Row 33 would need an offset of 3300, beyond the furthest offset of 3100.
        view.ScrollToIndex(99);
        Assert.Equal(3400 - 300, scroll.Content.AnchoredPosition.Y); // clamped to the end
        Assert.Equal("EmptyItem", view.VisibleCells[99].Name);

        view.CountProvider = () => 5;
        view.Rebuild();
        // Five items fill two rows, which is shorter than the view. The earlier offset of 3100
        // must not leave the list scrolled out of sight, so the five cells have to be visible
        // again.
        Assert.Equal(200, scroll.Content.Size.Y);
        Assert.Equal(Enumerable.Range(0, 5), view.VisibleCells.Keys.Order());
        Assert.All(view.VisibleCells.Values, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void Cells_in_view_are_clickable_through_the_mask_and_a_drag_scrolls()
    {
        using var t = new TestHost();
        var (view, scroll, _) = Make(t, 30);
        int clicked = -1;
        foreach (var (i, cell) in view.VisibleCells)
        {
            int index = i;
            cell.AddComponent<Button>().OnClick.AddListener(() => clicked = index);
        }
        // Cell 4 is the middle of the second row: at the view's centre.
        t.Click(new Vector2(780, 360));
        Assert.Equal(4, clicked);

        t.MoveMouse(new Vector2(780, 360));
        // Press, move and release get a frame each, so the host sees a drag and not a single
        // combined change.
        t.Step();
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        t.MoveMouse(new Vector2(780, 460));
        t.Step();
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        // 100 units of pointer travel move the content by 150, so pointer and content units differ
        // here. The view then covers 150 to 450, which brings in row 4 and its first index, 12.
        Assert.Equal(150, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.Contains(12, view.VisibleCells.Keys);
    }
}

public class RecycleRowGridTests
{
    [Fact]
    public void Rows_hold_as_many_cells_as_fit_with_headers_and_rebuild_when_the_width_changes()
    {
        using var t = new TestHost();
        var root = t.Box("Grid", t.Canvas(), Vector2.Zero, new Vector2(500, 300));
        var viewport = t.Host.CreateUINode("Viewport", root);
        viewport.RectTransform!.StretchToParent();
        t.Host.CreateUINode("Content", viewport);
        root.AddComponent<ScrollRect>().Horizontal = false;
        var grid = root.AddComponent<RecycleRowGrid>();
        grid.CellSize = new Vector2(100, 100);
        int count = 42;
        var rows = new List<(int Row, int First, int InRow)>();
        var widths = new List<int>();
        grid.CountProvider = () => count;
        grid.RowHeight = r => r % 3 == 0 ? 150 : 100; // every third row carries a header
        grid.RowFactory = () =>
        {
            var row = t.Host.CreateUINode("Row");
            t.Host.CreateUINode("HeaderPanel", row);
            return row;
        };
        grid.CellFactory = () => t.Host.CreateUINode("Cell");
        grid.FillRow = (r, node, first, inRow) =>
        {
            rows.Add((r, first, inRow));
            // Sets the panel both on and off, so a row node that carried a header before shows
            // none when it serves a plain row.
            node.Find("HeaderPanel")!.SetActive(r % 3 == 0);
        };
        grid.FillCell = (i, cell) => cell.Name = $"cell{i}";
        grid.CellsPerRowChanged = n => widths.Add(n);
        grid.Rebuild();

        Assert.Equal(5, grid.CellsPerRow);
        // 42 items at 5 per row give eight full rows and one of 2. Rows 0, 3 and 6 carry the
        // headers, hence three tall rows and six plain ones.
        Assert.Equal(9, grid.RowCount);
        var content = root.GetComponent<ScrollRect>()!.Content!;
        Assert.Equal(3 * 150 + 6 * 100, content.Size.Y);
        Assert.Contains((0, 0, 5), rows);
        Assert.DoesNotContain(rows, r => r.Row > 3); // only rows in view (plus one)
        var row0 = grid.GetRow(0)!;
        Assert.True(row0.Find("HeaderPanel")!.ActiveSelf);
        // Cells sit at the bottom of a header row: 50 units below its top.
        var cell = row0.Children.First(c => c.Name == "cell1").RectTransform!;
        // Column 1 has its centre at 150; downwards it is 50 of header plus half a cell.
        Assert.Equal(new Vector2(150, -100), cell.AnchoredPosition);

        grid.ScrollToRow(8);
        Assert.Contains((8, 40, 2), rows); // the last row holds 2 items; its other cells are hidden
        // FillCell renames nodes from Cell to lower-case cell, so the ordinal prefix skips nodes
        // never filled, and ActiveSelf skips the hidden ones.
        Assert.Equal(2, grid.GetRow(8)!.Children.Count(c => c.Name.StartsWith("cell", StringComparison.Ordinal) && c.ActiveSelf));

        root.RectTransform!.SizeDelta = new Vector2(600, 300);
        t.Step();
        // The callback reports changes only: the first layout with 5 per row is not in the list.
        // At 600 wide, 42 / 6 gives 7 rows.
        Assert.Equal([6], widths);
        Assert.Equal(6, grid.CellsPerRow);
        Assert.Equal(7, grid.RowCount);

        root.RectTransform.SizeDelta = new Vector2(650, 300); // still 6 per row: no rebuild
        t.Step();
        Assert.Equal([6], widths);
    }
}
