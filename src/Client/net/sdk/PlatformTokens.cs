using System.Security.Cryptography;
using System.Text;

namespace HotFix;

/// <summary>
/// Access tokens of the desktop's platform stand-in: a nonce and its HMAC over the account id
/// under a key kept on this machine, readable by its owner only. The local server checks them,
/// so a platform login cannot be made up by anyone who merely knows an account's id.
/// </summary>
public static class PlatformTokens
{
    public const string KeyFileName = "platform.key";
    public const int KeyLength = 32;

    /// <summary>The key in the file, made (owner-only) when the file does not exist yet.</summary>
    public static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeyLength)
            {
                return existing;
            }
            throw new InvalidDataException("the platform key file is damaged: " + path);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var key = RandomNumberGenerator.GetBytes(KeyLength);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
        }
        try
        {
            // Two processes may start at once: the first key written stays.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            return LoadOrCreateKey(path);
        }
        return key;
    }

    public static string Sign(byte[] key, string kid)
    {
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return nonce + "." + Mac(key, kid, nonce);
    }

    public static bool Verify(byte[] key, string kid, string accessToken)
    {
        var dot = accessToken.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || kid.Length == 0)
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Mac(key, kid, accessToken[..dot]));
        var given = Encoding.ASCII.GetBytes(accessToken[(dot + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private static string Mac(byte[] key, string kid, string nonce) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(kid + "\n" + nonce)));
}
