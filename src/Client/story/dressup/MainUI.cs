/*
 * Runs the dress-up page. Awake copies the player's outfit into a DressModel, wires the prefab's
 * buttons and subscribes to the save response. Taps on colours, undo, redo and reset go to the
 * model, which calls back through IDressView to redraw the figure, the colour marks and the
 * history buttons. OpenTab swaps one wardrobe panel for another, and each DressTab creates a
 * DressData that works on this page's model, so the model has to exist before a tab opens. Saving
 * sends a message, and the history restarts only when the response event arrives.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using HallPB;
using HotFix;

namespace MainRole.View;

/// <summary>
/// The dress-up page: the large figure, the three wardrobe tabs, the skin colours, undo, redo and
/// reset over a working copy of the outfit, and the save. The player's record changes only when the
/// server confirms the save.
/// </summary>
public sealed class MainUI : Behaviour, IDressView
{
    public static readonly string ResPath = "Scene/MainRole/UI/Main/MainUI.prefab";
    public const string SpritePath = "Scene/MainRole/UI/Main/Sprites/";
    public const string Saved = "保存装扮成功";

    public Node? Box;
    public Node? Menu;
    public Button? Clothing;
    public Button? Accs;
    public Button? Special;
    public readonly string[] TabStrings = ["Clothing", "Accs", "Special"];
    /// <summary>
    /// Shares its index with TabStrings and SelectIndex: 0 Clothing, 1 Accs, 2 Special. An entry is
    /// null when the prefab lacks that button.
    /// </summary>
    public Button?[] TabButtons = new Button?[3];
    public Node? SelectGo;
    /// <summary>
    /// -1 means that no tab is open, which OpenTab also uses to recognise the first opening.
    /// </summary>
    public int SelectIndex = -1;
    public SpineUI? SpineUI;
    public Dictionary<DressPart, int> UserDressPartDic = [];
    public Dictionary<int, DressPart> UserDressHashSet = [];
    public Dictionary<int, long> UserSlot2DressPart = [];
    public Button? SaveDress;
    public Dictionary<SkinType, Button> SkinButtonDic = [];
    public Button? PreviousStep;
    public Button? NextStep;
    public Node? Skin;
    public Node? Op;

    /// <summary>The working outfit, the skin colour and the history.</summary>
    public DressModel? Model { get; private set; }

    /// <summary>
    /// Falls back to Default until Awake has made the model.
    /// </summary>
    public SkinType CurrSkinType => Model?.CurrSkinType ?? SkinType.Default;

    public OpData? OpData => Model?.OpData;

    protected override void Awake()
    {
        FirstTime.AddReturn(Node, hideHome: false);

        Skin = Node.Find("Skin");
        Op = Node.Find("Op");
        foreach (var (skin, name) in new[] { (SkinType.YellowSkin, "Yellow"), (SkinType.DarkSkin, "Dark"), (SkinType.FairSkin, "Fair") })
        {
            if (UiUtil.Find<Button>(Skin, name) is { } button)
            {
                SkinButtonDic[skin] = button;
                button.OnClick.AddListener(() => OnSkinClick(skin, true));
                // Marks start hidden whatever the prefab holds; SetSkinUI below shows the one for
                // the player's colour.
                button.Node.Find("Select")?.SetActive(false);
            }
        }

        var user = MainDataMgr.userDB;
        // The page edits clones, so trying clothes on leaves the player's record alone. Without a
        // record it starts from empty maps.
        UserDressPartDic = user?.UserDressPartDicClone() ?? [];
        UserDressHashSet = user?.UserDressHashSetClone() ?? [];
        UserSlot2DressPart = user?.UserSlot2DressPartClone() ?? [];
        Model = new DressModel(new WornOutfit(UserDressPartDic, UserDressHashSet, UserSlot2DressPart), this);
        // Has to follow the button loop, because the mark is found through SkinButtonDic. Calling
        // SetSkinUI and not OnSkinClick keeps the starting colour out of the undo history.
        Model.SetSkinUI(user?.UserSkinType ?? SkinType.Default);

        // SetSkinUI moves only the mark, so the figure's first look is applied here by hand.
        if (Node.Find("Girl") is { } girl && SceneMgr.UIMgr is { } ui)
        {
            SpineUI = ui.Add<SpineUI>(girl, RelativePos.Center);
            SpineUI.ApplySkin(CurrSkinType, UserDressPartDic);
        }

        Menu = Node.Find("Menu");
        Clothing = UiUtil.Find<Button>(Menu, "Clothing");
        Accs = UiUtil.Find<Button>(Menu, "Accs");
        Special = UiUtil.Find<Button>(Menu, "Special");
        UiUtil.AddClick(Clothing, OnClothingClick);
        UiUtil.AddClick(Accs, OnAccsClick);
        UiUtil.AddClick(Special, OnSpecialClick);
        Box = Node.Find("Box");
        SelectGo = null;
        SelectIndex = -1;
        TabButtons = [Clothing, Accs, Special];
        SaveDress = UiUtil.Find<Button>(Node, "SaveDress");
        UiUtil.AddClick(SaveDress, OnSaveDressClick);

        PreviousStep = UiUtil.Find<Button>(Op, "PreviousStep");
        NextStep = UiUtil.Find<Button>(Op, "NextStep");
        UiUtil.AddClick(PreviousStep, OnPreviousStepClick);
        UiUtil.AddClick(NextStep, OnNextStepClick);
        // The history is empty at first, so neither button can be used. Both must have been found
        // by now, since the call writes straight to them.
        SetHistoryButtons(false, false);
        UiUtil.AddClick(Op?.Find("Reset"), OnResetClick);

        // The event manager outlives the page and holds this delegate, so OnDestroy has to remove
        // it, or a later response would reach a destroyed page.
        HotFix.Singleton<EventMgr>.Instance.AddListener(HotFix.EventType.OnMainRoleDressResp, OnMainRoleDressResp);

        if (Box != null)
        {
            DOTweenHelper.MoveX(Box, 100, 1.5f, null);
        }
        if (Menu != null)
        {
            DOTweenHelper.MoveX(Menu, 100, 1.5f, null);
        }
        if (Skin != null)
        {
            DOTweenHelper.MoveY(Skin, -100, 1.5f, null);
        }
        if (Op != null)
        {
            DOTweenHelper.MoveX(Op, -100, 1.5f, null);
        }
        if (SaveDress != null)
        {
            DOTweenHelper.Bloop(SaveDress.Node, null);
        }
    }

    protected override void OnDestroy()
    {
        // The manager may already be gone, for example after a test reset, so its existence is
        // checked before Instance is used.
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            HotFix.Singleton<EventMgr>.Instance.RemoveListener(HotFix.EventType.OnMainRoleDressResp, OnMainRoleDressResp);
        }
    }

    /// <summary>
    /// Scene.Open also calls this, which is why the page comes up with a tab already open.
    /// </summary>
    public void OnClothingClick() => OpenTab(0);

    public void OnAccsClick() => OpenTab(1);

    public void OnSpecialClick() => OpenTab(2);

    private void OpenTab(int tab)
    {
        if (tab == SelectIndex)
        {
            return;
        }
        // On the first opening all the tabs are drawn unselected, so the sprites set in the prefab
        // do not matter. Later only the tab being left needs redrawing.
        if (SelectIndex == -1)
        {
            for (var i = 0; i < TabButtons.Length; i++)
            {
                DrawTab(i, false);
            }
        }
        else
        {
            DrawTab(SelectIndex, false);
            // Must run before SelectGo and SelectIndex are cleared, because GetDressData uses both
            // to find the old tab's data.
            GetDressData()?.Release();
            SelectGo?.Destroy();
            SelectGo = null;
            SelectIndex = -1;
        }
        DrawTab(tab, true);
        SelectIndex = tab;
        // Without a box or a scene UI the tab is highlighted but has no panel. SelectGo then stays
        // null, and the model sees no open tab.
        if (Box != null && SceneMgr.UIMgr is { } ui)
        {
            Behaviour panel = tab switch
            {
                0 => ui.Add<ClothingUI>(Box, RelativePos.Center),
                1 => ui.Add<AccsUI>(Box, RelativePos.Center),
                _ => ui.Add<SpecialUI>(Box, RelativePos.Center),
            };
            SelectGo = panel.Node;
        }
    }

    /// <summary>
    /// Tab 1 selected loads TabSelect.png and AccsSelect.png; unselected, it loads Tab.png and
    /// Accs.png. A sprite that fails to load leaves the present one in place.
    /// </summary>
    private void DrawTab(int tab, bool selected)
    {
        if (TabButtons[tab] is not { } button)
        {
            return;
        }
        if (button.Node.GetComponent<Image>() is { } bg)
        {
            bg.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(SpritePath + (selected ? "TabSelect.png" : "Tab.png"), Node) ?? bg.Sprite;
        }
        if (UiUtil.Find<Image>(button.Node, "Text") is { } label)
        {
            label.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(SpritePath + TabStrings[tab] + (selected ? "Select" : "") + ".png", Node) ?? label.Sprite;
        }
    }

    /// <summary>
    /// Null when no live panel exists. SelectIndex decides which component type is looked for, so
    /// these cases must agree with the panels OpenTab creates.
    /// </summary>
    public DressData? GetDressData()
    {
        if (SelectGo == null || SelectGo.IsDestroyed)
        {
            return null;
        }
        return SelectIndex switch
        {
            0 => SelectGo.GetComponent<ClothingUI>()?.dressData,
            1 => SelectGo.GetComponent<AccsUI>()?.dressData,
            2 => SelectGo.GetComponent<SpecialUI>()?.dressData,
            _ => null,
        };
    }

    public void OnPreviousStepClick() => Model?.OpData.Backward();

    public void OnNextStepClick() => Model?.OpData.Foreward();

    /// <summary>
    /// Passes the ids of the default outfit; the model takes off only pieces outside that set, and
    /// does nothing while no tab is open.
    /// </summary>
    public void OnResetClick() => Model?.OnResetClick(HotFix.SpineUI.DefaultDressPartDic.Values);

    public void OnSkinClick(SkinType skinType, bool opRecord) => Model?.OnSkinClick(skinType, opRecord);

    public void SetSkinUI(SkinType skinType) => Model?.SetSkinUI(skinType);

    public void OnSaveDressClick()
    {
        // BuildSave gives null when no step is applied in the history, so an unchanged outfit
        // sends nothing. Sending changes nothing on the page itself.
        if (Model?.BuildSave() is { } message)
        {
            ScreenNet.Send(ProtoCode.EMainRoleDress, message);
        }
    }

    /// <summary>
    /// The model replaces its history here, so undo cannot go back past a confirmed save. The
    /// outfit on show stays as it is.
    /// </summary>
    public void OnMainRoleDressResp() => Model?.OnSaved();

    /// <summary>
    /// Asks for the live panel's data and not for SelectIndex, so a destroyed panel counts as
    /// closed.
    /// </summary>
    bool IDressView.TabOpen => GetDressData() != null;

    void IDressView.Redress(SkinType skinType, Dictionary<DressPart, int> userDressPartDic) => SpineUI?.ApplySkin(skinType, userDressPartDic);

    void IDressView.PlayChange() => SpineUI?.DoChangeAnim();

    /// <summary>
    /// The default colour has no entry in the dictionary, so moving to or from it changes only the
    /// other colour's mark.
    /// </summary>
    void IDressView.ShowSkinMark(SkinType skinType, bool shown)
    {
        if (SkinButtonDic.TryGetValue(skinType, out var button))
        {
            button.Node.Find("Select")?.SetActive(shown);
        }
    }

    /// <summary>
    /// Serves both Awake and, through IDressView, the model, which stores the same two flags before
    /// calling.
    /// </summary>
    public void SetHistoryButtons(bool previous, bool next)
    {
        if (PreviousStep != null)
        {
            PreviousStep.Interactable = previous;
        }
        if (NextStep != null)
        {
            NextStep.Interactable = next;
        }
    }
}

/// <summary>A wardrobe tab: its grid over the page's working outfit.</summary>
public abstract class DressTab : Behaviour
{
    public MainUI? mainUI;
    public DressData? dressData;

    /// <summary>
    /// Its order must match the category buttons in the tab's prefab, because DressData.Init pairs
    /// them by position.
    /// </summary>
    protected abstract DressPart[] Parts { get; }

    protected override void Awake()
    {
        // The scene's mainUI is assigned only after its push returns. Before that, or under
        // another scene, the page is found by searching up through the parents.
        mainUI = (SceneMgr.Current as Scene)?.mainUI ?? Node.GetComponentInParent<MainUI>();
        dressData = new DressData();
        if (mainUI != null)
        {
            dressData.Init(mainUI, Node, Parts);
        }
    }

    /// <summary>
    /// Covers a page destroyed with its tab still open. After a tab change OpenTab has already
    /// released the data, and this second call does nothing.
    /// </summary>
    protected override void OnDestroy() => dressData?.Release();
}

/// <summary>
/// Opened as tab 0. A tab's number, class and entry in TabStrings have to stay in step, since
/// OpenTab, GetDressData and DrawTab each rely on a different one.
/// </summary>
public sealed class ClothingUI : DressTab
{
    public static readonly string ResPath = "Scene/MainRole/UI/Main/ClothingUI.prefab";

    protected override DressPart[] Parts => DressHelper.ClothingParts;
}

public sealed class AccsUI : DressTab
{
    public static readonly string ResPath = "Scene/MainRole/UI/Main/AccsUI.prefab";

    protected override DressPart[] Parts => DressHelper.AccsParts;
}

/// <summary>
/// Opened as tab 2 through the default case in OpenTab, whereas GetDressData names 2 outright, so a
/// further tab needs a case of its own in both.
/// </summary>
public sealed class SpecialUI : DressTab
{
    public static readonly string ResPath = "Scene/MainRole/UI/Main/SpecialUI.prefab";

    protected override DressPart[] Parts => DressHelper.SpecialParts;
}
