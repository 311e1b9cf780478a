/*
 * Builds the character creation page and keeps the previewed figure in step with the player's
 * choices. Awake creates the choice state first, then the option lists, the cells made from those
 * lists and the buttons, because each later step reads what an earlier one stored. A tap on a cell
 * goes through Choose, which lets CreateRoleChoice change the worn pieces and then redraws the
 * figure from userDressPartDic. The choice object holds this page as its IWornMarks, and SetWorn
 * shows or hides the marks collected while the cells were built. A nickname arrives by event or
 * from the random button, and Finish goes no further until one is set.
 */
using Engine.Scene;
using Engine.UI;
using HotFix.ExcelTableMgr;
using MainRole;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The character creation page shown instead of the house while the player has no character: a
/// yellow-skinned figure, five sections of starting pieces, a nickname from the picker or at random,
/// and "Finish", which opens the confirm box.
/// </summary>
public sealed class CreateRoleUI : Behaviour, IWornMarks
{
    public static readonly string ResPath = "Scene/Home/UI/CreateRole/CreateRoleUI.prefab";
    public const string PartPath = "Scene/Home/UI/CreateRole/Part.prefab";
    public const string NoName = "请选择角色昵称";

    public SpineUI? mainRoleUI;
    /// <summary>
    /// The five dictionaries map a clothing id to the "Select" node of its cell. Section fills
    /// them, and SetWorn looks a piece up in them.
    /// </summary>
    public Dictionary<int, Node> HairSelect = [];
    public Dictionary<int, Node> FaceSelect = [];
    public Dictionary<int, Node> ClothingSelect = [];
    public Dictionary<int, Node> AccessoriesSelect = [];
    public Dictionary<int, Node> ShoeSelect = [];
    public new Node? Name;
    public Text? NameText;
    /// <summary>
    /// Empty means that no nickname has been chosen, which is what OnFinishClick tests.
    /// </summary>
    public string NameString = "";
    public Button? NameClick;
    public Button? RandomClick;
    public Button? Finish;
    public Dictionary<DressPart, List<int>> DressPart2List = [];
    public List<int> AccList = [];
    public Node? Box;

    public CreateRoleChoice? Choice { get; private set; }

    /// <summary>
    /// Before InitGirl has run there is no Choice, so this yields a fresh empty dictionary, and
    /// anything written to that one is lost.
    /// </summary>
    public Dictionary<DressPart, int> userDressPartDic => Choice?.userDressPartDic ?? [];

    protected override void Awake()
    {
        InitGirl();
        InitDressPart2List();
        InitBoxUI();
        InitUI();
        // Registered for the life of the page and removed in OnDestroy with the same handler.
        HotFix.Singleton<EventMgr>.Instance.AddListener<string>(EventType.OnCreateName, OnCreateName);
        if (Box != null)
        {
            DOTweenHelper.MoveX(Box, 150, 2f, null);
        }
        // The name field, the random button and Finish move along Y for the same two seconds as
        // the box moves along X. InitUI must have run by now, or these references would still be
        // null and be skipped.
        foreach (var node in new[] { Finish?.Node, Name, RandomClick?.Node })
        {
            if (node != null)
            {
                DOTweenHelper.MoveY(node, -150, 2f, null);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            HotFix.Singleton<EventMgr>.Instance.RemoveListener<string>(EventType.OnCreateName, OnCreateName);
        }
    }

    public void InitGirl()
    {
        // Choice is created even when the "Girl" node or the UI manager is missing. Taps then
        // still change the choice, and only the redraw in ApplySkin is skipped.
        Choice = new CreateRoleChoice(SpineUI.DefaultDressPartDic, this);
        if (Node.Find("Girl") is { } girl && SceneMgr.UIMgr is { } ui)
        {
            mainRoleUI = ui.Add<SpineUI>(girl, RelativePos.Center);
            mainRoleUI.ApplySkin(HallPB.SkinType.YellowSkin, userDressPartDic);
        }
    }

    public void InitDressPart2List() => (DressPart2List, AccList) = CreateRoleChoice.Options();

    public void InitBoxUI()
    {
        // Needs the lists from InitDressPart2List. A dress part without a list comes through as
        // null, and Section leaves that tab without cells. Accessories use AccList, their own
        // list, instead of an entry of DressPart2List.
        Box = Node.Find("Box");
        var tabs = Box?.Find("TabList");
        Section(tabs, "Hair", DressPart2List.GetValueOrDefault(DressPart.HairStyle), OnHairClick, HairSelect);
        Section(tabs, "Face", DressPart2List.GetValueOrDefault(DressPart.Beauty), OnFaceClick, FaceSelect);
        Section(tabs, "Clothing", DressPart2List.GetValueOrDefault(DressPart.Suit), OnClothingClick, ClothingSelect);
        Section(tabs, "Accessories", AccList, OnAccessoriesClick, AccessoriesSelect);
        Section(tabs, "Shoe", DressPart2List.GetValueOrDefault(DressPart.Shoe), OnShoeClick, ShoeSelect);
    }

    /// <summary>
    /// Fills one tab with a cell per option and records each cell's mark by id. Ids that HasCell
    /// refuses, or whose prefab cannot be cloned, are passed over without stopping the rest.
    /// </summary>
    private void Section(Node? tabs, string name, List<int>? options, Action<int> onTap, Dictionary<int, Node> marks)
    {
        var parent = tabs?.Find(name + "/PartsList");
        if (parent == null || options == null)
        {
            return;
        }
        foreach (var id in options)
        {
            if (!CreateRoleChoice.HasCell(id) || CreatePartUI(parent) is not { } cell)
            {
                continue;
            }
            cell.Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (cell.Find("Select") is { } select)
            {
                // Marks start hidden; SetWorn turns them on and off later. If an id occurred twice
                // in one list, only the mark of its last cell would stay reachable.
                select.SetActive(false);
                marks[id] = select;
            }
            var optionId = id;
            UiUtil.AddClick(cell.Find("Button"), () => onTap(optionId));
            if (UiUtil.Find<Image>(cell, "Icon") is { } icon && ClothingMgr.Get(id) is { } row)
            {
                icon.Sprite = AssetMgr.Hall.LoadAsset<Engine.Graphics.Sprite>(ClothingIcon.Path(row), Node);
            }
        }
    }

    public Node? CreatePartUI(Node parent)
    {
        var cell = AssetMgr.Hall.Clone(PartPath);
        if (cell == null)
        {
            return null;
        }
        cell.SetParent(parent, false);
        cell.LocalScale = System.Numerics.Vector3.One;
        return cell;
    }

    public void InitUI()
    {
        Name = Node.Find("Name");
        NameText = UiUtil.Find<Text>(Name, "Text");
        NameString = "";
        NameClick = UiUtil.Find<Button>(Name, "Button");
        RandomClick = UiUtil.Find<Button>(Node, "Random");
        Finish = UiUtil.Find<Button>(Node, "Finish");
        UiUtil.AddClick(NameClick, OnNameClick);
        UiUtil.AddClick(RandomClick, OnRandomClick);
        UiUtil.AddClick(Finish, OnFinishClick);
    }

    /// <summary>
    /// The common end of both ways to a nickname: the event listener and OnRandomClick. It updates
    /// the stored name together with the visible text, so the two cannot drift apart.
    /// </summary>
    public void OnCreateName(string NameString)
    {
        this.NameString = NameString;
        UiUtil.SetText(NameText, NameString);
    }

    public void OnRandomClick() => OnCreateName(CreateNameUI.RandomName());

    public void OnNameClick() => SceneMgr.UIMgr?.Push_Async_Block<CreateNameUI>().Forget();

    public void OnFinishClick()
    {
        // Without a nickname the player gets only a short toast and the confirm box stays closed.
        if (string.IsNullOrEmpty(NameString))
        {
            HotFix.Singleton<ToastMgr>.Instance.Show(NoName, 0.5f);
            return;
        }
        SceneMgr.UIMgr?.Push_Async_Block<ConfirmUI>().Forget();
    }

    public void OnHairClick(int Id) => Choose(c => c.OnHairClick(Id));

    public void OnFaceClick(int Id) => Choose(c => c.OnFaceClick(Id));

    public void OnClothingClick(int Id) => Choose(c => c.OnClothingClick(Id));

    public void OnAccessoriesClick(int Id) => Choose(c => c.OnAccessoriesClick(Id));

    public void OnShoeClick(int Id) => Choose(c => c.OnShoeClick(Id));

    /// <summary>
    /// Shared path of the five tap handlers: the rule for the section runs first, then the figure
    /// is drawn again from the result. Redrawing first would show the previous outfit.
    /// </summary>
    private void Choose(Action<CreateRoleChoice> step)
    {
        if (Choice == null)
        {
            return;
        }
        step(Choice);
        ApplySkin();
    }

    public void ApplySkin()
    {
        if (mainRoleUI == null)
        {
            return;
        }
        mainRoleUI.DoChangeAnim();
        mainRoleUI.ApplySkin(HallPB.SkinType.YellowSkin, userDressPartDic);
    }

    /// <summary>A piece's mark in whichever section offers it; pieces without a cell have none.</summary>
    public void SetWorn(int clothingId, bool worn)
    {
        // An id is looked up in all five sections, since the caller does not say which one offers
        // it. Marks whose node is already destroyed are left alone.
        foreach (var marks in new[] { HairSelect, FaceSelect, ClothingSelect, AccessoriesSelect, ShoeSelect })
        {
            if (marks.TryGetValue(clothingId, out var mark) && !mark.IsDestroyed)
            {
                mark.SetActive(worn);
            }
        }
    }
}
