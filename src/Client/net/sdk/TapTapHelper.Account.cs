/*
 * Signs the player in through the current game platform and turns its results into what the client
 * uses: a bool callback for login, a nullable token, and a protobuf copy of that token. Login
 * reports through OnSuccess or OnFailed, and OnSuccess stores the user in MainTDSUser. The
 * platform is reached through Sdk, which InitSDK must have initialised with the settings held
 * here.
 */
namespace HotFix;

/// <summary>The glue between the game platform's account service and the rest of the client.</summary>
public static partial class TapTapHelper
{
    /// <summary>
    /// Looked up in the current NetContext on each use, so replacing the context's platform affects
    /// the next call.
    /// </summary>
    public static IGamePlatform Sdk
    {
        get => NetContext.Current.GamePlatform;
        set => NetContext.Current.GamePlatform = value;
    }

    /// <summary>Settings of the build; the client token is a secret and comes from the environment.</summary>
    public static string AppId { get; set; } = Environment.GetEnvironmentVariable("HALL_TAPTAP_APP_ID") ?? "";
    /// <summary>
    /// Environment values are read once, at class initialisation; InitSDK passes these three on a
    /// single time, so set them before it runs.
    /// </summary>
    public static string ClientID { get; set; } = Environment.GetEnvironmentVariable("HALL_TAPTAP_CLIENT_ID") ?? "";
    public static string ClientToken { get; set; } = Environment.GetEnvironmentVariable("HALL_TAPTAP_CLIENT_TOKEN") ?? "";
    public static string ServerURL { get; set; } = Environment.GetEnvironmentVariable("HALL_TAPTAP_SERVER_URL") ?? "";

    public static PlatformUser? MainTDSUser;

    /// <summary>
    /// Being async void, it cannot be awaited; the callback is how a caller learns the outcome.
    /// </summary>
    public static async void Login(bool forceVerify, Action<bool>? callback)
    {
        try
        {
            // Without forceVerify a remembered user is enough and no authorisation is shown; with
            // none remembered, login falls through to LoginWithAccount.
            if (!forceVerify)
            {
                var cached = await Sdk.GetCurrentUser();
                if (cached != null)
                {
                    OnSuccess(cached, callback);
                    return;
                }
            }
            var user = await Sdk.LoginWithAccount();
            if (user != null)
            {
                OnSuccess(user, callback);
            }
            else
            {
                OnFailed(callback);
            }
        }
        catch (PlatformException e)
        {
            NetLog.Info($"encounter exception:{e.Code} message:{e.Message}");
            // A cancelled login only gains an extra log line; like other failures it ends in
            // callback(false).
            if (e.Code == 80002)
            {
                NetLog.Info("TapTap 登录取消");
            }
            OnFailed(callback);
        }
        catch (Exception e)
        {
            NetLog.Error("TapTap login failed: " + e);
            OnFailed(callback);
        }
    }

    public static void OnSuccess(PlatformUser user, Action<bool>? callback)
    {
        NetLog.Info($"TapTap 本地授权登录成功 : {user}");
        // Set before the callback, so the callback can already read the user.
        MainTDSUser = user;
        callback?.Invoke(true);
    }

    public static void OnFailed(Action<bool>? callback)
    {
        NetLog.Info("TapTap 本地授权登录失败或者取消");
        callback?.Invoke(false);
    }

    public static async Task<PlatformAccessToken?> GetAccessToken()
    {
        try
        {
            return await Sdk.GetAccessToken();
        }
        catch (Exception e)
        {
            // The caller treats a missing token as a failed login; the cause stays in the log.
            NetLog.Error("TapTap access token unavailable: " + e);
            return null;
        }
    }

    public static HallPB.TapTapAccessToken Convert(PlatformAccessToken token)
    {
        var converted = new HallPB.TapTapAccessToken
        {
            Kid = token.Kid,
            AccessToken = token.AccessToken,
            TokenType = token.TokenType,
            MacKey = token.MacKey,
            MacAlgorithm = token.MacAlgorithm,
        };
        // Scopes are appended to the message's own collection, after the plain fields are set.
        converted.ScopeSet.AddRange(token.Scopes);
        return converted;
    }

    /// <summary>
    /// Register the callback before AntiAddictionStartUp: the desktop platform drops the result
    /// when none is set.
    /// </summary>
    public static void AntiAddictionInit(Action<int, string> callback) => Sdk.AntiAddictionInit(ClientID, callback);

    public static void AntiAddictionStartUp(string userId) => Sdk.AntiAddictionStartUp(userId);

    public static async Task<bool> UpdateGameAndFailToWebInTapTap()
    {
        try
        {
            // Gives the platform's own answer; an exception is logged and becomes false.
            return await Sdk.OpenStorePage(AppId);
        }
        catch (Exception e)
        {
            NetLog.Error("TapTap store page failed to open: " + e);
            return false;
        }
    }
}
