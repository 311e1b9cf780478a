/*
 * Holds a colour as four floats and converts it to and from 8-bit channels and hex text. Neither
 * the constructor nor the arithmetic clamps, so channels can leave 0..1; the range is enforced
 * only when a channel is read as a byte.
 */
namespace Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Color MultiplyAlpha(float factor) => new(R, G, B, A * factor);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds, then clamps: 0.2 gives 51, 1.2 gives 306 and so 255, and a negative value gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the leading '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Callers get White whenever parsing fails, as color is set again only after all digits
        // are read.
        color = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        Span<byte> bytes = stackalloc byte[4];
        // Six digits leave this byte untouched, making the colour opaque; eight overwrite it.
        bytes[3] = 255;
        for (int i = 0; i < text.Length / 2; i++)
        {
            int hi = HexValue(text[i * 2]);
            int lo = HexValue(text[i * 2 + 1]);
            if (hi < 0 || lo < 0) return false;
            // High digit first: "8f" is 8 * 16 + 15 = 143.
            bytes[i] = (byte)(hi * 16 + lo);
        }
        color = FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
