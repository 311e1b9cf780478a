using Engine.Storage;
using Engine.Testing;
using Google.Protobuf;
using HallPB;
using HotFix;

namespace Integration.Tests.Gacha;

/// <summary>
/// The real client, headless, with the built module and the loaded tables, standing on the login
/// scene with no session: the test fills the player's records and opens the feature screens over
/// it. Requests are recorded instead of sent.
/// </summary>
internal sealed class ScreenHost : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-screens-" + Guid.NewGuid().ToString("N"));
    private readonly SynchronizationContext? previous = SynchronizationContext.Current;

    public HeadlessDriver D { get; }

    public List<(ProtoCode Code, IMessage Message)> Sent { get; } = [];

    public List<AnyThinkHelper.AdvID> Ads { get; } = [];

    /// <summary>The client on a clock standing at 10:00 on 10 March 2026 in <paramref name="zone"/> (the machine's by default).</summary>
    public ScreenHost(TimeZoneInfo? zone = null)
    {
        ClientContext.Fresh();
        // Checked already: the screens need no server.
        VersionHelper.IsCheckVersion = true;
        AssetPaths.StreamingAssets = BuiltModule.Assets;
        SaveStore.UsePath(Path.Combine(dir, "save.json"));
        var start = new DateTime(2026, 3, 10, 10, 0, 0, DateTimeKind.Unspecified);
        zone ??= TimeZoneInfo.Local;
        // The wall clock moves only with Later, so the texts the tests expect are exact.
        D = new HeadlessDriver(clock: new ManualClock(new DateTimeOffset(start, zone.GetUtcOffset(start)), zone) { HoldWall = true });
        ClientBoot.Start(D.Host);
        D.WaitFor(() => SceneMgr.Exsit() && SceneMgr.Current is Login.Scene && ExcelManager.GDaysDic != null && LoadingUIMgr.Go == null, "the login scene and the tables");
        if (WindowBoxUIMgr.Go != null)
        {
            throw new InvalidOperationException("a window box is up: " + WindowBoxUIMgr.messageInfo?.Value);
        }
        ClientContext.Current.Screens.Send = (code, message) => Sent.Add((code, message));
        ClientContext.Current.Net.AdSdk = new Recorder(Ads);
        AnyThinkHelper.IsInitParam = false;
        SetRecords(Now);
    }

    /// <summary>The driver's wall clock as a local time in its zone; it moves only with <see cref="Later"/>.</summary>
    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(D.Clock.GetUtcNow().UtcDateTime, D.Clock.LocalTimeZone), DateTimeKind.Local);

    /// <summary>A local time in the driver's zone as the server stamps it: the UTC instant, marked local.</summary>
    public long Stamp(DateTime local) =>
        TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), D.Clock.LocalTimeZone).Ticks | long.MinValue;

    /// <summary>A new player's records: 200 diamonds, 2000 coins, the first sets started now.</summary>
    public void SetRecords(DateTime now)
    {
        var stamp = Stamp(now);
        MainDataMgr.userDB = new HotFix.DB.UserDB { Id = "p1" };
        MainDataMgr.userDB.UserEconomy.Diamond = 200;
        MainDataMgr.userDB.UserEconomy.Coin = 2000;
        MainDataMgr.gachaDB = new HotFix.DB.GachaDB(new HallPB.GachaDB { HomeSetID = 1001, HomeDate = stamp, ClothingSetID = 6001, ClothingDate = stamp });
        MainDataMgr.toponDB = new HotFix.DB.ToponDB(new ToponDB());
        MainDataMgr.advMallDB = new HotFix.DB.AdvMallDB(new AdvMallDB
        {
            OneCashDB = new CashDB(),
            HomeRefreshDB = new RefreshDB { RefreshDate = stamp },
            ClothingRefreshDB = new RefreshDB { RefreshDate = stamp },
        });
    }

    /// <summary>Tokens in this order, as a login answer or a reply would bring them.</summary>
    public static void SetTokens(params int[] advIds)
    {
        var record = new ToponDB();
        for (int i = 0; i < advIds.Length; i++)
        {
            record.OneAdvDic["t" + i] = new OneAdv { TransId = "t" + i, AdvID = advIds[i] };
        }
        MainDataMgr.toponDB = new HotFix.DB.ToponDB(record);
    }

    public T Await<T>(Task<T> task, string what)
    {
        return D.Await(task, what);
    }

    public global::Gacha.GachaUI OpenGacha()
    {
        var scene = Await(SceneMgr.Instance.Push_Async<global::Gacha.Scene>(), "the gacha scene");
        D.WaitFor(() => LoadingUIMgr.Go == null, "the loading screen to go");
        scene.GachaUI!.OnTabClick((int)global::Gacha.GachaUI.GachaType.Home);
        D.Frames(2);
        return scene.GachaUI;
    }

    public AdvMall.AdvMallUI OpenMall()
    {
        var scene = Await(AdvMall.Scene.Open(), "the mall scene");
        D.WaitFor(() => LoadingUIMgr.Go == null, "the loading screen to go");
        D.Frames(2);
        return scene.AdvMallUI!;
    }

    public void Fire(EventType key) => EventMgr.Instance.Fire(key);

    /// <summary>Moves the wall clock, then runs a little over a second of frames so the one-second ticks see it.</summary>
    public void Later(TimeSpan span)
    {
        D.Clock.MoveWall(span);
        D.Seconds(1.2f);
    }

    public List<T> SentOf<T>(ProtoCode code) => Sent.Where(s => s.Code == code).Select(s => (T)s.Message).ToList();

    /// <summary>Forgets the player's records, so that no later test reads this player's.</summary>
    public static void ForgetRecords()
    {
        MainDataMgr.userDB = null;
        MainDataMgr.gachaDB = null;
        MainDataMgr.toponDB = null;
        MainDataMgr.advMallDB = null;
        MainDataMgr.welfareDB = null;
        MainDataMgr.storeDB = null;
        MainDataMgr.dailyTaskDB = null;
    }

    public void Dispose()
    {
        ForgetRecords();
        AnyThinkHelper.IsInitParam = false;
        AnyThinkHelper.CurrAdvID = AnyThinkHelper.AdvID.None;
        D.Dispose();
        ClientContext.Fresh();
        VersionHelper.IsCheckVersion = false;
        SaveStore.UsePath(SaveStore.DefaultPath());
        SynchronizationContext.SetSynchronizationContext(previous);
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>An advertisement service that only records which rewards were shown.</summary>
    private sealed class Recorder(List<AnyThinkHelper.AdvID> shown) : IAdvertisementSdk
    {
        public void Init(string appId, string appKey, bool debugLog)
        {
        }

        public void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra)
        {
        }

        public void SetListener(AdvertisementCallbacks callbacks)
        {
        }

        public void AddAutoLoad(IReadOnlyList<string> placementIds)
        {
        }

        public bool IsReady(string placementId) => true;

        public void Show(string placementId) => shown.Add(AnyThinkHelper.AdvDic.First(p => p.Value == placementId).Key);
    }
}
