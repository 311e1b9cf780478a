/*
 * Keeps the daily tasks: counting progress, paying rewards and replacing the list with another
 * batch. Other handlers call AdvanceDailyTask once their own request has succeeded; it saves the
 * count and pushes the changed task. OnDailyTaskReward pays a finished task once, and
 * OnRefreshDailyTask checks one of three ways to earn a refresh before NextBatch rebuilds the
 * list. AddTaskValue, which changes stamina, coins or diamonds, and FeatureTable, which hands out
 * the tables decoded by ReadFeatureTables, are shared with the other handlers. ReadFeatureTables
 * has to run before FeatureTable is called, or the lookup throws.
 */
using System.Globalization;
using HotFix;
using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

/// <summary>The daily tasks by what advances them: each value is the task's id in the DailyTask table.</summary>
public static class DailyTaskKind
{
    public const int Story = 1;
    public const int Gacha = 2;
    public const int Making = 3;
    public const int Advertisement = 4;
    public const int Arrange = 5;
    public const int Dress = 6;
    /// <summary>
    /// Progress for this task is measured in stamina spent, whereas Story and Dress advance by one
    /// per request.
    /// </summary>
    public const int Strength = 7;
    public const int MallBuy = 8;
}

public sealed partial class GameServer
{
    private const int DiamondRefreshPrice = 5;
    /// <summary>
    /// Compared with the AdvID of a recorded advertisement to find one that can pay for a refresh.
    /// </summary>
    private const int RefreshDailyTaskAdv = 8;

    /// <summary>
    /// Advances the account's daily task <paramref name="taskId"/> (a <see cref="DailyTaskKind"/>) by
    /// <paramref name="amount"/>, capped at its total, saves it and pushes <c>NotifyOneDailyTask</c> to the
    /// account's connection. Nothing happens (false) when the player has no such task or it is already done.
    /// Call it after the request that made the progress has been honoured.
    /// </summary>
    public async Task<bool> AdvanceDailyTask(string accountId, int taskId, int amount = 1)
    {
        // Rejects 0 as well as negatives, so a section without a stamina cost causes no save and
        // no push.
        if (amount <= 0)
        {
            return false;
        }
        PB.OneDailyTask? changed = null;
        state.Update(accountId, data =>
        {
            // The task dictionary is keyed by the id as invariant text, and NextBatch writes its
            // keys in the same form.
            var key = taskId.ToString(CultureInfo.InvariantCulture);
            if (data.DailyTaskDB == null || !data.DailyTaskDB.OneDailyTaskDic.TryGetValue(key, out var task) ||
                task.FinishCount >= task.TotalCount)
            {
                return;
            }
            // Added as long so that a large amount cannot overflow int, then capped: 8 of 10 plus
            // 5 gives 13 and is stored as 10.
            task.FinishCount = (int)Math.Min(task.TotalCount, (long)task.FinishCount + amount);
            // The clone is sent after the update has ended, so later changes to the saved task
            // cannot alter the message.
            changed = task.Clone();
        });
        // Still null when the task is missing or already full, or when the callback did not run;
        // the push is then skipped.
        if (changed == null)
        {
            return false;
        }
        await PushAsync(PB.ProtoCode.ENotifyOneDailyTask, new PB.NotifyOneDailyTask { OneDailyTask = changed }, accountId)
            .ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Pays a finished task's coins and diamonds. On success the client gets the task push and then
    /// the response; a refusal is logged and this method sends nothing.
    /// </summary>
    [GameHandler(PB.ProtoCode.EDailyTaskReward)]
    private async Task OnDailyTaskReward(ServerConnection c, string account, byte[] message)
    {
        var request = PB.DailyTaskReward.Parser.ParseFrom(message);
        // May be null when there is no table or row. The claim then goes through with a reward of
        // 0 and an empty change list.
        var config = FeatureTable<DailyTask>()?.GetValueOrDefault(request.OneTaskId);
        string? refusal = null;
        PB.OneDailyTask? claimed = null;
        var changes = new List<PB.OneChange>();
        state.Update(account, data =>
        {
            var key = request.OneTaskId.ToString(CultureInfo.InvariantCulture);
            if (data.DailyTaskDB == null || !data.DailyTaskDB.OneDailyTaskDic.TryGetValue(key, out var task))
            {
                refusal = "no such task";
                return;
            }
            if (task.FinishCount < task.TotalCount || task.IsReward)
            {
                refusal = task.IsReward ? "already claimed" : "not finished";
                return;
            }
            // Marked in the same update that pays, so a second claim finds the flag and is
            // refused.
            task.IsReward = true;
            claimed = task.Clone();
            AddTaskValue(data, changes, PB_Coin, config?.Coin ?? 0);
            AddTaskValue(data, changes, PB_Diamond, config?.Diamond ?? 0);
        });
        if (claimed == null)
        {
            // If the callback did not run, refusal is still null and the log says there is no
            // player.
            Log($"connection {c.Number}: daily task {request.OneTaskId} refused ({refusal ?? "no player"})");
            return;
        }
        var notify = new PB.NotifyOneDailyTask { OneDailyTask = claimed };
        // The row is redrawn from the push before the reward is shown.
        await c.SendAsync(PB.ProtoCode.ENotifyOneDailyTask, notify).ConfigureAwait(false);
        var resp = new PB.DailyTaskRewardResp { NotifyOneDailyTask = notify };
        resp.NotifyChangeList.AddRange(changes);
        await c.SendAsync(PB.ProtoCode.EDailyTaskRewardResp, resp).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces the task list for a refresh that is free (1), bought with diamonds (2) or earned by
    /// an advertisement (3). The switch checks and charges for the chosen kind; the count, date and
    /// new batch after it are common to all three.
    /// </summary>
    [GameHandler(PB.ProtoCode.ERefreshDailyTask)]
    private async Task OnRefreshDailyTask(ServerConnection c, string account, byte[] message)
    {
        var request = PB.RefreshDailyTask.Parser.ParseFrom(message);
        // Read once, so the day checks, the waiting time and the saved stamps agree even around
        // midnight.
        var now = LocalNow();
        string? refusal = null;
        PB.RefreshDailyTaskResp? resp = null;
        state.Update(account, data =>
        {
            var daily = data.DailyTaskDB ??= new PB.DailyTaskDB();
            var changes = new List<PB.OneChange>();
            switch (request.RefreshType)
            {
                case 1:
                    // The wait grows with the stored count: 30 minutes after 1, 60 after 2, 3
                    // hours after 3, 6 after 4, and 10 hours for other values, 0 included. Paid
                    // and advertisement refreshes raise the same count and reset the same date, so
                    // they also push back the next free one.
                    var wait = DailyTaskRules.FreeRefreshWait(daily.RefreshCount);
                    if (now - StoredTime(daily.RefreshDate) < wait)
                    {
                        refusal = "free refresh not due";
                        return;
                    }
                    break;
                case 2:
                    var economy = data.UserDB?.UserEconomy;
                    if (economy == null || economy.Diamond < DiamondRefreshPrice)
                    {
                        refusal = "too few diamonds";
                        return;
                    }
                    // The balance was checked just above, so the floor of 0 in AddTaskValue does
                    // not cut the price short.
                    AddTaskValue(data, changes, PB_Diamond, -DiamondRefreshPrice);
                    break;
                case 3:
                    // Must be worked out before AdvRefreshDate is overwritten, because it decides
                    // whether the count continues or restarts at 1.
                    var sameDay = SameDay(daily.AdvRefreshDate, now);
                    if (AdvRefreshRefusal(daily.AdvRefreshDate, daily.AdvRefreshCount, now) is { } tooSoon)
                    {
                        refusal = tooSoon;
                        return;
                    }
                    // With no match, FirstOrDefault yields a default pair whose Key is null, and
                    // that is what the next test catches.
                    var token = data.ToponDB?.OneAdvDic.FirstOrDefault(p => p.Value.AdvID == RefreshDailyTaskAdv).Key;
                    if (token == null)
                    {
                        refusal = "no advertisement watched";
                        return;
                    }
                    // Removing the entry uses it up, so one recorded advertisement pays for one
                    // refresh.
                    data.ToponDB!.OneAdvDic.Remove(token);
                    daily.AdvRefreshCount = sameDay ? daily.AdvRefreshCount + 1 : 1;
                    daily.AdvRefreshDate = Stamp(now);
                    break;
                default:
                    refusal = "unknown refresh kind " + request.RefreshType;
                    return;
            }
            // Compared before RefreshDate is stamped below; afterwards it would match today and
            // the count would not restart.
            var sameRefreshDay = SameDay(daily.RefreshDate, now);
            daily.RefreshCount = sameRefreshDay ? daily.RefreshCount + 1 : 1;
            daily.RefreshDate = Stamp(now);
            NextBatch(daily);
            // Cloned after NextBatch and the removal of the used advertisement, so the client
            // receives both results.
            resp = new PB.RefreshDailyTaskResp { DailyTaskDB = daily.Clone(), ToponDB = (data.ToponDB ?? new PB.ToponDB()).Clone() };
            resp.NotifyChangeList.AddRange(changes);
        });
        await AnswerOrRefuse(c, "daily task refresh", PB.ProtoCode.ERefreshDailyTaskResp, resp, refusal).ConfigureAwait(false);
    }

    // Replaces the task list with the next batch of the DailyBatch table (wrapping round).
    private void NextBatch(PB.DailyTaskDB daily)
    {
        var tasks = FeatureTable<DailyTask>();
        var batches = FeatureTable<DailyBatch>()?.Values.Where(b => b != null).Select(b => b!).OrderBy(b => b.Id).ToList();
        List<int> ids;
        if (batches is { Count: > 0 })
        {
            // Takes the next higher id, or the lowest if there is none. With batches 1, 2 and 3, a
            // stored 2 leads to 3 and a stored 3 leads back to 1.
            var next = batches.FirstOrDefault(b => b.Id > daily.BatchId) ?? batches[0];
            daily.BatchId = next.Id;
            // Parts that are not positive numbers are dropped: "1-3-x-5" gives 1, 3 and 5.
            ids = (next.Batch ?? "").Split('-', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0)
                .Where(id => id > 0).ToList();
        }
        else
        {
            // Without tables the same tasks start again.
            ids = daily.OneDailyTaskDic.Values.Select(t => t.OneTaskId).ToList();
        }
        // Copied before Clear below, since the old totals are the fallback for tasks without a
        // table row.
        var totals = daily.OneDailyTaskDic.Values.ToDictionary(t => t.OneTaskId, t => t.TotalCount);
        daily.OneDailyTaskDic.Clear();
        foreach (var id in ids)
        {
            // The total comes from the table, then from the old list, then defaults to 1.
            var total = tasks?.GetValueOrDefault(id)?.Count ?? totals.GetValueOrDefault(id, 1);
            // Assigning by key lets an id repeated in a batch overwrite itself instead of
            // throwing. The total is at least 1, because with 0 a new task would already count as
            // finished and could be claimed at once.
            daily.OneDailyTaskDic[id.ToString(CultureInfo.InvariantCulture)] =
                new PB.OneDailyTask { OneTaskId = id, TotalCount = Math.Max(1, total) };
        }
    }

    // Value kinds of OneChange.
    private const int PB_Strength = 0;
    private const int PB_Coin = 1;
    private const int PB_Diamond = 2;

    /// <summary>Adds an amount (negative to charge) to one of the player's values and records the change.</summary>
    private static void AddTaskValue(PB.UserData data, List<PB.OneChange> changes, int kind, long amount)
    {
        // A zero amount adds no entry to the change list and creates no economy record.
        if (amount == 0)
        {
            return;
        }
        data.UserDB ??= new PB.UserDB();
        var economy = data.UserDB.UserEconomy ??= new PB.UserEconomy();
        var start = kind switch { PB_Strength => economy.Strength, PB_Coin => economy.Coin, _ => economy.Diamond };
        // The floor keeps a charge from going below zero: 3 with an amount of -5 ends at 0, and
        // the change records 3 to 0. Callers that charge must check the balance first.
        var end = Math.Max(0, start + amount);
        switch (kind)
        {
            case PB_Strength: economy.Strength = end; break;
            case PB_Coin: economy.Coin = end; break;
            default: economy.Diamond = end; break;
        }
        changes.Add(new PB.OneChange { ChangeType = kind, ValueStart = start, ValueEnd = end });
    }

    // Every table a handler reads, read once when the server is made: a damaged one stops the start
    // instead of failing each request that needs it.
    private static readonly (Type Type, string Name, Func<byte[], object?> Decode)[] ServedTables =
    [
        Served<Clothing>(), Served<DailyBatch>(), Served<DailyTask>(), Served<DrawingMake>(), Served<GClothing>(),
        Served<GClothingSkin>(), Served<GDays>(), Served<GHome>(), Served<HotFix.ExcelTable.Drawing>(), Served<House>(),
        Served<Item>(), Served<MallClothing>(), Served<MallHome>(), Served<StoryContents>(), Served<TenDayReward>(),
    ];

    /// <summary>
    /// Takes the type, name and decoder from one type parameter, so an entry cannot pair a table
    /// with the wrong decoder. A table must be listed above before a handler may ask FeatureTable
    /// for it.
    /// </summary>
    private static (Type, string, Func<byte[], object?>) Served<T>() where T : class, ITableRow<T> =>
        (typeof(T), T.TableName, StarterTablesLoader.Decode<T>);

    /// <summary>
    /// Keyed by row type. A null value means the source had no such table, while a missing key
    /// makes FeatureTable throw.
    /// </summary>
    private readonly Dictionary<Type, object?> featureTables = [];

    /// <exception cref="InvalidDataException">A table is damaged; the message names it.</exception>
    private void ReadFeatureTables()
    {
        foreach (var (type, name, decode) in ServedTables)
        {
            // No source, or no bytes for this name, stores null, and handlers then work without
            // the table. An exception from decode leaves the loop.
            featureTables[type] = options.Tables.Source?.Invoke(name) is { } bytes ? decode(bytes) : null;
        }
    }

    /// <summary>A table from the server's table source, read at start; null without tables.</summary>
    internal Dictionary<int, T?>? FeatureTable<T>() where T : class, ITableRow<T> =>
        featureTables.TryGetValue(typeof(T), out var table)
            ? (Dictionary<int, T?>?)table
            : throw new InvalidOperationException($"table {T.TableName} is not among the tables the server reads at start");
}

/// <summary>Daily task timing shared by the server and its tests.</summary>
public static class DailyTaskRules
{
    /// <summary>How long after a refresh the next free one waits, by the day's refresh count.</summary>
    public static TimeSpan FreeRefreshWait(int refreshCount) => refreshCount switch
    {
        1 => TimeSpan.FromMinutes(30),
        2 => TimeSpan.FromMinutes(60),
        3 => TimeSpan.FromHours(3),
        4 => TimeSpan.FromHours(6),
        _ => TimeSpan.FromHours(10),
    };
}
