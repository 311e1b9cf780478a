/*
 * Offers a house for sale and sends the purchase to the server. Awake finds the views, wires the
 * buttons and listens for the purchase reply; Init then has to be called with a house id to fill
 * the card. OnBuyClick checks layout, story chapter and balance in that order before sending. The
 * card closes when the reply arrives, not when the request is sent.
 */
using System.Globalization;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;

namespace HotFix;

/// <summary>The sale card of a house not yet owned: its picture and row, and the purchase.</summary>
public sealed class HouseSaleUI : Behaviour
{
    public static readonly string ResPath = "Scene/Map/UI/HouseSale/HouseSaleUI.prefab";

    /// <summary>The houses that have a layout to live in; only these are sold.</summary>
    public static readonly HashSet<int> HousesWithLayout = [1001, 1002, 1003, 1005, 1007, 1008];

    public Node? Bg;
    /// <summary>
    /// Null until Init finds the row; OnBuyClick does nothing while it is null.
    /// </summary>
    public ExcelTable.House? house;

    protected override void Awake()
    {
        Bg = Node.Find("Bg");
        UiUtil.AddClick(UiUtil.Find<Button>(Node, "Cover"), OnCoverClick);
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Close"), OnCoverClick);
        // Wired now, not after the picture loads: a tap while it loads must still buy.
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Buy"), () => OnBuyClick().Forget());
        Singleton<EventMgr>.Instance.AddListener<BuyHouseResp>(EventType.OnBuyHouseResp, OnBuyHouseResp);
        if (Bg != null)
        {
            DOTweenHelper.MoveX(Bg, -200, 1f, null);
        }
    }

    protected override void OnDestroy()
    {
        // Tests that the event manager still exists before using Instance, as it may be gone by
        // the time the card is destroyed.
        if (Singleton<EventMgr>.Exsit())
        {
            Singleton<EventMgr>.Instance.RemoveListener<BuyHouseResp>(EventType.OnBuyHouseResp, OnBuyHouseResp);
        }
    }

    public async Task Init(int houseId)
    {
        house = ExcelManager.House_Get(houseId);
        if (house == null)
        {
            FrameworkLog.Warning("HouseSaleUI: no House row " + houseId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        UiUtil.SetText(UiUtil.Find<Text>(Bg, "Name"), house.Name ?? "");
        UiUtil.SetText(UiUtil.Find<Text>(Bg, "HouseType"), "户型：" + house.HouseType);
        UiUtil.SetText(UiUtil.Find<Text>(Bg, "Area"), "可解锁区域：" + house.Area);
        UiUtil.SetText(UiUtil.Find<Text>(Bg, "Condition"), string.Format(CultureInfo.InvariantCulture, "解锁条件：开启剧情第{0}章", house.Condition));
        UiUtil.SetText(UiUtil.Find<Text>(Bg, "Price"), string.Format(CultureInfo.InvariantCulture, "售价：{0}", house.Price));
        // A house with no layout could be bought but never lived in: it is shown, not sold.
        if (!HousesWithLayout.Contains(house.Id))
        {
            // Of the map's sites 1001 to 1008, this hides the button for 1004 and 1006.
            UiUtil.Find<Button>(Bg, "Buy")?.Node.SetActive(false);
        }
        var picture = UiUtil.Find<Image>(Bg, "House");
        var sprite = await AssetMgr.Hall.LoadAsset_Async<Sprite>(
            string.Format(CultureInfo.InvariantCulture, "Scene/Map/UI/HouseSale/Raw/{0}.png", house.Id), Node);
        // The card may be closed during the load, so the image is checked again after the await
        // before it is touched.
        if (picture != null && !picture.IsDestroyed && sprite != null)
        {
            picture.Sprite = sprite;
        }
    }

    public async Task OnBuyClick()
    {
        // Repeats the layout rule of Init, so that the request itself is guarded and not just the
        // button; it also covers a tap that comes before the row is set.
        if (house == null || !HousesWithLayout.Contains(house.Id))
        {
            return;
        }
        // Without a story record the chapter counts as 0. With a condition of 3, chapter 2 gets
        // the toast and chapter 3 passes.
        if ((MainDataMgr.storyDB?.Chapter ?? 0) < house.Condition)
        {
            Singleton<ToastMgr>.Instance.Show(string.Format(CultureInfo.InvariantCulture, "请先开启故事第{0}章！", house.Condition), 0.5f);
            return;
        }
        var economy = MainDataMgr.userDB?.UserEconomy;
        var coins = economy?.Coin ?? 0;
        var diamonds = economy?.Diamond ?? 0;
        // Price type 0 is paid in coins and 1 in diamonds. A balance equal to the price is enough:
        // 500 coins buy a house costing 500.
        if (house.PriceType == 0 && coins < house.Price)
        {
            await Shortage(AdvGuideBoxUI.AdvType.Coin);
            return;
        }
        if (house.PriceType == 1 && diamonds < house.Price)
        {
            await Shortage(AdvGuideBoxUI.AdvType.Diamond);
            return;
        }
        // No money is taken from the local record here.
        ScreenNet.Send(ProtoCode.EBuyHouse, new BuyHouse { HouseId = house.Id });
    }

    private static async Task Shortage(AdvGuideBoxUI.AdvType type)
    {
        var ui = SceneMgr.UIMgr;
        if (ui == null)
        {
            return;
        }
        var box = await ui.Push_Async_Block<AdvGuideBoxUI>();
        // The advert mall is opened by the callback given to the box, not by this method.
        box.Init(type, () => SceneMgr.Instance.Push_Async<AdvMall.Scene>().Forget());
    }

    public void OnCoverClick() => SceneMgr.UIMgr?.PopTo<Map.View.MainUI>();

    /// <summary>
    /// The message is not read here; MainPage listens to the same event and uses it to redraw the
    /// site.
    /// </summary>
    public void OnBuyHouseResp(BuyHouseResp message) => OnCoverClick();
}
