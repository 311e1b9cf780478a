/*
 * Connects the server's message codes to their handlers on the network manager and holds the
 * helpers those handlers share. The constructor walks Table, which pairs each entry of
 * HandledCodes with a method, and notes the codes so that OnDestroy can take them off again.
 * Inside a handler, Missing checks for absent message parts, User and Store reach the stored
 * records, and Fire and Toast announce the result. Handlers that return a task are started through
 * RunAsync, which logs their failures. The network manager must exist before this object is
 * constructed.
 */
using HallPB;

namespace HotFix;

/// <summary>
/// Handlers for everything the server sends. Each one updates the stored records before it raises
/// its event, so a listener never redraws from stale data.
/// </summary>
public partial class ProtoMgr : Singleton<ProtoMgr>, IDestroy
{
    /// <summary>
    /// Codes this instance has put on the network manager. OnDestroy removes these and no others.
    /// </summary>
    private readonly List<ProtoCode> registered = [];

    public ProtoMgr()
    {
        // Registration happens only here, so a missing network manager fails at once instead of
        // leaving an object that receives nothing.
        var net = NetMgr.Instance ?? throw new InvalidOperationException("ProtoMgr needs the network manager first");
        foreach (var (code, handler) in Table())
        {
            net.AddHandler(code, handler);
            registered.Add(code);
        }
    }

    public void OnDestroy()
    {
        // The network manager may already be gone at shutdown; then there is nothing to unregister
        // and only the list is cleared. Clearing it also makes a second call harmless.
        var net = NetMgr.Instance;
        foreach (var code in registered)
        {
            net?.RemoveHandler(code);
        }
        registered.Clear();
    }

    /// <summary>The codes this manager handles, in the order they are registered.</summary>
    public static IReadOnlyList<ProtoCode> HandledCodes { get; } =
    [
        ProtoCode.ENotifyCoin, ProtoCode.ENotifyGoods, ProtoCode.ENotifyPartnerExpUp, ProtoCode.EMakeItemResp,
        ProtoCode.EMallBuyResp, ProtoCode.EShopBuyResp, ProtoCode.EEndCollectResp, ProtoCode.ENotifySubmitTeaTask,
        ProtoCode.EBeginWindsResp, ProtoCode.EEndWindsResp, ProtoCode.ENotifyMainTaskMopping, ProtoCode.ENotifyPartnerSg,
        ProtoCode.ENotifyStarStepUp, ProtoCode.ENotifyOneKeyLevel, ProtoCode.ENotifySaveHouseDb, ProtoCode.ENotifyCourseUp,
        ProtoCode.EBuyCardResp, ProtoCode.EDailyReturnResp, ProtoCode.EGachaResp, ProtoCode.EMainRoleDressResp,
        ProtoCode.EBuyHouseResp, ProtoCode.ELoginElsewhere, ProtoCode.EOrderExchangeResp, ProtoCode.EVipExpGiftResp,
        ProtoCode.ENotifyReLogin, ProtoCode.EAdvCashRewardResp, ProtoCode.EExchangeCoinResp, ProtoCode.EAdvMallBuyResp,
        ProtoCode.ERefreshAdvMallResp, ProtoCode.EDrawingGiftResp, ProtoCode.EGachaDb, ProtoCode.EOneStoryEndResp,
        ProtoCode.ENextChapterResp, ProtoCode.EOneMoppingEndResp, ProtoCode.ENotifyOneDailyTask, ProtoCode.EDailyTaskRewardResp,
        ProtoCode.ERefreshDailyTaskResp, ProtoCode.EGuideRewardResp, ProtoCode.ENotifyWelfareDb, ProtoCode.ETenDayRewardOneResp,
        ProtoCode.ESupplyStationOneResp,
        // Registered so that these codes are not reported as unhandled; nothing reads them.
        ProtoCode.EBeginCollectResp, ProtoCode.ENotifyAcceptOrderTask, ProtoCode.ENotifySubmitOrderTask,
        ProtoCode.ENotifySubmitMainTask, ProtoCode.ELoginGiftResp, ProtoCode.ESupplyGiftResp, ProtoCode.ETapAdVerifyResp,
        ProtoCode.EAllLookRewardResp, ProtoCode.EProductBuyResult,
    ];

    /// <summary>
    /// Yields the pairs in the order of HandledCodes, not in the order of the dictionary. Being an
    /// iterator, it runs step by step as the constructor's loop asks for the next pair.
    /// </summary>
    private IEnumerable<(ProtoCode Code, Action<byte[]> Handler)> Table()
    {
        // A new code needs an entry both here and in HandledCodes. The three handlers that return
        // a task are wrapped in a lambda, because the network manager takes plain actions on a
        // byte array.
        var handlers = new Dictionary<ProtoCode, Action<byte[]>>
        {
            [ProtoCode.ENotifyCoin] = OnNotifyCoin,
            [ProtoCode.ENotifyGoods] = OnNotifyGoods,
            [ProtoCode.ENotifyPartnerExpUp] = OnNotifyPartnerExpUp,
            [ProtoCode.EMakeItemResp] = OnMakeItemResp,
            [ProtoCode.EMallBuyResp] = OnMallBuyResp,
            [ProtoCode.EShopBuyResp] = OnShopBuyResp,
            [ProtoCode.EEndCollectResp] = OnEndCollectResp,
            [ProtoCode.ENotifySubmitTeaTask] = OnNotifySubmitTeaTask,
            [ProtoCode.EBeginWindsResp] = OnBeginWindsResp,
            [ProtoCode.EEndWindsResp] = OnEndWindsResp,
            [ProtoCode.ENotifyMainTaskMopping] = OnNotifyMainTaskMopping,
            [ProtoCode.ENotifyPartnerSg] = OnNotifyPartnerSG,
            [ProtoCode.ENotifyStarStepUp] = OnNotifyStarStepUp,
            [ProtoCode.ENotifyOneKeyLevel] = OnNotifyOneKeyLevel,
            [ProtoCode.ENotifySaveHouseDb] = OnNotifySaveHouseDB,
            [ProtoCode.ENotifyCourseUp] = OnNotifyCourseUp,
            [ProtoCode.EBuyCardResp] = OnBuyCardResp,
            [ProtoCode.EDailyReturnResp] = OnDailyReturnResp,
            [ProtoCode.EGachaResp] = OnGachaResp,
            [ProtoCode.EMainRoleDressResp] = OnMainRoleDressResp,
            [ProtoCode.EBuyHouseResp] = OnBuyHouseResp,
            [ProtoCode.ELoginElsewhere] = OnLoginElsewhere,
            [ProtoCode.EOrderExchangeResp] = OnOrderExchangeResp,
            [ProtoCode.EVipExpGiftResp] = OnVipExpGiftResp,
            [ProtoCode.ENotifyReLogin] = OnNotifyReLogin,
            [ProtoCode.EAdvCashRewardResp] = OnAdvCashRewardResp,
            [ProtoCode.EExchangeCoinResp] = OnExchangeCoinResp,
            [ProtoCode.EAdvMallBuyResp] = OnAdvMallBuyResp,
            [ProtoCode.ERefreshAdvMallResp] = OnRefreshAdvMallResp,
            [ProtoCode.EDrawingGiftResp] = OnDrawingGiftResp,
            [ProtoCode.EGachaDb] = OnEGachaDB,
            [ProtoCode.EOneStoryEndResp] = OnOneStoryEndResp,
            [ProtoCode.ENextChapterResp] = OnNextChapterResp,
            [ProtoCode.EOneMoppingEndResp] = OnOneMoppingEndResp,
            [ProtoCode.ENotifyOneDailyTask] = OnNotifyOneDailyTask,
            [ProtoCode.EDailyTaskRewardResp] = OnDailyTaskRewardResp,
            [ProtoCode.ERefreshDailyTaskResp] = OnRefreshDailyTaskResp,
            [ProtoCode.EGuideRewardResp] = m => RunAsync(ProtoCode.EGuideRewardResp, () => OnGuideRewardResp(m)),
            [ProtoCode.ENotifyWelfareDb] = OnNotifyWelfareDb,
            [ProtoCode.ETenDayRewardOneResp] = m => RunAsync(ProtoCode.ETenDayRewardOneResp, () => OnTenDayRewardOneResp(m)),
            [ProtoCode.ESupplyStationOneResp] = m => RunAsync(ProtoCode.ESupplyStationOneResp, () => OnSupplyStationOneResp(m)),
            [ProtoCode.EBeginCollectResp] = OnBeginCollectResp,
            [ProtoCode.ENotifyAcceptOrderTask] = OnNotifyAcceptOrderTask,
            [ProtoCode.ENotifySubmitOrderTask] = OnNotifySubmitOrderTask,
            [ProtoCode.ENotifySubmitMainTask] = OnNotifySubmitMainTask,
            [ProtoCode.ELoginGiftResp] = OnLoginGiftResp,
            [ProtoCode.ESupplyGiftResp] = OnSupplyGiftResp,
            [ProtoCode.ETapAdVerifyResp] = OnTapAdVerifyResp,
            [ProtoCode.EAllLookRewardResp] = OnAllLookRewardResp,
            [ProtoCode.EProductBuyResult] = OnProductBuyResult,
        };
        // A code that is listed but has no entry above throws KeyNotFoundException in the middle
        // of registration; an entry above that is not listed is never registered.
        foreach (var code in HandledCodes)
        {
            yield return (code, handlers[code]);
        }
    }

    /// <summary>
    /// Starts an awaitable handler. Its failure, synchronous or after an await, is logged like
    /// that of any other handler, with the code's name.
    /// </summary>
    private static void RunAsync(ProtoCode code, Func<Task> handler)
    {
        Task task;
        try
        {
            // An async method keeps its exception in the task it returns, so the catch below
            // covers a delegate that throws before it has a task to return.
            task = handler();
        }
        catch (Exception e)
        {
            LogFailure(code, e);
            return;
        }
        // A handler that finished without really waiting is settled here, on the calling thread,
        // with no continuation to schedule.
        if (task.IsCompleted)
        {
            // Exception is null for a task that succeeded and also for one that was cancelled, so
            // a cancellation is not logged. A task wraps its failure in an AggregateException; the
            // inner one is logged because it names the real cause.
            if (task.Exception is { } done)
            {
                LogFailure(code, done.InnerException ?? done);
            }
            return;
        }
        // The caller gets control back while the handler is still waiting, so later messages can
        // be handled before this one is done. The continuation runs only on failure, which is why
        // t.Exception cannot be null in it. The default scheduler keeps the logging from depending
        // on the caller's thread.
        task.ContinueWith(
            t => LogFailure(code, t.Exception!.InnerException ?? t.Exception),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void LogFailure(ProtoCode code, Exception e) =>
        NetLog.Error($"{NetMgr.CodeName(code)} handler failed: {e}");

    /// <summary>Logs a required part of a message the server left out; the handler stops there.</summary>
    private static bool Missing(ProtoCode code, object? part, string name)
    {
        // True means the part is absent, so a handler can write "if (Missing(...)) return;".
        // Nothing is thrown, and whatever the handler did before the check stays in place.
        if (part is not null)
        {
            return false;
        }
        NetLog.Error($"{NetMgr.CodeName(code)}: 缺少 {name}，消息未处理完");
        return true;
    }

    /// <summary>
    /// Looked up again at each call and null while no event manager exists; the Fire overloads then
    /// drop the event silently, so records can be updated without one.
    /// </summary>
    private static EventMgr? Bus => Singleton<EventMgr>.Exsit() ? Singleton<EventMgr>.Instance : null;

    private static void Fire(EventType key) => Bus?.Fire(key);

    private static void Fire<T>(EventType key, T arg) => Bus?.Fire(key, arg);

    private static void Fire<T, X>(EventType key, T arg1, X arg2) => Bus?.Fire(key, arg1, arg2);

    private static void Fire<T, X, Y>(EventType key, T arg1, X arg2, Y arg3) => Bus?.Fire(key, arg1, arg2, arg3);

    private static void Toast(string text) => NetMgr.Toast(text, 0.5f);

    /// <summary>
    /// Throws while no player record is loaded, so a handler that needs one stops at this point
    /// rather than working on null. Store does the same for the warehouse.
    /// </summary>
    private static DB.UserDB User => MainDataMgr.userDB ?? throw new InvalidOperationException("no player record yet");

    private static DB.StoreDB Store => MainDataMgr.storeDB ?? throw new InvalidOperationException("no warehouse record yet");
}
