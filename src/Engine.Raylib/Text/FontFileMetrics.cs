using System.Buffers.Binary;

namespace Engine.Raylib.Text;

/// <summary>
/// The vertical metrics of a TrueType font (its 'hhea' table), which the rasteriser does not
/// report but text layout needs for the baseline. The rasteriser scales a font so that
/// ascent - descent equals the pixel size; these figures follow the same rule.
/// </summary>
public readonly record struct FontFileMetrics(int UnitsAscent, int UnitsDescent, int UnitsLineGap)
{
    /// <summary>Distance from the top of a line to the baseline at the given pixel size.</summary>
    public float Ascent(float pixelSize) => UnitsAscent * Scale(pixelSize);

    /// <summary>Distance from the baseline to the bottom of a line (positive).</summary>
    public float Descent(float pixelSize) => -UnitsDescent * Scale(pixelSize);

    public float LineGap(float pixelSize) => UnitsLineGap * Scale(pixelSize);

    private float Scale(float pixelSize) => pixelSize / (UnitsAscent - UnitsDescent);

    /// <summary>Reads the metrics from a TrueType/OpenType file, or throws when the file is not one.</summary>
    public static FontFileMetrics Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("not a font file: too short");
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + i * 16;
            if (entry + 16 > font.Length)
            {
                break;
            }

            if (font.Slice(entry, 4).SequenceEqual("hhea"u8))
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 8)..]);
                if (offset < 0 || offset + 10 > font.Length)
                {
                    break;
                }

                var ascent = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 4)..]);
                var descent = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 6)..]);
                var gap = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 8)..]);
                if (ascent - descent <= 0)
                {
                    break;
                }

                return new FontFileMetrics(ascent, descent, gap);
            }
        }

        throw new InvalidDataException("not a usable font file: no valid 'hhea' table");
    }
}
