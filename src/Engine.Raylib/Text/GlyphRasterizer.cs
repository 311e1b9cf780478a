using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Text;

/// <summary>One rasterised glyph: its coverage (one byte per pixel, rows top to bottom) and placement.</summary>
/// <param name="OffsetX">From the pen position to the image's left edge.</param>
/// <param name="OffsetY">From the top of the line to the image's top edge.</param>
/// <param name="Missing">The font has no glyph for the codepoint.</param>
public sealed record RasterGlyph(int Codepoint, int PixelSize, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage, bool Missing);

/// <summary>
/// Rasterises single glyphs of a TTF on the CPU, on demand. Works without a window.
/// We do not use the library's own font atlas: its packer silently drops glyphs for some
/// sizes and glyph sets, so the engine packs the glyph images into atlas pages itself.
/// </summary>
public sealed unsafe class GlyphRasterizer : IGlyphRasterizer, IDisposable
{
    private readonly byte[] _font;
    private GCHandle _pin;

    public GlyphRasterizer(byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        Metrics = FontFileMetrics.Read(ttf);
        _font = ttf;
        _pin = GCHandle.Alloc(_font, GCHandleType.Pinned);
    }

    public FontFileMetrics Metrics { get; }

    public RasterGlyph Rasterize(int codepoint, int pixelSize) => Rasterize([codepoint], pixelSize)[0];

    /// <summary>Rasterises several codepoints at one pixel size in one pass over the font.</summary>
    public RasterGlyph[] Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        ObjectDisposedException.ThrowIf(!_pin.IsAllocated, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        var result = new RasterGlyph[codepoints.Length];
        if (codepoints.Length == 0)
        {
            return result;
        }

        var list = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (int* cps = list)
        {
            glyphs = RL.LoadFontData((byte*)_pin.AddrOfPinnedObject(), _font.Length, pixelSize, cps, list.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            for (var i = 0; i < list.Length; i++)
            {
                result[i] = Blank(list[i], pixelSize, 0, missing: true);
            }

            return result;
        }

        try
        {
            for (var i = 0; i < list.Length; i++)
            {
                result[i] = Convert(list[i], pixelSize, glyphs[i]);
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, list.Length);
        }

        return result;
    }

    private RasterGlyph Convert(int codepoint, int pixelSize, GlyphInfo g)
    {
        if (codepoint == ' ')
        {
            // The rasteriser hands out an empty image a whole line tall for the space.
            return Blank(codepoint, pixelSize, g.AdvanceX, missing: false);
        }

        if (g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0)
        {
            // No bitmap: either a blank glyph (other spaces, format characters) or no glyph at all.
            return IsBlank(codepoint)
                ? Blank(codepoint, pixelSize, BlankAdvance(codepoint, pixelSize, g.AdvanceX), missing: false)
                : Blank(codepoint, pixelSize, pixelSize / 2, missing: true);
        }

        var w = g.Image.Width;
        var h = g.Image.Height;
        var coverage = new byte[w * h];
        new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
        return new RasterGlyph(codepoint, pixelSize, w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage, Missing: false);
    }

    private static bool IsBlank(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF)
        {
            return false;
        }

        var text = char.ConvertFromUtf32(codepoint);
        if (char.IsWhiteSpace(text, 0))
        {
            return true;
        }

        var category = CharUnicodeInfo.GetUnicodeCategory(text, 0);
        return category is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.NonSpacingMark;
    }

    private static int BlankAdvance(int codepoint, int pixelSize, int reported)
    {
        if (reported > 0)
        {
            return reported;
        }

        return codepoint switch
        {
            0x3000 => pixelSize,                  // ideographic space is a full em
            >= 0x2000 and <= 0x200A or 0xA0 or 0x202F => pixelSize / 4,
            '\t' => pixelSize * 2,
            _ => 0,
        };
    }

    private static RasterGlyph Blank(int codepoint, int pixelSize, int advance, bool missing) =>
        new(codepoint, pixelSize, 0, 0, 0, 0, advance, [], missing);

    public void Dispose()
    {
        if (_pin.IsAllocated)
        {
            _pin.Free();
        }
    }
}
