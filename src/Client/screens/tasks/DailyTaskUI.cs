/*
 * Lists the daily tasks with their progress, lets finished ones be claimed and offers a refresh of
 * the whole list. RefreshUI builds a row per task and RefreshOneTaskUI fills one, both from
 * MainDataMgr.dailyTaskDB; server replies and notices arrive as events that trigger these redraws.
 * A timer that re-arms itself each second updates the countdown and RefreshEnable, which decides
 * whether the refresh button sends a free request or opens the paid choices. DailyTaskTiming works
 * out the waiting time and its text. OnDestroy must undo the timer and the listeners set up in
 * Awake.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;

namespace HotFix;

/// <summary>The daily tasks over the home: progress, claims and the list refresh.</summary>
public sealed class DailyTaskUI : Behaviour
{
    public static readonly string ResPath = "Scene/Home/UI/DailyTask/DailyTaskUI.prefab";
    public const string TaskPath = "Scene/Home/UI/DailyTask/OneTask.prefab";
    public const string ClaimA = "Scene/Home/UI/DailyTask/Sprites/ClaimA.png";
    public const string ClaimB = "Scene/Home/UI/DailyTask/Sprites/ClaimB.png";
    public const string CoinIcon = "UI/Common/Icon/CoinY.png";
    public const string DiamondIcon = "UI/Common/Icon/WhiteDiamondY.png";
    public const string RefreshMessage = "立即刷新日常任务列表吗?";
    /// <summary>
    /// The price handed to the refresh box; the request sent to the server carries the refresh type
    /// and not this amount.
    /// </summary>
    public const int RefreshDiamonds = 5;

    public Button? Cover;
    public Button? Close;
    public Button? Refresh;
    public Text? RemainText;
    public Node? Content;
    /// <summary>
    /// Maps a task id to its row. RefreshUI replaces the whole map along with the rows, so nodes
    /// should not be kept from before a rebuild.
    /// </summary>
    public Dictionary<int, Node> TaskId2GoDic = new();
    public TimerHandle? RemainTimer;
    public bool RefreshEnable;

    protected override void Awake()
    {
        var box = Node.Find("Box");
        Cover = UiUtil.Find<Button>(Node, "Cover");
        Close = UiUtil.Find<Button>(box, "Close");
        Refresh = UiUtil.Find<Button>(box, "Refresh");
        RemainText = UiUtil.Find<Text>(Refresh?.Node, "Remain");
        Content = box?.Find("ScrollView/Viewport/Content");
        UiUtil.AddClick(Close, OnCloseClick);
        UiUtil.AddClick(Cover, OnCloseClick);
        UiUtil.AddClick(Refresh, OnRefreshClick);
        RefreshUI();
        RefreshRamainUI_Allways();
        if (box != null)
        {
            DOTweenHelper.Bloop(box, null);
        }
        var events = Singleton<EventMgr>.Instance;
        events.AddListener<DailyTaskRewardResp>(EventType.OnDailyTaskRewardResp, OnDailyTaskRewardResp);
        events.AddListener<NotifyOneDailyTask>(EventType.OnNotifyOneDailyTask, OnNotifyOneDailyTask);
        events.AddListener<AnyThinkHelper.AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
        events.AddListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
        events.AddListener<RefreshDailyTaskResp>(EventType.OnRefreshDailyTaskResp, OnRefreshDailyTaskResp);
        // Tells listeners that the panel is open; OnDestroy fires the same event with false.
        events.Fire(EventType.OnDailyTaskUI, true);
    }

    protected override void OnDestroy()
    {
        // Comes before the early return, so the timer stops even when the event manager is already
        // gone.
        Cancel_RemainTimer();
        if (!Singleton<EventMgr>.Exsit())
        {
            return;
        }
        var events = Singleton<EventMgr>.Instance;
        events.RemoveListener<DailyTaskRewardResp>(EventType.OnDailyTaskRewardResp, OnDailyTaskRewardResp);
        events.RemoveListener<NotifyOneDailyTask>(EventType.OnNotifyOneDailyTask, OnNotifyOneDailyTask);
        events.RemoveListener<AnyThinkHelper.AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
        events.RemoveListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
        events.RemoveListener<RefreshDailyTaskResp>(EventType.OnRefreshDailyTaskResp, OnRefreshDailyTaskResp);
        events.Fire(EventType.OnDailyTaskUI, false);
    }

    public void OnCloseClick() => SceneMgr.UIMgr?.TryPop(typeof(DailyTaskUI));

    public void RefreshUI()
    {
        if (Content == null)
        {
            return;
        }
        // Goes from last to first, because destroying a child at once shifts the indexes of those
        // after it.
        for (var i = Content.ChildCount - 1; i >= 0; i--)
        {
            Content.GetChild(i).DestroyImmediate();
        }
        TaskId2GoDic = new Dictionary<int, Node>();
        var tasks = MainDataMgr.dailyTaskDB?.OneDailyTaskDic;
        if (tasks == null)
        {
            return;
        }
        foreach (var task in tasks.Values)
        {
            var row = AssetMgr.Hall.Clone(TaskPath);
            if (row == null)
            {
                // A row that could not be cloned is skipped and gets no entry; the other tasks are
                // still listed.
                continue;
            }
            row.SetParent(Content, false);
            row.LocalScale = Vector3.One;
            // The row must be registered before it is filled. Otherwise RefreshOneTaskUI would not
            // find it and would call RefreshUI again, without end.
            TaskId2GoDic[task.OneTaskId] = row;
            RefreshOneTaskUI(task.OneTaskId);
        }
    }

    public void RefreshOneTaskUI(int OneTaskId)
    {
        var tasks = MainDataMgr.dailyTaskDB?.OneDailyTaskDic;
        // The task dictionary is keyed by the id as text, hence the culture-independent
        // conversion.
        if (tasks == null || !tasks.TryGetValue(OneTaskId.ToString(CultureInfo.InvariantCulture), out var task))
        {
            return;
        }
        if (!TaskId2GoDic.TryGetValue(OneTaskId, out var row))
        {
            // A task that came after the list was built: build the list again so it gets its row.
            RefreshUI();
            // The rebuild has already filled the new row, so nothing is left to do here.
            return;
        }
        var config = ExcelManager.DailyTask_Get(OneTaskId);
        UiUtil.SetText(UiUtil.Find<Text>(row, "Name"), config?.Detail ?? "");
        var finished = task.FinishCount >= task.TotalCount;
        if (UiUtil.Find<Image>(row, "ProBg/ProCore") is { } core)
        {
            // A task at 3 of 5 fills 0.6 of the bar. A total of 0 is shown as full, which avoids
            // dividing by zero and agrees with the finished test above.
            core.FillAmount = task.TotalCount == 0 ? 1f : (float)task.FinishCount / task.TotalCount;
        }
        UiUtil.SetText(UiUtil.Find<Text>(row, "ProBg/Protext"), finished
            ? "已完成"
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", task.FinishCount, task.TotalCount));
        var drop = DropBox(row);
        // Coins are tested first, so a task that has both rewards shows its coins. With neither,
        // or with no config row, the icon and number stay as they were.
        if (config is { Coin: not 0 })
        {
            ScreenView.SetSprite(UiUtil.Find<Image>(drop, "Icon"), CoinIcon, Node);
            UiUtil.SetText(UiUtil.Find<Text>(drop, "Bottom/Number"), config.Coin.ToString(CultureInfo.InvariantCulture));
        }
        else if (config is { Diamond: not 0 })
        {
            ScreenView.SetSprite(UiUtil.Find<Image>(drop, "Icon"), DiamondIcon, Node);
            UiUtil.SetText(UiUtil.Find<Text>(drop, "Bottom/Number"), config.Diamond.ToString(CultureInfo.InvariantCulture));
        }
        if (UiUtil.Find<Image>(drop, "Claim") is { } claim)
        {
            // The claim picture is hidden until the task is finished; then ClaimA marks a reward
            // still to be taken and ClaimB one already taken.
            claim.Enabled = finished;
            if (finished)
            {
                ScreenView.SetSprite(claim, task.IsReward ? ClaimB : ClaimA, Node, nativeSize: true);
            }
        }
        if (UiUtil.Find<Button>(drop, "Button") is { } button)
        {
            // The same row is filled again on every progress notice. Old listeners are removed so
            // that one tap sends one claim.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OnButtonClick(OneTaskId));
        }
    }

    // The reward box is the row's child whose name starts with "DropBg".
    private static Node? DropBox(Node row)
    {
        for (var i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i);
            if (child.Name.StartsWith("DropBg", StringComparison.Ordinal))
            {
                return child;
            }
        }
        return null;
    }

    public void OnButtonClick(int TaskId)
    {
        var tasks = MainDataMgr.dailyTaskDB?.OneDailyTaskDic;
        // Ignores a tap on a task that is unknown, unfinished or already rewarded, reading the
        // current record and not the state drawn in the row.
        if (tasks == null || !tasks.TryGetValue(TaskId.ToString(CultureInfo.InvariantCulture), out var task)
            || task.FinishCount < task.TotalCount || task.IsReward)
        {
            return;
        }
        ScreenNet.Send(ProtoCode.EDailyTaskReward, new DailyTaskReward { OneTaskId = TaskId });
    }

    public void OnNotifyOneDailyTask(NotifyOneDailyTask message)
    {
        if (message.OneDailyTask != null)
        {
            // Just the id is taken from the notice; the counts drawn come from MainDataMgr.
            RefreshOneTaskUI(message.OneDailyTask.OneTaskId);
        }
    }

    public void OnDailyTaskRewardResp(DailyTaskRewardResp message) => ShowReward(message).Forget();

    private static async Task ShowReward(DailyTaskRewardResp message)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var acquire = await ui.Push_Async_Block<AcquireUI>();
        // Init is given a callback that adds one entry to the reward panel for each change in the
        // reply.
        acquire.Init(() =>
        {
            foreach (var change in message.NotifyChangeList)
            {
                AcquireUI.CreateChange(acquire, change);
            }
        }, null);
    }

    /// <summary>The free-refresh countdown.</summary>
    public void RefreshRamainUI()
    {
        var record = MainDataMgr.dailyTaskDB;
        // Without a record, the last refresh counts as DateTime.MinValue and the refresh count as
        // 0.
        var (enabled, text) = DailyTaskTiming.Remain(record?.RefreshDate ?? DateTime.MinValue, record?.RefreshCount ?? 0, ScreenClock.Now());
        RefreshEnable = enabled;
        UiUtil.SetText(RemainText, text);
    }

    public void RefreshRamainUI_Allways()
    {
        RefreshRamainUI();
        // Cancels the pending tick before arming the next, so a call from outside the timer, as
        // after a refresh reply, does not leave two chains running.
        Cancel_RemainTimer();
        // A one-shot timer that calls this method again after a second. With no current host there
        // is no timer, and the text stays as just drawn.
        RemainTimer = GameHost.Current?.Timers.Once(1f, RefreshRamainUI_Allways, Node);
    }

    public void Cancel_RemainTimer()
    {
        RemainTimer?.Cancel();
        RemainTimer = null;
    }

    public void OnRefreshClick()
    {
        // Uses the flag from the last tick, so it can be up to about a second behind the clock.
        if (RefreshEnable)
        {
            Send_Refresh(1);
            return;
        }
        // The box shows the price; the server checks the balance.
        var box = SceneMgr.UIMgr?.Push<RefreshBoxUI>();
        box?.Init(RefreshType.E_DailyTask, RefreshMessage, RefreshDiamonds, UseDiamond, UseAdvertisement);
    }

    public void UseFree() => Send_Refresh(1);

    public void UseDiamond() => Send_Refresh(2);

    /// <summary>
    /// Starts the advert and sends no request itself; OnToponNotEmpty sends the refresh once a
    /// matching entry is pending.
    /// </summary>
    public void UseAdvertisement() => AnyThinkHelper.ShowAutoAd(AnyThinkHelper.AdvID.RefreshDailyTask);

    public void OnAdVideoClosed(AnyThinkHelper.AdvID advID, bool isReward)
    {
        // The event carries an advert id, so those that belong to other features are left alone.
        if (advID == AnyThinkHelper.AdvID.RefreshDailyTask)
        {
            AdvUITool.OnAdVideoClosed(advID, isReward);
        }
    }

    public void OnToponNotEmpty()
    {
        var pending = MainDataMgr.toponDB?.OneAdvDic;
        if (pending == null)
        {
            return;
        }
        foreach (var adv in pending.Values)
        {
            if (adv.advID == AnyThinkHelper.AdvID.RefreshDailyTask)
            {
                // Sends a single request and stops, even if several entries for this advert are
                // pending.
                Send_Refresh(3);
                return;
            }
        }
    }

    /// <summary>
    /// The type tells the server how the refresh is paid: 1 is free, 2 uses diamonds and 3 uses a
    /// watched advert.
    /// </summary>
    public void Send_Refresh(int RefreshType) =>
        ScreenNet.Send(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = RefreshType });

    public void OnRefreshDailyTaskResp(RefreshDailyTaskResp message)
    {
        // The reply itself is not read. Both the list and the countdown come from
        // MainDataMgr.dailyTaskDB, so that record has to be updated before this listener runs.
        RefreshUI();
        Cancel_RemainTimer();
        RefreshRamainUI_Allways();
    }
}

/// <summary>The free-refresh wait of the daily tasks and its countdown text.</summary>
public static class DailyTaskTiming
{
    /// <summary>
    /// The wait grows with the refresh count: 30 minutes after the first, 60 after the second, then
    /// 3 and 6 hours. Every other count, 0 included, waits 10 hours.
    /// </summary>
    public static TimeSpan FreeRefreshWait(int refreshCount) => refreshCount switch
    {
        1 => TimeSpan.FromMinutes(30),
        2 => TimeSpan.FromMinutes(60),
        3 => TimeSpan.FromHours(3),
        4 => TimeSpan.FromHours(6),
        _ => TimeSpan.FromHours(10),
    };

    /// <summary>Whether the free refresh is available, and the countdown text while it is not.</summary>
    public static (bool Enabled, string Text) Remain(DateTime last, int refreshCount, DateTime now)
    {
        var left = ScreenCountdown.Left(now, last, FreeRefreshWait(refreshCount));
        // Exactly zero time left means the refresh is free, and the text is emptied so that no old
        // countdown remains.
        return left == TimeSpan.Zero ? (true, "") : (false, RemainText(left));
    }

    /// <summary>
    /// Below one hour the hour part is dropped: 40 minutes 5 seconds prints 40 and 5, while 2:03:04
    /// prints 2, 3 and 4. The numbers are not padded with zeros.
    /// </summary>
    public static string RemainText(TimeSpan left) => left.Hours < 1 && left.Days == 0
        ? string.Format(CultureInfo.InvariantCulture, "剩余时间：{0}分{1}秒", left.Minutes, left.Seconds)
        : string.Format(CultureInfo.InvariantCulture, "剩余时间：{0}时{1}分{2}秒", left.Hours, left.Minutes, left.Seconds);
}
