using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

public enum RecycleDirection
{
    /// <summary>Cells in rows, left to right and then downward; scrolls vertically.</summary>
    Vertical,
    /// <summary>Cells in columns, top to bottom and then rightward; scrolls horizontally.</summary>
    Horizontal,
}

/// <summary>
/// A scroll list that keeps cells only for the indices in view (plus one line each side): as the content
/// scrolls, cells leaving the view are reused for the indices entering it, each refilled through
/// <see cref="FillCell"/>. The count comes from <see cref="CountProvider"/>, new cells from
/// <see cref="CellFactory"/>. Needs a <see cref="ScrollRect"/> on the same node with its content set
/// (or a "Viewport/Content" child, taken as the content when none is set).
/// </summary>
public sealed class RecycleView : Behaviour, IRequiresRectTransform
{
    private readonly Dictionary<int, Node> _visible = [];
    private readonly RecyclePool<Node> _pool = new(cell => cell);
    private int _first = -1, _last = -1;

    public RecycleDirection Direction { get; set; } = RecycleDirection.Vertical;

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public Padding Padding { get; set; }

    /// <summary>Cells per row (columns per line when horizontal); 0: as many as fit the viewport.</summary>
    public int CellsPerLine { get; set; }

    public Func<int>? CountProvider { get; set; }

    public Action<int, Node>? FillCell { get; set; }

    public Func<Node>? CellFactory { get; set; }

    /// <summary>The item count of the last rebuild.</summary>
    public int Count { get; private set; }

    public IReadOnlyDictionary<int, Node> VisibleCells => _visible;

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

    private bool IsVertical => Direction == RecycleDirection.Vertical;

    /// <summary>Cells in one line for the current viewport.</summary>
    public int Lines(out int perLine)
    {
        perLine = CellsPerLine;
        if (perLine <= 0)
        {
            var view = ViewSize();
            float avail = IsVertical ? view.X - Padding.Left - Padding.Right : view.Y - Padding.Top - Padding.Bottom;
            float cell = IsVertical ? CellSize.X + Spacing.X : CellSize.Y + Spacing.Y;
            float gap = IsVertical ? Spacing.X : Spacing.Y;
            perLine = Math.Max(1, (int)MathF.Floor((avail + gap + 0.001f) / cell));
        }
        return Count == 0 ? 0 : (Count + perLine - 1) / perLine;
    }

    /// <summary>Reads the count again, resizes the content and refills every visible cell.</summary>
    public void Rebuild()
    {
        int count;
        try
        {
            count = Math.Max(0, CountProvider?.Invoke() ?? 0);
        }
        catch (Exception ex)
        {
            GameHost.ReportError("Recycle view count callback failed", ex);
            count = 0;
        }
        Count = count;
        foreach (var cell in _visible.Values) Recycle(cell);
        _visible.Clear();
        _first = _last = -1;
        SizeContent();
        UpdateVisible();
    }

    /// <summary>Scrolls so the line holding <paramref name="index"/> is the first in view (as far as the content allows).</summary>
    public void ScrollToIndex(int index)
    {
        var scroll = Scroll;
        if (scroll?.Content is not { } content) return;
        Lines(out int perLine);
        int line = Math.Max(0, index) / perLine;
        float pitch = IsVertical ? CellSize.Y + Spacing.Y : CellSize.X + Spacing.X;
        float offset = (IsVertical ? Padding.Top : Padding.Left) + line * pitch;
        var view = ViewSize();
        float max = MathF.Max(0, (IsVertical ? content.Size.Y - view.Y : content.Size.X - view.X));
        offset = Math.Clamp(offset, 0, max);
        scroll.StopMovement();
        content.AnchoredPosition = IsVertical ? new Vector2(content.AnchoredPosition.X, offset) : new Vector2(-offset, content.AnchoredPosition.Y);
        UpdateVisible();
    }

    protected override void LateUpdate() => UpdateVisible();

    private Vector2 ViewSize()
    {
        var scroll = GetComponent<ScrollRect>();
        return (scroll?.Viewport ?? Node.RectTransformComponent!).Size;
    }

    private void SizeContent()
    {
        if (Scroll?.Content is not { } content) return;
        int lines = Lines(out int perLine);
        int across = Math.Min(perLine, Math.Max(1, Count));
        float main = lines == 0 ? 0 : lines * (IsVertical ? CellSize.Y : CellSize.X) + (lines - 1) * (IsVertical ? Spacing.Y : Spacing.X);
        float cross = across * (IsVertical ? CellSize.X : CellSize.Y) + (across - 1) * (IsVertical ? Spacing.X : Spacing.Y);
        var anchor = new Vector2(0, 1);
        var size = IsVertical
            ? new Vector2(Padding.Left + Padding.Right + cross, Padding.Top + Padding.Bottom + main)
            : new Vector2(Padding.Left + Padding.Right + main, Padding.Top + Padding.Bottom + cross);
        // A shorter list must not leave the content scrolled past its new end.
        var view = ViewSize();
        float max = MathF.Max(0, IsVertical ? size.Y - view.Y : size.X - view.X);
        var position = IsVertical
            ? new Vector2(0, Math.Clamp(content.AnchoredPosition.Y, 0, max))
            : new Vector2(Math.Clamp(content.AnchoredPosition.X, -max, 0), 0);
        content.Set(anchor, anchor, anchor, position, size);
    }

    private void UpdateVisible()
    {
        var scroll = Scroll;
        if (scroll?.Content is not { } content || Count == 0)
        {
            return;
        }
        int lines = Lines(out int perLine);
        var view = ViewSize();
        float pitch = IsVertical ? CellSize.Y + Spacing.Y : CellSize.X + Spacing.X;
        float scrolled = IsVertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        float start = scrolled - (IsVertical ? Padding.Top : Padding.Left);
        float length = IsVertical ? view.Y : view.X;
        int firstLine = Math.Clamp((int)MathF.Floor(start / pitch) - 1, 0, Math.Max(0, lines - 1));
        int lastLine = Math.Clamp((int)MathF.Ceiling((start + length) / pitch - 0.001f), 0, Math.Max(0, lines - 1));
        int first = firstLine * perLine;
        int last = Math.Min(Count - 1, (lastLine + 1) * perLine - 1);
        if (first == _first && last == _last) return;
        _first = first;
        _last = last;
        ShowRange(content, first, last, perLine);
    }

    // Apart from UpdateVisible, so a still frame makes no closure for these callbacks.
    private void ShowRange(RectTransform content, int first, int last, int perLine) =>
        RecycleWindow.Show(_visible, first, last, Recycle, () => Obtain(content.Node), (i, cell) =>
        {
            Position(cell, i, perLine);
            Fill(i, cell);
        });

    private Node? Obtain(Node content)
    {
        if (_pool.Take() is { } spare) return spare;
        var cell = RecycleWindow.Make(CellFactory, content, "Recycle view", "cell");
        cell?.SetActive(true);
        return cell;
    }

    private void Recycle(Node cell) => _pool.Return(cell);

    private void Position(Node cell, int index, int perLine)
    {
        int line = index / perLine, slot = index % perLine;
        float x = Padding.Left + (IsVertical ? slot * (CellSize.X + Spacing.X) : line * (CellSize.X + Spacing.X));
        float y = Padding.Top + (IsVertical ? line * (CellSize.Y + Spacing.Y) : slot * (CellSize.Y + Spacing.Y));
        if (cell.RectTransform is not { } rt) return;
        var anchor = new Vector2(0, 1);
        rt.Set(anchor, anchor, rt.Pivot, new Vector2(x + rt.Pivot.X * CellSize.X, -(y + (1 - rt.Pivot.Y) * CellSize.Y)), CellSize);
    }

    private void Fill(int index, Node cell)
    {
        try
        {
            FillCell?.Invoke(index, cell);
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"Recycle view fill of cell {index} failed", ex);
        }
    }
}
