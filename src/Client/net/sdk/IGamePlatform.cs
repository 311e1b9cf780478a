namespace HotFix;

/// <summary>The game platform's account user as the client sees it.</summary>
public sealed class PlatformUser
{
    public string Name { get; init; } = "";

    /// <summary>The platform's stable id of the account.</summary>
    public string Kid { get; init; } = "";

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
    void Init(string clientId, string clientToken, string serverUrl, string region);

    Task<PlatformUser?> GetCurrentUser();

    /// <summary>The platform's authorisation screen; null when the player does not authorise.</summary>
    Task<PlatformUser?> LoginWithAccount();

    Task<PlatformAccessToken?> GetAccessToken();

    void AntiAddictionInit(string gameId, Action<int, string> callback);

    void AntiAddictionStartUp(string userId);

    Task<bool> OpenStorePage(string appId);
}
