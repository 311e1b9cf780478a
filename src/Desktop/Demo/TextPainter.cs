using Engine;
using Engine.Backend;
using Engine.Raylib.Text;

namespace Desktop.Demo;

/// <summary>Single-line text through the glyph atlas, at the screen's own pixel size so it stays sharp.</summary>
public sealed class TextPainter(GlyphAtlas atlas)
{
    public float Measure(string text, int pixelSize)
    {
        atlas.Prepare(text, pixelSize);
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            width += atlas.Get(GlyphAtlas.Codepoint(text, ref i), pixelSize).Advance;
        }

        return width;
    }

    /// <summary>Draws the text with its line's top-left at (x, y); returns the ink's bounds.</summary>
    public Rect Draw(DrawList list, string text, int pixelSize, float x, float y, Color colour)
    {
        atlas.Prepare(text, pixelSize);
        var pen = x;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < text.Length; i++)
        {
            var g = atlas.Get(GlyphAtlas.Codepoint(text, ref i), pixelSize);
            if (!g.Page.IsNone)
            {
                var dest = new Rect(MathF.Round(pen) + g.OffsetX, MathF.Round(y) + g.OffsetY, g.Source.Width, g.Source.Height);
                list.AddQuad(g.Page, g.Source, dest, colour);
                x0 = MathF.Min(x0, dest.X);
                y0 = MathF.Min(y0, dest.Y);
                x1 = MathF.Max(x1, dest.XMax);
                y1 = MathF.Max(y1, dest.YMax);
            }

            pen += g.Advance;
        }

        return x0 > x1 ? new Rect(x, y, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Draws the text centred on (cx, cy): the line box, not the ink, is centred.</summary>
    public Rect DrawCentred(DrawList list, string text, int pixelSize, float cx, float cy, Color colour)
    {
        var width = Measure(text, pixelSize);
        var line = atlas.Metrics(pixelSize).LineHeight;
        return Draw(list, text, pixelSize, cx - width / 2f, cy - line / 2f, colour);
    }
}
