namespace Engine.UI;

/// <summary>
/// Header rows of the row grid: lists grouped into categories put each category's header on a row of
/// its own (a row whose first item the caller marks as a header), drawn at <see cref="HeaderRowHeight"/>.
/// </summary>
public sealed partial class RecycleRowGrid
{
    /// <summary>True when the item opens a header row; only a row's first item is asked.</summary>
    public Func<int, bool>? IsHeaderItem { get; set; }

    /// <summary>The height of a header row.</summary>
    public float HeaderRowHeight { get; set; } = 50;

    /// <summary>True when the row holds a category header.</summary>
    public bool IsHeaderRow(int row)
    {
        int first = row * _perRow;
        return IsHeaderItem is not null && first >= 0 && first < Count && IsHeaderItem(first);
    }

    /// <summary>
    /// Takes a new item count: the rows are laid out again from the count callback, the scroll offset
    /// is kept where it still fits, and the scroll velocity is kept or stopped.
    /// </summary>
    public void ResetItems(bool keepVelocity = true)
    {
        if (!keepVelocity) GetComponent<ScrollRect>()?.StopMovement();
        Rebuild();
    }

    private float HeightOf(int row)
    {
        if (RowHeight is not null) return Math.Max(0, RowHeight(row));
        return IsHeaderRow(row) ? Math.Max(0, HeaderRowHeight) : CellSize.Y;
    }
}
