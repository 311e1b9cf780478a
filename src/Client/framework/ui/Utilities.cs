/*
 * Gathers small static helpers that do not depend on one another: layer numbers, tag strings, gzip
 * and AES conversion of text, and byte counts as text. DecompressString, Encrypt and Decipher
 * share one failure rule: an expected exception is logged and the result is null, so a caller must
 * test for null. CompressString has no such catch and lets exceptions through. The shared mutable
 * state is the default AES key, a public field.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace HotFix;

/// <summary>Engine layer numbers by name.</summary>
public static class Layer
{
    /// <summary>
    /// These are layer indices, not bit masks. A ray mask shifts 1 by the number, so UI = 5 becomes
    /// 1 &lt;&lt; 5 = 32.
    /// </summary>
    public static readonly int UI = 5;
    public static readonly int Ground = 6;
    public static readonly int Obstacle = 7;
    public static readonly int WallRight = 8;
    public static readonly int WallLeft = 9;
    public static readonly int ItemBrick = 10;
    public static readonly int ItemPedestal = 11;
    public static readonly int ItemFree = 12;
    public static readonly int PartnerFree = 13;
    public static readonly int ItemBrickRight = 14;
    public static readonly int ItemBrickLeft = 15;
    public static readonly int ItemRight = 16;
    public static readonly int ItemLeft = 17;
    public static readonly int ItemTop = 18;
    public static readonly int GroundA = 19;
    public static readonly int GroundB = 20;
    public static readonly int Carpet = 21;
    public static readonly int WallRightA = 22;
    public static readonly int WallLeftA = 23;
    public static readonly int Pedestal = 24;
    public static readonly int ObstacleNoRay = 25;
}

/// <summary>Tags and object names of the house's characters.</summary>
public static class TagMgr
{
    public const string MainRole = "MainRole";
    public const string Partner = "Partner";
}

public static class TagEnum
{
    public const string Ground = "Ground";
    public const string Obstacle = "Obstacle";
    public const string Wall = "Wall";
}

/// <summary>Gzip of UTF-8 text.</summary>
public static class GZipCompressor
{
    public static byte[] CompressString(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        using var output = new MemoryStream();
        // Closing the gzip stream writes its last block and trailer, so the bytes may be taken
        // only after this block; taken earlier they would be cut short.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes, 0, bytes.Length);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Reverses CompressString. A null array also ends as null, because ArgumentNullException is an
    /// ArgumentException.
    /// </summary>
    public static string? DecompressString(byte[] compressed)
    {
        try
        {
            using var input = new MemoryStream(compressed);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var reader = new StreamReader(gzip, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            FrameworkLog.Error("解压缩时发生错误: " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// AES (ECB, PKCS#7) over UTF-8 text with Base64 output, for data formats that use it.
/// The default key is a setting (HALL_AES_KEY), not a secret compiled into the code.
/// </summary>
public static class AESHelper
{
    /// <summary>
    /// Read from the environment once, when the class is initialised. Neither method below falls
    /// back to it: the caller passes a key each time.
    /// </summary>
    public static string keyValue = Environment.GetEnvironmentVariable("HALL_AES_KEY") ?? "00000000000000000000000000000000";

    public static string? Encrypt(string content, string Key)
    {
        try
        {
            using var aes = Aes.Create();
            // The key's UTF-8 bytes must number 16, 24 or 32; 32 ASCII characters select AES-256.
            // Another length throws here and comes back as null.
            aes.Key = Encoding.UTF8.GetBytes(Key);
            var data = aes.EncryptEcb(Encoding.UTF8.GetBytes(content), PaddingMode.PKCS7);
            return Convert.ToBase64String(data);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            FrameworkLog.Error("加密出错：" + e);
            return null;
        }
    }

    public static string? Decipher(string content, string key)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            // Base64 is decoded first, so malformed text fails with FormatException before any
            // decryption; bad padding fails with CryptographicException.
            var data = aes.DecryptEcb(Convert.FromBase64String(content), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(data);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            FrameworkLog.Error("解密出错：" + e);
            return null;
        }
    }
}

/// <summary>Byte counts as text for download progress.</summary>
public static class Downloader
{
    /// <summary>
    /// Splits the count into whole units, largest first, and leaves out M or K when it is zero.
    /// 1572874 is 1048576 + 512 * 1024 + 10 and gives "1[M]512[K]10[B]"; 0 gives "0[B]", as bytes
    /// are written in every case.
    /// </summary>
    public static string SizeToString(long size)
    {
        var sb = new StringBuilder();
        var rest = size;
        if (rest >= 1048576)
        {
            sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}[M]", rest / 1048576);
            rest %= 1048576;
        }
        if (rest >= 1024)
        {
            sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}[K]", rest / 1024);
            rest %= 1024;
        }
        sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}[B]", rest);
        return sb.ToString();
    }
}
