using System.Text;
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>
/// Packs small pictures into atlas pages (shelf packing, 2 px apart), so that a screen's panels,
/// buttons and icons draw from one texture. Each picture keeps its own asset path: its entry
/// becomes a short reference {"atlas": page path, "rect": [x, y, w, h]} (pixels, top-left origin).
/// </summary>
public static class AtlasPacker
{
    public const int PageSize = 1024;
    public const int Padding = 2;

    /// <summary>
    /// Repeats each edge row and column one pixel outwards, so that filtering at a picture's edge
    /// samples its own colour rather than the transparent gap (a stretched plain fill keeps hard edges).
    /// </summary>
    // Edge copies move whole pixels: no filtering between them.
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Nearest);

    private static void Extrude(SKCanvas c, SKBitmap b, int x, int y)
    {
        int w = b.Width, h = b.Height;
        using var image = SKImage.FromBitmap(b);
        c.DrawImage(image, new SKRect(0, 0, 1, h), new SKRect(x - 1, y, x, y + h), Sampling);
        c.DrawImage(image, new SKRect(w - 1, 0, w, h), new SKRect(x + w, y, x + w + 1, y + h), Sampling);
        c.DrawImage(image, new SKRect(0, 0, w, 1), new SKRect(x, y - 1, x + w, y), Sampling);
        c.DrawImage(image, new SKRect(0, h - 1, w, h), new SKRect(x, y + h, x + w, y + h + 1), Sampling);
        c.DrawImage(image, new SKRect(0, 0, 1, 1), new SKRect(x - 1, y - 1, x, y), Sampling);
        c.DrawImage(image, new SKRect(w - 1, 0, w, 1), new SKRect(x + w, y - 1, x + w + 1, y), Sampling);
        c.DrawImage(image, new SKRect(0, h - 1, 1, h), new SKRect(x - 1, y + h, x, y + h + 1), Sampling);
        c.DrawImage(image, new SKRect(w - 1, h - 1, w, h), new SKRect(x + w, y + h, x + w + 1, y + h + 1), Sampling);
    }

    /// <summary>A picture small enough to share a page.</summary>
    public static bool Fits(byte[] png, out int width, out int height) => Fits(png, 256, out width, out height);

    /// <summary>A picture no wider or taller than <paramref name="maxSide"/>.</summary>
    public static bool Fits(byte[] png, int maxSide, out int width, out int height)
    {
        using var codec = SKCodec.Create(new MemoryStream(png));
        width = codec?.Info.Width ?? 0;
        height = codec?.Info.Height ?? 0;
        return codec != null && width <= maxSide && height <= maxSide;
    }

    /// <summary>The size a page needs for the placed pictures: their far edges and the gap, in steps of 4, at most the page size.</summary>
    internal static (int Width, int Height) UsedSize(IEnumerable<(int X, int Y, int Width, int Height)> placed, int pageSize)
    {
        int right = 0, bottom = 0;
        foreach (var (x, y, w, h) in placed)
        {
            right = Math.Max(right, x + w);
            bottom = Math.Max(bottom, y + h);
        }
        static int Step(int v) => (v + 3) / 4 * 4;
        return (Math.Min(pageSize, Step(right + Padding)), Math.Min(pageSize, Step(bottom + Padding)));
    }

    /// <summary>Packs the pictures; returns the pages (path, PNG) and each picture's reference entry.</summary>
    public static (List<(string Path, byte[] Png)> Pages, Dictionary<string, byte[]> References) Pack(
        string pagePrefix, IReadOnlyList<(string Path, byte[] Png)> pictures, int pageSize = PageSize)
    {
        var pages = new List<(string, byte[])>();
        var references = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var sorted = pictures
            .Select(p => (p.Path, Bitmap: SKBitmap.Decode(p.Png)))
            .OrderByDescending(p => p.Bitmap.Height)
            .ThenBy(p => p.Path, StringComparer.Ordinal)
            .ToList();
        var placed = new List<(string Path, SKBitmap Bitmap, int X, int Y)>();
        int x = Padding, y = Padding, shelf = 0;

        void Flush()
        {
            if (placed.Count == 0)
            {
                return;
            }
            var page = pagePrefix + "_" + pages.Count + ".png";
            // A page is only as large as what it holds (a texture of the whole square is memory for
            // nothing): a partly filled last page ends below its last shelf and after its widest one.
            var (width, height) = UsedSize(placed.Select(p => (p.X, p.Y, p.Bitmap.Width, p.Bitmap.Height)), pageSize);
            var png = Painter.Png(width, height, c =>
            {
                foreach (var (_, bitmap, px, py) in placed)
                {
                    using (var image = SKImage.FromBitmap(bitmap))
                    {
                        c.DrawImage(image, px, py, Sampling);
                    }
                    Extrude(c, bitmap, px, py);
                }
            });
            pages.Add((page, png));
            foreach (var (path, bitmap, px, py) in placed)
            {
                references[path] = Encoding.UTF8.GetBytes($"{{\"atlas\":\"{page}\",\"rect\":[{px},{py},{bitmap.Width},{bitmap.Height}]}}");
                bitmap.Dispose();
            }
            placed.Clear();
            x = Padding;
            y = Padding;
            shelf = 0;
        }

        foreach (var (path, bitmap) in sorted)
        {
            if (x + bitmap.Width + Padding > pageSize)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            if (y + bitmap.Height + Padding > pageSize)
            {
                Flush();
            }
            placed.Add((path, bitmap, x, y));
            x += bitmap.Width + Padding;
            shelf = Math.Max(shelf, bitmap.Height);
        }
        Flush();
        return (pages, references);
    }
}
