namespace HotFix;

/// <summary>The game platform's account user as the client sees it.</summary>
public sealed class PlatformUser
{
    public string Name { get; init; } = "";

    public override string ToString() => Name;
}

/// <summary>The platform's access token; every field but the kid is secret.</summary>
public sealed class PlatformAccessToken
{
    public string Kid { get; init; } = "";
    public string AccessToken { get; init; } = "";
    public string TokenType { get; init; } = "";
    public string MacKey { get; init; } = "";
    public string MacAlgorithm { get; init; } = "";
    public IReadOnlyList<string> Scopes { get; init; } = [];

    public override string ToString() => $"PlatformAccessToken(kid={Kid})";
}

/// <summary>Raised by the platform layer for its own failures; 80002 is a cancelled login.</summary>
public sealed class PlatformException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}

/// <summary>The game-platform account service (login, token, anti-addiction, store page).</summary>
public interface IGamePlatform
{
    void Init(string clientId, string clientToken, string serverUrl);

    Task<PlatformUser?> GetCurrentUser();

    /// <summary>The platform's authorisation screen; null when the player does not authorise.</summary>
    Task<PlatformUser?> LoginWithAccount();

    Task<PlatformAccessToken?> GetAccessToken();

    void AntiAddictionInit(string gameId, Action<int, string> callback);

    void AntiAddictionStartUp(string userId);

    Task<bool> OpenStorePage(string appId);
}

/// <summary>What a machine without the platform has: an always-present local user.</summary>
public sealed class DesktopGamePlatform : IGamePlatform
{
    private Action<int, string>? antiAddiction;

    public string UserName { get; set; } = Environment.UserName;

    public void Init(string clientId, string clientToken, string serverUrl)
    {
    }

    public Task<PlatformUser?> GetCurrentUser() => Task.FromResult<PlatformUser?>(new PlatformUser { Name = UserName });

    public Task<PlatformUser?> LoginWithAccount() => GetCurrentUser();

    public Task<PlatformAccessToken?> GetAccessToken() => Task.FromResult<PlatformAccessToken?>(new PlatformAccessToken
    {
        Kid = "desktop-" + UserName,
        AccessToken = "desktop-" + UserName,
        TokenType = "mac",
        MacKey = "",
        MacAlgorithm = "hmac-sha-1",
        Scopes = ["public_profile"],
    });

    public void AntiAddictionInit(string gameId, Action<int, string> callback) => antiAddiction = callback;

    // The desktop has no age check: the player is let in at once.
    public void AntiAddictionStartUp(string userId) => antiAddiction?.Invoke(500, "");

    public Task<bool> OpenStorePage(string appId) => Task.FromResult(false);
}
