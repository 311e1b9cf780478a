using Engine.Web;
using Google.Protobuf;
using HotFix.Config;

namespace HotFix;

/// <summary>Logins over the web API, the saved account and the opening of the game session.</summary>
public partial class NetMgr
{
    public enum LoginType
    {
        None = 0,
        TapTap = 1,
        GooglePlay = 2,
        Email = 3,
        Apple = 4,
    }

    public const string ContentType = "application/x-protobuf";

    public UserAccountInfo? userRedisInfo;
    public LoginType AccountType;
    public string GoogleTokenId = "";
    public string EmailAccount = "";
    public string EmailPassword = "";
    public string AppleAuthCode = "";
    public string AppleIdToken = "";

    /// <summary>Time limit of one web request; its expiry counts as a failed request.</summary>
    public static TimeSpan WebTimeout
    {
        get => NetContext.Current.WebTimeout;
        set => NetContext.Current.WebTimeout = value;
    }

    /// <summary>Starts a login (fire and forget).</summary>
    public async void Login()
    {
        try
        {
            await LoginAsync();
        }
        catch (Exception e)
        {
            NetLog.Error("Login failed: " + e);
            Engine.GameHost.ReportError("Login", e, logged: true);
        }
    }

    public async Task LoginAsync()
    {
        ClientManager.Current.Again = true;
        var saved = UserAccountInfo.Get();
        if (saved != null)
        {
            userRedisInfo = saved;
            await StartClient();
            return;
        }
        await NormalLogin();
    }

    public async Task StartClient()
    {
        await NetHooks.NextFrame();
        NetHooks.ShowWaiting();
        var session = Session.Create(Session.SessionType.E_TcpClient, Platform.NetworkAddress, Platform.GameServer_Port);
        connecting.Add(session);
        session.Open();
    }

    // Sessions opened but not yet connected or broken: stopping the network must reach them too,
    // or one could connect afterwards and log in although the network was stopped.
    private readonly List<Session> connecting = [];

    internal void ConnectAttemptEnded(Session session) => connecting.Remove(session);

    /// <summary>Closes the current session and every session still connecting.</summary>
    public void CloseSessions()
    {
        foreach (var session in connecting.ToArray())
        {
            session.Close();
        }
        SessionClient?.Close();
    }

    public async Task NormalLogin()
    {
        switch (AccountType)
        {
            case LoginType.TapTap:
                TapTapHelper.Login(false, async ok =>
                {
                    if (!ok)
                    {
                        NetHooks.FireEvent(EventType.OnTapTapAuthLocallyFailed);
                        return;
                    }
                    await OnAuthorizedLocally();
                });
                break;
            case LoginType.Email:
                LoginWithEmail(async () => await OnAuthorizedLocally());
                break;
            case LoginType.Apple:
                await OnAuthorizedLocally();
                break;
        }
    }

    public void LoginWithEmail(Action callback)
    {
        EmailAccount = LoginSettings.EmailAccount;
        EmailPassword = LoginSettings.EmailPassword;
        callback();
    }

    public async Task OnAuthorizedLocally() => await StartLogin();

    public async Task StartLogin()
    {
        userRedisInfo = null;
        switch (AccountType)
        {
            case LoginType.TapTap:
                await TapTapLoginWebAPI();
                break;
            case LoginType.GooglePlay:
                await GoogleLoginWebAPI();
                break;
            case LoginType.Email:
                await EmailLoginWebAPI();
                break;
            case LoginType.Apple:
                await AppleLoginWebAPI();
                break;
        }
    }

    public async Task TapTapLoginWebAPI()
    {
        var token = await TapTapHelper.GetAccessToken();
        if (token == null)
        {
            NetHooks.FireEvent(EventType.OnBackToLoginUI);
            return;
        }
        var request = new HallPB.TapTapLogin { TaptapAccessToken = TapTapHelper.Convert(token) };
        await WebAPIRequest("taptaplogin", request.ToByteArray(), answer => OnLoginAnswer(answer, true),
            OnWebAPILoginFailed);
    }

    public async Task GoogleLoginWebAPI()
    {
        if (string.IsNullOrEmpty(GoogleTokenId))
        {
            return;
        }
        var request = new HallPB.GoogleLogin { TokenId = GoogleTokenId, ClientType = HallPB.GoogleOAuth.Mobile };
        await WebAPIRequest("googlelogin", request.ToByteArray(), answer => OnLoginAnswer(answer, false),
            OnWebAPILoginFailed);
    }

    public async Task EmailLoginWebAPI()
    {
        if (string.IsNullOrEmpty(EmailAccount) || string.IsNullOrEmpty(EmailPassword))
        {
            return;
        }
        var request = new HallPB.EmailLogin { EmailAccount = EmailAccount, EmailPassword = EmailPassword };
        await WebAPIRequest("emaillogin", request.ToByteArray(), answer => OnLoginAnswer(answer, false),
            OnWebAPILoginFailed);
    }

    public async Task AppleLoginWebAPI()
    {
        if (string.IsNullOrEmpty(AppleAuthCode) || string.IsNullOrEmpty(AppleIdToken))
        {
            return;
        }
        var request = new HallPB.AppleLogin { AuthCode = AppleAuthCode, IdToken = AppleIdToken };
        await WebAPIRequest("applelogin", request.ToByteArray(), answer => OnLoginAnswer(answer, false),
            OnWebAPILoginFailed);
    }

    private async Task OnLoginAnswer(byte[] answer, bool platformLogin)
    {
        HallPB.UserRedisInfo info;
        try
        {
            info = HallPB.UserRedisInfo.Parser.ParseFrom(answer);
        }
        catch (InvalidProtocolBufferException)
        {
            // An answer that is not an account is a failed login, not a silent stop.
            OnWebAPILoginFailed();
            return;
        }
        if (!string.IsNullOrEmpty(info.Id))
        {
            UserAccountInfo.Save(new UserAccountInfo(info));
            userRedisInfo = UserAccountInfo.Get();
            if (platformLogin)
            {
                NetLog.Info("StartClient...");
            }
            await StartClient();
            return;
        }
        if (platformLogin)
        {
            await LoginForceVerify();
        }
        else
        {
            // No account for these credentials: offer the login button again.
            NetHooks.FireEvent(EventType.OnBackToLoginUI);
        }
    }

    public async Task LoginForceVerify()
    {
        PlatformUser? user;
        try
        {
            user = await TapTapHelper.Sdk.LoginWithAccount();
        }
        catch (Exception e)
        {
            NetLog.Warning("platform login failed: " + e.Message);
            user = null;
        }
        if (user == null)
        {
            NetHooks.FireEvent(EventType.OnTapTapAuthLocallyFailed);
            return;
        }
        TapTapHelper.MainTDSUser = user;
        await OnAuthorizedLocally();
    }

    public void OnWebAPILoginFailed()
    {
        NetHooks.FireEvent(EventType.OnBackToLoginUI);
        NetHooks.ShowWindowBox(NetHooks.Text(0), NetHooks.Text(1), Login, NetHooks.Text(2),
            () => NetHooks.QuitApplication());
    }

    public static string WebUrl(string path) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "http://{0}:{1}/{2}",
            Platform.NetworkAddress, Platform.WebAPI_Port, path);

    private static readonly Dictionary<string, string> ProtobufHeaders = new() { ["Content-Type"] = ContentType };

    /// <summary>
    /// Web requests wait for this first: the desktop starts its in-process server on a worker and
    /// the first request must not find the port still closed. It never faults.
    /// </summary>
    public static Task ServerStarting
    {
        get => NetContext.Current.ServerStarting;
        set => NetContext.Current.ServerStarting = value;
    }

    private static readonly object AheadGate = new();
    private static (string Path, byte[] Body, Task<WebResponse> Answer)? _ahead;

    /// <summary>
    /// Sends a request before the game gets to it (the desktop asks for the version while the window
    /// opens); the first <see cref="WebAPIRequest"/> with the same path and body takes its answer
    /// instead of asking again. A failed answer is not taken: that request then asks for itself.
    /// </summary>
    public static void AskAhead(string path, byte[] body)
    {
        var answer = WebRequest.PostAsync(WebUrl(path), body, ProtobufHeaders, WebTimeout);
        lock (AheadGate)
        {
            _ahead = (path, body, answer);
        }
    }

    internal static void ForgetAhead()
    {
        lock (AheadGate)
        {
            _ahead = null;
        }
    }

    private static Task<WebResponse>? TakeAhead(string path, byte[] body)
    {
        lock (AheadGate)
        {
            if (_ahead is not { } ahead || ahead.Path != path || !ahead.Body.AsSpan().SequenceEqual(body))
            {
                return null;
            }
            _ahead = null;
            return ahead.Answer;
        }
    }

    /// <summary>The one HTTP routine: POST the body, hand the answer or the failure on.</summary>
    public static async Task WebAPIRequest(string path, byte[] body, Func<byte[], Task> onAnswer, Action? onFailure)
    {
        await ServerStarting;
        Engine.StartupTrace.Mark("web " + path + ": asking");
        NetHooks.ShowWaiting();
        WebResponse response;
        try
        {
            var ahead = TakeAhead(path, body) is { } asked ? await asked : null;
            response = ahead is { Success: true } ? ahead : await WebRequest.PostAsync(WebUrl(path), body, ProtobufHeaders, WebTimeout);
            Engine.StartupTrace.Mark("web " + path + ": answered");
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // A request that cannot even be made (a malformed host) is a failed request: the caller's
            // retry box, not a loading screen that never ends.
            response = new WebResponse { Success = false, Error = e.Message };
        }
        finally
        {
            NetHooks.HideWaiting();
        }
        if (response.Success)
        {
            await onAnswer(response.Body);
        }
        else
        {
            NetLog.Warning($"web request {path} failed: {response.Error}");
            onFailure?.Invoke();
        }
    }
}
