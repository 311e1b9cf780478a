using HotFix.ExcelTable;

namespace HotFix;

/// <summary>Creates the process-wide managers in their order, shows the login scene, then loads the tables.</summary>
public static class AppMain
{
    public static async Task Start()
    {
        var net = NetMgr.Create();
        if (Main.Instance is { IsDestroyed: false } main)
        {
            NetStartup.UseFramework(main, net.Services);
        }
        Singleton<EventMgr>.Create();
        WireRecordEvents();
        Singleton<AudioMgr>.Create();
        Singleton<ToastMgr>.Create();
        Singleton<ClickUIMgr>.Create();
        Singleton<ProtoMgr>.Create();
        Singleton<SceneMgr>.Create();
        Engine.StartupTrace.Mark("client: managers made");
        await Singleton<SceneMgr>.Instance.Push_Async<Login.Scene>();
        Engine.StartupTrace.Mark("client: login scene pushed");
        TableFiles.Source = ReadTable;
        ExcelManager.Init();
        Engine.StartupTrace.Mark("client: tables loaded");
    }

    /// <summary>Lets the player records announce their changes on the event bus.</summary>
    public static void WireRecordEvents()
    {
        MainDataMgr.OnSwitchGacha = () =>
        {
            if (EventMgr.Exsit())
            {
                EventMgr.Instance.Fire(EventType.OnSwitchGacha);
            }
        };
    }

    /// <summary>Table bytes from the module, kept loaded for the process by the start-up object.</summary>
    public static byte[]? ReadTable(string path) => AssetMgr.Hall.LoadAsset<TextAsset>(path, Main.Instance.Node)?.Bytes;
}
