using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A vertical recyclable grid built of rows: each row is a row template (which may carry a header panel)
/// holding as many cells as fit the viewport's width. Only the rows in view exist; as the content scrolls,
/// rows leaving the view are reused for the rows entering it. Rows can differ in height
/// (<see cref="RowHeight"/>, e.g. taller for rows that show a header); cells sit at the bottom of their row.
/// When a width change alters the number of cells per row, <see cref="CellsPerRowChanged"/> is raised
/// (the caller usually rebuilds its item list for the new width) and the grid rebuilds.
/// Needs a <see cref="ScrollRect"/> on the same node with its content set (or a "Viewport/Content" child).
/// </summary>
public sealed partial class RecycleRowGrid : Behaviour, IRequiresRectTransform
{
    private sealed class Row
    {
        public required Node Node;
        public readonly List<Node> Cells = [];
    }

    private readonly Dictionary<int, Row> _visible = [];
    private readonly RecyclePool<Row> _pool = new(row => row.Node);
    private float[] _offsets = [];
    private float[] _heights = [];
    private int _first = -1, _last = -1;
    private int _perRow;
    private float _lastWidth = -1;

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public Padding Padding { get; set; }

    public Func<int>? CountProvider { get; set; }

    public Func<Node>? RowFactory { get; set; }

    public Func<Node>? CellFactory { get; set; }

    /// <summary>Height of a row by its index; default: the cell height.</summary>
    public Func<int, float>? RowHeight { get; set; }

    /// <summary>(row index, row node, index of the row's first item, number of items in the row).</summary>
    public Action<int, Node, int, int>? FillRow { get; set; }

    /// <summary>(item index, cell node).</summary>
    public Action<int, Node>? FillCell { get; set; }

    public Action<int>? CellsPerRowChanged { get; set; }

    public int Count { get; private set; }

    public int CellsPerRow => _perRow;

    public int RowCount => _heights.Length;

    public IReadOnlyCollection<int> VisibleRows => _visible.Keys;

    public Node? GetRow(int row) => _visible.TryGetValue(row, out var r) ? r.Node : null;

    private ScrollRect? Scroll
    {
        get
        {
            var scroll = GetComponent<ScrollRect>();
            if (scroll is not null && scroll.Content is null && Node.Find("Viewport/Content") is { RectTransform: { } content })
            {
                scroll.Content = content;
                scroll.Viewport ??= Node.Find("Viewport")!.RectTransform;
            }
            return scroll;
        }
    }

    private Vector2 ViewSize() => (GetComponent<ScrollRect>()?.Viewport ?? Node.RectTransformComponent!).Size;

    /// <summary>Cells per row for the current viewport width.</summary>
    public int ComputeCellsPerRow()
    {
        float avail = ViewSize().X - Padding.Left - Padding.Right;
        return Math.Max(1, (int)MathF.Floor((avail + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
    }

    /// <summary>Reads the count again, lays the rows out and refills every visible row.</summary>
    public void Rebuild()
    {
        try
        {
            Count = Math.Max(0, CountProvider?.Invoke() ?? 0);
        }
        catch (Exception ex)
        {
            GameHost.ReportError("Row grid count callback failed", ex);
            Count = 0;
        }
        _perRow = ComputeCellsPerRow();
        _lastWidth = ViewSize().X;
        int rows = Count == 0 ? 0 : (Count + _perRow - 1) / _perRow;
        _heights = new float[rows];
        _offsets = new float[rows];
        float y = Padding.Top;
        for (int r = 0; r < rows; r++)
        {
            float h = CellSize.Y;
            try
            {
                h = HeightOf(r);
            }
            catch (Exception ex)
            {
                GameHost.ReportError($"Row grid height of row {r} failed", ex);
            }
            _heights[r] = h;
            _offsets[r] = y;
            y += h + Spacing.Y;
        }
        float total = rows == 0 ? Padding.Top + Padding.Bottom : y - Spacing.Y + Padding.Bottom;
        foreach (var row in _visible.Values) Recycle(row);
        _visible.Clear();
        _first = _last = -1;
        if (Scroll?.Content is { } content)
        {
            var anchor = new Vector2(0, 1);
            float max = MathF.Max(0, total - ViewSize().Y);
            content.Set(anchor, anchor, anchor, new Vector2(0, Math.Clamp(content.AnchoredPosition.Y, 0, max)), new Vector2(ViewSize().X, total));
        }
        UpdateVisible();
    }

    public void ScrollToRow(int row)
    {
        if (Scroll?.Content is not { } content || _offsets.Length == 0) return;
        row = Math.Clamp(row, 0, _offsets.Length - 1);
        float max = MathF.Max(0, content.Size.Y - ViewSize().Y);
        Scroll!.StopMovement();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(_offsets[row], 0, max));
        UpdateVisible();
    }

    protected override void LateUpdate()
    {
        if (_lastWidth >= 0 && ViewSize().X != _lastWidth)
        {
            _lastWidth = ViewSize().X;
            int n = ComputeCellsPerRow();
            if (n != _perRow)
            {
                try
                {
                    CellsPerRowChanged?.Invoke(n);
                }
                catch (Exception ex)
                {
                    GameHost.ReportError("Row grid width callback failed", ex);
                }
                Rebuild();
                return;
            }
        }
        UpdateVisible();
    }

    private void UpdateVisible()
    {
        if (Scroll?.Content is not { } content || _heights.Length == 0) return;
        float top = content.AnchoredPosition.Y, bottom = top + ViewSize().Y;
        int first = Math.Max(0, RowAt(top) - 1);
        int last = Math.Min(_heights.Length - 1, RowAt(bottom) + 1);
        if (first == _first && last == _last) return;
        _first = first;
        _last = last;
        ShowRange(first, last, content.Node);
    }

    // Apart from UpdateVisible so that its closures are made only when the range changes, not every frame.
    private void ShowRange(int first, int last, Node content) =>
        RecycleWindow.Show(_visible, first, last, Recycle, () => Obtain(content), (r, row) =>
        {
            PlaceRow(r, row);
            FillRowAndCells(r, row);
        });

    /// <summary>The row at a content offset from the top (the last row for offsets past the end).</summary>
    private int RowAt(float offset)
    {
        int i = Array.BinarySearch(_offsets, offset);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, _offsets.Length - 1);
    }

    private void PlaceRow(int r, Row row)
    {
        var anchor = new Vector2(0, 1);
        float width = _perRow * CellSize.X + (_perRow - 1) * Spacing.X;
        if (row.Node.RectTransform is { } rt)
            rt.Set(anchor, anchor, anchor, new Vector2(Padding.Left, -_offsets[r]), new Vector2(width, _heights[r]));
        while (row.Cells.Count < _perRow)
        {
            var cell = MakeCell(row.Node);
            if (cell is null) break;
            row.Cells.Add(cell);
        }
        for (int i = 0; i < row.Cells.Count; i++)
        {
            var cell = row.Cells[i];
            if (cell.RectTransform is not { } crt) continue;
            crt.Set(anchor, anchor, crt.Pivot,
                new Vector2(i * (CellSize.X + Spacing.X) + crt.Pivot.X * CellSize.X, -(_heights[r] - CellSize.Y) - (1 - crt.Pivot.Y) * CellSize.Y),
                CellSize);
        }
    }

    private void FillRowAndCells(int r, Row row)
    {
        int firstItem = r * _perRow;
        int inRow = Math.Min(_perRow, Count - firstItem);
        for (int i = 0; i < row.Cells.Count; i++) row.Cells[i].SetActive(i < inRow);
        try
        {
            FillRow?.Invoke(r, row.Node, firstItem, inRow);
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"Row grid fill of row {r} failed", ex);
        }
        for (int i = 0; i < inRow; i++)
        {
            try
            {
                FillCell?.Invoke(firstItem + i, row.Cells[i]);
            }
            catch (Exception ex)
            {
                GameHost.ReportError($"Row grid fill of cell {firstItem + i} failed", ex);
            }
        }
    }

    private Row? Obtain(Node content)
    {
        if (_pool.Take() is { } spare) return spare;
        if (RecycleWindow.Make(RowFactory, content, "Row grid", "row") is not { } node) return null;
        node.SetActive(true);
        return new Row { Node = node };
    }

    private Node? MakeCell(Node row) => RecycleWindow.Make(CellFactory, row, "Row grid", "cell");

    private void Recycle(Row row) => _pool.Return(row);
}
