/*
 * Serves the welfare screens: the ten-day reward, and the supply station with its daily stamina
 * and blind box. The claim handlers run in state.UpdateWithWelfare, which gives them the player
 * data and the welfare record together, so payment and claim stamp change in one step. Values go
 * through AddTaskValue and goods through AddWelfareGoods, and both describe the change for the
 * response. SameDay compares the saved stamps with the local time to allow one claim a day,
 * counted separately for the ten-day reward and the two supplies.
 */
using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

public sealed partial class GameServer
{
    /// <summary>The stamina the supply station gives once a day.</summary>
    public const int SupplyStrengthAmount = 30;

    /// <summary>The hour of the local day from which each supply claim opens.</summary>
    public const int SupplyOpeningHour = 6;

    /// <summary>
    /// The last day that can be claimed; after it the stored counter stands at 11.
    /// </summary>
    private const int WelfareDays = 10;
    /// <summary>
    /// Goods numbers double as the list selector in AddWelfareGoods, so they must match the cases
    /// of its switch.
    /// </summary>
    private const int WelfareGoodsFurniture = 2;
    private const int WelfareGoodsClothing = 3;

    [GameHandler(PB.ProtoCode.ERefreshWelfareDb)]
    private async Task OnRefreshWelfareDB(ServerConnection c, string account, byte[] message)
    {
        // A player without a welfare record is shown a new one; this handler does not save it.
        var welfare = state.GetWelfare(account) ?? StarterSnapshot.NewWelfare();
        await c.SendAsync(PB.ProtoCode.ENotifyWelfareDb, welfare).ConfigureAwait(false);
    }

    /// <summary>Picks the blind box's furniture item among n candidates (tests fix it).</summary>
    public Func<int, int> BlindBoxPick { get; set; } = n => Random.Shared.Next(n);

    /// <summary>
    /// Pays the next of the ten days. The day comes from the saved counter, which moves on claims
    /// and not with the calendar, so a missed date delays the series without skipping a reward.
    /// </summary>
    [GameHandler(PB.ProtoCode.ETenDayRewardOne)]
    private async Task OnTenDayRewardOne(ServerConnection c, string account, byte[] message)
    {
        // The parsed value is not used, but a malformed message still throws here before anything
        // is changed.
        PB.TenDayRewardOne.Parser.ParseFrom(message);
        var now = LocalNow();
        // Stays as it is if the callback does not run. A successful claim leaves it too and sets
        // resp, so this text alone does not show failure.
        string? refusal = "no player";
        PB.TenDayRewardOneResp? resp = null;
        state.UpdateWithWelfare(account, StarterSnapshot.NewWelfare(), (data, welfare) =>
        {
            // The counter holds the day to claim next; an unset 0 is treated as day 1.
            var day = Math.Max(1, welfare.TenDayReward);
            if (day > WelfareDays)
            {
                refusal = "all ten days claimed";
                return;
            }
            if (SameDay(welfare.TenDayRewardTime, now))
            {
                refusal = "already claimed today";
                return;
            }
            var row = FeatureTable<TenDayReward>()?.GetValueOrDefault(day);
            var changes = new List<PB.OneChange>();
            var goods = new List<PB.NotifyGoods>();
            // Without a table row nothing is paid, but the day is still counted and stamped below.
            if (row != null)
            {
                AddTaskValue(data, changes, PB_Coin, row.Coin);
                AddTaskValue(data, changes, PB_Diamond, row.Diamond);
                AddTaskValue(data, changes, PB_Strength, row.Strength);
                if (row.Clothing != 0)
                {
                    goods.Add(AddWelfareGoods(data, WelfareGoodsClothing, row.Clothing));
                }
            }
            welfare.TenDayReward = day + 1;
            welfare.TenDayRewardTime = Stamp(now);
            resp = new PB.TenDayRewardOneResp { TenDayReward = welfare.TenDayReward, TenDayRewardTime = welfare.TenDayRewardTime };
            resp.NotifyChangeList.AddRange(changes);
            resp.NotifyGoodsList.AddRange(goods);
        });
        await AnswerOrRefuse(c, "ten-day claim", PB.ProtoCode.ETenDayRewardOneResp, resp, refusal).ConfigureAwait(false);
    }

    /// <summary>
    /// Claims stamina (1) or a blind box (2). Each kind has its own stamp, so taking one leaves the
    /// other open on the same day.
    /// </summary>
    [GameHandler(PB.ProtoCode.ESupplyStationOne)]
    private async Task OnSupplyStationOne(ServerConnection c, string account, byte[] message)
    {
        var request = PB.SupplyStationOne.Parser.ParseFrom(message);
        var now = LocalNow();
        string? refusal = "no player";
        PB.SupplyStationOneResp? resp = null;
        var candidates = BlindBoxItems();
        state.UpdateWithWelfare(account, StarterSnapshot.NewWelfare(), (data, welfare) =>
        {
            // Picks the last claim time for the requested kind; -1 marks an unknown kind and is
            // caught before it can be read as a time.
            var last = request.SupplyType switch
            {
                1 => welfare.SupplyStrength,
                2 => welfare.SupplyBlindBox,
                _ => -1L,
            };
            if (last == -1)
            {
                refusal = "unknown supply kind " + request.SupplyType;
                return;
            }
            if (SameDay(last, now))
            {
                refusal = "already claimed today";
                return;
            }
            // The hour is local: 05:59 is refused and 06:00 is accepted.
            if (now.Hour < SupplyOpeningHour)
            {
                refusal = "the supply station opens at 06:00";
                return;
            }
            // Created after the checks, so it stays null on refusal. Its time is also the one
            // saved below, which keeps client and server on the same stamp.
            resp = new PB.SupplyStationOneResp { SupplyType = request.SupplyType, SupplyDateTime = Stamp(now) };
            if (request.SupplyType == 1)
            {
                var changes = new List<PB.OneChange>();
                AddTaskValue(data, changes, PB_Strength, SupplyStrengthAmount);
                resp.NotifyChangeList.AddRange(changes);
                welfare.SupplyStrength = resp.SupplyDateTime;
            }
            else
            {
                if (candidates.Count > 0)
                {
                    // BlindBoxPick can be replaced from outside, so its result is clamped to the
                    // list: with 5 candidates, a pick of 7 takes index 4.
                    var pick = candidates[Math.Clamp(BlindBoxPick(candidates.Count), 0, candidates.Count - 1)];
                    resp.NotifyGoodsList.Add(AddWelfareGoods(data, WelfareGoodsFurniture, pick));
                }
                // Stamped even when there were no candidates, so an empty box also uses up the
                // day's claim.
                welfare.SupplyBlindBox = resp.SupplyDateTime;
            }
        });
        await AnswerOrRefuse(c, "supply claim", PB.ProtoCode.ESupplyStationOneResp, resp, refusal).ConfigureAwait(false);
    }

    // Blind boxes hold ordinary furniture (categories 1 to 3), in id order.
    private List<int> BlindBoxItems() =>
        FeatureTable<Item>()?.Values.Where(i => i is { First: >= 1 and <= 3 }).Select(i => i!.Id).Order().ToList() ?? [];

    /// <summary>Adds one piece of goods to the warehouse and describes the new count.</summary>
    private static PB.NotifyGoods AddWelfareGoods(PB.UserData data, int goodsType, long id, int count = 1)
    {
        var store = data.StoreDB ??= new PB.StoreDB();
        // This is the store's own list, not a copy, so the entry added below is saved with the
        // player.
        var list = goodsType switch
        {
            1 => store.MaterialList,
            2 => store.FurnitureList,
            3 => store.ClothingList,
            _ => store.PropsList,
        };
        var entry = list.FirstOrDefault(e => e.Key == id);
        if (entry == null)
        {
            // Number starts at 0, so a first piece is reported as going from 0 to 1.
            entry = new PB.Id2Number { Key = id };
            list.Add(entry);
        }
        // Read before the addition, as the notification needs both counts: holding 2 and adding 1
        // reports 2 and 3.
        var before = entry.Number;
        entry.Number += count;
        return new PB.NotifyGoods { GoodsType = goodsType, GoodsID = id, GoodsBeginCount = before, GoodsResultCount = entry.Number };
    }
}
