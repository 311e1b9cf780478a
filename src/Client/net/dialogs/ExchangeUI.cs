/*
 * Lets the player pick how many steps of diamonds to trade and sends that order to the server.
 * Awake wires the buttons through InitExchange, whose closing call to Setup resets the count and
 * tries a first step. OnAdd and OnSub change BuyNumber and both end in Refresh, which derives all
 * shown amounts from it. No balance is changed here: the result arrives as an ExchangeCoinResp on
 * the bus, which swaps the panel for a reward display.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;
using HallPB;
using Engine.Tasks;

namespace HotFix;

/// <summary>The coin exchange: the player trades diamonds for coins at the rates below.</summary>
public class ExchangeUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/Exchange/ExchangeUI.prefab";

    public const int DiamondsPerStep = 5;
    public const int CoinsPerDiamond = 100;

    public Button? Cover;
    public Node? Bg;
    public Text? Diamond;
    public Text? Coin;
    public Node? Confirm;
    public int BuyNumber;

    private int price = DiamondsPerStep;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        Bg = Node.Find("Bg");
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Close"), OnCoverClick);
        Diamond = UiUtil.Find<Text>(Bg, "Tips/Diamond");
        Coin = UiUtil.Find<Text>(Bg, "Tips/Coin");
        DialogUtil.Bloop(Bg);
        InitExchange();
        DialogUtil.Bus?.AddListener<ExchangeCoinResp>(EventType.OnExchangeCoinResp, OnExchangeCoinResp);
        DialogUtil.Audio?.PlayPopUp();
    }

    protected override void OnDestroy() =>
        DialogUtil.Bus?.RemoveListener<ExchangeCoinResp>(EventType.OnExchangeCoinResp, OnExchangeCoinResp);

    public void InitExchange()
    {
        // The lambda reads the price field at the tap, so a later Setup with another price also
        // applies to these buttons.
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "BuyNumber/Add"), () => OnAdd(price));
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "BuyNumber/Sub"), () => OnSub(price));
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Confirm"), () =>
            ScreenNet.Send(ProtoCode.EExchangeCoin, new ExchangeCoin { Diamond = DiamondsPerStep * BuyNumber }));
        Setup(DiamondsPerStep);
    }

    public void Setup(int PriceValue)
    {
        // Counting starts at 0 and goes through OnAdd, so the first step is taken only if the
        // player can pay for it.
        BuyNumber = 0;
        price = PriceValue;
        Confirm = Bg?.Find("Confirm");
        OnAdd(PriceValue);
    }

    public void OnAdd(int PriceValue)
    {
        // Tests the cost of the next count, in long so the product cannot overflow. With 12
        // diamonds and a price of 5, counts 1 and 2 pass (5 and 10) but 3 needs 15, so the count
        // stays at 2, shown as 10 diamonds for 1000 coins.
        if ((MainDataMgr.userDB?.UserEconomy.Diamond ?? 0) >= (long)PriceValue * (BuyNumber + 1))
        {
            BuyNumber++;
        }
        Refresh(PriceValue);
    }

    public void OnSub(int PriceValue)
    {
        // Stops at 1; a count of 0, left when not even one step is affordable, also stays as it
        // is.
        if (BuyNumber > 1)
        {
            BuyNumber--;
        }
        Refresh(PriceValue);
    }

    private void Refresh(int p)
    {
        long diamonds = (long)p * BuyNumber;
        UiUtil.SetText(Diamond, diamonds.ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(Coin, (diamonds * CoinsPerDiamond).ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(UiUtil.Find<Text>(Bg, "BuyNumber/Text"), BuyNumber.ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(UiUtil.Find<Text>(Confirm, "Value"), diamonds.ToString(CultureInfo.InvariantCulture));
    }

    public void OnCoverClick() => DialogUtil.PopTop();

    /// <summary>Closes and shows the coins received; the diamonds spent get no card.</summary>
    public void OnExchangeCoinResp(ExchangeCoinResp resp) => ShowCoins(resp).Forget();

    private static Task ShowCoins(ExchangeCoinResp resp) => DialogUtil.ReplaceTopWithReward(acquire =>
    {
        foreach (var change in resp.NotifyChangeList)
        {
            // Entries with another ChangeType are passed over, so they add nothing to the reward
            // display.
            if (change.ChangeType == 1)
            {
                AcquireUI.CreateChange(acquire, change);
            }
        }
    });
}
