namespace HotFix;

/// <summary>
/// Forgets every process-wide instance and cached asset so that a test can start the client
/// again in the same process. The game itself never calls it.
/// </summary>
public static class ClientProcess
{
    public static void ResetForTests()
    {
        global::Singleton<AssetLoader>.ResetForTests();
        global::Singleton<ModuleManager>.ResetForTests();
        Singleton<EventMgr>.ResetForTests();
        Singleton<AudioMgr>.ResetForTests();
        Singleton<ToastMgr>.ResetForTests();
        Singleton<ClickUIMgr>.ResetForTests();
        Singleton<ProtoMgr>.ResetForTests();
        Singleton<SceneMgr>.ResetForTests();
        NetMgr.ResetForTests();
        LoadingUIMgr.Go = null;
        LoadingUIMgr.AssetDic.Clear();
        WaitingUIMgr.Go = null;
        WindowBoxUIMgr.Go = null;
        Main.Instance = null!;
        ExcelTable.TableFiles.Source = null;
        ExcelManager.Reset();
        CameraMgr.Main = null;
        CameraMgr.HouseId = 0;
    }
}
