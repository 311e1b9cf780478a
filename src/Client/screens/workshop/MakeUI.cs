/*
 * Lets the player pick an item of one blueprint chapter, see its materials and make it. Awake
 * finds the nodes and adds the listeners; the opener must then call Init with the chapter, which
 * builds the item cells and selects the first. SelectDrawingId and SelectItemId hold the current
 * choice, which the detail view, the make request and the refreshes share. Making sends a request,
 * and its reply updates progress, tag and material counts. The ends of stories and mopping runs
 * recount the materials too.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.DB;
using HotFix.ExcelTableMgr;
using EventType = HotFix.EventType;
using ItemRow = HotFix.ExcelTable.Item;

namespace Drawing;

/// <summary>The making page of one blueprint chapter: its items, the selected item's materials, and the make button.</summary>
public sealed class MakeUI : Behaviour
{
    public static readonly string ResPath = "Scene/Drawing/MakeUI.prefab";

    public const string ItemCellPath = "Scene/Drawing/OneMake.prefab";
    public const string RawCellPath = "Scene/Drawing/OneRaw.prefab";
    public const string NameSprite = "Scene/Drawing/Sprites/Head/{0}-Name.png";
    public const string ShortToast = "材料不足，无法制作!";
    public const int Columns = 4;

    /// <summary>The warm red of a short material count.</summary>
    public static readonly Color32 ShortColor = new(0xF0, 0x85, 0x8A, 0xFF);

    public Node? Detail;
    public Image? Icon;
    public new Text? Name;
    public Image? TypeIcon;
    public Image? DrawName;
    public GridLayoutGroup? Content;
    public Text? ProText;
    public Image? ProCore;
    public HorizontalLayoutGroup? RawRoot;
    public Button? Making;
    /// <summary>
    /// Maps item id to cell, for moving the selection frame and for tagging an item once it is
    /// made.
    /// </summary>
    public Dictionary<int, Node> ItemGoDic = [];
    /// <summary>
    /// 0 means that no item is selected, so a selectable item needs another id.
    /// </summary>
    public int SelectItemId;
    /// <summary>
    /// Set by Init and sent with each make request, as the same item id alone doesn't name the
    /// chapter.
    /// </summary>
    public int SelectDrawingId;

    protected override void Awake()
    {
        Story.SharedDialogs.AddReturnAndEconomy(Node);
        InitUI();
    }

    /// <summary>
    /// Looks nodes up from Make and Detail downwards, so the order matters: Detail has to be known
    /// before its children are searched. It also adds the event listeners that OnDestroy removes,
    /// so it belongs to one call per page.
    /// </summary>
    public void InitUI()
    {
        var make = Node.Find("Make");
        Detail = make?.Find("Detail");
        Icon = UiUtil.Find<Image>(Detail, "DetailBg/Icon");
        Name = UiUtil.Find<Text>(Detail, "Bottom/Name");
        TypeIcon = UiUtil.Find<Image>(Detail, "Bottom/Icon");
        DrawName = UiUtil.Find<Image>(Detail, "Name");
        Content = UiUtil.Find<GridLayoutGroup>(make, "ScrollView/Viewport/Content");
        ProText = UiUtil.Find<Text>(make, "Progress/Text");
        ProCore = UiUtil.Find<Image>(make, "Progress/Core");
        RawRoot = UiUtil.Find<HorizontalLayoutGroup>(make, "RawRoot");
        Making = UiUtil.Find<Button>(make, "Making");
        UiUtil.AddClick(Making, OnMakingClick);
        var events = HotFix.Singleton<EventMgr>.Instance;
        events.AddListener<MakeItemResp>(EventType.OnMakeItemResp, OnMakeItemResp);
        events.AddListener<OneStoryEndResp, bool>(EventType.OnOneStoryEndResp, OnOneStoryEndResp);
        events.AddListener<OneMoppingEndResp>(EventType.OnOneMoppingEndResp, OnOneMoppingEndResp);
    }

    protected override void OnDestroy()
    {
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            var events = HotFix.Singleton<EventMgr>.Instance;
            // Each removal must repeat the event, message types and handler of its AddListener
            // call in InitUI.
            events.RemoveListener<MakeItemResp>(EventType.OnMakeItemResp, OnMakeItemResp);
            events.RemoveListener<OneStoryEndResp, bool>(EventType.OnOneStoryEndResp, OnOneStoryEndResp);
            events.RemoveListener<OneMoppingEndResp>(EventType.OnOneMoppingEndResp, OnOneMoppingEndResp);
        }
    }

    /// <summary>
    /// Call it once Awake has run. It starts a new ItemGoDic but doesn't remove cells already under
    /// Content, so it expects an empty grid.
    /// </summary>
    public void Init(int DrawingId)
    {
        SelectDrawingId = DrawingId;
        SetSprite(DrawName, string.Format(CultureInfo.InvariantCulture, NameSprite, DrawingId), native: false);
        var (record, items) = SetProgress(DrawingId);
        ItemGoDic = [];
        // Cleared so that selecting the first item below isn't dismissed as a repeated click.
        SelectItemId = 0;
        foreach (var id in items)
        {
            var cell = AssetMgr.Hall.Clone(ItemCellPath);
            if (cell == null || Content == null)
            {
                FrameworkLog.Error("MakeUI: cannot clone " + ItemCellPath);
                cell?.Destroy();
                // Leaves the loop, not the method: the content height is still set and the first
                // item is still selected, using the cells built so far.
                break;
            }
            cell.SetParent(Content.Node, false);
            cell.LocalScale = Vector3.One;
            if (ItemMgr.Get(id) is { } item)
            {
                SetSprite(UiUtil.Find<Image>(cell, "Icon"), View.Item.Tool.ItemIconPath(item), native: false);
            }
            SetTag(record, id, cell);
            if (UiUtil.Find<Image>(cell, "Select") is { } select)
            {
                select.Enabled = false;
            }
            ItemGoDic[id] = cell;
            var itemId = id;
            UiUtil.AddClick(cell.Find("Button")?.GetComponent<Button>(), () => OnOneMakeClick(itemId));
        }
        SetContentHeight(items.Count);
        if (items.Count > 0)
        {
            // Uses the normal click path, so frame, detail and materials are filled in together.
            OnOneMakeClick(items[0]);
        }
    }

    public static string ProgressText(int made, int total) => string.Format(CultureInfo.InvariantCulture, "完成进度{0}/{1}", made, total);

    /// <summary>
    /// Updates bar and text and hands back what it looked up, so that callers needn't search again.
    /// The record is null for a chapter without one, which counts as 0 made. With 3 of 12 made, the
    /// bar fills to 0.25 and the text reads 完成进度3/12.
    /// </summary>
    public (HotFix.DB.OneDrawingEx? Record, List<int> Items) SetProgress(int DrawingId)
    {
        var items = DrawingMgr.Draw2ItemList.GetValueOrDefault(DrawingId) ?? [];
        var record = MainDataMgr.drawingExDB?.DrawingDic.GetValueOrDefault(DrawingId);
        var made = record?.ItemDic.Count ?? 0;
        if (ProCore != null)
        {
            // A chapter without items gets an empty bar instead of a division by zero.
            ProCore.FillAmount = items.Count == 0 ? 0 : made / (float)items.Count;
        }
        UiUtil.SetText(ProText, ProgressText(made, items.Count));
        return (record, items);
    }

    /// <summary>
    /// An item counts as made when its id is in the chapter's record; without a record the tag is
    /// hidden.
    /// </summary>
    public void SetTag(HotFix.DB.OneDrawingEx? CurrOneDrawingEx, int ItemId, Node? Go)
    {
        if (UiUtil.Find<Image>(Go, "Tag") is { } tag)
        {
            tag.Enabled = CurrOneDrawingEx != null && CurrOneDrawingEx.ItemDic.Contains(ItemId);
        }
    }

    /// <summary>
    /// Ten items in four columns need 3 rows, since 10 / 4 gives 2 and the remainder adds one. Each
    /// row adds a cell height and a spacing.
    /// </summary>
    public void SetContentHeight(int ItemCount)
    {
        if (Content?.Node.RectTransform is not { } rect)
        {
            return;
        }
        var rows = DrawingUI.RowsOf(ItemCount, Columns);
        var height = (rows * Content.CellSize.Y) + (rows * Content.Spacing.Y) + Content.Padding.Top + Content.Padding.Bottom;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    /// <summary>
    /// Moves the selection in a fixed order: the old frame is switched off, the id changes, then
    /// the new frame goes on and the detail is filled.
    /// </summary>
    public void OnOneMakeClick(int ItemId)
    {
        if (ItemId == SelectItemId)
        {
            return;
        }
        if (SelectItemId != 0 && ItemGoDic.TryGetValue(SelectItemId, out var old) && !old.IsDestroyed && UiUtil.Find<Image>(old, "Select") is { } oldSelect)
        {
            oldSelect.Enabled = false;
        }
        // Must not move up, because the step before finds the old cell through the old id.
        SelectItemId = ItemId;
        if (ItemGoDic.TryGetValue(ItemId, out var cell))
        {
            if (UiUtil.Find<Image>(cell, "Select") is { } select)
            {
                select.Enabled = true;
            }
            SetDetail(ItemId);
        }
    }

    /// <summary>
    /// An id without an item row leaves the previous detail on show.
    /// </summary>
    public void SetDetail(int ItemId)
    {
        if (ItemMgr.Get(ItemId) is not { } item)
        {
            return;
        }
        SetSprite(Icon, Work.MakingUI.ItemPath(item), native: true);
        UiUtil.SetText(Name, item.Name ?? "");
        SetSprite(TypeIcon, HotFix.Model.Item.Tool.ItemTypePath(item.First, item.Second, false), native: false);
        SetRawMaterial(item);
    }

    /// <summary>Left and right padding of the material row for a number of materials.</summary>
    public static (int Left, int Right) RawPadding(int count) => count switch
    {
        2 => (15, 80),
        1 => (0, 200),
        _ => (0, 0),
    };

    /// <summary>"have/need", the held count in the warm colour when it falls short.</summary>
    public static string CountText(int have, int need) => have < need
        ? ColorToHex(ShortColor) + string.Format(CultureInfo.InvariantCulture, "{0}</color>/{1}", have, need)
        : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", have, need);

    /// <summary>
    /// Writes an opening tag from red, green and blue and leaves alpha out; the caller has to close
    /// it. ShortColor gives &lt;color=#F0858A&gt;, so 2 held of 5 needed reads
    /// &lt;color=#F0858A&gt;2&lt;/color&gt;/5 in CountText.
    /// </summary>
    public static string ColorToHex(Color32 color) => string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>", color.R, color.G, color.B);

    /// <summary>
    /// A missing store record and an item not in the store both count as 0 held.
    /// </summary>
    private static int Held(int itemId) => MainDataMgr.storeDB?.ItemDic.GetValueOrDefault(itemId) ?? 0;

    /// <summary>
    /// Rebuilds the whole row instead of updating it, so the same call serves a new selection and a
    /// change in stock.
    /// </summary>
    public void SetRawMaterial(ItemRow item)
    {
        if (RawRoot == null)
        {
            return;
        }
        // Iterates over a copy, because destroying a child can change the Children collection
        // during the loop.
        foreach (var child in RawRoot.Node.Children.ToList())
        {
            child.Destroy();
        }
        // Comes after the old cells are removed, so an item without a recipe shows an empty row
        // and not the materials of the item before it.
        if (!DrawingMakeMgr.Item2RawDic.TryGetValue(item.Id, out var recipe))
        {
            return;
        }
        // Two materials get 15 left and 80 right, one gets 0 and 200, and other counts get 0 on
        // both sides. Top and bottom padding are carried over.
        var (left, right) = RawPadding(recipe.Count);
        var padding = RawRoot.Padding;
        RawRoot.Padding = new Padding(left, right, padding.Top, padding.Bottom);
        foreach (var (materialId, need) in recipe)
        {
            var cell = AssetMgr.Hall.Clone(RawCellPath);
            if (cell == null)
            {
                FrameworkLog.Error("MakeUI: cannot clone " + RawCellPath);
                return;
            }
            cell.SetParent(RawRoot.Node, false);
            cell.LocalScale = Vector3.One;
            var row = ItemMgr.Get(materialId);
            if (row != null)
            {
                SetSprite(UiUtil.Find<Image>(cell, "Icon"), View.Item.Tool.ItemIconPathX(row), native: false);
            }
            var have = Held(materialId);
            UiUtil.SetText(UiUtil.Find<Text>(cell, "RawBottom/Text"), CountText(have, need));
            UiUtil.SetText(UiUtil.Find<Text>(cell, "Name"), row?.Name ?? "");
            if (row != null)
            {
                // The handler keeps the counts from the time the cell was built, so it passes on
                // the numbers shown. A new count needs a new call of SetRawMaterial. A material
                // without an item row gets no click.
                UiUtil.AddClick(cell.GetComponent<Button>(), () => OnRawItemClick(row, have, need).Forget());
            }
        }
    }

    /// <summary>
    /// False for an unknown item or one without a recipe. Otherwise each material must be held in
    /// the needed amount: 5 held of 5 passes, 4 of 5 fails, and the first shortage ends the check.
    /// </summary>
    public static bool CheckItmeMake(int ItemId)
    {
        if (ItemMgr.Get(ItemId) is not { } row || !DrawingMakeMgr.Item2RawDic.TryGetValue(row.Id, out var recipe))
        {
            return false;
        }
        foreach (var (materialId, need) in recipe)
        {
            if (need > Held(materialId))
            {
                return false;
            }
        }
        return true;
    }

    public async Task OnRawItemClick(ItemRow RawItem, int HaveCount, int NeedCount) =>
        await Story.SharedDialogs.ShowPath(SelectDrawingId, RawItem, HaveCount, NeedCount);

    /// <summary>
    /// An item without a recipe gets the same toast as a shortage. Sending the request changes
    /// nothing on the page; progress, tag and counts wait for the reply.
    /// </summary>
    public void OnMakingClick()
    {
        if (!CheckItmeMake(SelectItemId))
        {
            HotFix.Singleton<ToastMgr>.Instance.Show(ShortToast, 0.5f);
            return;
        }
        ScreenNet.Send(ProtoCode.EMakeItem, new MakeItem { DrawingId = SelectDrawingId, ItemId = SelectItemId });
    }

    public void OnMakeItemResp(MakeItemResp makeItemResp) => ShowMade(makeItemResp).Forget();

    /// <summary>
    /// Shows the made goods first and updates the page when that task ends. The player may close
    /// the page meanwhile, so IsDestroyed is tested before any node is touched.
    /// </summary>
    private async Task ShowMade(MakeItemResp resp)
    {
        var goods = resp.NotifyGoods;
        // Goods of type Item become a card; other types, or no goods, give an empty list.
        var cards = goods != null && goods.GoodsType == (int)GoodsType.Item ? new List<long> { goods.GoodsID } : [];
        await Story.SharedDialogs.ShowGoods(cards, null);
        if (IsDestroyed)
        {
            return;
        }
        var (record, _) = SetProgress(SelectDrawingId);
        // A reply with ItemId 0 names no item to tag, so the refresh ends with the progress.
        if (resp.ItemId == 0)
        {
            return;
        }
        SetTag(record, resp.ItemId, ItemGoDic.GetValueOrDefault(resp.ItemId));
        // The player may have picked another item during the wait; the materials are redrawn here
        // if the made item is still the selected one.
        if (SelectItemId == resp.ItemId && ItemMgr.Get(SelectItemId) is { } selected)
        {
            SetRawMaterial(selected);
        }
    }

    /// <summary>
    /// Counts the held materials again from the store record. An id without an item row leaves the
    /// row of materials alone.
    /// </summary>
    private void RefreshSelected()
    {
        if (ItemMgr.Get(SelectItemId) is { } selected)
        {
            SetRawMaterial(selected);
        }
    }

    /// <summary>
    /// The event's signature asks for both parameters, but the counts come from storeDB, so the
    /// store must be updated before the event is raised.
    /// </summary>
    public void OnOneStoryEndResp(OneStoryEndResp resp, bool IsNext) => RefreshSelected();

    public void OnOneMoppingEndResp(OneMoppingEndResp resp) => RefreshSelected();

    /// <summary>
    /// Skips an image that wasn't found. With native set, the resize follows the assignment because
    /// the size is taken from the new sprite.
    /// </summary>
    private void SetSprite(Image? image, string path, bool native)
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(path, Node);
        if (native)
        {
            image.SetNativeSize();
        }
    }
}

/// <summary>A colour as four bytes.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
