using System.Globalization;
using HallPB;

namespace HotFix;

/// <summary>The answer to the login message and what a successful login goes on to.</summary>
public partial class NetMgr
{
    /// <summary>The scenes the login answer tells apart.</summary>
    public enum SceneKind
    {
        Other,
        Login,
        Home,
        Gacha,
        AdvMall,
    }

    /// <summary>The type of the current scene.</summary>
    public static Func<SceneKind> CurrentScene
    {
        get => NetServices.Current.CurrentScene;
        set => NetServices.Writable.CurrentScene = value;
    }

    /// <summary>Whether the client runs as the phone build, where the platform's age check applies.</summary>
    public static Func<bool> InAndroid
    {
        get => NetServices.Current.InAndroid;
        set => NetServices.Writable.InAndroid = value;
    }

    /// <summary>Switches to the home scene showing the given house.</summary>
    public static Action<int> EnterHome
    {
        get => NetServices.Current.EnterHome;
        set => NetServices.Writable.EnterHome = value;
    }

    // Until start-up wires the home scene in, there is nowhere to go.
    internal static void NoHome(int house) => NetLog.Warning("EnterHome: no home scene to show house " + house);

    /// <summary>Shows a short toast: text, move time.</summary>
    public static Action<string, float> Toast
    {
        get => NetServices.Current.Toast;
        set => NetServices.Writable.Toast = value;
    }

    /// <summary>Once per process: the advertisement placements get the first player's id.</summary>
    public static Action AdvInitParam
    {
        get => NetServices.Current.AdvInitParam;
        set => NetServices.Writable.AdvInitParam = value;
    }

    /// <summary>Replaces the default of a successful login (tests, tools).</summary>
    public static Action<NetMgr, TokenLoginResult>? LoginSucceeded
    {
        get => NetServices.Current.LoginSucceeded;
        set => NetServices.Writable.LoginSucceeded = value;
    }

    public void OnTokenLoginResult(byte[] message)
    {
        var result = TokenLoginResult.Parser.ParseFrom(message);
        NetLog.Info(string.Format(CultureInfo.InvariantCulture, "OnTokenLoginResult: {0}", result.Result));
        if (result.Result != 0)
        {
            UserAccountInfo.Delete();
            NetHooks.StopNetwork();
            NetHooks.BackToLoginUI();
            return;
        }
        if (result.AccountData is not { Id.Length: > 0 } || result.UserData == null)
        {
            // A success without the account (or its id) or the snapshot cannot be played; treat it as
            // refused, before anything is stored, but keep the saved account, which the server did not reject.
            NetLog.Error("OnTokenLoginResult: answer without account or snapshot");
            NetHooks.StopNetwork();
            NetHooks.BackToLoginUI();
            return;
        }
        MainDataMgr.id = result.AccountData.Id;
        MainDataMgr.channel = (Common.DB.AccountType)result.AccountData.Channel;
        OnLoginSuccess(result);
    }

    public void OnLoginSuccess(TokenLoginResult result)
    {
        if (LoginSucceeded != null)
        {
            LoginSucceeded(this, result);
            return;
        }
        NetLog.Info("OnLoginSuccess...");
        SaveUserData(result.UserData);
        AdvInitParam();
        SendAsync(ProtoCode.ERefreshWelfareDb, new RefreshWelfareDB());
        switch (CurrentScene())
        {
            case SceneKind.Login when InAndroid():
                switch (MainDataMgr.channel)
                {
                    case Common.DB.AccountType.TapTap:
                        TapTapHelper.AntiAddictionInit(AntiAddictionCallBack);
                        TapTapHelper.AntiAddictionStartUp(MainDataMgr.id ?? "");
                        break;
                    case Common.DB.AccountType.Google:
                    case Common.DB.AccountType.Email:
                        LoginToHome();
                        break;
                    default:
                        NetLog.Warning("OnLoginSuccess: no next step for account kind " + MainDataMgr.channel);
                        break;
                }
                break;
            case SceneKind.Login:
                LoginToHome();
                break;
            case SceneKind.Gacha:
            case SceneKind.AdvMall:
            case SceneKind.Home:
                NofityToponDB();
                break;
        }
    }

    public static void SaveUserData(UserData data)
    {
        // Absent parts read as empty records, and every record is built before any is replaced, so a
        // snapshot that cannot be read leaves the old records whole.
        var user = ToUserDB(data.UserDB ?? new HallPB.UserDB());
        var store = new DB.StoreDB(data.StoreDB ?? new HallPB.StoreDB());
        var partner = new DB.PartnerDB(data.PartnerDB ?? new HallPB.PartnerDB());
        var build = new DB.BuildDB(data.BuildDB ?? new HallPB.BuildDB());
        var gacha = new DB.GachaDB(data.GachaDB ?? new HallPB.GachaDB());
        var topon = new DB.ToponDB(data.ToponDB ?? new HallPB.ToponDB());
        var advMall = new DB.AdvMallDB(data.AdvMallDB ?? new HallPB.AdvMallDB());
        var story = new DB.StoryDB(data.StoryDB ?? new HallPB.StoryDB());
        var drawing = new DB.DrawingExDB(data.DrawingExDB ?? new HallPB.DrawingExDB());
        var daily = new DB.DailyTaskDB(data.DailyTaskDB ?? new HallPB.DailyTaskDB());
        MainDataMgr.userDB = user;
        MainDataMgr.storeDB = store;
        MainDataMgr.partnerDB = partner;
        MainDataMgr.buildDB = build;
        MainDataMgr.SetGachaDB(gacha, true);
        MainDataMgr.toponDB = topon;
        MainDataMgr.advMallDB = advMall;
        MainDataMgr.storyDB = story;
        MainDataMgr.drawingExDB = drawing;
        MainDataMgr.dailyTaskDB = daily;
    }

    public static DB.UserDB ToUserDB(HallPB.UserDB msg) => DB.UserConvert.ToUserDB(msg);

    public static DB.UserIntegrals ToUserIntegrals(HallPB.UserIntegrals msg) => DB.UserConvert.ToUserIntegrals(msg);

    public static DB.VIPCard ToVIPCard(HallPB.VIPCard msg) => DB.UserConvert.ToVIPCard(msg);

    public static DB.DressData ToDressData(IEnumerable<DressPartOne> pieces) => DB.UserConvert.ToDressData(pieces);

    public static void AntiAddictionCallBack(int code, string message)
    {
        switch (code)
        {
            case 1000:
            case 1001:
                break;
            case 1030:
                Toast("用户当前无法进入游戏", 0.5f);
                break;
            case 9002:
                TapTapHelper.AntiAddictionStartUp(MainDataMgr.id ?? "");
                break;
            default:
                LoginToHome();
                break;
        }
    }

    public static void LoginToHome()
    {
        EnterHome(MainDataMgr.userDB?.UserAttribute.HouseId ?? 0);
    }

    public static void NofityToponDB()
    {
        if (MainDataMgr.toponDB?.OneAdvDic is { Count: > 0 })
        {
            NetHooks.FireEvent(EventType.OnToponNotEmpty);
        }
    }
}
