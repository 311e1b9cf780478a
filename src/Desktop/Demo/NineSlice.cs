using Engine;
using Engine.Backend;

namespace Desktop.Demo;

/// <summary>Nine quads that stretch an image's middle and keep its borders (corners, header) at their size.</summary>
public static class NineSlice
{
    /// <param name="borderScale">Size of one border pixel on screen (the UI scale).</param>
    public static void Add(DrawList list, TextureId texture, ArtImage art, Rect dest, float borderScale, Color tint)
    {
        float l = art.BorderLeft, r = art.BorderRight, t = art.BorderTop, b = art.BorderBottom;
        var dl = l * borderScale;
        var dr = r * borderScale;
        var dt = t * borderScale;
        var db = b * borderScale;
        // A destination smaller than its borders squeezes them evenly instead of overlapping.
        if (dl + dr > dest.Width && dl + dr > 0)
        {
            var k = dest.Width / (dl + dr);
            dl *= k;
            dr *= k;
        }

        if (dt + db > dest.Height && dt + db > 0)
        {
            var k = dest.Height / (dt + db);
            dt *= k;
            db *= k;
        }

        float[] sx = [0, l, art.Width - r, art.Width];
        float[] sy = [0, t, art.Height - b, art.Height];
        float[] dx = [dest.X, dest.X + dl, dest.XMax - dr, dest.XMax];
        float[] dy = [dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var source = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var target = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (source.Width > 0 && source.Height > 0 && target.Width > 0 && target.Height > 0)
                {
                    list.AddQuad(texture, source, target, tint);
                }
            }
        }
    }
}
