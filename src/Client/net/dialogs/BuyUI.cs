/*
 * Lets the player pick a count of one mall good and sends the purchase. An InitAdvMall method
 * fills the texts and picture, has Setup store the price and pick the first count, and then stores
 * the send action. The buttons wired in Awake read the price and that action when clicked, OnAdd
 * and OnSub change BuyNumber, and Refresh redraws the count and total. Replies come over the event
 * bus, listened to from Awake until OnDestroy: the mall and shop replies close the top dialog, and
 * the advertisement mall's reply puts the reward dialog in its place.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;
using HallPB;
using HotFix.ExcelTableMgr;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// How many pieces of one mall good to buy, at what total price. Confirming sends the count as it
/// stands and leaves the dialog open; the server's reply closes it and shows the goods received.
/// </summary>
public class BuyUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/Buy/BuyUI.prefab";

    public Button? Cover;
    public Node? BuyBg;
    public Node? Confirm;
    /// <summary>
    /// Pieces to buy, sent as BuyCount. Only Setup sets it back to 0; after that OnAdd raises it
    /// and OnSub stops at 1.
    /// </summary>
    public int BuyNumber;

    private int priceType;
    private int priceValue;
    /// <summary>
    /// Null until an InitAdvMall method has run, and Confirm does nothing while it is. Setup alone
    /// does not set it.
    /// </summary>
    private Action? send;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        BuyBg = Node.Find("BuyBg");
        UiUtil.AddClick(UiUtil.Find<Button>(BuyBg, "Close"), OnCoverClick);
        // The lambda reads the price fields at each click. They are filled by Setup, after this
        // wiring, so values taken here would stay 0.
        UiUtil.AddClick(UiUtil.Find<Button>(BuyBg, "BuyNumber/Add"), () => OnAdd(priceType, priceValue));
        UiUtil.AddClick(UiUtil.Find<Button>(BuyBg, "BuyNumber/Sub"), () => OnSub(priceType, priceValue));
        UiUtil.AddClick(UiUtil.Find<Button>(BuyBg, "Confirm"), () => send?.Invoke());
        if (DialogUtil.Bus is { } bus)
        {
            bus.AddListener(EventType.OnMallBuyResp, OnMallBuyResp);
            bus.AddListener(EventType.OnShopBuyResp, OnMallBuyResp);
            bus.AddListener<AdvMallBuyResp>(EventType.OnAdvMallBuyResp, OnAdvMallBuyResp);
        }
        DialogUtil.Bloop(BuyBg);
        DialogUtil.Audio?.PlayPopUp();
    }

    protected override void OnDestroy()
    {
        // Each listener added in Awake is taken off again, or a later reply would still call this
        // destroyed panel and pop whatever dialog is then on top.
        if (DialogUtil.Bus is { } bus)
        {
            bus.RemoveListener(EventType.OnMallBuyResp, OnMallBuyResp);
            bus.RemoveListener(EventType.OnShopBuyResp, OnMallBuyResp);
            bus.RemoveListener<AdvMallBuyResp>(EventType.OnAdvMallBuyResp, OnAdvMallBuyResp);
        }
    }

    /// <summary>
    /// The Id is both the key in the item table and the BuyId sent. Without an item row the picture
    /// stays as it is and the texts are empty, but the price and the send action are still set.
    /// </summary>
    public void InitAdvMallHome(ExcelTable.MallHome mallHome)
    {
        var item = ItemMgr.Get(mallHome.Id);
        if (item != null)
        {
            DialogUtil.SetSprite(UiUtil.Find<Image>(BuyBg, "DropBgY/Icon"), ItemIconPath(item), Node);
        }
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Name"), item?.Name ?? "");
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Text"), item?.Details ?? "");
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Number"), "");
        Setup(mallHome.PriceType, mallHome.PriceValue);
        send = () => Send(1, mallHome.Id);
    }

    /// <summary>
    /// Same steps as InitAdvMallHome, but it reads the clothing table, shows no description and
    /// sends mall type 2 instead of 1.
    /// </summary>
    public void InitAdvMallClothing(ExcelTable.MallClothing mallClothing)
    {
        var clothing = ClothingMgr.Get(mallClothing.Id);
        if (clothing != null)
        {
            DialogUtil.SetSprite(UiUtil.Find<Image>(BuyBg, "DropBgY/Icon"),
                "UI/Store/Clothing/" + clothing.ResPath + "/" + clothing.Id.ToString(CultureInfo.InvariantCulture) + ".png", Node);
        }
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Name"), clothing?.Name ?? "");
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Text"), "");
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "Number"), "");
        Setup(mallClothing.PriceType, mallClothing.PriceValue);
        send = () => Send(2, mallClothing.Id);
    }

    /// <summary>A furniture item's icon: "Item/{ResPath}/{Id}-Y.png".</summary>
    public static string ItemIconPath(ExcelTable.Item item) =>
        "Item/" + item.ResPath + "/" + item.Id.ToString(CultureInfo.InvariantCulture) + "-Y.png";

    /// <summary>
    /// BuyNumber is read when Confirm is clicked, not when the action is stored, so the request
    /// carries the count on show.
    /// </summary>
    private void Send(int advMallType, int id) =>
        ScreenNet.Send(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = advMallType, BuyId = id, BuyCount = BuyNumber });

    /// <summary>Opens at 1 when one piece is affordable and at 0 otherwise.</summary>
    public void Setup(int PriceType, int PriceValue)
    {
        // Starting from 0 lets the closing OnAdd do both the check for the first piece and the
        // first Refresh.
        BuyNumber = 0;
        priceType = PriceType;
        priceValue = PriceValue;
        // Found before OnAdd is called, because Refresh writes the total under this node.
        Confirm = BuyBg?.Find("Confirm");
        var icon = PriceType switch
        {
            2 => "UI/Common/Icon/WhiteDiamondX.png",
            1 => "UI/Common/Icon/CoinX.png",
            _ => null,
        };
        if (icon != null)
        {
            DialogUtil.SetSprite(UiUtil.Find<Image>(Confirm, "Icon"), icon, Node);
        }
        OnAdd(PriceType, PriceValue);
    }

    /// <summary>Grows only while the balance covers one more piece.</summary>
    public void OnAdd(int PriceType, int PriceValue)
    {
        var economy = MainDataMgr.userDB?.UserEconomy;
        // An unknown currency gives -1, which the check below refuses outright. Missing user data
        // counts as a balance of 0, which still covers a good priced 0.
        long balance = PriceType switch
        {
            1 => economy?.Coin ?? 0,
            2 => economy?.Diamond ?? 0,
            _ => -1,
        };
        // Tests the total after growing. With a balance of 250 and a price of 100, going from 1 to
        // 2 needs 200 and passes, while going to 3 needs 300 and is refused. The cast to long
        // keeps a large product from overflowing int.
        if (balance >= 0 && balance >= (long)PriceValue * (BuyNumber + 1))
        {
            BuyNumber++;
        }
        Refresh(PriceValue);
    }

    public void OnSub(int PriceType, int PriceValue)
    {
        if (BuyNumber > 1)
        {
            BuyNumber--;
        }
        Refresh(PriceValue);
    }

    private void Refresh(int priceValue)
    {
        UiUtil.SetText(UiUtil.Find<Text>(BuyBg, "BuyNumber/Text"), BuyNumber.ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(UiUtil.Find<Text>(Confirm, "Value"), ((long)priceValue * BuyNumber).ToString(CultureInfo.InvariantCulture));
    }

    public void OnCoverClick() => DialogUtil.PopTop();

    /// <summary>
    /// Hears both the mall and the shop reply; neither brings goods here, so there is only the
    /// dialog to close.
    /// </summary>
    public void OnMallBuyResp() => DialogUtil.PopTop();

    public void OnAdvMallBuyResp(AdvMallBuyResp resp) => ShowGoods(resp).Forget();

    private static Task ShowGoods(AdvMallBuyResp resp) => DialogUtil.ReplaceTopWithReward(acquire =>
    {
        // Runs after the reward dialog's 0.12 second delay, not when the reply arrives. Each entry
        // becomes one card with a count of 1, so no count strip shows, and goods of other types
        // are passed over.
        foreach (var goods in resp.NotifyGoodsList)
        {
            if (goods.GoodsType == (int)GoodsType.Item)
            {
                AcquireUI.CreateItem(acquire, goods.GoodsID, false, 1);
            }
            else if (goods.GoodsType == (int)GoodsType.Clothing)
            {
                AcquireUI.CreateClothing(acquire, goods.GoodsID, false, 1);
            }
        }
    });
}
