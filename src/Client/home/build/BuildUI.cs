/*
 * Runs the build editor's panel, the draggable cells in its bar, and the buttons floating over the
 * piece being edited. Choosing a tab sets First and Second, asks the page for the matching stock,
 * and rebuilds the recycled list, whose cells receive an ItemIcon that passes drags to the page.
 * Leaving goes through ReturnHome: unsaved changes are sent, an overlay plays, and the panel
 * closes only if nothing differs from the stored house afterwards. The panel keeps no record of
 * edits itself; it reads them from BuildPage, so its lists must be refreshed when that record
 * changes.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Skeletal;
using Engine.UI;
using HotFix;
using Home;
using Houses;
using First = HotFix.Item.First;
using Engine.Tasks;

namespace Build;

/// <summary>The build editor's panel: category tabs, the bar of placeable pieces, save and partner-exit, the return bar.</summary>
public sealed class BuildUI : Behaviour
{
    public static readonly string ResPath = "Scene/Build/UI/BuildUI.prefab";
    public const string AutoSaved = "自动保存布置成功";
    public const float CellWidth = 201f;
    public const float CellHeight = 193f;
    public const float SubTabHeight = 112f;
    public const float BarSlide = 200f;
    /// <summary>The bar's cell, under the module's resource root.</summary>
    public const string IconTemplate = "Scene/Build/UI/BottonBar/Prefabs/ItemIcon.prefab";
    /// <summary>
    /// The order must follow the numeric values of First, since an index is cast to it. The names
    /// also serve as node names and as parts of the sprite paths.
    /// </summary>
    private static readonly string[] TabNames = ["All", "Furniture", "Decorate", "Furnish", "Partner"];

    public First First = First.None;
    /// <summary>
    /// The chosen sub-tab, counted from 1, so sub-tab 1 is subList[0]. 0 stands for the whole
    /// category and 9999 for no choice with an empty bar.
    /// </summary>
    public int Second = 9999;

    public Node? LeftBar;
    public float LeftBarX;
    public Node? mainContent;
    public List<Node> mainList = [];
    public Node? subRoot;
    public List<Node> subList = [];

    public Node? bottonBar;
    public float BottonBarY;
    public Node? bottomContent;
    public RecycleView? listView;
    public List<ItemInfo> bottomItemList = [];
    public List<int> bottomPartnerList = [];

    public Node? TopRight;
    public float TopRightY;
    public Node? PartnerExit;
    public Node? SaveButton;

    public Node? ReturnBar;
    public float LeftY;

    public Node? AutoSave;
    public bool InAutoSave;

    /// <summary>Called once the editor is closed (the browse panel comes back).</summary>
    public Action? Exited;

    /// <summary>
    /// May be set before Awake, which looks up the top page only while this is still null.
    /// </summary>
    public BuildPage? Page { get; set; }

    protected override void Awake()
    {
        Page ??= (SceneMgr.Exsit() ? SceneMgr.PageMgr : null)?.GetTop() as BuildPage;
        Page?.AttachBuildUI(this);
        ReturnBar = Node.Find("ReturnBar");
        UiUtil.AddClick(ReturnBar?.Find("Left/Return"), ReturnHome);
        UiUtil.AddClick(ReturnBar?.Find("Left/Home"), ReturnHome);
        AutoSave = Node.Find("AutoSave");
        AutoSave?.SetActive(false);
        InAutoSave = false;
        bottonBar = Node.Find("BottonBar");
        listView = bottonBar?.GetComponentInChildren<RecycleView>(true);
        bottomContent = bottonBar?.Find("Viewport/Content");
        if (listView != null)
        {
            listView.Direction = RecycleDirection.Horizontal;
            listView.CellSize = new Vector2(CellWidth, CellHeight);
        }
        // The resting positions are noted here, before anything slides; the hide and show methods
        // compute their targets from them.
        LeftY = ReturnBar?.Find("Left")?.RectTransform?.AnchoredPosition.Y ?? 0;
        TopRight = Node.Find("TopRight");
        TopRightY = TopRight?.RectTransform?.AnchoredPosition.Y ?? 0;
        PartnerExit = TopRight?.Find("PartnerExit");
        SaveButton = TopRight?.Find("SaveButton");
        UiUtil.AddClick(PartnerExit, OnPartnerExitClick);
        PartnerExit?.SetActive(Page?.PartnerSelectId is > 0);
        UiUtil.AddClick(SaveButton, OnSaveButtonClick);
        InitLeftBar();
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasKeyPressed(Engine.Backend.Key.Escape) || input.GetButtonDown(Engine.Backend.MouseButton.Right))
        {
            Page?.CancelNewPiece();
        }
    }

    /// <summary>
    /// Detaches only if the page still points to this panel; otherwise a panel opened in the
    /// meantime would be cut off.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Page != null && Page.CurrentBuildUI == this)
        {
            Page.AttachBuildUI(null);
        }
    }

    public void InitLeftBar()
    {
        LeftBar = Node.Find("LeftBar");
        LeftBarX = LeftBar?.RectTransform?.AnchoredPosition.X ?? 0;
        mainContent = LeftBar?.Find("Viewport/Content");
        mainList = [];
        for (int i = 0; i < TabNames.Length; i++)
        {
            if (mainContent?.FindChild(TabNames[i]) is not { } tab)
            {
                continue;
            }
            mainList.Add(tab);
            // Declared inside the loop so each click handler keeps its own tab. The loop variable
            // is shared and would give each handler its final value.
            var first = (First)i;
            UiUtil.AddClick(tab, () => SelectMain(first));
        }
        float tabHeight = mainList.Count > 0 ? mainList[0].RectTransform?.SizeDelta.Y ?? 0 : 0;
        float spacing = mainContent?.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0;
        // Makes room for five tabs and the four gaps between them: a tab height of 100 and a
        // spacing of 10 give -540.
        MainContent(-(5 * tabHeight + 4 * spacing));
        // Set directly rather than through SelectMain, so the panel opens on this tab without a
        // sub-tab list.
        First = First.All;
        SetTabImage(First.All, true);
        BottonBarY = bottonBar?.RectTransform?.AnchoredPosition.Y ?? 0;
        SetBottomBar(0, 0);
    }

    /// <summary>
    /// Swaps a tab's picture between its plain and checked form, such as Furniture.png and
    /// FurnitureChecked.png. If the picture cannot be loaded, the present one stays.
    /// </summary>
    private void SetTabImage(First tab, bool check)
    {
        int i = (int)tab;
        if (i < 0 || i >= mainList.Count || mainList[i].GetComponent<Image>() is not { } image)
        {
            return;
        }
        var path = string.Format(CultureInfo.InvariantCulture, check ? "Scene/Build/UI/LeftBar/Sprites/{0}Checked.png" : "Scene/Build/UI/LeftBar/Sprites/{0}.png", TabNames[i]);
        image.Sprite = AssetMgr.Hall.LoadAsset<Engine.Graphics.Sprite>(path, image.Node) ?? image.Sprite;
    }

    /// <summary>
    /// Opens a tab with its sub-tabs. Tapping the tab that is already open only closes it and
    /// leaves the bar empty.
    /// </summary>
    public void SelectMain(First tab)
    {
        // Read before UnSelectMain, which resets First to None; afterwards the tapped tab could
        // not be recognised as the open one.
        var previous = First;
        UnSelectMain();
        if (tab == previous)
        {
            return;
        }
        // Has to be set before the rest: SetSubImage builds its path from First, and Count and
        // Rebuild choose between pieces and characters by it.
        First = tab;
        SetTabImage(tab, true);
        int n = HotFix.Model.Item.Tool.SecondLength(tab);
        // Lengthens the scroll content by 112 for each sub-tab, so three of them add 336.
        MainContent(-SubTabHeight * n);
        subRoot = AssetMgr.Hall.Clone("Scene/Build/UI/LeftBar/Prefabs/LeftSubBar.prefab");
        subList = [];
        if (subRoot != null && mainContent != null)
        {
            subRoot.SetParent(mainContent, false);
            // Places the sub-tabs directly below their tab: for tab 1 they become child 2.
            subRoot.SetSiblingIndex((int)tab + 1);
            subRoot.LocalScale = Vector3.One;
            if (subRoot.RectTransform is { } rect)
            {
                rect.OffsetMin = rect.OffsetMin with { Y = -SubTabHeight * n };
            }
            for (int i = 1; i <= n; i++)
            {
                var sub = AssetMgr.Hall.Clone("Scene/Build/UI/LeftBar/Prefabs/LeftSub.prefab");
                if (sub == null)
                {
                    continue;
                }
                sub.SetParent(subRoot, false);
                sub.LocalScale = Vector3.One;
                SetSubImage(sub, i, false);
                subList.Add(sub);
                // A copy for the click handler, since i goes on changing after the handler is
                // made.
                int second = i;
                UiUtil.AddClick(sub, () =>
                {
                    // The first call empties the bar and unmarks the old sub-tab, the second fills
                    // the bar and marks the new one. First can be read at click time because these
                    // sub-tabs are destroyed when their tab closes.
                    SetBottomBar(9999, 9999);
                    SetBottomBar((int)First, second);
                });
            }
        }
        SetBottomBar((int)tab, 0);
    }

    private void SetSubImage(Node sub, int second, bool check)
    {
        if (sub.GetComponent<Image>() is { } image)
        {
            var path = HotFix.Model.Item.Tool.ItemTypePath((int)First, second, check);
            image.Sprite = AssetMgr.Hall.LoadAsset<Engine.Graphics.Sprite>(path, image.Node) ?? image.Sprite;
        }
    }

    public void UnSelectMain()
    {
        if (First == First.None)
        {
            return;
        }
        SetTabImage(First, false);
        First = First.None;
        if (subRoot != null)
        {
            // Gives back 112 for each sub-tab in the list, so this must run before subList is
            // emptied.
            MainContent(SubTabHeight * subList.Count);
            subRoot.DestroyImmediate();
            subRoot = null;
            subList = [];
        }
        // Called after subList has been replaced, so the unmarking step in SetBottomBar finds no
        // entry and leaves the destroyed sub-tabs alone.
        SetBottomBar(9999, 9999);
    }

    /// <summary>
    /// Moves the content's lower edge by the given amount relative to where it is. A negative value
    /// makes the content taller and a positive one shorter.
    /// </summary>
    public void MainContent(float height)
    {
        if (mainContent?.RectTransform is { } rect)
        {
            rect.OffsetMin = rect.OffsetMin with { Y = rect.OffsetMin.Y + height };
        }
    }

    /// <summary>
    /// Switches the highlighted sub-tab and refills the bar. Passing 9999 twice empties it; 0 shows
    /// a whole category without marking a sub-tab.
    /// </summary>
    public void SetBottomBar(int first, int second)
    {
        // Unmarks the old sub-tab before Second is overwritten. The bounds matter because subList
        // may have been replaced since Second was set.
        if (Second is not (0 or 9999) && Second - 1 < subList.Count && Second >= 1)
        {
            SetSubImage(subList[Second - 1], Second, false);
        }
        if (second is not (0 or 9999) && second - 1 < subList.Count)
        {
            SetSubImage(subList[second - 1], second, true);
        }
        Second = second;
        if (first == 9999 && second == 9999)
        {
            bottomItemList = [];
            bottomPartnerList = [];
            Rebuild();
            return;
        }
        FillList(first, second);
        Rebuild();
        ScrollToStartNextFrame().Forget();
    }

    // The list view lays out next frame; then show its start.
    private async Task ScrollToStartNextFrame()
    {
        await Host.NextFrame();
        // Checked again after the wait, because within that frame the panel may have closed or the
        // list may have been emptied.
        if (!IsDestroyed && Count > 0)
        {
            listView?.ScrollToIndex(0);
        }
    }

    /// <summary>
    /// Fills one of the two lists and leaves the other empty, so entries of the former tab do not
    /// linger.
    /// </summary>
    private void FillList(int first, int second)
    {
        bottomItemList = [];
        bottomPartnerList = [];
        if (Page == null)
        {
            return;
        }
        if (first == (int)First.Partner)
        {
            bottomPartnerList = Page.UserPartnerList();
        }
        else
        {
            bottomItemList = Page.UserItemList(first, second);
        }
    }

    /// <summary>How many cells the bar shows.</summary>
    public int Count => First == First.Partner ? bottomPartnerList.Count : bottomItemList.Count;

    /// <summary>
    /// Connects the list view to the current tab. First and the two lists must be set beforehand,
    /// because First decides both the filling method and which list is counted.
    /// </summary>
    private void Rebuild()
    {
        if (listView == null)
        {
            return;
        }
        bool partners = First == First.Partner;
        listView.CountProvider = () => Count;
        listView.FillCell = partners ? SetPartnerIcon : SetItemIcon;
        listView.CellSize = new Vector2(CellWidth, CellHeight);
        // If the template cannot be loaded, a bare node takes its place, so the list view still
        // gets a cell.
        listView.CellFactory = () => AssetMgr.Hall.Clone(IconTemplate) ?? new Node("ItemIcon");
        listView.Rebuild();
    }

    /// <summary>
    /// Reads the stock again for the present tab and sub-tab after the page's counts have changed.
    /// Unlike SetBottomBar it does not scroll to the start, and with no tab open it does nothing.
    /// </summary>
    public void RefreshBottonBar()
    {
        if (First == First.None)
        {
            return;
        }
        FillList((int)First, Second);
        Rebuild();
    }

    public void SetPartnerIcon(int index, Node cell)
    {
        // An index past the end is ignored, since the list may have become shorter than the view
        // last knew.
        if (index >= bottomPartnerList.Count)
        {
            return;
        }
        int id = bottomPartnerList[index];
        SetCellImage(cell, string.Format(CultureInfo.InvariantCulture, "Scene/Partner/UI/Main/Sprites/Build/{0}.png", id));
        ResetIcon(cell).Init(this, id);
    }

    public void SetItemIcon(int index, Node cell)
    {
        if (index >= bottomItemList.Count)
        {
            return;
        }
        var info = bottomItemList[index];
        SetCellImage(cell, string.Format(CultureInfo.InvariantCulture, "Item/{0}/{1}-Z.png", info.Item.ResPath, info.Item.Id));
        ResetIcon(cell).Init(this, info);
    }

    /// <summary>
    /// Uses the child named Icon if it has an image, otherwise the cell's own image. The sprite is
    /// assigned even when loading gives null, so a reused cell does not go on showing the former
    /// entry's picture.
    /// </summary>
    private static void SetCellImage(Node cell, string path)
    {
        var image = cell.FindChild("Icon")?.GetComponent<Image>() ?? cell.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = AssetMgr.Hall.LoadAsset<Engine.Graphics.Sprite>(path, image.Node);
        }
    }

    /// <summary>
    /// A reused cell still carries the drag component of its former entry. Old ones are removed
    /// first, or one drag would be reported for both entries.
    /// </summary>
    private static ItemIcon ResetIcon(Node cell)
    {
        foreach (var old in cell.GetComponents<DragBase>())
        {
            Engine.GameHost.DestroyImmediate((Behaviour)old);
        }
        return cell.AddComponent<ItemIcon>();
    }

    /// <summary>
    /// Goes back to the start only if the content has moved by at least 0.1, which avoids needless
    /// scrolling.
    /// </summary>
    public void ScrollTo()
    {
        if (bottomContent?.RectTransform is { } rect && MathF.Abs(rect.AnchoredPosition.X) >= 0.1f && listView != null)
        {
            listView.ScrollToIndex(0);
        }
    }

    /// <summary>
    /// Clears the view by sliding the bottom bar down and the top parts up by 200. Targets count
    /// from the resting positions, so calling it twice does not push them further.
    /// </summary>
    public void HideItemBar()
    {
        Slide(bottonBar, BottonBarY - BarSlide);
        Slide(TopRight, TopRightY + BarSlide);
        Slide(ReturnBar?.Find("Left"), LeftY + BarSlide);
    }

    public void ShowItemBar()
    {
        Slide(bottonBar, BottonBarY);
        Slide(TopRight, TopRightY);
        Slide(ReturnBar?.Find("Left"), LeftY);
    }

    public void HideLeftBar()
    {
        if (LeftBar != null) DOTweenHelper.HorizontalMove(LeftBar, LeftBarX - BuildPage.LeftBarSlide, BuildPage.SlideSeconds);
    }

    public void ShowLeftBar()
    {
        if (LeftBar != null) DOTweenHelper.HorizontalMove(LeftBar, LeftBarX, BuildPage.SlideSeconds);
    }

    private static void Slide(Node? node, float y)
    {
        if (node != null)
        {
            DOTweenHelper.VerticalMove(node, y, BuildPage.SlideSeconds);
        }
    }

    public void OnSaveButtonClick() => Page?.OnSaveHouseDB();

    public void OnPartnerExitClick() => Page?.OnPartnerExit();

    public static void RemoveAllChildren(Node node)
    {
        // Works on a copy of the list, because destroying a child changes Children while the loop
        // runs.
        foreach (var child in node.Children.ToList())
        {
            child.DestroyImmediate();
        }
    }

    /// <summary>
    /// Builds a full change set on each read and throws it away, so it costs a walk over the house
    /// and is better not read every frame.
    /// </summary>
    public bool HaveChange => Page?.ChangeSet() != null;

    /// <summary>
    /// Leaves the editor, at once if nothing changed and otherwise through a save with its overlay.
    /// Taps during the overlay are ignored, so the save and its animation are not started twice.
    /// </summary>
    public void ReturnHome()
    {
        if (InAutoSave)
        {
            return;
        }
        if (!HaveChange)
        {
            ExitBuild();
            return;
        }
        Page?.OnSaveHouseDB();
        AutoSave?.SetActive(true);
        // Must be set before OnAutoSaveEnd can run, since that resets it. While it is true,
        // SaveApplied keeps its own toast back.
        InAutoSave = true;
        var anim = AutoSave?.Find("save")?.GetComponent<SkeletonGraphic>();
        if (anim?.AnimationState?.SetAnimation(0, "animation", false) is { } entry)
        {
            entry.Complete += _ => OnAutoSaveEnd();
        }
        else
        {
            // Without its animation the overlay would never end and every tap would stay ignored.
            OnAutoSaveEnd();
        }
    }

    /// <summary>
    /// Runs when the overlay's animation completes, or at once when there is none.
    /// </summary>
    private void OnAutoSaveEnd()
    {
        if (IsDestroyed)
        {
            return;
        }
        AutoSave?.SetActive(false);
        InAutoSave = false;
        // Changes vanish only when the server's answer has led to a Rebase. If it has not come by
        // now, or the house differs again, the editor stays open and the player can leave later.
        if (HaveChange)
        {
            return;
        }
        if (HotFix.Singleton<ToastMgr>.Exsit())
        {
            HotFix.Singleton<ToastMgr>.Instance.Show(AutoSaved, 0.5f);
        }
        ExitBuild();
    }

    /// <summary>The arrange button: the browse panel gives way to the build panel.</summary>
    public static BuildUI? Open(Home.View.HomeUI hud)
    {
        if (SceneMgr.UIMgr is not { } uiRoot || hud.Node.Parent is not { } parent)
        {
            return null;
        }
        // The main panel is looked up and the parent taken before the browse panel is destroyed,
        // because the new panel goes under that same parent.
        var main = (SceneMgr.Current as Home.Scene)?.mainUI;
        hud.Node.DestroyImmediate();
        if (main != null)
        {
            main.HomeUI = null;
        }
        var ui = uiRoot.Add<BuildUI>(parent, RelativePos.Around);
        if (main != null)
        {
            main.BuildUI = ui;
        }
        return ui;
    }

    public void ExitBuild()
    {
        // Callback and parent are copied first, because both are needed after this panel's node is
        // destroyed.
        var exited = Exited;
        var parent = Node.Parent;
        var main = (SceneMgr.Exsit() ? SceneMgr.Current as Home.Scene : null)?.mainUI;
        // Detaching before the node goes means OnDestroy no longer finds this panel on the page
        // and has nothing left to do.
        Page?.AttachBuildUI(null);
        Node.DestroyImmediate();
        if (main != null && parent != null && SceneMgr.UIMgr is { } uiRoot)
        {
            main.BuildUI = null;
            main.HomeUI = uiRoot.Add<Home.View.HomeUI>(parent, RelativePos.Around);
        }
        // Invoked last, so the callback already finds the browse panel in place when there is a
        // home scene.
        exited?.Invoke();
    }
}

/// <summary>A draggable cell of the bottom bar.</summary>
public sealed class ItemIcon : DragBase
{
    public BuildPage? mainPage;
    public IconType iconType;
    /// <summary>
    /// Filled only for a piece, just as partner is filled only for a character; iconType tells
    /// which one applies, and Id is set for both.
    /// </summary>
    public ItemInfo? itemInfo;
    public int Id;
    public HotFix.ExcelTable.Partner? partner;

    /// <summary>
    /// Characters have no stock count, so the number badge is hidden. The other overload switches
    /// it on again, since a reused cell may come from either kind.
    /// </summary>
    public void Init(BuildUI ui, int partnerId)
    {
        mainPage = ui.Page;
        iconType = IconType.Partner;
        Id = partnerId;
        partner = ExcelManager.Partner_Get(partnerId);
        Node.FindChild("NumberBg")?.SetActive(false);
    }

    public void Init(BuildUI ui, ItemInfo info)
    {
        mainPage = ui.Page;
        iconType = IconType.Item;
        itemInfo = info;
        Id = info.Item.Id;
        var bg = Node.FindChild("NumberBg");
        bg?.SetActive(true);
        UiUtil.SetText(UiUtil.Find<Text>(Node, "NumberBg/Text"), info.Count.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnBeginDrag(PointerEventData eventData) => mainPage?.OnBeginDrag(this, eventData);

    public override void OnDrag(PointerEventData eventData) => mainPage?.OnDrag(this, eventData);

    public override void OnEndDrag(PointerEventData eventData) => mainPage?.OnEndDrag(this, eventData);
}

/// <summary>The rotate, recycle and confirm buttons and the drag handle over the piece being edited.</summary>
public sealed class OperationUI : Behaviour
{
    public static readonly string ResPath = "Scene/Build/UI/Operation/OperationUI.prefab";

    public Button? Rotate;
    public Button? Cancel;
    public Button? Confirm;
    public Node? Drag;

    protected override void Awake()
    {
        Rotate = UiUtil.Find<Button>(Node, "Bg/Rotate");
        Cancel = UiUtil.Find<Button>(Node, "Bg/Cancel");
        Confirm = UiUtil.Find<Button>(Node, "Bg/Confirm");
        Drag = Node.Find("Bg/Drag");
    }

    /// <summary>
    /// Runs the sound only if the audio manager exists, so the panel also works without one.
    /// </summary>
    private static void Play(Action<AudioMgr> sound)
    {
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            sound(HotFix.Singleton<AudioMgr>.Instance);
        }
    }

    /// <summary>
    /// Sets up the buttons for one piece. Each call adds listeners, so call it once per panel;
    /// after a second call one press would act twice.
    /// </summary>
    public void Init(IBuildPage page, bool isRotate, bool isCancel)
    {
        Play(a => a.PlayItemClick());
        if (Rotate != null)
        {
            ShowInteractable(Rotate, isRotate);
            // A button that is off at this point gets no listener at all, so switching it on later
            // with ShowInteractable would not make it work.
            if (isRotate) Rotate.OnClick.AddListener(() => { Play(a => a.PlayItemRotate()); page.OnRotateClick(); });
        }
        if (Cancel != null)
        {
            ShowInteractable(Cancel, isCancel);
            if (isCancel) Cancel.OnClick.AddListener(() => { Play(a => a.PlayItemRecycle()); page.OnCancelCreation(); });
        }
        Confirm?.OnClick.AddListener(() =>
        {
            // Asked at click time, because SetConfirm may switch the button on or off after the
            // listener was added.
            if (Confirm.Interactable)
            {
                Play(a => a.PlayItemPlace());
                page.OnCompleteCreation();
            }
        });
    }

    /// <summary>Puts the panel's centre on a screen point.</summary>
    public void MoveTo(Vector2 screen)
    {
        // Without both rectangles, or when the screen point cannot be converted, the panel stays
        // where it is.
        if (Node.Parent?.RectTransform is not { } parent || Node.RectTransform is not { } rect
            || !parent.ScreenPointToLocalPoint(screen, out var local))
        {
            return;
        }
        // The anchored position counts from the anchors' point in the parent's rectangle.
        var r = parent.Rect;
        // With a parent from -960 to 960 and an anchor of 0.5 the anchor point is 0, so a local x
        // of 300 stays 300. With an anchor of 0 it is -960, and the same point becomes 1260.
        var anchor = new Vector2(r.X + r.Width * rect.AnchorMin.X, r.Y + r.Height * rect.AnchorMin.Y);
        rect.AnchoredPosition = local - anchor;
    }

    public void SetConfirm(bool ok)
    {
        if (Confirm != null)
        {
            ShowInteractable(Confirm, ok);
        }
    }

    /// <summary>How opaque a button of the panel is drawn while it cannot be pressed.</summary>
    public const float DisabledAlpha = 0.45f;

    /// <summary>Switches a button on or off and lets it look that way: an unusable button is drawn faded.</summary>
    public static void ShowInteractable(Button button, bool on)
    {
        button.Interactable = on;
        // The group is added on first use and reused afterwards; its alpha fades the whole button,
        // including its children.
        var group = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        group.Alpha = on ? 1f : DisabledAlpha;
    }
}

/// <summary>The operation panel's drag handle: hands its drag events to the page.</summary>
public sealed class DragItem : DragBase
{
    /// <summary>
    /// The three handlers are null until Init has run; drags arriving before that are dropped.
    /// </summary>
    private Action<PointerEventData>? begin;
    private Action<PointerEventData>? drag;
    private Action<PointerEventData>? end;

    public void Init(Action<PointerEventData> begin, Action<PointerEventData> drag, Action<PointerEventData> end)
    {
        this.begin = begin;
        this.drag = drag;
        this.end = end;
    }

    public override void OnBeginDrag(PointerEventData eventData) => begin?.Invoke(eventData);

    public override void OnDrag(PointerEventData eventData) => drag?.Invoke(eventData);

    public override void OnEndDrag(PointerEventData eventData) => end?.Invoke(eventData);
}
