/*
 * Shows how much of a blueprint chapter is made and offers the step that leads to the next story
 * chapter. Init stores the chapter, reads its items and subscribes to making responses; RefreshUI
 * then computes progress, asks StateOf for the button's flag and tip, and draws them. Each making
 * response runs RefreshUI again, so the gate changes while it is open. OnNextClick acts on the
 * flag stored by the last refresh.
 */
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;
using EventType = HotFix.EventType;

namespace Story;

/// <summary>
/// The gate to the next chapter: the blueprint chapter of the same number must be fully made
/// first; the gate shows that progress and leads to making, opening or entering the next chapter.
/// </summary>
public sealed class NextContentUI : Behaviour
{
    public static readonly string ResPath = "Scene/Story/NextContentUI.prefab";

    public const string NameSprite = "Scene/Drawing/Sprites/Head/{0}-Name.png";
    public const string NextA = "Scene/Story/Sprites/NextA.png";
    public const string NextB = "Scene/Story/Sprites/NextB.png";
    public const string NextC = "Scene/Story/Sprites/NextC.png";
    public const string TipLater = "下章内容，敬请期待!";
    public const string TipMake = "图纸完成即可解锁下一章!";
    public const string TipEnter = "图纸已完成 请进入下一章!";
    public const string TipOpen = "图纸已完成 请开启下一章!";

    /// <summary>What the Next button does.</summary>
    public const int FlagMake = 1;
    public const int FlagOpen = 2;
    public const int FlagEnter = 3;

    public int Chapter;
    public int Section;
    public Node? DropRoot;
    public Text? Tip;
    public Node? Next;
    public Image? DrawName;
    /// <summary>
    /// Items that belong to the blueprint chapter; their number is the total in the progress
    /// display.
    /// </summary>
    public List<int> ItemList = [];
    public int ItemShow;
    /// <summary>
    /// Set by RefreshUI and read by OnNextClick, so the button does what the tip last announced.
    /// </summary>
    public int NextFlag = FlagMake;

    protected override void Awake()
    {
        DropRoot = Node.Find("DropRoot");
        Tip = UiUtil.Find<Text>(Node, "Tip");
        Next = Node.Find("Next");
        DrawName = UiUtil.Find<Image>(Node, "DrawName");
    }

    protected override void OnDestroy()
    {
        // Pairs with the subscription in Init, so that a response cannot reach a destroyed page.
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            HotFix.Singleton<EventMgr>.Instance.RemoveListener<MakeItemResp>(EventType.OnMakeItemResp, OnMakeItemResp);
        }
    }

    public void Init(int Chapter, int Section)
    {
        this.Chapter = Chapter;
        this.Section = Section;
        // The item list and ItemShow have to be set before SetIcon and RefreshUI, which read them.
        // An unknown chapter gives an empty list and item 0.
        ItemList = DrawingMgr.Draw2ItemList.GetValueOrDefault(Chapter) ?? [];
        ItemShow = DrawingMgr.Get(Chapter)?.ItemShow ?? 0;
        SetIcon();
        RefreshUI();
        // Each call of Init adds a click handler and a listener, so it is meant to run once per
        // page; a second call would register both again.
        UiUtil.AddClick(Next?.GetComponent<Button>(), OnNextClick);
        HotFix.Singleton<EventMgr>.Instance.AddListener<MakeItemResp>(EventType.OnMakeItemResp, OnMakeItemResp);
    }

    public void SetIcon()
    {
        if (UiUtil.Find<Image>(DropRoot, "Icon") is { } icon && ItemMgr.Get(ItemShow) is { } item)
        {
            icon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(View.Item.Tool.ItemIconPathPrefix(item) + "-Z.png", Node);
        }
    }

    /// <summary>Items of the blueprint chapter made so far, and whether all are.</summary>
    public static (int Made, int Total) MadeOf(int chapter, IReadOnlyCollection<int> items)
    {
        // Counts the entries saved for this chapter; no saved data, or none for the chapter,
        // counts as 0.
        var made = MainDataMgr.drawingExDB?.DrawingDic.GetValueOrDefault(chapter)?.ItemDic.Count ?? 0;
        return (made, items.Count);
    }

    /// <summary>
    /// Draws the bar and the text and returns whether the chapter is complete. With 3 of 4 items
    /// made the bar is at 0.75, the text reads "3/4" and the result is false.
    /// </summary>
    public bool SetProgress()
    {
        var (made, total) = MadeOf(Chapter, ItemList);
        if (UiUtil.Find<Image>(DropRoot, "Progress/Core") is { } core)
        {
            // The zero test avoids a division by zero, which would put NaN in the bar. An empty
            // list shows "0/0" and counts as complete.
            core.FillAmount = total == 0 ? 0 : made / (float)total;
        }
        UiUtil.SetText(UiUtil.Find<Text>(DropRoot, "Progress/Data"), string.Format(CultureInfo.InvariantCulture, "{0}/{1}", made, total));
        return made >= total;
    }

    /// <summary>The gate's button state for a chapter: its flag and tip, or none when there is nothing further to open.</summary>
    public static (int Flag, string Tip)? StateOf(int chapter, bool allMade)
    {
        // The next chapter needs both its blueprint chapter and its story sections.
        if (!DrawingMgr.Draw2ItemList.ContainsKey(chapter + 1) || !StoryMgr.StoryChapterDic.ContainsKey(chapter + 1))
        {
            return null;
        }
        // An unfinished chapter always leads to making, even if the next one is already in the
        // saved data.
        if (!allMade)
        {
            return (FlagMake, TipMake);
        }
        // For chapter 2 with all items made, saved blueprint data for chapter 3 means it has been
        // opened and can be entered; otherwise it must be opened first.
        return MainDataMgr.drawingExDB?.DrawingDic.ContainsKey(chapter + 1) == true ? (FlagEnter, TipEnter) : (FlagOpen, TipOpen);
    }

    /// <summary>
    /// Redraws everything that depends on progress. It can be called repeatedly, since it reads the
    /// saved data anew each time and registers nothing.
    /// </summary>
    public void RefreshUI()
    {
        var allMade = SetProgress();
        if (DrawName != null)
        {
            DrawName.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(string.Format(CultureInfo.InvariantCulture, NameSprite, Chapter), Node);
        }
        var state = StateOf(Chapter, allMade);
        // With no further chapter to offer, the title picture and the button are hidden. NextFlag
        // keeps its old value, which does not matter while the button cannot be tapped.
        if (state is not { } s)
        {
            if (DrawName != null)
            {
                DrawName.Enabled = false;
            }
            UiUtil.SetText(Tip, TipLater);
            Next?.SetActive(false);
            return;
        }
        NextFlag = s.Flag;
        UiUtil.SetText(Tip, s.Tip);
        if (UiUtil.Find<Image>(Next, "Logo") is { } logo)
        {
            logo.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(s.Flag switch { FlagMake => NextA, FlagEnter => NextC, _ => NextB }, Node);
        }
    }

    /// <summary>
    /// The response serves only as a signal; the new count comes from the saved data, not from the
    /// message.
    /// </summary>
    public void OnMakeItemResp(MakeItemResp resp) => RefreshUI();

    public void OnNextClick()
    {
        switch (NextFlag)
        {
            case FlagMake:
                // Making concerns the current chapter's blueprints, whereas opening and entering
                // below both aim at the chapter after it.
                OpenMaking(Chapter).Forget();
                break;
            case FlagOpen:
                ScreenNet.Send(ProtoCode.ENextChapter, new NextChapter { ChapterId = Chapter + 1 });
                break;
            case FlagEnter:
                Scene.Reopen(Chapter + 1);
                break;
        }
    }

    /// <summary>An item cell with its star frame; nothing builds one.</summary>
    public Node? CreateItem(Node parent, long GoodsID, bool IsFinish)
    {
        var cell = CreateGo(parent);
        if (cell == null)
        {
            return null;
        }
        // An unknown item still gives a cell, with an empty name and without a new icon.
        var item = ItemMgr.Get((int)GoodsID);
        if (cell.GetComponent<Image>() is { } frame)
        {
            frame.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(SharedDialogs.StarFrame(1), Node);
        }
        if (UiUtil.Find<Image>(cell, "Icon") is { } icon && item != null)
        {
            icon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(View.Item.Tool.ItemIconPath(item), Node);
            // Has to follow the sprite assignment, because the native size is that of the sprite.
            icon.SetNativeSize();
        }
        UiUtil.SetText(UiUtil.Find<Text>(cell, "Name"), item?.Name ?? "");
        if (UiUtil.Find<Image>(cell, "Tag") is { } tag)
        {
            tag.Enabled = IsFinish;
        }
        return cell;
    }

    /// <summary>
    /// Clones an item cell under the parent at normal scale, or gives null if the prefab cannot be
    /// cloned, which CreateItem passes on to its caller.
    /// </summary>
    public Node? CreateGo(Node parent)
    {
        var cell = AssetMgr.Hall.Clone("Scene/Story/Item.prefab");
        if (cell == null)
        {
            return null;
        }
        cell.SetParent(parent, false);
        cell.LocalScale = Vector3.One;
        return cell;
    }

    /// <summary>Leaves for home, opens the workshop and its making page on a blueprint chapter.</summary>
    private static async Task OpenMaking(int chapter)
    {
        var scenes = SceneMgr.Instance;
        // The order matters: the scenes above home are removed first, then the workshop is pushed,
        // and its page receives the chapter only once it has finished loading.
        scenes.PopTo<Home.Scene>();
        var workshop = scenes.Push<Drawing.Scene>();
        var make = await workshop.uiRoot.Push_Async_Loading<Drawing.MakeUI>();
        make.Init(chapter);
    }
}
