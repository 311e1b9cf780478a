/*
 * Shows the prizes of one gacha kind as a grid of category headers and prize cells. OverviewUI
 * takes the kind through Init, and its Start hands the kind and a category list to
 * GachaGridAdapter. The adapter flattens the categories into Data for the current row width and
 * gives RecycleRowGrid callbacks that read Data, clone the templates and fill the clones. The two
 * holder types keep the views found in a row or cell, so a refill needs no new search. The kind
 * reaches the cells through the static CurrGachaType, which has to be set before cells are filled.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using HotFix;
using HotFix.ExcelTableMgr;
using GachaKind = HotFix.Common.Config.GachaType;

namespace Gacha.View;

/// <summary>The pop-up listing every prize of a machine by category, marking those owned.</summary>
public sealed class OverviewUI : Behaviour
{
    public static readonly string ResPath = "Scene/Gacha/UI/OverviewUI.prefab";

    public Button? Cover;
    public Node? Bg;
    public GachaKind CurrGachaType;

    protected override void Awake()
    {
        Cover = Node.Find("Cover")?.GetComponent<Button>();
        Bg = Node.Find("Bg");
        if (Bg != null)
        {
            DOTweenHelper.MoveX(Bg, -200, 1f, null);
        }
    }

    // The first frame comes after the opener has set the type.
    protected override void Start()
    {
        UiUtil.AddClick(Cover, OnCoverClick);
        UiUtil.AddClick(Bg?.Find("Close"), OnCoverClick);
        var gridNode = Bg?.Find("Grid");
        // Reuses an adapter already on the grid node and adds one otherwise; with no grid node the
        // result is null and the list is not built.
        var adapter = gridNode == null ? null : gridNode.GetComponent<GachaGridAdapter>() ?? gridNode.AddComponent<GachaGridAdapter>();
        if (adapter == null)
        {
            FrameworkLog.Error("OverviewUI 缺少 Grid");
            return;
        }
        // Set before ResetData, because filling a cell reads this static to choose between the
        // home and clothing tables.
        GachaGridAdapter.CurrGachaType = CurrGachaType;
        // A kind other than these two loads no categories, so a new adapter keeps its empty list.
        switch (CurrGachaType)
        {
            case GachaKind.Clothing:
                adapter.ResetData(GridWithCategoriesDemoDataUtil.CreateClothingOverview());
                break;
            case GachaKind.Home:
                adapter.ResetData(GridWithCategoriesDemoDataUtil.CreateHomeOverview());
                break;
        }
    }

    /// <summary>
    /// Stores the kind and nothing more. Start reads it once, so a later call does not change the
    /// list on screen.
    /// </summary>
    public void Init(GachaKind type) => CurrGachaType = type;

    public void OnCoverClick() => SceneMgr.UIMgr?.TryPop();
}

/// <summary>
/// The overview's side of the recyclable row grid: the flat cell list for the current row width,
/// the header rows and the prize cells.
/// </summary>
public sealed class GachaGridAdapter : Behaviour
{
    /// <summary>
    /// Static because MyCellViewsHolder.Fill reads it without a reference to the adapter; all
    /// adapters therefore share one kind.
    /// </summary>
    public static GachaKind CurrGachaType;

    /// <summary>
    /// The cells in grid order. Indexes passed by the grid point into this list, which Flatten
    /// refills for a given row width.
    /// </summary>
    public List<CellModel> Data = [];
    public List<CategoryModel> _Categories = [];
    /// <summary>
    /// The row width Data was last flattened for; compared in OnCellsPerRowChanged to skip needless
    /// work.
    /// </summary>
    public int _LastKnownNumberOfCellsPerGroup;

    /// <summary>The grid's settings: the row template and the header height.</summary>
    public MyGridParams Parameters = new();

    public Node? CellTemplate;

    private RecycleRowGrid? grid;
    /// <summary>
    /// Holders keyed by the node the factory made, so the fill callbacks can get from a node to its
    /// views.
    /// </summary>
    private readonly Dictionary<Node, MyCellGroupViewsHolder> rows = [];
    private readonly Dictionary<Node, MyCellViewsHolder> cells = [];

    public RecycleRowGrid? Grid => grid;

    protected override void Awake()
    {
        grid = Node.GetComponent<RecycleRowGrid>() ?? Node.AddComponent<RecycleRowGrid>();
        Parameters.GroupPrefab ??= Node.Find("RowTemplate");
        CellTemplate ??= Node.Find("CellTemplate");
        // The templates are hidden so that they do not show as content; this is why MakeRow and
        // MakeCell switch their clones on.
        Parameters.GroupPrefab?.SetActive(false);
        CellTemplate?.SetActive(false);
        // Copied once here, so a header size changed after Awake does not reach the grid by
        // itself.
        grid.HeaderRowHeight = Parameters.HeaderSize;
        // The callbacks read the Data field at the time of the call, so they also see the new list
        // that Start may assign.
        grid.CountProvider = () => Data.Count;
        grid.IsHeaderItem = i => i < Data.Count && Data[i].Type == CellModel.Separator;
        grid.RowFactory = MakeRow;
        grid.CellFactory = MakeCell;
        grid.FillRow = UpdateRow;
        grid.FillCell = UpdateCell;
        grid.CellsPerRowChanged = OnCellsPerRowChanged;
    }

    protected override void Start()
    {
        // The opener can call ResetData before this Start runs; the check keeps the categories it
        // loaded from being wiped.
        if (_Categories.Count == 0)
        {
            Data = [];
            grid?.Rebuild();
        }
    }

    /// <summary>
    /// Asks the grid how many cells fit in a row, or takes 1 when Awake has not yet created the
    /// grid.
    /// </summary>
    public void ResetData(List<CategoryModel> categories) => ResetData(categories, grid?.ComputeCellsPerRow() ?? 1);

    private void ResetData(List<CategoryModel> categories, int perRow)
    {
        _Categories = categories;
        // Data must be refilled before ResetItems, since the grid takes its count and header
        // positions from it.
        GridWithCategoriesDemoDataUtil.Flatten(categories, perRow, Data);
        _LastKnownNumberOfCellsPerGroup = perRow;
        grid?.ResetItems(keepVelocity: true);
    }

    public void InitGachaType(GachaKind type) => CurrGachaType = type;

    // A width change that alters the row length lays the categories out again.
    private void OnCellsPerRowChanged(int perRow)
    {
        if (perRow != _LastKnownNumberOfCellsPerGroup)
        {
            _Categories ??= [];
            GridWithCategoriesDemoDataUtil.Flatten(_Categories, perRow, Data);
            _LastKnownNumberOfCellsPerGroup = perRow;
        }
    }

    private Node MakeRow()
    {
        var template = Parameters.GetGroupPrefab();
        var node = template != null ? template.Clone() : new Node("Row");
        node.Name = "Row";
        node.SetActive(true);
        // The holder looks up its views once, here; UpdateRow ignores a node that has no entry.
        rows[node] = new MyCellGroupViewsHolder(node);
        return node;
    }

    private Node MakeCell()
    {
        var node = CellTemplate != null ? CellTemplate.Clone() : new Node("Cell");
        node.Name = "Cell";
        node.SetActive(true);
        cells[node] = new MyCellViewsHolder(node);
        return node;
    }

    private void UpdateRow(int row, Node node, int firstItem, int count)
    {
        if (!rows.TryGetValue(node, out var holder))
        {
            return;
        }
        // A row is a header when its first cell is a separator; the title and remaining text come
        // from that cell's category.
        if (count > 0 && firstItem < Data.Count && Data[firstItem].Type == CellModel.Separator)
        {
            var category = Data[firstItem].ParentCategory;
            holder.ShowHeader(category.name, category.remainText);
        }
        else
        {
            // Rows are recycled, so one that showed a header before must have it hidden when it
            // now carries prizes.
            holder.ClearHeader();
        }
    }

    private void UpdateCell(int index, Node node)
    {
        // An index past the end of Data, or a node not made by MakeCell, is left as it is.
        if (index < Data.Count && cells.TryGetValue(node, out var holder))
        {
            holder.UpdateViews(Data[index], Parameters);
        }
    }
}

/// <summary>The overview grid's settings: the template of one row and the height of a header row.</summary>
public sealed class MyGridParams
{
    public Node? GroupPrefab;

    public float _HeaderSize = 50;

    public float HeaderSize => _HeaderSize;

    /// <summary>The template the grid clones for each row.</summary>
    public Node? GetGroupPrefab() => GroupPrefab;
}

/// <summary>The views of one overview row: its header panel.</summary>
public sealed class MyCellGroupViewsHolder
{
    public readonly Node root;
    public readonly Node? _HeaderPanel;
    private readonly Text? name;
    private readonly Text? remain;

    public MyCellGroupViewsHolder(Node root)
    {
        this.root = root;
        _HeaderPanel = root.Find("HeaderPanel");
        name = UiUtil.Find<Text>(_HeaderPanel, "Line/Name");
        remain = UiUtil.Find<Text>(_HeaderPanel, "Line/Remain");
    }

    public void ShowHeader(string text, string remainText)
    {
        _HeaderPanel?.SetActive(true);
        UiUtil.SetText(name, text);
        UiUtil.SetText(remain, remainText);
    }

    public void ClearHeader() => _HeaderPanel?.SetActive(false);
}

/// <summary>The views of one overview cell.</summary>
public sealed class MyCellViewsHolder
{
    public readonly Node root;
    public readonly Node? GachaUnit;
    private readonly Image? icon;
    private readonly Text? name;
    private readonly Image? have;
    /// <summary>
    /// The id whose picture was set last, or -1 before the first. Going from prize 12 to 15 loads a
    /// picture; drawing 15 again refreshes just the name and the owned mark.
    /// </summary>
    private int shownId = -1;

    public MyCellViewsHolder(Node root)
    {
        this.root = root;
        GachaUnit = root.Find("GachaUnit");
        icon = UiUtil.Find<Image>(GachaUnit, "Icon");
        name = UiUtil.Find<Text>(GachaUnit, "Name");
        have = UiUtil.Find<Image>(GachaUnit, "Have");
    }

    public void SetVisible(bool visible) => GachaUnit?.SetActive(visible);

    /// <summary>The grid's form of the update; the settings play no part in drawing a cell.</summary>
    public void UpdateViews(CellModel model, MyGridParams? settings) => UpdateViews(model);

    public void UpdateViews(CellModel model)
    {
        switch (model.Type)
        {
            case CellModel.Prize:
                GachaUnit?.SetActive(true);
                Fill(model.Id);
                break;
            case CellModel.Filler:
            case CellModel.Separator:
                // The inner unit is hidden while the root stays active. shownId is kept, so the
                // same prize can come back without loading its picture again.
                GachaUnit?.SetActive(false);
                break;
        }
    }

    private void Fill(int id)
    {
        var db = MainDataMgr.gachaDB;
        switch (GachaGridAdapter.CurrGachaType)
        {
            case GachaKind.Home:
                var item = ItemMgr.Get(id);
                if (shownId != id)
                {
                    SetIcon(item == null ? null : ScreenFormat.F("Item/{0}/{1}-Y.png", item.ResPath ?? "", item.Id), false);
                }
                UiUtil.SetText(name, item?.Name ?? "");
                // Ownership is read on every fill, outside the shownId check, so a prize won since
                // the last draw gets its mark. A missing database counts as not owned.
                SetHave(db?.HomeDic.ContainsKey(id) == true);
                break;
            case GachaKind.Clothing:
                var clothing = ClothingMgr.Get(id);
                if (shownId != id)
                {
                    // Clothing pictures are resized to their native size; home pictures keep the
                    // size of the template.
                    SetIcon(clothing == null ? null : ScreenFormat.F("UI/Store/Clothing/{0}/{1}.png", clothing.ResPath ?? "", clothing.Id), true);
                }
                UiUtil.SetText(name, clothing?.Name ?? "");
                SetHave(db?.ClothingDic.ContainsKey(id) == true);
                break;
            default:
                return;
        }
        // Reached after either known kind has been drawn; the default case returns first and
        // leaves the remembered id alone.
        shownId = id;
    }

    private void SetIcon(string? path, bool nativeSize)
    {
        if (icon == null)
        {
            return;
        }
        // A null path, given when the prize has no config row, clears the picture so that the
        // recycled cell does not keep the previous one.
        icon.Sprite = path == null ? null : AssetMgr.Hall.LoadAsset<Sprite>(path, GachaUnit);
        if (nativeSize && icon.Sprite != null)
        {
            icon.SetNativeSize();
        }
    }

    private void SetHave(bool owned)
    {
        if (have != null)
        {
            have.Enabled = owned;
        }
    }
}
