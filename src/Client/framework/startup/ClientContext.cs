namespace HotFix;

/// <summary>
/// The client's process-wide replaceable state in one place: each layer's services
/// (<see cref="ModelContext"/>, <see cref="FrameworkContext"/>, <see cref="NetContext"/>,
/// <see cref="ScreenContext"/>). The desktop start builds one; a test builds a fresh one with
/// <see cref="Fresh"/> and sets what it replaces on it, so nothing one test changed leaks into the next.
/// </summary>
public sealed class ClientContext
{
    private ClientContext(ModelContext model, FrameworkContext framework, NetContext net, ScreenContext screens)
    {
        Model = model;
        Framework = framework;
        Net = net;
        Screens = screens;
    }

    public static ClientContext Current { get; private set; } =
        new(ModelContext.Current, FrameworkContext.Current, NetContext.Current, ScreenContext.Current);

    public ModelContext Model { get; }

    public FrameworkContext Framework { get; }

    public NetContext Net { get; }

    public ScreenContext Screens { get; }

    /// <summary>
    /// Forgets every process-wide instance and cached asset and installs a context of defaults, so the
    /// client can start again in the same process.
    /// </summary>
    public static ClientContext Fresh()
    {
        ForgetInstances();
        var context = new ClientContext(new ModelContext(), new FrameworkContext(), new NetContext(), new ScreenContext());
        ModelContext.Current = context.Model;
        FrameworkContext.Current = context.Framework;
        NetContext.Current = context.Net;
        ScreenContext.Current = context.Screens;
        Current = context;
        return context;
    }

    private static void ForgetInstances()
    {
        global::Singleton<AssetLoader>.ResetForTests();
        global::Singleton<ModuleManager>.ResetForTests();
        Singleton<EventMgr>.ResetForTests();
        Singleton<AudioMgr>.ResetForTests();
        Singleton<ToastMgr>.ResetForTests();
        Singleton<ClickUIMgr>.ResetForTests();
        Singleton<ProtoMgr>.ResetForTests();
        Singleton<SceneMgr>.ResetForTests();
        // The network manager owns its services: a new manager starts from their defaults.
        NetMgr.ResetForTests();
        LoadingUIMgr.Go = null;
        LoadingUIMgr.AssetDic.Clear();
        WaitingUIMgr.Go = null;
        WindowBoxUIMgr.Go = null;
        Main.Instance = null!;
        ExcelManager.Reset();
        CameraMgr.HouseId = 0;
    }
}
