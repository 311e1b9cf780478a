/*
 * Drives the item grid of one wardrobe tab. Init binds the page and the category buttons,
 * registers this object for the outfit's worn marks and opens the All category. Each category
 * change goes through CreateDropItem, which gives the recycling grid new count and fill callbacks
 * and rebuilds it. Cells are filled from the clothing lists in MainDataMgr.storeDB and marked from
 * the page's working outfit, while SetWorn updates cells that already exist. Release must run when
 * the tab closes, so that the outfit stops pointing at it.
 */
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HotFix;
using HotFix.ExcelTableMgr;

namespace MainRole.View;

/// <summary>
/// One wardrobe tab's grid: its category buttons and the recyclable cells of the player's clothing
/// of the selected category, with the worn mark on each cell. Taps go to the page's outfit rules.
/// </summary>
public sealed class DressData : IWornMarks
{
    public const string CellPath = "Scene/MainRole/UI/Main/DropItem.prefab";
    public const string CategorySprites = "Scene/MainRole/UI/Main/Sprites/Category/";
    public static readonly Vector2 CellSize = new(242, 284);
    /// <summary>
    /// Shorter lists are padded with blank cells: 5 pieces give 12 cells, 7 of them blank.
    /// </summary>
    public const int MinCells = 12;

    public MainUI? mainUI;
    public Node? gameObject;
    public DressPart[] dressParts = [];
    public DressPart CurrDressPart;
    public Node? Box;
    public Node? Content;
    public Dictionary<DressPart, Button> DressPartDic = [];

    public RecycleView? Grid { get; private set; }

    public void Init(MainUI page, Node go, DressPart[] parts)
    {
        mainUI = page;
        gameObject = go;
        dressParts = parts;
        // None makes the All click at the end of Init count as a change; starting from All would
        // return early and leave the grid unbuilt.
        CurrDressPart = DressPart.None;
        Box = go.Find("Root/Box");
        Grid = Box?.GetComponent<RecycleView>() ?? Box?.AddComponent<RecycleView>();
        if (Grid != null)
        {
            Grid.Direction = RecycleDirection.Vertical;
            Grid.CellSize = CellSize;
        }
        Content = Box?.Find("Viewport/Content");
        if (go.Find("Root/DressMenu/Viewport/Content") is { } menu)
        {
            // Buttons and parts are paired by position, so the menu's children must stand in the
            // order of the parts array. Extras on either side are left unwired.
            for (var i = 0; i < menu.ChildCount && i < parts.Length; i++)
            {
                // A new local for each pass; a listener that captured i would see the loop's final
                // value.
                var part = parts[i];
                if (menu.GetChild(i).GetComponent<Button>() is { } button)
                {
                    DressPartDic[part] = button;
                    button.OnClick.AddListener(() => OnDressPartClick(part));
                }
            }
        }
        if (page.Model is { } model)
        {
            model.Outfit.Marks = this;
        }
        OnDressPartClick(DressPart.All);
    }

    /// <summary>The tab is going: its grid no longer shows marks.</summary>
    public void Release()
    {
        // Release can run twice for one tab, from OpenTab and again from the tab's OnDestroy. By
        // then the next tab may be registered, and the reference check keeps this one from
        // removing it.
        if (mainUI?.Model is { } model && ReferenceEquals(model.Outfit.Marks, this))
        {
            model.Outfit.Marks = null;
        }
    }

    public void OnDressPartClick(DressPart part)
    {
        if (part == CurrDressPart)
        {
            return;
        }
        if (CurrDressPart != DressPart.None)
        {
            SetCategorySprite(CurrDressPart, false);
        }
        CurrDressPart = part;
        CreateDropItem(part);
    }

    /// <summary>
    /// The enum member's name is part of the file name: HairStyle uses HairStyle.png, or
    /// HairStyleSelect.png when selected. Renaming a member therefore breaks its picture. If the
    /// load gives null, the present sprite stays.
    /// </summary>
    private void SetCategorySprite(DressPart part, bool selected)
    {
        if (DressPartDic.TryGetValue(part, out var button) && button.Node.GetComponent<Image>() is { } image)
        {
            var path = CategorySprites + part + (selected ? "Select" : "") + ".png";
            image.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(path, gameObject) ?? image.Sprite;
        }
    }

    /// <summary>
    /// CurrDressPart must already equal the part passed in, because the highlight comes from the
    /// field and the callbacks capture the argument. The callbacks are set before Rebuild so that
    /// it works with the new category.
    /// </summary>
    public void CreateDropItem(DressPart part)
    {
        SetCategorySprite(CurrDressPart, true);
        if (Grid == null)
        {
            return;
        }
        Grid.FillCell = (index, cell) => SetUpdateFunc(part, index, cell);
        Grid.CountProvider = () => Math.Max(GetItemCount(part), MinCells);
        Grid.CellFactory = NewCell;
        Grid.Rebuild();
        ScrollToStart(Grid).Forget();
    }

    private static async Task ScrollToStart(RecycleView grid)
    {
        // The tab can be closed during this frame, hence the destroyed check before scrolling.
        await GameTask.NextFrame().ConfigureAwait(true);
        if (!grid.IsDestroyed)
        {
            grid.ScrollToIndex(0);
        }
    }

    /// <summary>
    /// Without the prefab the cell is a bare node; the fill code accepts missing children, so it
    /// simply stays empty.
    /// </summary>
    private Node NewCell() => AssetMgr.Hall.Clone(CellPath) ?? new Node("EmptyItem");

    /// <summary>
    /// Null means either no store record or no list for the part; the counting code treats both as
    /// zero pieces.
    /// </summary>
    private static List<HotFix.DB.IdCount>? ListOf(DressPart part) =>
        MainDataMgr.storeDB?.ClothingList is { } lists && lists.TryGetValue(part, out var list) ? list : null;

    /// <summary>
    /// For All, the total covers only this tab's own parts: lists of 3 and 2 pieces give 5. The All
    /// entry itself is skipped because it is a filter, not a category.
    /// </summary>
    public int GetItemCount(DressPart part)
    {
        if (part != DressPart.All)
        {
            return ListOf(part)?.Count ?? 0;
        }
        var total = 0;
        foreach (var p in dressParts)
        {
            if (p != DressPart.All)
            {
                total += ListOf(p)?.Count ?? 0;
            }
        }
        return total;
    }

    public void SetUpdateFunc(DressPart part, int index, Node cell)
    {
        // Cells are reused, so a blank one must drop what it showed before. Its name is reset as
        // well, because SetWorn finds cells by name.
        if (index >= GetItemCount(part))
        {
            cell.Name = "EmptyItem";
            cell.Find("DropBgY/Icon")?.SetActive(false);
            cell.Find("Name")?.SetActive(false);
            cell.Find("DropBgY/TagSelect")?.SetActive(false);
            UiUtil.Find<Button>(cell, "DropBgY")?.OnClick.RemoveAllListeners();
            return;
        }
        if (part != DressPart.All)
        {
            var entry = ListOf(part)![index];
            CreateOne(entry.Id, entry.Count, cell);
            return;
        }
        // Walks the lists in the order GetItemCount adds them up, turning the overall index into a
        // place in one list. With lists of 3 and 2, index 4 passes the first list, becomes 1 and
        // picks the second piece of the second list.
        var offset = index;
        foreach (var p in dressParts)
        {
            if (p == DressPart.All || ListOf(p) is not { } list)
            {
                continue;
            }
            if (offset < list.Count)
            {
                CreateOne(list[offset].Id, list[offset].Count, cell);
                return;
            }
            offset -= list.Count;
        }
    }

    public void CreateOne(long Id, int Count, Node cell)
    {
        _ = Count;
        var id = (int)Id;
        // The name is the key SetWorn compares with, so both must format the id in the same way.
        cell.Name = Id.ToString(CultureInfo.InvariantCulture);
        var row = ClothingMgr.Get(id);
        if (cell.Find("DropBgY/Icon") is { } iconNode)
        {
            iconNode.SetActive(true);
            if (iconNode.GetComponent<Image>() is { } icon && row != null)
            {
                icon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(ClothingIcon.Path(row), gameObject);
            }
        }
        if (cell.Find("Name") is { } nameNode)
        {
            nameNode.SetActive(true);
            UiUtil.SetText(nameNode.GetComponent<Text>(), row?.Name ?? "");
        }
        cell.Find("DropBgY/TagSelect")?.SetActive(mainUI?.Model?.Outfit.IsWorn(id) == true);
        if (UiUtil.Find<Button>(cell, "DropBgY") is { } button)
        {
            // A reused cell still carries the listener of its former piece; without this, one tap
            // would act on both pieces.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OnDropItemClick(Id));
        }
    }

    /// <summary>
    /// Only cells now in the content node are touched. A piece without a cell needs nothing here,
    /// since CreateOne reads the worn state when it fills one. Blank cells never match, as their
    /// name is not a number.
    /// </summary>
    public void SetWorn(int clothingId, bool worn)
    {
        if (Content == null)
        {
            return;
        }
        var name = clothingId.ToString(CultureInfo.InvariantCulture);
        foreach (var cell in Content.Children)
        {
            if (cell.Name == name)
            {
                cell.Find("DropBgY/TagSelect")?.SetActive(worn);
            }
        }
    }

    /// <summary>
    /// This and the methods below pass the call on to the page's outfit or model. Without a page
    /// they do nothing, and those with a result return zero or an empty list.
    /// </summary>
    public int RemoveDressPart(DressPart dressPart) => mainUI?.Model?.Outfit.RemoveDressPart(dressPart) ?? 0;

    public List<int> AddDressPart(DressPart dressPart, long ClothingId) => mainUI?.Model?.Outfit.AddDressPart(dressPart, ClothingId) ?? [];

    public void OnDropItemCancel(long ClothingId, Node? Go = null) => mainUI?.Model?.OnDropItemCancel(ClothingId);

    public List<int> OnDropItemSwitch(long ClothingId, Node? Go = null) => mainUI?.Model?.OnDropItemSwitch(ClothingId) ?? [];

    public void OnDropItemClick(long ClothingId, Node? Go = null) => mainUI?.Model?.OnDropItemClick(ClothingId);
}
