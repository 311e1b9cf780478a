/*
 * Lists the player's stored goods in a recycled grid, filtered by tab. A tab click clears the old
 * tab's lists and selection, copies the store's dictionaries into the lists and rebuilds the grid,
 * which calls back to fill each cell by index. A frame later the first entry is selected if
 * nothing else was. Goods notifications run the same refresh and keep or drop the selection. Tab
 * numbers 1 to 4 are cast to and from GoodsType, so the two numberings must stay aligned; tab 0
 * joins all four lists.
 */
using System.Globalization;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;

namespace Store.View;

/// <summary>
/// The warehouse page: five category tabs over a recycled grid of cells, one selected cell, kept
/// current by the goods changes.
/// </summary>
public sealed class MainUI : Behaviour
{
    public static readonly string ResPath = "Scene/Store/UI/Main/MainUI.prefab";
    public static readonly string[] TabSpriteNames = ["All", "Material", "Furniture", "Clothing", "Props"];
    public const string CellPath = "Scene/Store/UI/Main/Item.prefab";
    public const string SoldText = "货物售卖成功!";
    /// <summary>
    /// The grid is padded to this many cells; indexes past the last entry are drawn as empty
    /// frames.
    /// </summary>
    public const int MinCells = 16;

    /// <summary>
    /// -1 means no tab has been opened, which lets the first OnTabClick(0) through and makes
    /// ClearTab do nothing.
    /// </summary>
    public int CurrTab = -1;
    /// <summary>
    /// Cells by goods type and id, filled only by the direct builders below; the recycled grid
    /// finds its cells by node name instead.
    /// </summary>
    public Dictionary<GoodsType, Dictionary<long, Node>> Id2Go = new();
    public string Prefix = "Scene/Store/UI/Main";
    public Node? Middle;
    public Node? Content;
    public Button?[] ButtonList = new Button?[5];
    public Node? Right;
    public Node? Empty;
    public GoodsType CurrItemType = GoodsType.None;
    /// <summary>
    /// 0 means nothing is selected, whatever CurrItemType says.
    /// </summary>
    public long CurrItemId;
    public Node? TagSelect;
    public List<(long id, int count)> MaterialList = new();
    public List<(long id, int count)> ItemList = new();
    public List<(long id, int count)> ClothingList = new();
    public List<(long id, int count)> PropsList = new();

    private RecycleView? grid;

    protected override void Awake()
    {
        ScreenView.AddBars(Node);
        Middle = Node.Find("Box/Middle");
        Content = Middle?.Find("Viewport/Content");
        grid = Middle?.GetComponent<RecycleView>();
        if (grid != null)
        {
            grid.Direction = RecycleDirection.Vertical;
            grid.CellSize = new System.Numerics.Vector2(224, 220);
        }
        Right = Node.Find("Box/Right");
        Empty = Right?.Find("Empty");
        Empty?.SetActive(false);
        // Gives each type its map up front, since the direct builders index Id2Go without checking
        // for the key.
        for (var g = GoodsType.Material; g <= GoodsType.Props; g++)
        {
            Id2Go[g] = new Dictionary<long, Node>();
        }
        for (var i = 0; i < TabSpriteNames.Length; i++)
        {
            ButtonList[i] = UiUtil.Find<Button>(Node, "Box/Left/" + TabSpriteNames[i]);
            // Copies the loop variable, which all the handlers would otherwise share and read as 5
            // after the loop.
            var tab = i;
            UiUtil.AddClick(ButtonList[i], () => OnTabClick(tab));
        }
        OnTabClick(0);
        NetMgr.Instance?.AddHandler(ProtoCode.EStoreSellResp, OnStoreSellResp);
        HotFix.Singleton<EventMgr>.Instance.AddListener<GoodsType, long>(EventType.OnNotifyGoods, OnNotifyGoods);
    }

    protected override void OnDestroy()
    {
        NetMgr.Instance?.RemoveHandler(ProtoCode.EStoreSellResp);
        // Asked before Instance is used, so removal is skipped when the event manager no longer
        // exists.
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            HotFix.Singleton<EventMgr>.Instance.RemoveListener<GoodsType, long>(EventType.OnNotifyGoods, OnNotifyGoods);
        }
    }

    public void OnTabClick(int tabValue)
    {
        if (tabValue == CurrTab)
        {
            return;
        }
        // Must run before CreateTab, which overwrites CurrTab: ClearTab reads it to know which
        // button to unselect and which lists to empty.
        ClearTab();
        // Not awaited, yet everything up to the frame wait runs within this call, so the lists and
        // grid already belong to the new tab on return.
        CreateTab(tabValue).Forget();
    }

    public void OnStoreSellResp(byte[] bytes)
    {
        // The parsed message is not kept, but malformed bytes throw here, before the success toast
        // can show.
        StoreSellResp.Parser.ParseFrom(bytes);
        HotFix.Singleton<ToastMgr>.Instance.Show(SoldText, 0.5f);
    }

    public int ItemCount(int tabValue) => tabValue switch
    {
        0 => MaterialList.Count + ItemList.Count + ClothingList.Count + PropsList.Count,
        1 => MaterialList.Count,
        2 => ItemList.Count,
        3 => ClothingList.Count,
        4 => PropsList.Count,
        _ => 0,
    };

    /// <summary>
    /// Refills the lists from the store: tab 0 all four, tabs 1 to 4 just their own. Without a
    /// store the lists end up empty.
    /// </summary>
    public void RefreshData(int tab)
    {
        var store = MainDataMgr.storeDB;
        if (tab is 0 or 1)
        {
            Fill(MaterialList, store?.MaterialDic);
        }
        if (tab is 0 or 2)
        {
            Fill(ItemList, store?.ItemDic);
        }
        if (tab is 0 or 3)
        {
            ClothingList.Clear();
            var worn = MainDataMgr.userDB?.UserDressHashSet;
            if (store != null)
            {
                foreach (var (id, count) in store.ClothingDic)
                {
                    // The piece being worn is not in the warehouse.
                    if (worn != null && worn.ContainsKey((int)id))
                    {
                        // One copy is taken off for the worn piece: a stored count of 3 is listed
                        // as 2, and a count of 1 is not listed at all.
                        if (count >= 2)
                        {
                            ClothingList.Add((id, count - 1));
                        }
                    }
                    else
                    {
                        ClothingList.Add((id, count));
                    }
                }
            }
        }
        if (tab is 0 or 4)
        {
            Fill(PropsList, store?.PropsDic);
        }
    }

    private static void Fill(List<(long, int)> list, Dictionary<long, int>? map)
    {
        // Cleared before the null check, so a missing map empties the list rather than leaving old
        // entries. The entries are copies, and later store changes show only after another fill.
        list.Clear();
        if (map == null)
        {
            return;
        }
        foreach (var (id, count) in map)
        {
            list.Add((id, count));
        }
    }

    public void ClearData(int tab)
    {
        if (tab is 0 or 1)
        {
            MaterialList.Clear();
        }
        if (tab is 0 or 2)
        {
            ItemList.Clear();
        }
        if (tab is 0 or 3)
        {
            ClothingList.Clear();
        }
        if (tab is 0 or 4)
        {
            PropsList.Clear();
        }
    }

    public void Refresh()
    {
        if (grid == null)
        {
            return;
        }
        // The callbacks read CurrTab when they run, not when they are assigned, so cells filled
        // later by scrolling follow the tab shown at that time.
        grid.FillCell = (index, cell) => SetUpdateFunc(CurrTab, index, cell);
        // With 3 entries the grid gets 16 cells, 13 of them empty; with 20 entries it gets 20.
        grid.CountProvider = () => Math.Max(MinCells, ItemCount(CurrTab));
        // Set once and kept across refreshes. A bare node stands in when the prefab cannot be
        // cloned, and the child lookups in the fill code then find nothing and skip.
        grid.CellFactory ??= () => AssetMgr.Hall.Clone(CellPath) ?? new Node("Item");
        grid.Rebuild();
    }

    /// <summary>
    /// Fills one recycled cell. The cell may have shown another entry or an empty slot before, so
    /// each visible part has to be set again here or in InitSetup.
    /// </summary>
    public void SetUpdateFunc(int tab, int index, Node cell)
    {
        var (type, entry) = EntryAt(tab, index);
        if (type == GoodsType.None)
        {
            OneEmptyIcon(cell);
            return;
        }
        var (id, count) = entry;
        // The name is the cell's key, type number then id, such as "2-1001". ItemClick compares it
        // and SelectFirst parses it, so the three formats must change together.
        cell.Name = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", (int)type, id);
        string? icon = null;
        // An entry whose table row is missing still gets a one-star frame, its count and a working
        // button, only without an icon.
        var star = 1;
        if (type == GoodsType.Clothing)
        {
            if (ClothingMgr.Get((int)id) is { } row)
            {
                star = row.Star;
                icon = string.Format(CultureInfo.InvariantCulture, "UI/Store/Clothing/{0}/{1}.png", row.ResPath, row.Id);
            }
        }
        else if (ItemMgr.Get((int)id) is { } item)
        {
            // Materials and props are item rows too: they show like furniture.
            star = item.Star;
            icon = string.Format(CultureInfo.InvariantCulture, "Item/{0}/{1}-Y.png", item.ResPath, item.Id);
        }
        ScreenView.SetSprite(cell.GetComponent<Image>(), StarFrame(star), Node);
        if (UiUtil.Find<Image>(cell, "Icon") is { } image)
        {
            // Hides the image when there is no path or the picture fails to load; otherwise a
            // reused cell would keep showing the previous entry's icon.
            image.Enabled = icon != null && ScreenView.SetSprite(image, icon, Node);
        }
        InitSetup(type, cell, id, count);
    }

    /// <summary>The list entry a grid index shows: (None, _) past the end.</summary>
    public (GoodsType Type, (long id, int count) Entry) EntryAt(int tab, int index)
    {
        if (tab == 0)
        {
            // Treats the four lists as one by subtracting each length passed. With 3 materials and
            // 5 items, index 4 is not below 3, becomes 1 and gives ItemList[1]. This order sets
            // the order on the "All" tab.
            foreach (var (type, list) in new[] { (GoodsType.Material, MaterialList), (GoodsType.Item, ItemList), (GoodsType.Clothing, ClothingList), (GoodsType.Props, PropsList) })
            {
                if (index < list.Count)
                {
                    return (type, list[index]);
                }
                index -= list.Count;
            }
            return (GoodsType.None, default);
        }
        var one = tab switch
        {
            1 => MaterialList,
            2 => ItemList,
            3 => ClothingList,
            4 => PropsList,
            _ => null,
        };
        // Only the upper end is checked, so index must not be negative.
        return one != null && index < one.Count ? ((GoodsType)tab, one[index]) : (GoodsType.None, default);
    }

    /// <summary>
    /// Star values below 1 use the one-star frame.
    /// </summary>
    public static string StarFrame(int star) => PathHelper.ItemPath_Y(Math.Max(1, star));

    public void OneEmptyIcon(Node cell)
    {
        cell.Name = "EmptyItem";
        ScreenView.SetSprite(cell.GetComponent<Image>(), StarFrame(1), Node);
        SetEnabled<Image>(cell, "Icon", false);
        SetEnabled<Image>(cell, "Tag", false);
        SetEnabled<Text>(cell, "Text", false);
        SetEnabled<Image>(cell, "TagSelect", false);
        // A reused cell still carries its former entry's handler, which would select goods that
        // are no longer shown in it.
        UiUtil.Find<Button>(cell, "Button")?.OnClick.RemoveAllListeners();
    }

    private static void SetEnabled<T>(Node cell, string path, bool enabled)
        where T : Behaviour
    {
        if (UiUtil.Find<T>(cell, path) is { } c)
        {
            c.Enabled = enabled;
        }
    }

    public void InitSetup(GoodsType type, Node cell, long id, int number)
    {
        if (UiUtil.Find<Text>(cell, "Text") is { } text)
        {
            text.Enabled = true;
            text.Value = number.ToString(CultureInfo.InvariantCulture);
        }
        SetEnabled<Image>(cell, "Tag", false);
        // Selection is worked out from the fields at every fill, so the highlight returns when the
        // selected entry scrolls into a different cell.
        SetEnabled<Image>(cell, "TagSelect", CurrItemId != 0 && CurrItemType == type && CurrItemId == id);
        if (UiUtil.Find<Button>(cell, "Button") is { } button)
        {
            // Listeners pile up on reused cells; without this one click would also select entries
            // the cell showed earlier.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => ItemClick(type, id, number));
        }
    }

    public void ItemClick(GoodsType itemType, long id, int number)
    {
        // Built before the fields are overwritten, as it names the cell that loses its highlight.
        // It is empty when nothing was selected.
        var old = CurrItemId != 0 ? string.Format(CultureInfo.InvariantCulture, "{0}-{1}", (int)CurrItemType, CurrItemId) : "";
        CurrItemType = itemType;
        CurrItemId = id;
        var now = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", (int)CurrItemType, CurrItemId);
        if (Content == null)
        {
            return;
        }
        Node? found = null;
        // Only cells currently under Content are touched; others get the right highlight from
        // InitSetup when they are filled.
        for (var i = 0; i < Content.ChildCount; i++)
        {
            var cell = Content.GetChild(i);
            if (cell.Name == old)
            {
                SetEnabled<Image>(cell, "TagSelect", false);
            }
            if (cell.Name == now)
            {
                found = cell;
            }
        }
        // Done after the loop so that clicking the selected cell again, where old and now are
        // equal, switches the highlight off and then back on.
        if (found != null)
        {
            SetEnabled<Image>(found, "TagSelect", true);
            TagSelect = found.Find("TagSelect");
        }
    }

    public void ClearTab()
    {
        if (CurrTab == -1)
        {
            return;
        }
        SetTabSprite(CurrTab, selected: false);
        TagSelect = null;
        ClearData(CurrTab);
        // Resetting the selection is what allows CreateTab to pick the new tab's first entry.
        CurrItemType = GoodsType.None;
        CurrItemId = 0;
        foreach (var map in Id2Go.Values)
        {
            map.Clear();
        }
    }

    private void SetTabSprite(int tab, bool selected)
    {
        if (tab < 0 || tab >= ButtonList.Length || ButtonList[tab] is not { } button)
        {
            return;
        }
        // Tab 1 gives "Material.png", or "MaterialSelect.png" when selected, in the Sprites folder
        // under Prefix.
        var path = Prefix + "/Sprites/" + TabSpriteNames[tab] + (selected ? "Select" : "") + ".png";
        ScreenView.SetSprite(button.Node.GetComponent<Image>(), path, Node);
    }

    public async Task CreateTab(int t)
    {
        CurrTab = t;
        SetTabSprite(t, selected: true);
        RefreshData(t);
        Refresh();
        await GameTask.NextFrame();
        // The page may have been destroyed or another tab opened during the wait. If tab 1 and
        // then tab 2 are clicked within one frame, the continuation for tab 1 stops here.
        if (IsDestroyed || CurrTab != t)
        {
            return;
        }
        if (ItemCount(t) > 0)
        {
            Empty?.SetActive(false);
            grid?.ScrollToIndex(0);
            // A cell clicked during the waited frame keeps its selection.
            if (CurrItemId == 0)
            {
                SelectFirst();
            }
        }
        else
        {
            Empty?.SetActive(true);
            grid?.ScrollToIndex(0);
        }
    }

    private void SelectFirst()
    {
        if (grid == null || !grid.VisibleCells.TryGetValue(0, out var first))
        {
            return;
        }
        // "2-1001" splits into type 2 and id 1001. An empty cell's name, "EmptyItem", has one part
        // and selects nothing.
        var parts = first.Name.Split('-');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type)
            && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            var (_, entry) = EntryAt(CurrTab, 0);
            ItemClick((GoodsType)type, id, entry.count);
        }
    }

    public void OnNotifyGoods(GoodsType goodsType, long goodsID)
    {
        // The changed type's list is refilled even when its tab is hidden; the grid is rebuilt
        // only if that tab or tab 0 is showing.
        RefreshData((int)goodsType);
        if (CurrTab != 0 && CurrTab != (int)goodsType)
        {
            return;
        }
        Refresh();
        if (CurrItemType == goodsType && CurrItemId == goodsID)
        {
            // True for any count other than zero. A missing store gives null, which matches
            // neither pattern, so the selection is dropped just as for a count of zero.
            if (MainDataMgr.storeDB?.GetCount(goodsType, goodsID) is > 0 or < 0)
            {
                // The rebuild may have put the entry in another cell, so selecting it again moves
                // the highlight and TagSelect there.
                ItemClick(goodsType, goodsID, 0);
            }
            else
            {
                TagSelect = null;
                CurrItemType = GoodsType.None;
                CurrItemId = 0;
            }
        }
    }

    // Direct builders from before the recycled grid; nothing calls them. They place one cell per held
    // entry straight under Content and keep it in Id2Go.

    public void RefreshFurniture()
    {
        if (MainDataMgr.storeDB?.ItemDic is not { } items)
        {
            return;
        }
        foreach (var (id, count) in items)
        {
            // One failed clone ends the whole build; cells made before it stay in place.
            if (Clone() is not { } cell)
            {
                return;
            }
            Id2Go[GoodsType.Item][id] = cell;
            if (ItemMgr.Get((int)id) is { } row)
            {
                ScreenView.SetSprite(UiUtil.Find<Image>(cell, "Icon"), string.Format(CultureInfo.InvariantCulture, "Item/{0}/{1}-Y.png", row.ResPath, row.Id), Node);
            }
            InitSetup(GoodsType.Item, cell, id, count);
        }
    }

    public void RefreshClothing()
    {
        if (MainDataMgr.storeDB?.ClothingDic is not { } clothing)
        {
            return;
        }
        foreach (var (id, count) in clothing)
        {
            if (Clone() is not { } cell)
            {
                return;
            }
            // Assigning by key means a second build replaces the map's reference, while the
            // earlier cell stays under Content.
            Id2Go[GoodsType.Clothing][id] = cell;
            if (ClothingMgr.Get((int)id) is { } row)
            {
                ScreenView.SetSprite(UiUtil.Find<Image>(cell, "Icon"), string.Format(CultureInfo.InvariantCulture, "UI/Store/Clothing/{0}/{1}.png", row.ResPath, row.Id), Node);
            }
            InitSetup(GoodsType.Clothing, cell, id, count);
        }
    }

    /// <summary>Materials have no cells of their own yet: only the count is read.</summary>
    public int RefreshMaterial() => MainDataMgr.storeDB?.MaterialDic.Count ?? 0;

    /// <summary>Props have no cells of their own yet: only the count is read.</summary>
    public int RefreshProps() => MainDataMgr.storeDB?.PropsDic.Count ?? 0;

    public void CreateMaterial()
    {
    }

    public void SetContentHeight()
    {
    }

    /// <summary>One cell from the template, under Content at the origin.</summary>
    public Node? Clone()
    {
        // Gives null when the page has no Content node or the template cannot be cloned; both
        // builders stop on that.
        if (Content == null || AssetMgr.Hall.Clone(Prefix + "/Item.prefab") is not { } cell)
        {
            return null;
        }
        cell.SetParent(Content, false);
        // Position and scale are relative to the parent, so they are set after the cell is
        // attached to Content.
        cell.LocalPosition = System.Numerics.Vector3.Zero;
        cell.LocalScale = System.Numerics.Vector3.One;
        return cell;
    }
}
