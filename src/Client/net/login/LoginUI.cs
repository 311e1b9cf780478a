using Engine.Scene;
using Engine.UI;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The login screen's panel. When it is created it starts the version check, which places the
/// channel's login button once it passes; without a version check it places the button at once.
/// </summary>
public partial class LoginUI : Behaviour
{
    public static readonly string ResPath = "Scene/Login/UI/LoginUI.prefab";

    public Node? LoginButton;

    protected override void Awake()
    {
        Engine.StartupTrace.Mark("login panel: awake");
        LoginButton = Node.Find("LoginButton");
        Singleton<EventMgr>.Instance.AddListener(EventType.OnTapTapAuthLocallyFailed, ShowButton);
        Singleton<EventMgr>.Instance.AddListener(EventType.OnBackToLoginUI, ShowButton);
        var started = false;
        StartVersionCheck(ref started);
        if (!started)
        {
            InitLogged().Forget();
        }
    }

    private async Task InitLogged()
    {
        try
        {
            await Init();
        }
        catch (Exception e)
        {
            // Nothing awaits this start: keep the cause in the log instead of losing it.
            FrameworkLog.Error("LoginUI.Init failed: " + e);
            Engine.GameHost.ReportError("LoginUI.Init", e, logged: true);
        }
    }

    protected override void OnDestroy()
    {
        if (Singleton<EventMgr>.Exsit())
        {
            Singleton<EventMgr>.Instance.RemoveListener(EventType.OnTapTapAuthLocallyFailed, ShowButton);
            Singleton<EventMgr>.Instance.RemoveListener(EventType.OnBackToLoginUI, ShowButton);
        }
    }

    private void ShowButton() => UIActive(true);

    /// <summary>Starts the version check, which calls <see cref="Init"/> when it passes; sets started.</summary>
    partial void StartVersionCheck(ref bool started);

    /// <summary>Places the channel's button, then removes the loading screen and starts the login music.</summary>
    public async Task Init()
    {
        LoginButton = Node.Find("LoginButton");
        var template = ButtonTemplate(Config.Platform.AppChannel);
        if (template != null)
        {
            SetLoginGo(template.Value.Path, () => Login(template.Value.LoginType));
        }
        Engine.StartupTrace.Mark("login panel: button placed");
        await Host.NextFrame();
        if (IsDestroyed)
        {
            return;
        }
        Node.Find("Mask")?.SetActive(false);
        LoadingUIMgr.Destroy();
        Singleton<AudioMgr>.Instance.PlayLoginAudio();
        Engine.StartupTrace.Mark("login panel: overlay removed, music started");
    }

    /// <summary>The button template and login type of a channel.</summary>
    public static (string Path, NetMgr.LoginType LoginType)? ButtonTemplate(HallPB.Channel channel) => channel switch
    {
        HallPB.Channel.InEditor => ("Scene/Login/UI/AcountLogin.prefab", NetMgr.LoginType.Email),
        HallPB.Channel.TapTap => ("Scene/Login/UI/TapLogin.prefab", NetMgr.LoginType.TapTap),
        HallPB.Channel.GooglePlay => ("Scene/Login/UI/GoogleLogin.prefab", NetMgr.LoginType.GooglePlay),
        HallPB.Channel.AppStore => ("Scene/Login/UI/AppleLogin.prefab", NetMgr.LoginType.Apple),
        _ => null,
    };

    public void SetLoginGo(string path, Action action)
    {
        var go = AssetMgr.Hall.Clone(path);
        if (go == null || LoginButton == null)
        {
            return;
        }
        go.SetParent(LoginButton, false);
        if (go.RectTransform is { } rect)
        {
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        go.LocalScale = System.Numerics.Vector3.One;
        UiUtil.AddClick(go, action);
    }

    public void UIActive(bool active) => LoginButton?.SetActive(active);

    /// <summary>The tap on the channel's button: hides it while the login runs.</summary>
    public void Login(NetMgr.LoginType loginType)
    {
        UIActive(false);
        OnLogin(loginType);
    }

    /// <summary>Starts the login of the given type.</summary>
    partial void OnLogin(NetMgr.LoginType loginType);
}
