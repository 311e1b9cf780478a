using System.Text.Json;

namespace HotFix;

/// <summary>Key-value save store as the saved account uses it.</summary>
public interface IAccountStore
{
    void Save(string key, string value);

    string? Load(string key);

    void Delete(string key);
}

/// <summary>The saved account: one record under "UserAccountInfo", kept until the server refuses it.</summary>
public sealed class UserAccountInfo
{
    public const string Key = "UserAccountInfo";

    public string Id { get; set; } = "";
    public string OpenId { get; set; } = "";
    public string SecureToken { get; set; } = "";
    public int AccountType { get; set; }
    public int Port { get; set; }

    public UserAccountInfo()
    {
    }

    public UserAccountInfo(HallPB.UserRedisInfo info)
    {
        Id = info.Id;
        OpenId = info.OpenId;
        SecureToken = info.SecureToken;
        AccountType = info.AccountType;
        Port = info.Port;
    }

    /// <summary>Where the record is kept; the owner-only save store at run time.</summary>
    public static IAccountStore Store { get; set; } = new MemoryAccountStore();

    public static void Save(UserAccountInfo info) => Store.Save(Key, JsonSerializer.Serialize(info));

    public static UserAccountInfo? Get()
    {
        var text = Store.Load(Key);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<UserAccountInfo>(text);
        }
        catch (JsonException)
        {
            // A damaged record is as good as none: the player logs in again.
            NetLog.Warning("UserAccountInfo unreadable, ignored");
            return null;
        }
    }

    public static void Delete() => Store.Delete(Key);

    // The token is a secret: never part of what a log or a debugger string shows.
    public override string ToString() => $"UserAccountInfo(Id={Id}, AccountType={AccountType})";
}

public sealed class MemoryAccountStore : IAccountStore
{
    private readonly Dictionary<string, string> values = new();

    public void Save(string key, string value)
    {
        lock (values)
        {
            values[key] = value;
        }
    }

    public string? Load(string key)
    {
        lock (values)
        {
            return values.TryGetValue(key, out var v) ? v : null;
        }
    }

    public void Delete(string key)
    {
        lock (values)
        {
            values.Remove(key);
        }
    }
}
