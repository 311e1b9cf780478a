/*
 * Provides an empty scene and a set of item display helpers. ItemDetailUI finds its nodes in
 * Awake, and Init then fills them from one item row, taking the large picture's path from
 * MakingUI.ItemPath. MakingUI also clones item frames and looks up an item's state in the
 * blueprint record, which SetItemIcon turns into lock and finish marks. ShopUI and StudyUI hold
 * fixed tables that need no set-up.
 */
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HotFix;
using HotFix.ExcelTableMgr;
using ItemRow = HotFix.ExcelTable.Item;

namespace Work;

/// <summary>The work scene; nothing opens it.</summary>
public class Scene : Base.Scene
{
    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad()
    {
    }
}

/// <summary>An item's detail: picture, star rank, name, description and style values.</summary>
public sealed class ItemDetailUI : Behaviour
{
    public static readonly string ResPath = "Scene/Work/UI/Shop/ItemDetailUI.prefab";

    /// <summary>
    /// Entry i names the node of the style in Styles[i]. StyleList is built in this order and Init
    /// pairs the two by index, so both arrays must keep the same order and length; a name without a
    /// matching style would index past the end of Styles.
    /// </summary>
    private static readonly string[] StyleNames = ["Warm", "Fashion", "Simple", "Elegant", "Gorgeous"];
    private static readonly HotFix.Model.Style[] Styles =
        [HotFix.Model.Style.Warm, HotFix.Model.Style.Fashion, HotFix.Model.Style.Simple, HotFix.Model.Style.Elegant, HotFix.Model.Style.Gorgeous];

    public Image? ItemIcon;
    public Image? BigRank;
    public new Text? Name;
    public Text? Descript;
    public List<Text?> StyleList = [];
    public Text? TypeText;

    protected override void Awake()
    {
        ItemIcon = UiUtil.Find<Image>(Node, "ItemBox/ItemIcon");
        BigRank = UiUtil.Find<Image>(Node, "ItemBox/BigRank");
        Name = UiUtil.Find<Text>(Node, "PropertyBox/Name");
        Descript = UiUtil.Find<Text>(Node, "PropertyBox/Descript");
        // Select yields one entry per name, and an entry may be null, so a text that isn't found
        // doesn't shift the later ones away from their styles.
        StyleList = StyleNames.Select(n => UiUtil.Find<Text>(Node, "PropertyBox/Style/" + n + "/Text")).ToList();
        TypeText = UiUtil.Find<Text>(Node, "PropertyBox/TypeText");
    }

    /// <summary>The big star picture of a star count; only 1 to 4 exist.</summary>
    public static string RankPath(int star) => star is >= 1 and <= 4
        ? "UI/Common/Icon/BigRank" + star.ToString(CultureInfo.InvariantCulture) + ".png"
        : throw new ArgumentOutOfRangeException(nameof(star), star, "only stars 1 to 4 have a rank picture");

    /// <summary>
    /// Needs the references that Awake finds. A star count outside 1 to 4 throws in RankPath when
    /// BigRank exists, at which point the icon has changed but the texts have not.
    /// </summary>
    public void Init(ItemRow item)
    {
        if (ItemIcon != null)
        {
            ItemIcon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(MakingUI.ItemPath(item), Node);
            // The native size comes from the sprite, so this has to follow the assignment.
            ItemIcon.SetNativeSize();
        }
        if (BigRank != null)
        {
            BigRank.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(RankPath(item.Star), Node);
        }
        UiUtil.SetText(Name, item.Name ?? "");
        UiUtil.SetText(Descript, item.Details ?? "");
        for (var i = 0; i < StyleList.Count; i++)
        {
            UiUtil.SetText(StyleList[i], ItemMgr.GetStyleValue(item, Styles[i]).ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>Making helpers of the work scene; only the picture path is used elsewhere.</summary>
public static class MakingUI
{
    public static readonly string[] Ranks = ["Rank1", "Rank2", "Rank3", "Rank4"];

    /// <summary>The large picture of an item.</summary>
    public static string ItemPath(ItemRow item) => string.Format(CultureInfo.InvariantCulture, "Item/{0}/{1}-A.png", item.ResPath, item.Id);

    /// <summary>
    /// Returns null when the prefab can't be cloned, so callers must test the result. Otherwise the
    /// clone already hangs under parent at scale one; the frame picture follows the item's star
    /// count and the icon its own path.
    /// </summary>
    public static Node? Clone(ItemRow item, Node parent)
    {
        var go = AssetMgr.Hall.Clone("Scene/Work/UI/Making/DropBg.prefab");
        if (go == null)
        {
            return null;
        }
        go.SetParent(parent, false);
        go.LocalScale = Vector3.One;
        if (go.GetComponent<Image>() is { } frame)
        {
            frame.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(Story.SharedDialogs.StarFrame(item.Star), go);
        }
        if (UiUtil.Find<Image>(go, "Icon") is { } icon)
        {
            icon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(View.Item.Tool.ItemIconPath(item), go);
        }
        return go;
    }

    /// <summary>
    /// Narrows down in three steps: the type picks a map, drawingId a chapter and itemId the state.
    /// A missing record or item throws InvalidOperationException and a missing chapter throws
    /// KeyNotFoundException. A type outside the three cases leaves the map null and ends in the
    /// item exception.
    /// </summary>
    public static ItemState GetItemState(DrawingType drawingType, int drawingId, int itemId)
    {
        var record = MainDataMgr.drawingDB ?? throw new InvalidOperationException("GetItemState: the blueprint record is missing");
        var map = drawingType switch
        {
            DrawingType.Order => record.OrderDrawingDic,
            DrawingType.Main => record.MainDrawingDic,
            DrawingType.Challenge => record.ChallengeDrawingDic,
            _ => null,
        };
        if (map != null)
        {
            if (!map.TryGetValue(drawingId, out var chapter))
            {
                throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture, "GetItemState: drawingId == {0} 不存在！", drawingId));
            }
            if (chapter.ItemDic.TryGetValue(itemId, out var state))
            {
                return state;
            }
        }
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "GetItemState: itemId == {0} 物品不存在！", itemId));
    }

    /// <summary>
    /// GetItemState throws for an unknown chapter or item, so the node stays untouched in that
    /// case.
    /// </summary>
    public static void SetItemIcon(Node go, DrawingType drawingType, int drawingId, int itemId)
    {
        var state = GetItemState(drawingType, drawingId, itemId);
        var lockBg = go.Find("LockBg");
        var tag = go.Find("Tag");
        // An Order item hides its lock cover whatever its state. For example, an Order item in
        // state Lock shows neither cover nor tag, because the tag needs Finish, while a Main item
        // in state Lock gets the unlock hint.
        if (drawingType == DrawingType.Order || state != ItemState.Lock)
        {
            lockBg?.SetActive(false);
            tag?.SetActive(state == ItemState.Finish);
        }
        else
        {
            UiUtil.SetText(UiUtil.Find<Text>(go, "LockBg/Text"), "通关主线1-3");
            tag?.SetActive(false);
        }
        if (UiUtil.Find<Image>(go, "Select") is { } select)
        {
            select.Enabled = false;
        }
    }
}

/// <summary>A making record that nothing makes.</summary>
public sealed class ItemMakingData
{
    public List<Id_Number> MaterialList = [];
    public List<Id_Number> ItemList = [];

    public sealed class Id_Number
    {
        public int Id;
        public int Number;
    }
}

/// <summary>The shop of the work scene.</summary>
public static class ShopUI
{
    /// <summary>
    /// Builds a new dictionary with new lists on each call, so a caller may change its result
    /// without affecting another caller.
    /// </summary>
    public static Dictionary<int, List<int>> InitSubItemTypeDic() => new()
    {
        [1] = [1, 2, 3, 4, 5, 6, 7, 8],
        [2] = [1, 2, 3, 4, 5, 6, 7, 8],
        [3] = [1, 2, 3, 4],
    };
}

/// <summary>The career levels of the work scene.</summary>
public static class StudyUI
{
    /// <summary>
    /// Ordered by level, with level 1 at index 0. The 21 entries must match the upper bound tested
    /// in GetLevelName.
    /// </summary>
    public static readonly string[] LevelName =
    [
        "实习生", "试用期", "职场新人", "初级设计师", "中级设计师", "高级设计师", "见习主管",
        "主管", "初级经理", "中级经理", "高级经理", "部门总监", "区域总监", "部门总裁",
        "区域总裁", "副总裁", "首席运营官", "副董事长", "董事长", "商界领袖", "宇宙楷模",
    ];

    /// <summary>
    /// Level 1 reads index 0, 实习生, and level 21 reads index 20, 宇宙楷模; 0 and 22 throw.
    /// </summary>
    public static string GetLevelName(int level) => level is >= 1 and <= 21
        ? LevelName[level - 1]
        : throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 1 to 21");
}
