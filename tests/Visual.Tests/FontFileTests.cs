using Engine.Raylib.Text;

namespace Visual.Tests;

public class FontFileTests
{
    [Fact]
    public void ReadsTheBaselineOfTheInstalledFonts()
    {
        foreach (var path in new[] { FontFiles.FindFirst(FontFiles.ChineseFontPaths), FontFiles.FindFirst(FontFiles.LatinFontPaths) })
        {
            if (path is null)
            {
                continue; // the window tests report a missing font loudly
            }

            var m = FontFileMetrics.Read(File.ReadAllBytes(path));
            Assert.True(m.UnitsAscent > 0 && m.UnitsDescent < 0, $"{path}: {m}");
            // Ascent and descent make up the pixel size, as the rasteriser scales them.
            Assert.Equal(56f, m.Ascent(56) + m.Descent(56), 3);
            Assert.InRange(m.Ascent(56), 35f, 52f);
        }
    }

    /// <summary>A font file of two tables, 'head' (empty) and then 'hhea' with the given vertical metrics.</summary>
    private static byte[] TwoTableFont(short ascent, short descent, short gap)
    {
        var font = new byte[12 + (2 * 16) + 36];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 2);
        "head"u8.CopyTo(font.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 8), 44);
        "hhea"u8.CopyTo(font.AsSpan(28));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(28 + 8), 44);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(28 + 12), 36);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(44), 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(48), ascent);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(50), descent);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(52), gap);
        return font;
    }

    [Fact]
    public void ReadsTheVerticalMetricsFromTheHheaTableWhereverItIsListed()
    {
        // Whether or not any font is installed here, the reader is checked against known figures.
        var m = FontFileMetrics.Read(TwoTableFont(1900, -500, 90));
        Assert.Equal(new FontFileMetrics(1900, -500, 90), m);
        Assert.Equal(44.333f, m.Ascent(56), 3);
        Assert.Equal(11.667f, m.Descent(56), 3);
        Assert.Equal(2.1f, m.LineGap(56), 3);
    }

    public static TheoryData<byte[]> NotFonts => new()
    {
        Array.Empty<byte>(),
        "not a font at all"u8.ToArray(),
        // A 'hhea' table whose ascent does not lie above its descent.
        TwoTableFont(-200, 100, 0),
        // A table directory that promises a table past the end of the file.
        new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'h', (byte)'h', (byte)'e', (byte)'a', 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 40 },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void DataThatIsNotAFontIsRefusedClearly(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => FontFileMetrics.Read(data));
}
