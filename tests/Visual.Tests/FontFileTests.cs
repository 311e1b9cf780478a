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

    public static TheoryData<byte[]> NotFonts => new()
    {
        Array.Empty<byte>(),
        "not a font at all"u8.ToArray(),
        // A table directory that promises a table past the end of the file.
        new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'h', (byte)'h', (byte)'e', (byte)'a', 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 40 },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void DataThatIsNotAFontIsRefusedClearly(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => FontFileMetrics.Read(data));
}
