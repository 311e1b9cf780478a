/*
 * Shows the detail card for one story section and turns its two buttons into a dialogue run or a
 * server request. Init must follow creation: it looks up the table row, compares the section with
 * the player's progress, dresses the buttons and adds a cell per dropped item. Begin pushes
 * OneStoryUI with the section's StoryId, while Again sends that same id straight to the server.
 * The replies come back through EventMgr, which Awake subscribes to and OnDestroy leaves; they
 * recount the owned items through ItemDic and can switch the open card to its finished look.
 */
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using EventType = HotFix.EventType;

namespace Story;

/// <summary>The card of one section: its cost and drops, play (or free replay) and, once finished, sweep.</summary>
public sealed class OneContentUI : Behaviour
{
    public static readonly string ResPath = "Scene/Story/OneContentUI.prefab";

    public const string DropPath = "Scene/Story/Drop.prefab";
    public const string BeginA = "Scene/Story/Sprites/BeginA.png";
    public const string BeginB = "Scene/Story/Sprites/BeginB.png";

    public int Chapter;
    public int Section;
    public bool IsFinish;
    public StoryContents? story;
    public Node? DropRoot;
    public Node? Again;
    public Node? Begin;
    /// <summary>
    /// Drop cells by item id, with the name kept so RefreshItemUI can rewrite a cell without
    /// another item lookup.
    /// </summary>
    public Dictionary<int, (Node Cell, string Name)> ItemDic = [];

    protected override void Awake()
    {
        DropRoot = Node.Find("DropRoot");
        Again = Node.Find("Bottom/Again");
        Begin = Node.Find("Bottom/Begin");
        UiUtil.AddClick(Again?.GetComponent<Button>(), OnAgainClick);
        UiUtil.AddClick(Begin?.GetComponent<Button>(), OnBeginClick);
        var events = HotFix.Singleton<EventMgr>.Instance;
        events.AddListener<OneStoryEndResp, bool>(EventType.OnOneStoryEndResp, OnOneStoryEndResp);
        events.AddListener<OneMoppingEndResp>(EventType.OnOneMoppingEndResp, OnOneMoppingEndResp);
    }

    protected override void OnDestroy()
    {
        // Undoes the subscriptions made in Awake, so that EventMgr does not go on calling a
        // destroyed card.
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            var events = HotFix.Singleton<EventMgr>.Instance;
            events.RemoveListener<OneStoryEndResp, bool>(EventType.OnOneStoryEndResp, OnOneStoryEndResp);
            events.RemoveListener<OneMoppingEndResp>(EventType.OnOneMoppingEndResp, OnOneMoppingEndResp);
        }
    }

    /// <summary>
    /// Read afresh at each use, so later progress is seen at once; with no progress loaded the
    /// player stands at 1-1.
    /// </summary>
    private static HotFix.DB.StoryDB Progress => MainDataMgr.storyDB ?? new HotFix.DB.StoryDB(new HallPB.StoryDB { Chapter = 1, Section = 1 });

    /// <summary>Whether a section counts as played: an earlier chapter, or before the current section, or a finished chapter.</summary>
    public static bool IsFinished(int chapter, int section, HotFix.DB.StoryDB p) =>
        p.Chapter > chapter || (p.Chapter == chapter && (p.Section > section || p.Section == 0));

    /// <summary>
    /// Packs chapter and section into one number: 3-7 gives 3 * 100 + 7 = 307. OnOneStoryEndResp
    /// unpacks it with / 100 and % 100, which holds while sections stay below 100.
    /// </summary>
    public int StoryId => (Chapter * 100) + Section;

    private int Cost => story?.Strength ?? 0;

    public void Init(int Chapter, int Section)
    {
        this.Chapter = Chapter;
        this.Section = Section;
        IsFinish = false;
        story = StoryMgr.StoryChapterDic.TryGetValue(Chapter, out var sections) && sections.TryGetValue(Section, out var row) ? row : null;
        if (story == null)
        {
            FrameworkLog.Error(string.Format(CultureInfo.InvariantCulture, "OneContentUI: section {0}-{1} has no row", Chapter, Section));
        }
        var p = Progress;
        // A section that is neither finished nor current matches no branch and keeps the prefab's
        // buttons; StoryUI does not open a card for one.
        if (IsFinished(Chapter, Section, p))
        {
            IsFinish = true;
            ShowFinished();
            if (Again != null)
            {
                DOTweenHelper.Bloop(Again, null);
            }
            if (Begin != null)
            {
                DOTweenHelper.Bloop(Begin, null);
            }
        }
        else if (p.Chapter == Chapter && p.Section == Section)
        {
            // The current section has not been played through, so there is nothing to sweep yet
            // and Begin shows the real cost.
            Again?.SetActive(false);
            SetBegin(BeginA, Cost.ToString(CultureInfo.InvariantCulture));
            if (Begin != null)
            {
                DOTweenHelper.Bloop(Begin, null);
            }
        }
        if (story != null)
        {
            SetItem(story.ItemA);
            SetItem(story.ItemB);
            SetItem(story.ItemC);
        }
        if (DropRoot != null)
        {
            DOTweenHelper.MoveY(DropRoot, -40, 1.5f, null);
        }
    }

    private void ShowFinished()
    {
        if (Again != null)
        {
            Again.SetActive(true);
            UiUtil.SetText(UiUtil.Find<Text>(Again, "Number"), Cost.ToString(CultureInfo.InvariantCulture));
        }
        // A finished section replays for free, which matches OnBeginClick letting IsFinish past
        // the cost check.
        SetBegin(BeginB, "0");
    }

    private void SetBegin(string sprite, string number)
    {
        if (Begin == null)
        {
            return;
        }
        if (UiUtil.Find<Image>(Begin, "Text") is { } label)
        {
            label.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(sprite, Node);
        }
        UiUtil.SetText(UiUtil.Find<Text>(Begin, "Number"), number);
    }

    public void SetItem(int ItemId)
    {
        // An id of 0 marks an unused drop slot in the row.
        if (ItemId == 0)
        {
            return;
        }
        var cell = CloneDrop();
        if (cell == null)
        {
            return;
        }
        var item = ItemMgr.Get(ItemId);
        var name = item?.Name ?? "";
        ItemDic[ItemId] = (cell, name);
        // An id the item table lacks still gets its cell, with an empty name, no icon set and the
        // owned count.
        if (item != null)
        {
            SetDropIcon(cell, View.Item.Tool.ItemIconPathX(item));
        }
        if (UiUtil.Find<Image>(cell, "First") is { } first)
        {
            first.Enabled = false;
        }
        SetDropInfo(cell, name, Owned(ItemId));
    }

    private static string Owned(int itemId)
    {
        var count = MainDataMgr.storeDB?.ItemDic.GetValueOrDefault(itemId) ?? 0;
        return string.Format(CultureInfo.InvariantCulture, "已拥有 {0}", count);
    }

    public Node? CloneDrop()
    {
        var cell = AssetMgr.Hall.Clone(DropPath);
        if (cell == null || DropRoot == null)
        {
            FrameworkLog.Error("OneContentUI: cannot clone " + DropPath);
            // With the clone made but DropRoot missing, the clone has not been put under the card
            // and would not go away with it, so it is destroyed here.
            cell?.Destroy();
            return null;
        }
        cell.SetParent(DropRoot, false);
        cell.LocalScale = Vector3.One;
        return cell;
    }

    public void SetDropIcon(Node cell, string IconPath)
    {
        if (UiUtil.Find<Image>(cell, "Icon") is { } icon)
        {
            icon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(IconPath, Node);
            icon.SetNativeSize();
        }
    }

    public void SetDropInfo(Node cell, string Name, string Number)
    {
        UiUtil.SetText(UiUtil.Find<Text>(cell, "Name"), Name);
        UiUtil.SetText(UiUtil.Find<Text>(cell, "State"), Number);
    }

    public void RefreshItemUI()
    {
        // Counts are read from storeDB at this moment, so the store has to hold the new amounts
        // before the reply event is raised.
        foreach (var (id, (cell, name)) in ItemDic)
        {
            SetDropInfo(cell, name, Owned(id));
        }
    }

    /// <summary>Coin drop cell; nothing shows it.</summary>
    public void SetCoin(bool IsFinish) => SetCurrency(story?.Coin ?? 0, 1, "UI/Common/Icon/CoinY.png", "金币", IsFinish);

    /// <summary>Diamond drop cell; nothing shows it.</summary>
    public void SetDiamond(bool IsFinish) => SetCurrency(story?.Diamond ?? 0, 2, "UI/Common/Icon/WhiteDiamondY.png", "钻石", IsFinish);

    private void SetCurrency(int amount, int index, string icon, string name, bool finished)
    {
        if (amount == 0 || CloneDrop() is not { } cell)
        {
            return;
        }
        SetDropIcon(cell, icon);
        if (UiUtil.Find<Image>(cell, "First") is { } first)
        {
            first.Enabled = story?.Index == index;
        }
        SetDropInfo(cell, name, string.Format(CultureInfo.InvariantCulture, finished ? "已经获得×{0}" : "×{0}", amount));
    }

    private static long Stamina => MainDataMgr.userDB?.UserEconomy?.Strength ?? 0;

    public void OnBeginClick()
    {
        // The check is on the client's copy of the stamina and takes nothing off it; having
        // exactly the cost is enough. A finished section skips it, so a replay opens even at 0.
        if (IsFinish || Stamina >= Cost)
        {
            var player = SceneMgr.UIMgr?.Push<OneStoryUI>();
            player?.Init(StoryId, IsFinish);
            return;
        }
        ShowShortage().Forget();
    }

    public void OnAgainClick()
    {
        if (Stamina >= Cost)
        {
            // Nothing changes on the card at this point: the owned counts follow when
            // OnOneMoppingEndResp arrives.
            ScreenNet.Send(ProtoCode.EOneMoppingEnd, new OneMoppingEnd { StoryId = StoryId });
            return;
        }
        ShowShortage().Forget();
    }

    /// <summary>The shortage box that offers the advertisement mall.</summary>
    private static async Task ShowShortage()
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var box = await ui.Push_Async_Block<AdvGuideBoxUI>();
        box.Init(AdvGuideBoxUI.AdvType.Strength, SharedDialogs.OpenAdvMall);
    }

    public void OnOneMoppingEndResp(OneMoppingEndResp resp) => RefreshItemUI();

    public void OnOneStoryEndResp(OneStoryEndResp resp, bool progressChanged)
    {
        RefreshItemUI();
        // The reply can be for another section than this card's, so its id is split and compared:
        // 307 matches chapter 3, section 7. On a match the card turns into a finished one in
        // place, without another Init, and Again becomes visible.
        if (progressChanged && Section != 0 && resp.StoryId / 100 == Chapter && resp.StoryId % 100 == Section)
        {
            IsFinish = true;
            ShowFinished();
        }
    }
}
