/*
 * Converts bytes to spaced hex text and back, so tests can spell out binary data.
 */
using System.Globalization;

namespace Client.Tests.Model;

internal static class Hex
{
    /// <summary>Bytes from space-separated hex pairs.</summary>
    public static byte[] Bytes(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => byte.Parse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Writes two upper-case digits per byte, which Bytes reads back to the same values.
    /// </summary>
    public static string Of(ReadOnlySpan<byte> bytes) => string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
}
