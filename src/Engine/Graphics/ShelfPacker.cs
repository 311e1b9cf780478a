/*
 * Each TryPack call either advances the X of an existing shelf or opens a new one at _nextY; space
 * is never given back, so placement depends on call order.
 */
namespace Engine.Graphics;

/// <summary>Packs rectangles into a fixed-size page in rows ("shelves"); good for glyphs of one size.</summary>
internal sealed class ShelfPacker(int width, int height, int padding = 1)
{
    private readonly List<(int Y, int Height, int X)> _shelves = [];
    private int _nextY;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        // Padding trails the rectangle on both axes and must fit too: with padding 1, a 64-wide
        // rectangle fails in a 64-wide page.
        int pw = w + padding, ph = h + padding;
        if (pw > Width || ph > Height) return false;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // The last test keeps short rectangles off tall shelves: a shelf of height 20 takes ph
            // 14 (56 >= 56) but not 13 (52).
            if (ph <= s.Height && s.X + pw <= Width && ph * 4 >= s.Height * 3 - 4)
            {
                x = s.X;
                y = s.Y;
                _shelves[i] = (s.Y, s.Height, s.X + pw);
                return true;
            }
        }
        if (_nextY + ph > Height)
        {
            // Fall back to any shelf tall enough, whatever the waste.
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (ph <= s.Height && s.X + pw <= Width)
                {
                    x = s.X;
                    y = s.Y;
                    _shelves[i] = (s.Y, s.Height, s.X + pw);
                    return true;
                }
            }
            // Nothing has changed here, so a smaller rectangle may still fit later.
            return false;
        }
        _shelves.Add((_nextY, ph, pw));
        x = 0;
        y = _nextY;
        _nextY += ph;
        return true;
    }
}
