using System.Security.Cryptography;
using System.Text;

namespace HotFix;

/// <summary>
/// Access tokens of the desktop's platform stand-in: a one-time nonce, an expiry and their HMAC over
/// the account id under a key kept on this machine, readable by its owner only. The local server
/// checks them and records each nonce it took, so a login can neither be made up by anyone who merely
/// knows an account's id nor replayed later from a captured request.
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

    /// <summary>The header carrying the signed token of a rewarded video's server callback.</summary>
    public const string AdvRewardHeader = "X-Hall-Reward";

    /// <summary>What the server callback of a rewarded video is signed for: the account and the reward.</summary>
    public static string AdvRewardSubject(string accountId, int advId) =>
        "advreward\n" + accountId + "\n" + advId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How long a token may be used after it was made.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    /// <summary>A fresh token for the subject: "nonce.expiry.mac", expiry in Unix seconds.</summary>
    public static string Sign(byte[] key, string kid) => Sign(key, kid, DateTimeOffset.UtcNow);

    public static string Sign(byte[] key, string kid, DateTimeOffset now)
    {
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var expiry = (now + Lifetime).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return nonce + "." + expiry + "." + Mac(key, kid, nonce + "." + expiry);
    }

    /// <summary>Whether the token was made with the key for the subject and has not expired.</summary>
    public static bool Verify(byte[] key, string kid, string accessToken) =>
        Verify(key, kid, accessToken, DateTimeOffset.UtcNow, out _, out _);

    /// <summary>As <see cref="Verify(byte[], string, string)"/>; gives the nonce and expiry a one-time check records.</summary>
    public static bool Verify(byte[] key, string kid, string accessToken, DateTimeOffset now, out string nonce, out DateTimeOffset expires)
    {
        nonce = "";
        expires = default;
        var parts = accessToken.Split('.');
        if (parts.Length != 3 || parts[0].Length == 0 || kid.Length == 0
            || !long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Mac(key, kid, parts[0] + "." + parts[1]));
        var given = Encoding.ASCII.GetBytes(parts[2]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            return false;
        }
        expires = DateTimeOffset.FromUnixTimeSeconds(seconds);
        // Expiry is signed, so a token cannot stretch its own life; one far ahead was not made here.
        if (expires <= now || expires > now + Lifetime + TimeSpan.FromMinutes(1))
        {
            return false;
        }
        nonce = parts[0];
        return true;
    }

    private static string Mac(byte[] key, string kid, string stamp) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(kid + "\n" + stamp)));
}
