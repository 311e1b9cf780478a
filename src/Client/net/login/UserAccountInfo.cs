using Engine.Storage;

namespace HotFix;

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
    public static Func<SaveStore> Store
    {
        get => NetContext.Current.AccountStore;
        set => NetContext.Current.AccountStore = value;
    }

    public static void Save(UserAccountInfo info) => Store().Set(Key, info);

    /// <summary>The saved record; null when absent or unreadable (the player then logs in again).</summary>
    public static UserAccountInfo? Get()
    {
        var store = Store();
        if (!store.HasKey(Key))
        {
            return null;
        }
        if (store.TryGet<UserAccountInfo>(Key, out var info) && info != null)
        {
            return info;
        }
        NetLog.Warning("UserAccountInfo unreadable, ignored");
        return null;
    }

    public static void Delete() => Store().Delete(Key);

    // The token is a secret: never part of what a log or a debugger string shows.
    public override string ToString() => $"UserAccountInfo(Id={Id}, AccountType={AccountType})";
}
