/*
 * Shows nine blueprint chapters as a grid of cells with progress, lock and gift marks. Awake
 * builds the cells through Init and then listens for events; each cell is kept in DrawingId2GoDic
 * so that replies can update it alone. A chapter counts as open when MainDataMgr.drawingExDB has a
 * record for it, and as complete when the record holds as many items as DrawingMgr lists. A click
 * on an open chapter pushes MakeUI, while a click on the gift claims it or shows a preview.
 */
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.DB;
using HotFix.ExcelTableMgr;
using EventType = HotFix.EventType;

namespace Drawing;

/// <summary>The nine blueprint chapters: progress, lock, and the chapter gift.</summary>
public sealed class DrawingUI : Behaviour
{
    public static readonly string ResPath = "Scene/Drawing/DrawingUI.prefab";

    public const string CellPath = "Scene/Drawing/OneDraw.prefab";
    public const string HeadSprite = "Scene/Drawing/Sprites/Head/{0}.png";
    public const string TipSprite = "Scene/Drawing/Sprites/Head/{0}-Tip.png";
    public const string LockedToast = "本章图纸还未解锁...";
    public const string ClaimedToast = "礼物已经领取过了";
    public const int ChapterCount = 9;
    public const int Columns = 3;

    public GridLayoutGroup? Content;
    /// <summary>
    /// Maps the chapter number, from 1, to its cell, so that the event handlers can find the cell a
    /// reply concerns.
    /// </summary>
    public Dictionary<int, Node> DrawingId2GoDic = [];

    protected override void Awake()
    {
        Story.SharedDialogs.AddReturnAndEconomy(Node);
        Content = UiUtil.Find<GridLayoutGroup>(Node, "Drawing/ScrollView/Viewport/Content");
        Init();
        var events = HotFix.Singleton<EventMgr>.Instance;
        events.AddListener<MakeItemResp>(EventType.OnMakeItemResp, OnMakeItemResp);
        events.AddListener<DrawingGiftResp>(EventType.OnDrawingGiftResp, OnDrawingGiftResp);
        // Lets an event open a chapter by the same route as the button on its cell.
        events.AddListener<int>(EventType.OnOneDrawClick, OnOneDrawClickEvent);
    }

    protected override void OnDestroy()
    {
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            // The three removals must mirror the listeners added in Awake, with the same event,
            // type and handler.
            var events = HotFix.Singleton<EventMgr>.Instance;
            events.RemoveListener<MakeItemResp>(EventType.OnMakeItemResp, OnMakeItemResp);
            events.RemoveListener<DrawingGiftResp>(EventType.OnDrawingGiftResp, OnDrawingGiftResp);
            events.RemoveListener<int>(EventType.OnOneDrawClick, OnOneDrawClickEvent);
        }
    }

    /// <summary>
    /// Looked up afresh on each use, so later changes to the record are seen. Without a record it
    /// gives a new empty dictionary, which makes each chapter look locked; anything written to that
    /// dictionary would be lost.
    /// </summary>
    private static Dictionary<int, HotFix.DB.OneDrawingEx> DrawingDic => MainDataMgr.drawingExDB?.DrawingDic ?? [];

    /// <summary>
    /// Gives 0 for a chapter without an item list.
    /// </summary>
    private static int AllCount(int chapter) => DrawingMgr.Draw2ItemList.GetValueOrDefault(chapter)?.Count ?? 0;

    /// <summary>
    /// Expects Content to have been found. If a cell can't be set up it logs and returns, leaving
    /// the earlier cells in place and the content height unset.
    /// </summary>
    public void Init()
    {
        DrawingId2GoDic = [];
        for (var c = 1; c <= ChapterCount; c++)
        {
            var cell = AssetMgr.Hall.Clone(CellPath);
            if (cell == null || Content == null)
            {
                FrameworkLog.Error("DrawingUI: cannot clone " + CellPath);
                // The clone may exist while Content is missing. It has no parent in the grid yet,
                // so it is destroyed here.
                cell?.Destroy();
                return;
            }
            cell.SetParent(Content.Node, false);
            cell.LocalScale = Vector3.One;
            DrawingId2GoDic[c] = cell;
            InitOneDraw(cell, c, DrawingDic.ContainsKey(c));
        }
        SetContentHeight(ChapterCount);
    }

    /// <summary>
    /// DrawingId is a parameter, so both click handlers keep the number of their own chapter. The
    /// gift handler also keeps IsOpen as it was when the cell was built, whereas OnOneDrawClick
    /// looks the record up again.
    /// </summary>
    public void InitOneDraw(Node Go, int DrawingId, bool IsOpen)
    {
        if (Go.GetComponent<Image>() is { } head)
        {
            head.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(string.Format(CultureInfo.InvariantCulture, HeadSprite, DrawingId), Node);
        }
        SetOneLock(DrawingId, Go, IsOpen);
        SetProgress(DrawingId, Go, IsOpen);
        UiUtil.AddClick(Go.Find("Gift")?.GetComponent<Button>(), () => OnOneGiftClick(DrawingId, IsOpen).Forget());
        UiUtil.AddClick(Go.Find("Button")?.GetComponent<Button>(), () => OnOneDrawClick(DrawingId).Forget());
    }

    public void SetOneLock(int DrawingId, Node Go, bool IsOpen)
    {
        var lockImage = UiUtil.Find<Image>(Go, "OneLock");
        var tip = UiUtil.Find<Image>(Go, "OneLock/Tip");
        if (lockImage != null)
        {
            lockImage.Enabled = !IsOpen;
        }
        if (tip != null)
        {
            tip.Enabled = !IsOpen;
            // An open chapter hides the tip, so its picture is loaded for locked chapters alone.
            if (!IsOpen)
            {
                tip.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(string.Format(CultureInfo.InvariantCulture, TipSprite, DrawingId), Node);
            }
        }
    }

    /// <summary>Fill and text of a chapter's bar: not open shows 0 of all, complete and unclaimed a full bar.</summary>
    public static (float Fill, string Text) ProgressOf(int drawingId, bool isOpen, int allCount)
    {
        if (!isOpen || !DrawingDic.TryGetValue(drawingId, out var record))
        {
            return (0, string.Format(CultureInfo.InvariantCulture, "0/{0}", allCount));
        }
        var made = record.ItemDic.Count;
        var complete = made == allCount;
        // With 12 items, 3 made fill 0.25 and 12 made fill 1. The zero test avoids dividing by
        // zero: a chapter without items shows a full bar while its gift is unclaimed and an empty
        // one afterwards.
        var fill = complete && !record.Award ? 1f : allCount == 0 ? 0f : made / (float)allCount;
        return (fill, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", made, allCount));
    }

    /// <summary>
    /// Also redraws the gift marks, since a newly made item can complete the chapter.
    /// </summary>
    public void SetProgress(int DrawingId, Node Go, bool IsOpen)
    {
        var all = AllCount(DrawingId);
        var (fill, text) = ProgressOf(DrawingId, IsOpen, all);
        if (UiUtil.Find<Image>(Go, "Progress/Core") is { } core)
        {
            core.FillAmount = fill;
        }
        UiUtil.SetText(UiUtil.Find<Text>(Go, "Progress/Data"), text);
        SetAward(Go, DrawingDic, DrawingId, all, IsOpen);
    }

    /// <summary>
    /// The parameters hide the static members of the same names, so the passed values count here. A
    /// claimed gift shows Award, a complete but unclaimed chapter shows Point, and otherwise both
    /// are off.
    /// </summary>
    public void SetAward(Node Go, Dictionary<int, HotFix.DB.OneDrawingEx> DrawingDic, int DrawingId, int AllCount, bool IsOpen)
    {
        var point = UiUtil.Find<Image>(Go, "Gift/Point");
        var award = UiUtil.Find<Image>(Go, "Gift/Award");
        if (IsOpen && DrawingDic.TryGetValue(DrawingId, out var claimed) && claimed.Award)
        {
            SetEnabled(award, true);
            SetEnabled(point, false);
            return;
        }
        SetEnabled(award, false);
        SetEnabled(point, DrawingDic.TryGetValue(DrawingId, out var record) && record.ItemDic.Count == AllCount);
    }

    private static void SetEnabled(Image? image, bool enabled)
    {
        if (image != null)
        {
            image.Enabled = enabled;
        }
    }

    /// <summary>Rows of a grid of the given column count, rounded up.</summary>
    public static int RowsOf(int count, int columns) => (count / columns) + (count % columns == 0 ? 0 : 1);

    /// <summary>
    /// Nine chapters in three columns make 3 rows. With cells 300 high, a spacing of 20 and
    /// paddings of 10 each, the height is 900 + 60 + 20 = 980; one spacing is counted per row.
    /// </summary>
    public void SetContentHeight(int DrawCount)
    {
        if (Content?.Node.RectTransform is not { } rect)
        {
            return;
        }
        var rows = RowsOf(DrawCount, Columns);
        var height = (rows * Content.CellSize.Y) + (rows * Content.Spacing.Y) + Content.Padding.Top + Content.Padding.Bottom;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    private void OnOneDrawClickEvent(int drawingId) => OnOneDrawClick(drawingId).Forget();

    /// <summary>
    /// A chapter without a record is locked and gets a toast. The test runs at click time, so a
    /// chapter opened since the grid was built can be entered.
    /// </summary>
    public async Task OnOneDrawClick(int DrawingId)
    {
        if (!DrawingDic.ContainsKey(DrawingId))
        {
            HotFix.Singleton<ToastMgr>.Instance.Show(LockedToast, 0.5f);
            return;
        }
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var make = await ui.Push_Async_Loading<MakeUI>();
        // Init fills nodes that MakeUI finds in its Awake, so it waits until the push has
        // finished.
        make.Init(DrawingId);
    }

    /// <summary>
    /// Without a record, or with items still to make, the click shows the reward preview. A claimed
    /// gift gives a toast, and a complete, unclaimed chapter sends the request. With 5 of 12 items
    /// made the preview appears.
    /// </summary>
    public async Task OnOneGiftClick(int DrawingId, bool IsOpen)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        if (!DrawingDic.TryGetValue(DrawingId, out var record))
        {
            await Story.SharedDialogs.ShowRewardPreview();
            return;
        }
        // Has to come before the completeness test: a chapter stays complete after its gift is
        // claimed and would otherwise send the request again.
        if (IsOpen && record.Award)
        {
            HotFix.Singleton<ToastMgr>.Instance.Show(ClaimedToast, 0.5f);
            return;
        }
        if (record.ItemDic.Count == AllCount(DrawingId))
        {
            ScreenNet.Send(ProtoCode.EDrawingGift, new DrawingGift { DrawingId = DrawingId });
            return;
        }
        await Story.SharedDialogs.ShowRewardPreview();
    }

    public void OnDrawingGiftResp(DrawingGiftResp drawingGiftResp) => ShowGift(drawingGiftResp).Forget();

    /// <summary>
    /// Shows the rewards first and updates the marks when that task ends. The page may be gone by
    /// then, hence the IsDestroyed test on the cell. The Award mark is read from the record, not
    /// from the reply.
    /// </summary>
    private async Task ShowGift(DrawingGiftResp resp)
    {
        await Story.SharedDialogs.ShowChanges(resp.NotifyChangeList.ToList());
        if (DrawingId2GoDic.TryGetValue(resp.DrawingId, out var cell) && !cell.IsDestroyed)
        {
            SetAward(cell, DrawingDic, resp.DrawingId, AllCount(resp.DrawingId), true);
        }
    }

    /// <summary>
    /// A reply with ItemId 0, or for a chapter without a cell, changes nothing. Otherwise the
    /// chapter is treated as open, and bar and gift marks are redrawn from the record.
    /// </summary>
    public void OnMakeItemResp(MakeItemResp makeItemResp)
    {
        if (makeItemResp.ItemId != 0 && DrawingId2GoDic.TryGetValue(makeItemResp.DrawingId, out var cell))
        {
            SetProgress(makeItemResp.DrawingId, cell, true);
        }
    }
}
