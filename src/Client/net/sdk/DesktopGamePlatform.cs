using System.Security.Cryptography;
using Engine.Storage;

namespace HotFix;

/// <summary>
/// The game platform on a desktop, which has none: the player authorises the game in a dialog
/// drawn in the game's window; the platform then remembers the user (as the real service does)
/// and hands out short-lived one-time access tokens the local server accepts. No age check applies; the store page
/// is only logged.
/// </summary>
public sealed class DesktopGamePlatform : IGamePlatform
{
    /// <summary>Where the platform keeps its signed-in user between runs.</summary>
    public const string UserKey = "DesktopPlatformUser";

    /// <summary>Anti-addiction code that lets the player in.</summary>
    public const int AntiAddictionPass = 500;

    private Action<int, string>? antiAddiction;

    /// <summary>The name of the desktop's user, shown in the dialog and kept with the account.</summary>
    public string UserName { get; set; } = Environment.UserName;

    /// <summary>Asks the player to authorise (true) or not (false); the dialog in the window by default.</summary>
    public Func<string, Task<bool>> Authorise { get; set; } = AuthorizeUI.ShowAsync;

    /// <summary>The store pages asked for, in order (the desktop has no store to open).</summary>
    public List<string> StorePages { get; } = [];

    public Func<SaveStore> Store { get; set; } = () => SaveStore.Default;

    /// <summary>The key its tokens are signed with: beside the save file, where the local server finds it too.</summary>
    public Func<byte[]> Key { get; set; } = () => PlatformTokens.LoadOrCreateKey(DefaultKeyPath());

    public static string DefaultKeyPath() =>
        Path.Combine(Path.GetDirectoryName(SaveStore.Default.Path)!, PlatformTokens.KeyFileName);

    public bool Initialised { get; private set; }

    public void Init(string clientId, string clientToken, string serverUrl, string region)
    {
        Initialised = true;
        NetLog.Info("desktop platform ready (region " + region + ")");
    }

    public Task<PlatformUser?> GetCurrentUser() => Task.FromResult(Saved()?.ToUser());

    public async Task<PlatformUser?> LoginWithAccount()
    {
        if (!await Authorise(UserName))
        {
            throw new PlatformException(80002, "login cancelled");
        }
        var kid = "desktop-" + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(UserName)))[..16];
        var saved = new SavedUser
        {
            Name = UserName,
            Kid = kid,
            MacKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        };
        Store().Set(UserKey, saved);
        return saved.ToUser();
    }

    public Task<PlatformAccessToken?> GetAccessToken()
    {
        var user = Saved() ?? throw new PlatformException(80001, "no user signed in");
        return Task.FromResult<PlatformAccessToken?>(new PlatformAccessToken
        {
            Kid = user.Kid,
            // A fresh one-time token for each login, so none is worth keeping or replaying.
            AccessToken = PlatformTokens.Sign(Key(), user.Kid),
            TokenType = "mac",
            MacKey = user.MacKey,
            MacAlgorithm = "hmac-sha-1",
            Scopes = ["public_profile"],
        });
    }

    /// <summary>Forgets the signed-in user, so the next login asks again.</summary>
    public void SignOut() => Store().Delete(UserKey);

    public void AntiAddictionInit(string gameId, Action<int, string> callback) => antiAddiction = callback;

    /// <summary>How many age checks the game asked for (each lets the player in).</summary>
    public int AgeChecks { get; private set; }

    public void AntiAddictionStartUp(string userId)
    {
        AgeChecks++;
        antiAddiction?.Invoke(AntiAddictionPass, "");
    }

    public Task<bool> OpenStorePage(string appId)
    {
        StorePages.Add(appId);
        NetLog.Info("store page asked for: " + (appId.Length == 0 ? "(no app id set)" : appId));
        return Task.FromResult(true);
    }

    private SavedUser? Saved()
    {
        var store = Store();
        return store.HasKey(UserKey) && store.TryGet<SavedUser>(UserKey, out var user) && user is { Kid.Length: > 0 } ? user : null;
    }

    /// <summary>The platform's own record of its user; the save store is private to the player.</summary>
    public sealed class SavedUser
    {
        public string Name { get; set; } = "";
        public string Kid { get; set; } = "";
        public string MacKey { get; set; } = "";

        public PlatformUser ToUser() => new() { Name = Name, Kid = Kid };

        public override string ToString() => $"SavedUser({Name})";
    }
}
