/*
 * Turns spaced hex text into bytes and prints messages or byte arrays as unspaced uppercase hex,
 * so that tests can compare encodings as strings whatever the spacing.
 */
using Google.Protobuf;

namespace Client.Tests.Protocol;

internal static class Wire
{
    /// <summary>Bytes from text such as "08 02" or "0x08 0x02".</summary>
    public static byte[] Hex(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(b => Convert.ToByte(b.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? b[2..] : b, 16))
            .ToArray();

    public static string Text(IMessage message) => Convert.ToHexString(message.ToByteArray());

    public static string Text(byte[] bytes) => Convert.ToHexString(bytes);
}
