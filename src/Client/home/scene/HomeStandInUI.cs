/*
 * Shows the player's name, house and currencies by reading MainDataMgr each time Refresh runs.
 * Awake finds the texts, listens for coin, diamond and strength changes, fills the panel once and
 * then tries to put the shared economy bar in place of its own figures. A changed name or house
 * triggers no refresh itself and shows at the next currency event. OnDestroy takes the listeners
 * off again.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;
using HotFix;

namespace Home;

/// <summary>The home scene's stand-in panel: the player's name, house and currencies, kept current.</summary>
public sealed class HomeStandInUI : Behaviour
{
    public static readonly string ResPath = "Scene/Home/UI/HomeStandInUI.prefab";

    public Text? NameText;
    public Text? HouseText;
    public Text? CoinText;
    public Text? DiamondText;
    public Text? StrengthText;

    protected override void Awake()
    {
        NameText = UiUtil.Find<Text>(Node, "Card/Name");
        HouseText = UiUtil.Find<Text>(Node, "Card/House");
        CoinText = UiUtil.Find<Text>(Node, "Economy/Coin/Value");
        DiamondText = UiUtil.Find<Text>(Node, "Economy/Diamond/Value");
        StrengthText = UiUtil.Find<Text>(Node, "Economy/Strength/Value");
        var events = HotFix.Singleton<EventMgr>.Instance;
        events.AddListener(EventType.OnGoldCoin, Refresh);
        events.AddListener(EventType.OnDiamond, Refresh);
        events.AddListener(EventType.OnStrength, Refresh);
        // The events report only later changes, so the first values are written here.
        Refresh();
        ShowEconomyBar();
    }

    // The shared economy bar stands where the stand-in's own values were.
    private void ShowEconomyBar()
    {
        if (!HotFix.Singleton<SceneMgr>.Exsit() || SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        try
        {
            ui.Add<EconomyUI>(Node, RelativePos.Around);
            // Hidden only after the bar was added; if Add throws, the panel's own figures stay
            // visible.
            Node.Find("Economy")?.SetActive(false);
        }
        catch (InvalidOperationException e)
        {
            FrameworkLog.Warning("no economy bar on the home stand-in: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        // The event manager can be gone before the panel.
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            var events = HotFix.Singleton<EventMgr>.Instance;
            events.RemoveListener(EventType.OnGoldCoin, Refresh);
            events.RemoveListener(EventType.OnDiamond, Refresh);
            events.RemoveListener(EventType.OnStrength, Refresh);
        }
    }

    /// <summary>The name the player chose; before that, the account id as the settings show it.</summary>
    public static string PlayerName()
    {
        var nick = MainDataMgr.userDB?.UserAttribute?.RoleNickName;
        // A nickname of only spaces counts as none.
        if (!string.IsNullOrWhiteSpace(nick))
        {
            return nick;
        }
        var id = MainDataMgr.id ?? MainDataMgr.userDB?.Id ?? "";
        // An id "ab12" is shown as "ID : AB12".
        return "ID : " + id.ToUpperInvariant();
    }

    public static string HouseName(int houseId)
    {
        var name = ExcelManager.House_Get(houseId)?.Name;
        // A house with no table row or an empty name is shown by its number, such as "1003".
        return string.IsNullOrEmpty(name) ? houseId.ToString(CultureInfo.InvariantCulture) : name;
    }

    public void Refresh()
    {
        // Without a user record the currencies show 0.
        var economy = MainDataMgr.userDB?.UserEconomy;
        UiUtil.SetText(NameText, PlayerName());
        UiUtil.SetText(HouseText, HouseName(Scene.HouseId));
        UiUtil.SetText(CoinText, (economy?.Coin ?? 0).ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(DiamondText, (economy?.Diamond ?? 0).ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(StrengthText, (economy?.Strength ?? 0).ToString(CultureInfo.InvariantCulture));
    }
}
