/*
 * Shows the player's stamina, coins and diamonds and keeps the three texts in step with the user
 * data. Awake finds the nodes, subscribes one handler per value on the shared bus and then fires
 * the three events, so the first display takes the same path as later updates. The events carry no
 * amount: each handler reads the current value from MainDataMgr itself. Taps on a value lead to
 * the advertisement mall, the other two buttons push the manual and the settings. OnDestroy undoes
 * the subscriptions.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The bar of stamina, coins and diamonds with the manual and the settings. Each copy keeps itself
/// current from the value events; a tapped value opens the advertisement mall.
/// </summary>
public class EconomyUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/EconomyUI.prefab";

    public Node? Right;
    public Button? Strength;
    public Text? StrengthText;
    public Button? GoldCoin;
    public Text? GoldCoinText;
    public Button? Diamond;
    public Text? DiamondText;
    public Node? SysBg;
    public Button? Help;
    public Button? Setup;

    protected override void Awake()
    {
        Right = Node.Find("Right");
        SysBg = Node.Find("SysBg");
        var bus = DialogUtil.Bus;
        Strength = UiUtil.Find<Button>(Right, "Strength/Button");
        StrengthText = UiUtil.Find<Text>(Right, "Strength/Text");
        // Subscribing has to come before the Fire calls at the end of Awake, or this bar would
        // miss its own first refresh.
        bus?.AddListener(EventType.OnStrength, OnStrength);
        GoldCoin = UiUtil.Find<Button>(Right, "GoldCoin/Button");
        GoldCoinText = UiUtil.Find<Text>(Right, "GoldCoin/Text");
        bus?.AddListener(EventType.OnGoldCoin, OnGoldCoin);
        Diamond = UiUtil.Find<Button>(Right, "Diamond/Button");
        DiamondText = UiUtil.Find<Text>(Right, "Diamond/Text");
        bus?.AddListener(EventType.OnDiamond, OnDiamond);
        Help = UiUtil.Find<Button>(SysBg, "Help");
        Setup = UiUtil.Find<Button>(SysBg, "Setup");
        UiUtil.AddClick(Strength, () => OnPhysicalStrengthClick().Forget());
        UiUtil.AddClick(GoldCoin, () => OnGoldCoinClick().Forget());
        UiUtil.AddClick(Diamond, () => OnDiamondClick().Forget());
        UiUtil.AddClick(Help, () => OnHelpClick().Forget());
        UiUtil.AddClick(Setup, () => OnSetupClick().Forget());
        // Firing rather than setting refreshes every bar alive, this one included.
        bus?.Fire(EventType.OnStrength);
        bus?.Fire(EventType.OnGoldCoin);
        bus?.Fire(EventType.OnDiamond);
    }

    protected override void OnDestroy()
    {
        if (DialogUtil.Bus is { } bus)
        {
            // Method groups of the same object compare equal, so these match the handlers added in
            // Awake. Left in place, they would keep a destroyed bar on the bus and write to its
            // texts.
            bus.RemoveListener(EventType.OnStrength, OnStrength);
            bus.RemoveListener(EventType.OnGoldCoin, OnGoldCoin);
            bus.RemoveListener(EventType.OnDiamond, OnDiamond);
        }
    }

    /// <summary>
    /// Looked up again on every read, so a replaced userDB is followed. It is null while there is
    /// no user data, and the handlers then show 0.
    /// </summary>
    private static DB.UserEconomy? Economy => MainDataMgr.userDB?.UserEconomy;

    public void OnStrength() => UiUtil.SetText(StrengthText, (Economy?.Strength ?? 0).ToString(CultureInfo.InvariantCulture));

    public void OnGoldCoin() => UiUtil.SetText(GoldCoinText, (Economy?.Coin ?? 0).ToString(CultureInfo.InvariantCulture));

    public void OnDiamond() => UiUtil.SetText(DiamondText, (Economy?.Diamond ?? 0).ToString(CultureInfo.InvariantCulture));

    /// <summary>Moves the value group from where it stands.</summary>
    public void OffSet(float x, float y)
    {
        if (Right?.RectTransform is { } rect)
        {
            // Adds to the present position, so calls pile up: OffSet(10, 0) twice moves the group
            // by 20.
            rect.AnchoredPosition += new Vector2(x, y);
        }
    }

    public Task OnPhysicalStrengthClick() => OpenAdvMallScene();

    public Task OnGoldCoinClick() => OpenAdvMallScene();

    public Task OnDiamondClick() => OpenAdvMallScene();

    /// <summary>Pushes the advertisement mall unless one is stacked already.</summary>
    public static Task OpenAdvMallScene() => DialogRoutes.OpenAdvMall();

    public async Task OnHelpClick()
    {
        if (DialogUtil.UI is not { } ui)
        {
            return;
        }
        var help = await ui.Push_Async_Block<HelpUI>();
        // Selecting the first page also marks it as seen, which leaves a new player four of the
        // five tabs to tap.
        help.SetTab(HelpUI.TabEnum.RoleOp);
    }

    public async Task OnSetupClick()
    {
        if (DialogUtil.UI is { } ui)
        {
            await ui.Push_Async_Block<SetupUI>();
        }
    }
}
