/*
 * Runs the mall's furniture and clothing shops on one shared base. The base turns the stored
 * refresh count into a page of goods, clones a unit for each entry, and keeps a timer that decides
 * whether a refresh is free. Each subclass's Awake finds its nodes first, then builds the page,
 * starts the countdown and adds the listeners. A refresh only sends a request; the page is rebuilt
 * when a response for the same shop arrives. A purchase passes CheckMoney before OpenBuy shows the
 * dialog.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using static HotFix.AnyThinkHelper;

namespace AdvMall.View;

/// <summary>
/// One shop of the mall: a page of goods chosen by the shop's refresh count, built one unit at a
/// time, the free-refresh countdown, the paid refresh and the token refresh.
/// </summary>
public abstract partial class ShopUI : Behaviour
{
    public const float UnitInterval = 0.06f;
    public const string DiamondIcon = "UI/Common/Icon/WhiteDiamondX.png";

    public Button? Refresh;
    public Text? RemainText;
    public Node? Content;
    public TimerHandle? RemainTimer;
    /// <summary>
    /// Written by RefreshRamainUI on each timer tick and read by OnRefreshClick, so a click follows
    /// the last tick's answer and does not recompute it.
    /// </summary>
    public bool RefreshEnable;
    public Routine? SpawnCoroutine;

    // Bumped by every rebuild and by the panel's end: a unit whose creation finishes under an older
    // generation is thrown away instead of joining the new page.
    private int generation;
    private readonly List<Node> units = [];

    public abstract AdvMallType MallType { get; }

    public abstract RefreshType BoxType { get; }

    public abstract string BoxMessage { get; }

    public abstract AdvID AdvId { get; }

    protected abstract string UnitTemplate { get; }

    protected abstract string CurrencyIconChild { get; }

    /// <summary>The shop's refresh record.</summary>
    public HotFix.DB.RefreshDB? Record => MallType == AdvMallType.E_Home ? MainDataMgr.advMallDB?.HomeRefreshDB : MainDataMgr.advMallDB?.ClothingRefreshDB;

    /// <summary>The goods of the page the refresh count selects, as (id, price type, price).</summary>
    public abstract List<(int Id, int PriceType, int PriceValue)> PageGoods();

    /// <summary>The units now built for the page, in order.</summary>
    public IReadOnlyList<Node> Units => units;

    protected void FindShared()
    {
        Refresh = Node.Find("Refresh")?.GetComponent<Button>();
        RemainText = UiUtil.Find<Text>(Node, "Refresh/Remain");
        UiUtil.AddClick(Refresh, OnRefreshClick);
    }

    protected void AddListeners()
    {
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.AddListener<RefreshAdvMallResp>(EventType.OnRefreshAdvMallResp, OnRefreshAdvMallResp);
            EventMgr.Instance.AddListener<AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
            EventMgr.Instance.AddListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
        }
    }

    /// <summary>
    /// Undoes what Awake started. The listeners removed here must match those in AddListeners one
    /// for one, with the same type arguments, or a destroyed panel would still be called.
    /// </summary>
    protected override void OnDestroy()
    {
        Cancel_RemainTimer();
        Cancel_SpawnCoroutine();
        generation++;
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.RemoveListener<RefreshAdvMallResp>(EventType.OnRefreshAdvMallResp, OnRefreshAdvMallResp);
            EventMgr.Instance.RemoveListener<AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
            EventMgr.Instance.RemoveListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
        }
    }

    /// <summary>Replaces every unit with the page the refresh count now selects.</summary>
    public virtual void RefreshUI()
    {
        Cancel_SpawnCoroutine();
        // Stopping the routine does not cancel a clone already being awaited, because that task
        // takes no cancellation token. The new generation is what makes the late clone discard
        // itself.
        generation++;
        units.Clear();
        if (Content != null)
        {
            // Counting down keeps the remaining indices valid even if Destroy takes the child out
            // of Content at once.
            for (int i = Content.ChildCount - 1; i >= 0; i--)
            {
                Content.GetChild(i).Destroy();
            }
        }
        SpawnCoroutine = StartRoutine(SpawnRoutine());
    }

    /// <summary>The shop's build routine over the current page.</summary>
    protected abstract IEnumerator SpawnRoutine();

    /// <summary>Builds the page's units one after another, each awaited, 0.06 s apart.</summary>
    protected IEnumerator SpawnUnits(Func<(int Id, int PriceType, int PriceValue), bool, Task> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        var page = PageGoods();
        // This is an iterator, so the page and the generation are read at its first step, not when
        // SpawnUnits is called. RefreshUI raises the generation before it creates the routine, so
        // gen belongs to this build.
        var gen = generation;
        for (int i = 0; i < page.Count; i++)
        {
            yield return create(page[i], i == 0);
            if (gen != generation)
            {
                yield break;
            }
            yield return new WaitSeconds(UnitInterval);
        }
    }

    public void Cancel_SpawnCoroutine()
    {
        SpawnCoroutine?.Stop();
        SpawnCoroutine = null;
    }

    /// <summary>
    /// Asked after the clone has been awaited, when a rebuild may have begun or the shop or Content
    /// may be gone. A false result also proves Content is not null, which the Content! in
    /// CreateUnit_Async relies on.
    /// </summary>
    private bool Stale(int gen) => gen != generation || IsDestroyed || Node.IsDestroyed || Content == null || Content.IsDestroyed;

    /// <summary>One unit of the current page; a rebuild that starts meanwhile makes it stale.</summary>
    protected Task CreateUnit_Async((int Id, int PriceType, int PriceValue) goods, bool isFirst) =>
        CreateUnit_Async(goods, isFirst, generation);

    /// <summary>
    /// Clones the template, checks that the page is still current, fills the unit and loads its
    /// icon last. The caller passes gen, read before the clone starts; reading generation after the
    /// await would compare it with itself and let old units in.
    /// </summary>
    private async Task CreateUnit_Async((int Id, int PriceType, int PriceValue) goods, bool isFirst, int gen)
    {
        var unit = await AssetMgr.Hall.Clone_Async(UnitTemplate);
        // A failed clone is logged and the task still completes normally, so SpawnUnits goes on to
        // the next entry and the page is one unit short.
        if (unit == null)
        {
            FrameworkLog.Error("cannot clone " + UnitTemplate);
            return;
        }
        if (Stale(gen))
        {
            unit.Destroy();
            return;
        }
        unit.SetParent(Content!, false);
        unit.LocalScale = System.Numerics.Vector3.One;
        units.Add(unit);
        var icon = UiUtil.Find<Image>(unit, "Bg/Icon");
        FillUnit(unit, goods.Id);
        // Price type 2 is paid in diamonds, as in CheckMoney, and gets the diamond icon; other
        // types keep the sprite that came with the template.
        if (goods.PriceType == 2 && UiUtil.Find<Image>(unit, "Bg/Bottom/" + CurrencyIconChild) is { } currency)
        {
            currency.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(DiamondIcon, unit) ?? currency.Sprite;
        }
        UiUtil.SetText(UiUtil.Find<Text>(unit, "Bg/Bottom/Number"), goods.PriceValue.ToString("0", CultureInfo.InvariantCulture));
        OnUnitBuilt(unit, goods.Id, isFirst);
        var bg = unit.Find("Bg");
        if (bg?.GetComponent<Button>() is { } button)
        {
            // Drops the listeners added to the clone in code, so that one tap runs
            // OnOneButtonClick once.
            button.OnClick.RemoveAllListeners();
            int id = goods.Id;
            button.OnClick.AddListener(() => OnOneButtonClick(id, unit));
        }
        if (bg != null)
        {
            var target = bg;
            TweenHelper.MoveY(target, -30, 0.2f, null).SetEase(Ease.OutExpo);
        }
        if (icon != null && IconPath(goods.Id) is { } path)
        {
            // SpawnUnits awaits this whole method, so the next unit is not started until this
            // icon's load has finished.
            var sprite = await AssetMgr.Hall.LoadAsset_Async<Sprite>(path, unit);
            // RefreshUI destroys the children of Content, so this test also covers a page replaced
            // during the load. When the sprite is null, the template's picture and color stay.
            if (!unit.IsDestroyed && sprite != null)
            {
                icon.Sprite = sprite;
                icon.SetNativeSize();
                icon.Color = Engine.Color.White;
            }
        }
    }

    /// <summary>
    /// A null path skips the icon load, and the unit keeps the picture from its template.
    /// </summary>
    protected abstract string? IconPath(int id);

    /// <summary>
    /// Runs once the unit is in Content, before the currency icon and the price are set. Overrides
    /// fill in what their own template adds.
    /// </summary>
    protected virtual void FillUnit(Node unit, int id)
    {
    }

    /// <summary>
    /// Runs after the price is set but before the tap handler is attached and the icon loaded.
    /// HomeUI passes on isFirst, true for page index 0, while ClothingUI passes false for its
    /// units.
    /// </summary>
    protected virtual void OnUnitBuilt(Node unit, int id, bool isFirst)
    {
    }

    public abstract void OnOneButtonClick(int id, Node unit);

    public void RefreshRamainUI()
    {
        var record = Record;
        // A missing record counts as refresh count 0 at DateTime.MinValue. The count picks the
        // wait: 2 gives 60 minutes, while 0 or 4 gives 6 hours. The refresh becomes free only when
        // the time left is exactly zero.
        var (text, free) = MallRules.RefreshRemain(ScreenClock.Now(), record?.RefreshDate ?? DateTime.MinValue, record?.RefreshCount ?? 0);
        UiUtil.SetText(RemainText, text);
        RefreshEnable = free;
    }

    /// <summary>
    /// Re-arms itself through a one-shot timer. The cancel before arming keeps a single chain
    /// running, although both Awake and OnRefreshAdvMallResp start it.
    /// </summary>
    public void RefreshRamainUI_Allways()
    {
        RefreshRamainUI();
        Cancel_RemainTimer();
        RemainTimer = Host.Timers.Once(1f, RefreshRamainUI_Allways, this);
    }

    public void Cancel_RemainTimer()
    {
        RemainTimer?.Cancel();
        RemainTimer = null;
    }

    /// <summary>
    /// When the wait is over, the free refresh is sent without asking. Otherwise the dialog opens
    /// with a price of 5 diamonds and calls back UseDiamond or UseAdvertisement.
    /// </summary>
    public void OnRefreshClick()
    {
        if (RefreshEnable)
        {
            Send_Refresh(1);
            return;
        }
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var box = ui.Push<RefreshBoxUI>();
        box.Init(BoxType, BoxMessage, MallRules.RefreshDiamonds, UseDiamond, UseAdvertisement);
    }

    /// <summary>
    /// The argument is a plain number here, not the RefreshType enum: 1 is free, 2 pays with
    /// diamonds and 3 uses an advertisement token. Nothing changes locally; the new page waits for
    /// OnRefreshAdvMallResp.
    /// </summary>
    public void Send_Refresh(int RefreshType) =>
        ScreenNet.Send(ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = (int)MallType, RefreshType = RefreshType });

    public void UseDiamond() => Send_Refresh(2);

    /// <summary>
    /// Only starts the advertisement and sends no refresh. The request goes out from
    /// OnToponNotEmpty, once a token with this shop's AdvId is held.
    /// </summary>
    public void UseAdvertisement() => ShowAutoAd(AdvId);

    public void UseFree() => Send_Refresh(1);

    public void OnToponNotEmpty()
    {
        if (MainDataMgr.toponDB?.OneAdvDic is not { } tokens)
        {
            return;
        }
        // Sends one request per event however many tokens match: three tokens for this shop still
        // give a single refresh.
        if (tokens.Values.Any(t => t.advID == AdvId))
        {
            Send_Refresh(3);
        }
    }

    public void OnAdVideoClosed(AdvID id, bool rewarded)
    {
        // The event carries the id of the advertisement that closed, so the shop passes on its own
        // and ignores the rest.
        if (id == AdvId)
        {
            AdvUITool.OnAdVideoClosed(id, rewarded);
        }
    }

    /// <summary>
    /// Ignores responses for the other shop. The rebuild and the countdown read Record, not resp,
    /// so the new count and date must already be stored when this event is raised.
    /// </summary>
    public void OnRefreshAdvMallResp(RefreshAdvMallResp resp)
    {
        if (resp.AdvMallType != (int)MallType)
        {
            return;
        }
        RefreshUI();
        Cancel_RemainTimer();
        RefreshRamainUI_Allways();
    }

    /// <summary>Offers the rewards tab when the balance does not cover the price; true when it did.</summary>
    protected bool CheckMoney(int priceType, int priceValue, Action? onShort = null)
    {
        // A missing user counts as a balance of 0. With 80 coins and a price of 100 of type 1,
        // shortOf is Coin, so onShort runs and the result is false; with exactly 100 coins the
        // purchase goes on. Price types other than 1 and 2 are not checked and give true.
        var economy = MainDataMgr.userDB?.UserEconomy;
        AdvGuideBoxUI.AdvType? shortOf = priceType switch
        {
            1 when (economy?.Coin ?? 0) < priceValue => AdvGuideBoxUI.AdvType.Coin,
            2 when (economy?.Diamond ?? 0) < priceValue => AdvGuideBoxUI.AdvType.Diamond,
            _ => null,
        };
        if (shortOf is not { } type)
        {
            return true;
        }
        onShort?.Invoke();
        // Not awaited, so the caller gets false at once, before the shortage dialog has finished
        // opening.
        ShowShortage(type).Forget();
        return false;
    }

    private static async Task ShowShortage(AdvGuideBoxUI.AdvType type)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var box = await ui.Push_Async_Block<AdvGuideBoxUI>();
        box?.Init(type, AdvMallUI.ToCash);
    }

    /// <summary>The purchase dialog for a row of the shop's goods table.</summary>
    partial void OpenBuy(int id);

    protected void BuyGoods(int id) => OpenBuy(id);

    /// <summary>The goods of a page of a goods table, in the table's order.</summary>
    protected static List<(int Id, int PriceType, int PriceValue)> Goods<T>(Dictionary<int, Dictionary<int, T>> pages, int refreshCount, Func<T, (int, int, int)> read)
    {
        var page = MallRules.Page(pages, refreshCount);
        // Page keys are expected to run from 0 to Count - 1. With three pages, refresh count 7
        // selects key 7 % 3 = 1; if the table had no key 1, the shop would show no goods and log
        // this warning. A table without pages gives an empty list silently.
        if (page.Count == 0 && pages.Count > 0)
        {
            FrameworkLog.Warning("mall page missing for refresh count " + refreshCount + "; showing it empty");
        }
        return page.Select(p => read(p.Value)).ToList();
    }
}

/// <summary>The furniture shop: the first unit is selected and detailed; the Buy button buys the selection.</summary>
public sealed class HomeUI : ShopUI
{
    public static readonly string ResPath = "Scene/AdvMall/HomeUI.prefab";

    public Button? Buy;
    public Image? DetailIcon;
    public Text? DetailName;
    public Image? DetailTypeIcon;
    /// <summary>
    /// SelectItem feeds the detail panel and the Buy button, while SelectGo is the unit that
    /// carries the selection mark. They must change together, or the mark and the purchase would
    /// disagree.
    /// </summary>
    public HotFix.ExcelTable.Item? SelectItem;
    public Node? SelectGo;
    public Node? Bg;
    public Node? Detail;

    public override AdvMallType MallType => AdvMallType.E_Home;

    public override RefreshType BoxType => RefreshType.E_MallHome;

    public override string BoxMessage => "立即刷新家居商店内容吗?";

    public override AdvID AdvId => AdvID.RefreshHome;

    protected override string UnitTemplate => "Scene/AdvMall/HomeUnit.prefab";

    protected override string CurrencyIconChild => "Money";

    /// <summary>
    /// Content and the detail fields must be found before RefreshUI, because building the first
    /// unit fills the detail panel. FindShared must come before SetDOTweenUI, which moves the
    /// Refresh button.
    /// </summary>
    protected override void Awake()
    {
        FindShared();
        Bg = Node.Find("Bg");
        Detail = Node.Find("Detail");
        Content = Bg?.Find("Content");
        Buy = UiUtil.Find<Button>(Bg, "Buy");
        UiUtil.AddClick(Buy, OnBuyClick);
        DetailIcon = UiUtil.Find<Image>(Detail, "DetailBg/Icon");
        DetailName = UiUtil.Find<Text>(Detail, "Bottom/Name");
        DetailTypeIcon = UiUtil.Find<Image>(Detail, "Bottom/Icon");
        RefreshUI();
        RefreshRamainUI_Allways();
        AddListeners();
        SetDOTweenUI();
    }

    public void SetDOTweenUI()
    {
        if (Bg != null)
        {
            DOTweenHelper.MoveY(Bg, -30, 0.7f, null);
        }
        if (Detail != null)
        {
            DOTweenHelper.MoveY(Detail, -30, 0.7f, null);
        }
        if (Refresh != null)
        {
            DOTweenHelper.MoveX(Refresh.Node, -60, 0.7f, null);
        }
    }

    /// <summary>
    /// Clears the selection before the base destroys the units, as SelectGo is one of them. Until
    /// the first new unit is built, OnBuyClick finds no selection and does nothing.
    /// </summary>
    public override void RefreshUI()
    {
        SelectItem = null;
        SelectGo = null;
        base.RefreshUI();
    }

    protected override IEnumerator SpawnRoutine() => SpawnHomeUnit();

    /// <summary>The build routine: the page's units in order, the first one selected.</summary>
    public IEnumerator SpawnHomeUnit() => SpawnUnits(CreateHomeUnit_Async);

    public Task CreateHomeUnit_Async((int Id, int PriceType, int PriceValue) entry, bool isFirst) =>
        CreateUnit_Async(entry, isFirst);

    public override List<(int Id, int PriceType, int PriceValue)> PageGoods() =>
        Goods(MallHomeMgr.CountDic, Record?.RefreshCount ?? 0, r => (r.Id, r.PriceType, r.PriceValue));

    /// <summary>
    /// The "-Y" picture is used on the units and the "-A" picture in the detail panel. For ResPath
    /// "Chair" and id 12 the path is "Item/Chair/12-Y.png".
    /// </summary>
    protected override string? IconPath(int id) =>
        ItemMgr.Get(id) is { } item ? ScreenFormat.F("Item/{0}/{1}-Y.png", item.ResPath ?? "", item.Id) : null;

    protected override void OnUnitBuilt(Node unit, int id, bool isFirst)
    {
        // Sets the mark both ways, so a unit never depends on the state the template was saved in.
        unit.Find("Bg/Select")?.SetActive(isFirst);
        if (isFirst)
        {
            SelectItem = ItemMgr.Get(id);
            SelectGo = unit;
            SetDetailUI();
        }
    }

    public void SetDetailUI()
    {
        // When the id has no item, the panel is left as it was.
        if (SelectItem is not { } item)
        {
            return;
        }
        if (DetailIcon != null)
        {
            DetailIcon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(ScreenFormat.F("Item/{0}/{1}-A.png", item.ResPath ?? "", item.Id), Node);
            DetailIcon.SetNativeSize();
        }
        UiUtil.SetText(DetailName, item.Name ?? "");
        if (DetailTypeIcon != null)
        {
            DetailTypeIcon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(HotFix.Model.Item.Tool.ItemTypePath(item.First, item.Second, false), Node);
        }
    }

    public override void OnOneButtonClick(int id, Node unit)
    {
        if (SelectItem != null && SelectItem.Id == id)
        {
            return;
        }
        // The mark must come off the old unit before SelectGo is overwritten, since that is the
        // only reference to it. SelectGo is null when nothing was selected, and the step is then
        // skipped.
        SelectGo?.Find("Bg/Select")?.SetActive(false);
        SelectItem = ItemMgr.Get(id);
        SelectGo = unit;
        unit.Find("Bg/Select")?.SetActive(true);
        SetDetailUI();
    }

    public void OnBuyClick()
    {
        // An empty page has no selection: nothing to buy.
        if (SelectItem == null || MallHomeMgr.MallHomeDic?.GetValueOrDefault(SelectItem.Id) is not { } row)
        {
            return;
        }
        if (CheckMoney(row.PriceType, row.PriceValue))
        {
            BuyGoods(row.Id);
        }
    }
}

/// <summary>The clothing shop: the page picture, and a tap on a unit buys it.</summary>
public sealed class ClothingUI : ShopUI
{
    public static readonly string ResPath = "Scene/AdvMall/ClothingUI.prefab";
    public const string ShowFormat = "Scene/AdvMall/Sprites/Show/{0}.png";

    public Image? Show;
    public HotFix.ExcelTable.Clothing? SelectClothing;
    public Node? SelectGo;

    public override AdvMallType MallType => AdvMallType.E_Clothing;

    public override RefreshType BoxType => RefreshType.E_MallClothing;

    public override string BoxMessage => "立即刷新服装商店内容吗?";

    public override AdvID AdvId => AdvID.RefreshClothing;

    protected override string UnitTemplate => "Scene/AdvMall/ClothingUnit.prefab";

    protected override string CurrencyIconChild => "Icon";

    /// <summary>
    /// Show must be found before ShowPlayer and RefreshUI, which place the figure on it, load its
    /// picture and slide it in.
    /// </summary>
    protected override void Awake()
    {
        FindShared();
        Content = Node.Find("Content");
        Show = UiUtil.Find<Image>(Node, "Show");
        ShowPlayer();
        SetDOTweenRefresh();
        // Slides the picture in as well.
        RefreshUI();
        RefreshRamainUI_Allways();
        AddListeners();
    }

    /// <summary>The player's own character, in what it wears now, stands on the page's stage.</summary>
    private void ShowPlayer()
    {
        if (Show?.Node.Find("Figure") is not { } spot || SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var user = MainDataMgr.userDB;
        // Without user data the figure gets the default skin and an empty set of clothes.
        ui.Add<HotFix.SpineUI>(spot, RelativePos.Center).ApplySkin(user?.UserSkinType ?? SkinType.Default, user?.UserDressPartDicClone() ?? []);
    }

    /// <summary>The picture number of the page shown: its page key + 1.</summary>
    public int PictureNumber => (MallRules.PageKey(MallClothingMgr.CountDic, Record?.RefreshCount ?? 0) ?? 0) + 1;

    /// <summary>
    /// Besides the units, a refresh changes the page picture. With four pages and refresh count 6,
    /// the page key is 2 and the picture is "Show/3.png".
    /// </summary>
    public override void RefreshUI()
    {
        base.RefreshUI();
        UnSelect();
        LoadShow().Forget();
        SetDOTweenGirl();
    }

    private async Task LoadShow()
    {
        var sprite = await AssetMgr.Hall.LoadAsset_Async<Sprite>(ScreenFormat.F(ShowFormat, PictureNumber), Node);
        // The panel may have closed during the load, so the image is checked again; a missing
        // picture leaves the previous one in place.
        if (Show != null && !Show.IsDestroyed && sprite != null)
        {
            Show.Sprite = sprite;
        }
    }

    /// <summary>
    /// The picture's resting position, taken on the first slide only. Reading it again later could
    /// pick up a position from the middle of a slide, and the picture would drift with each
    /// refresh.
    /// </summary>
    private Vector3? showRest;
    private Tween? showSlide;

    /// <summary>Slides the picture up into its place; a slide still running starts over from the same place.</summary>
    public void SetDOTweenGirl()
    {
        if (Show == null)
        {
            return;
        }
        showSlide?.Kill();
        showRest ??= Show.Node.LocalPosition;
        Show.Node.LocalPosition = showRest.Value;
        showSlide = TweenHelper.MoveY(Show.Node, -30, 0.6f, null).SetEase(Ease.OutElastic);
    }

    public void SetDOTweenRefresh()
    {
        if (Refresh != null)
        {
            TweenHelper.MoveX(Refresh.Node, -60, 0.7f, null).SetEase(Ease.OutExpo);
        }
    }

    public void UnSelect()
    {
        SelectClothing = null;
        SelectGo = null;
    }

    protected override IEnumerator SpawnRoutine() => SpawnUnitUI();

    /// <summary>The build routine: the page's units in order; none is selected.</summary>
    public IEnumerator SpawnUnitUI() => SpawnUnits((entry, _) => CreateClothingUnit_Async(entry));

    public Task CreateClothingUnit_Async((int Id, int PriceType, int PriceValue) entry) => CreateUnit_Async(entry, false);

    public override List<(int Id, int PriceType, int PriceValue)> PageGoods() =>
        Goods(MallClothingMgr.CountDic, Record?.RefreshCount ?? 0, r => (r.Id, r.PriceType, r.PriceValue));

    protected override string? IconPath(int id) =>
        ClothingMgr.Get(id) is { } c ? ScreenFormat.F("UI/Store/Clothing/{0}/{1}.png", c.ResPath ?? "", c.Id) : null;

    /// <summary>
    /// Hides the selection mark on the new unit and writes the clothing's name, or an empty text
    /// when the id is not in the clothing table.
    /// </summary>
    protected override void FillUnit(Node unit, int id)
    {
        unit.Find("Bg/Select")?.SetActive(false);
        UiUtil.SetText(UiUtil.Find<Text>(unit, "Bg/Name"), ClothingMgr.Get(id)?.Name ?? "");
    }

    /// <summary>
    /// Unlike in HomeUI, tapping the unit already selected does not stop here but goes on to the
    /// purchase. An id without clothing or without a goods row ends the tap.
    /// </summary>
    public override void OnOneButtonClick(int id, Node unit)
    {
        if (SelectClothing == null || SelectClothing.Id != id)
        {
            SelectClothing = ClothingMgr.Get(id);
            SelectGo = unit;
        }
        if (SelectClothing == null || MallClothingMgr.MallClothingDic?.GetValueOrDefault(id) is not { } row)
        {
            return;
        }
        // On a shortage UnSelect runs first, so no selection is left behind the rewards offer;
        // when the balance covers the price, the selection stays.
        if (CheckMoney(row.PriceType, row.PriceValue, UnSelect))
        {
            BuyGoods(row.Id);
        }
    }
}
