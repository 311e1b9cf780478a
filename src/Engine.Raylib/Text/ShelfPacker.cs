namespace Engine.Raylib.Text;

/// <summary>
/// Packs rectangles into one fixed-size page in rows ("shelves"). Glyphs of one pixel
/// size have similar heights, so a shelf wastes little; a rectangle goes to the shelf
/// whose height fits it most tightly, and a new shelf opens below the last one.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<Shelf> _shelves = [];
    private int _nextShelfY;

    public ShelfPacker(int width, int height, int padding = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        Width = width;
        Height = height;
        Padding = padding;
        _nextShelfY = padding;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Empty pixels kept around every rectangle so filtered sampling never bleeds.</summary>
    public int Padding { get; }

    public int ShelfCount => _shelves.Count;

    /// <summary>True when a rectangle of this size could fit into an empty page.</summary>
    public bool CanEverFit(int width, int height) =>
        width + 2 * Padding <= Width && height + 2 * Padding <= Height;

    /// <summary>Finds room for a width x height rectangle; false when the page is full for it.</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        x = 0;
        y = 0;
        if (width == 0 || height == 0)
        {
            // Nothing to store (a space): any position is as good as another.
            return true;
        }

        if (!CanEverFit(width, height))
        {
            return false;
        }

        Shelf? best = null;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height >= height && shelf.CursorX + width + Padding <= Width &&
                (best is null || shelf.Height < best.Height))
            {
                best = shelf;
            }
        }

        // A much taller shelf would waste its height: open a new one instead while there is room.
        if (best is not null && best.Height > height * 3 / 2 + 2 && FitsNewShelf(height))
        {
            best = null;
        }

        if (best is null)
        {
            if (!FitsNewShelf(height))
            {
                return false;
            }

            best = new Shelf(_nextShelfY, height, Padding);
            _shelves.Add(best);
            _nextShelfY += height + Padding;
        }

        x = best.CursorX;
        y = best.Y;
        best.CursorX += width + Padding;
        return true;
    }

    private bool FitsNewShelf(int height) => _nextShelfY + height + Padding <= Height;

    private sealed class Shelf(int y, int height, int startX)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int CursorX { get; set; } = startX;
    }
}

/// <summary>Where a rectangle landed: the page index and its top-left corner in that page.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>A growing set of equally sized pages: when every page is full, a new one is added.</summary>
public sealed class PagedShelfPacker
{
    private readonly List<ShelfPacker> _pages = [];

    public PagedShelfPacker(int pageWidth, int pageHeight, int padding = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageHeight, 1);
        PageWidth = pageWidth;
        PageHeight = pageHeight;
        Padding = padding;
    }

    public int PageWidth { get; }
    public int PageHeight { get; }
    public int Padding { get; }
    public int PageCount => _pages.Count;

    /// <summary>Raised with the new page's index before a slot on it is handed out.</summary>
    public event Action<int>? PageAdded;

    public AtlasSlot Pack(int width, int height)
    {
        if (width == 0 || height == 0)
        {
            return new AtlasSlot(-1, 0, 0, width, height);
        }

        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].TryPack(width, height, out var x, out var y))
            {
                return new AtlasSlot(i, x, y, width, height);
            }
        }

        var page = new ShelfPacker(PageWidth, PageHeight, Padding);
        if (!page.TryPack(width, height, out var px, out var py))
        {
            throw new ArgumentException(
                $"A {width}x{height} rectangle can never fit a {PageWidth}x{PageHeight} page.");
        }

        _pages.Add(page);
        PageAdded?.Invoke(_pages.Count - 1);
        return new AtlasSlot(_pages.Count - 1, px, py, width, height);
    }
}
