/*
 * Holds a card purchase panel and two plain boxes. In BuyCardUI, Awake finds the nodes, Init fills
 * them from one VipAward and OnAddSub keeps the count and the cost shown, until OnButtonClick
 * sends the order and closes the panel. The points are only compared here, not deducted. The coins
 * and stamina boxes wire their buttons in Awake and close by popping the top panel.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;
using HallPB;
using HotFix.Common.Config;

namespace HotFix;

/// <summary>Buys VIP cards with VIP points; nothing opens it yet.</summary>
public class BuyCardUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/Buy/BuyCardUI.prefab";

    public Button? Cover;
    public Node? BuyBg;
    public VipAward? vipAward;
    public int BuyNumber;
    public Node? Confirm;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        BuyBg = Node.Find("BuyBg");
        UiUtil.AddClick(UiUtil.Find<Button>(BuyBg, "Close"), OnCoverClick);
    }

    /// <summary>
    /// Needs Awake to have run, since each lookup here starts from BuyBg.
    /// </summary>
    public void Init(VipAward vipAward)
    {
        this.vipAward = vipAward;
        // The picture is chosen by the text form of CardType, so each card type needs a file of
        // that name.
        DialogUtil.SetSprite(UiUtil.Find<Image>(BuyBg, "Icon"), "UI/Common/Buy/Raw/" + vipAward.CardType + ".png", Node);
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Name"), vipAward.CardName);
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Number"), "×1");
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Text"), vipAward.CardDetail);
        BuyNumber = 0;
        // Must be set before OnAddSub runs below, because the cost is written to a text under this
        // node.
        Confirm = BuyBg?.Find("Confirm");
        UiUtil.AddClick(UiUtil.Find<Button>(BuyBg, "BuyNumber/Add"), () => OnAddSub(true));
        UiUtil.AddClick(UiUtil.Find<Button>(BuyBg, "BuyNumber/Sub"), () => OnAddSub(false));
        // From 0 this tries a first card: the count becomes 1 if the points cover it and otherwise
        // stays 0.
        OnAddSub(true);
        UiUtil.AddClick(UiUtil.Find<Button>(Confirm, "Button"), OnButtonClick);
    }

    /// <summary>The new count is taken only when the points cover it.</summary>
    public void OnAddSub(bool isAdd)
    {
        if (vipAward == null)
        {
            return;
        }
        // Sub stops at 1, and a count of 0 stays 0.
        int candidate = isAdd ? BuyNumber + 1 : BuyNumber > 1 ? BuyNumber - 1 : BuyNumber;
        // The product is taken in long so a large count cannot overflow. With 250 points and a
        // card costing 100, a count of 2 is accepted, while 3 would need 300 and leaves the count
        // at 2.
        if ((MainDataMgr.userDB?.UserIntegrals.IntegralsValue ?? 0) >= (long)vipAward.CardIntegrals * candidate)
        {
            BuyNumber = candidate;
        }
        // Both texts are rewritten even when the count was refused, so they show BuyNumber as it
        // stands.
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "BuyNumber/Text"), BuyNumber.ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(UiUtil.Find<Text>(Confirm, "Value"), ((long)BuyNumber * vipAward.CardIntegrals).ToString(CultureInfo.InvariantCulture));
    }

    public void OnButtonClick()
    {
        // Without an Init there is no card to order, so nothing is sent and the panel stays open.
        if (vipAward == null)
        {
            return;
        }
        ScreenNet.Send(ProtoCode.EBuyCard, new BuyCard { VipCardType = (int)vipAward.CardType, BuyNumber = BuyNumber });
        // Pops by type, naming this panel instead of whatever lies on top; the server's answer is
        // not awaited.
        DialogUtil.UI?.TryPop(typeof(BuyCardUI));
    }

    public void OnCoverClick() => DialogUtil.PopTop();
}

/// <summary>A bare coins box; nothing opens it.</summary>
public class CoinUI : Behaviour
{
    public static readonly string ResPath = "UI/Coin/CoinUI.prefab";

    public Button? Close;

    protected override void Awake()
    {
        Close = UiUtil.Find<Button>(Node, "Box/Close");
        UiUtil.AddClick(Close, OnCloseClick);
    }

    public void OnCloseClick() => DialogUtil.PopTop();
}

/// <summary>A bare stamina box; nothing opens it.</summary>
public class StrengthUI : Behaviour
{
    public static readonly string ResPath = "UI/Strength/StrengthUI.prefab";

    public Button? Close;

    protected override void Awake()
    {
        Close = UiUtil.Find<Button>(Node, "Box/Close");
        UiUtil.AddClick(Close, OnCloseClick);
        UiUtil.AddClick(UiUtil.Find<Button>(Node, "Box/Down/Receive"), OnReceiveClick);
    }

    public void OnCloseClick() => DialogUtil.PopTop();

    public void OnReceiveClick()
    {
    }

    /// <summary>
    /// Only writes to the log: a passed check for a reward named Coin reads "rewardVerify:True
    /// rewardName:Coin".
    /// </summary>
    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName, int code, string msg) =>
        FrameworkLog.Info(string.Format(CultureInfo.InvariantCulture, "rewardVerify:{0} rewardName:{1}", rewardVerify, rewardName));
}
