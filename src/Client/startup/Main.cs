using System.Security.Cryptography;
using Engine.Scene;
using HotFix.Config;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The start-up component. Its object lives for the whole process and parents the process-wide
/// objects (scene root, audio, toast and tap layers, network root).
/// </summary>
public class Main : Behaviour
{
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static Main Instance
    {
        get => _instance;
        internal set
        {
            _instance = value;
            ProcessRoot.Host = value;
        }
    }

    private static Main _instance = null!;

    public ClientManager clientManager = null!;
    private string? _processId;

    /// <summary>
    /// This run's id, sent with the login. Drawn when first read: the draw loads the system's crypto
    /// library, which the first screen has no other use for.
    /// </summary>
    public string ProcessId
    {
        get => _processId ??= GenerateProcessId(64);
        set => _processId = value;
    }
    public bool IsInitSDK;

    /// <summary>Ends the application (set by the desktop program).</summary>
    public static Action QuitApplication
    {
        get => FrameworkContext.Current.QuitApplication;
        set => FrameworkContext.Current.QuitApplication = value;
    }

    /// <summary>Completes when the start-up chain has finished or failed (tests and the desktop wait on it).</summary>
    public Task Started => _started.Task;

    /// <summary>Why start-up failed, or null.</summary>
    public Exception? StartupError { get; private set; }

    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override void Awake()
    {
        Instance = this;
    }

    /// <summary>Tests that build the managers themselves set this before the first frame.</summary>
    internal bool SkipStartForTests { get; set; }

    protected override void Start()
    {
        if (!SkipStartForTests)
        {
            RunStart().Forget();
        }
    }

    protected override void OnDestroy()
    {
        ScreenWakeLock.CancelKeepScreenOn();
    }

    private async Task RunStart()
    {
        try
        {
            ScreenWakeLock.KeepScreenOn();
            InitSDK();
            clientManager = new ClientManager { StartApp = AppMain.Start };
            await clientManager.Init();
            _started.TrySetResult();
        }
        catch (Exception e)
        {
            // The player gets the cause and a way out instead of a blank window.
            StartupError = e;
            FrameworkLog.Error("启动失败: " + e);
            StartupFailure.Show(this, e);
            _started.TrySetResult();
        }
    }

    public static string GenerateProcessId(int size) => RandomNumberGenerator.GetString(Alphabet, size);

    public void InitSDK()
    {
        if (IsInitSDK)
        {
            return;
        }
        IsInitSDK = true;
        if (Platform.AppChannel == HallPB.Channel.TapTap)
        {
            TapTapHelper.InitSDK();
        }
        AnyThinkHelper.InitSDK();
    }

    public static void StopNetwork()
    {
        var manager = Instance.clientManager;
        manager.Again = false;
        manager.SessionAgain = 0;
        manager.CloseSession();
        Platform.AutoLogin = false;
    }

    /// <summary>Shows the privacy policy over the current scene, behind the input-blocking overlay.</summary>
    public static async Task OpenPrivacyPolicyUI()
    {
        var ui = SceneMgr.UIMgr ?? throw new InvalidOperationException("no scene is shown");
        await ui.Push_Async_Block<PrivacyPolicyUI>();
    }

    /// <summary>The home scene's class, found by name so that start-up does not depend on the home code.</summary>
    public static Type? HomeSceneType
    {
        get => FrameworkContext.Current.HomeSceneType;
        set => FrameworkContext.Current.HomeSceneType = value;
    }

    public static void BackToLoginUI()
    {
        if (SceneMgr.UIMgr?.GetTop() is LoginUI)
        {
            Singleton<EventMgr>.Instance.Fire(EventType.OnBackToLoginUI);
            return;
        }
        if (HomeSceneType != null)
        {
            Singleton<SceneMgr>.Instance.PopTo(HomeSceneType);
        }
        Singleton<SceneMgr>.Instance.Switch<Login.Scene>();
    }
}

/// <summary>Keeps the screen on while the game runs; the desktop has nothing to do for it.</summary>
public static class ScreenWakeLock
{
    public const int FLAG_KEEP_SCREEN_ON = 128;

    // A desktop window never locks the screen, so there is no flag to set or clear.
    public static void KeepScreenOn()
    {
    }

    public static void CancelKeepScreenOn()
    {
    }
}

/// <summary>Scales a layout element up on screens narrower than 2340 x 1080.</summary>
public class ScreenAdapt : Behaviour
{
    /// <summary>The scale for a screen, or null when it is at least as wide as the reference.</summary>
    public static float? ScaleFor(float w, float h)
    {
        if (w / h >= 2340f / 1080f)
        {
            return null;
        }
        return h / (w / 2340f * 1080f);
    }

    private (int W, int H) applied;

    protected override void Awake() => Apply();

    // A desktop window can change shape after the element is made: follow it.
    protected override void LateUpdate()
    {
        if (applied != (Host.ScreenWidth, Host.ScreenHeight))
        {
            Apply();
        }
    }

    private void Apply()
    {
        applied = (Host.ScreenWidth, Host.ScreenHeight);
        var s = ScaleFor(Host.ScreenWidth, Host.ScreenHeight) ?? 1f;
        Node.LocalScale = new System.Numerics.Vector3(s, s, 1);
    }
}
