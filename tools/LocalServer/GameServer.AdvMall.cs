/*
 * Answers the three mall requests: a cash reward for a watched advertisement, a shop refresh and a
 * purchase. Rewards and refreshes follow one pattern: check the request, then inside state.Update
 * either set a refusal and stop or change the player's data and build the reply, and after that
 * send it and advance the daily task. Purchases go through Honour instead, which takes the same
 * decision as a callback. Advertisement tokens in ToponDB are used up by TakeToken, so each pays
 * for one reward or refresh.
 */
using AdvMall;
using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

/// <summary>The advertisement mall: cash rewards for watched advertisements, the shops' refreshes and purchases.</summary>
public sealed partial class GameServer
{
    public const int CashCoin = 500;
    public const int CashDiamond = 5;
    public const int CashStrength = 5;

    // Advertisement ids of the mall's rewards.
    private const int AdvMallCoin = 3;
    private const int AdvMallDiamond = 4;
    /// <summary>
    /// Each shop has its own id, and tokens are matched by id, so a token for the home shop does
    /// not refresh the clothing shop.
    /// </summary>
    private const int AdvRefreshHome = 5;
    private const int AdvRefreshClothing = 6;
    private const int AdvMallStrength = 7;

    // Value kinds of OneChange.
    private const int ValueStrength = 0;
    private const int ValueCoin = 1;
    private const int ValueDiamond = 2;

    /// <summary>Adds an amount (negative to charge) to one of the player's values and records the change.</summary>
    private static void AddMallValue(PB.UserData data, List<PB.OneChange> changes, int kind, long amount)
    {
        // Creates the missing parts on the way, so a player without stored values starts from 0.
        var economy = (data.UserDB ??= new PB.UserDB()).UserEconomy ??= new PB.UserEconomy();
        // Any kind other than strength and coin falls through to diamonds, here and in the switch
        // below; a new kind needs a case in both.
        var start = kind switch { ValueStrength => economy.Strength, ValueCoin => economy.Coin, _ => economy.Diamond };
        // Stops at zero: a charge of 5 on a balance of 3 ends at 0 and is recorded as 3 to 0. The
        // shortage is not reported, so callers that charge must compare the balance first.
        var end = Math.Max(0, start + amount);
        switch (kind)
        {
            case ValueStrength: economy.Strength = end; break;
            case ValueCoin: economy.Coin = end; break;
            default: economy.Diamond = end; break;
        }
        changes.Add(new PB.OneChange { ChangeType = kind, ValueStart = start, ValueEnd = end });
    }

    /// <summary>
    /// Uses up one token with this advertisement id and returns its key, or null when the player
    /// has none. With no match FirstOrDefault yields an empty pair whose key is null. Call it after
    /// the other checks, since a token removed before a refusal would be lost.
    /// </summary>
    private static string? TakeToken(PB.UserData data, int advId)
    {
        var key = data.ToponDB?.OneAdvDic.FirstOrDefault(p => p.Value.AdvID == advId).Key;
        if (key != null)
        {
            data.ToponDB!.OneAdvDic.Remove(key);
        }
        return key;
    }

    /// <summary>
    /// Fills in missing sub-messages so callers can read and write them without null checks. It
    /// returns the player's own object, not a copy, so changes to it are changes to the data.
    /// </summary>
    private static PB.AdvMallDB MallOf(PB.UserData data)
    {
        var mall = data.AdvMallDB ??= new PB.AdvMallDB();
        mall.OneCashDB ??= new PB.CashDB();
        mall.HomeRefreshDB ??= new PB.RefreshDB();
        mall.ClothingRefreshDB ??= new PB.RefreshDB();
        return mall;
    }

    [GameHandler(PB.ProtoCode.EAdvCashReward)]
    private async Task OnAdvCashReward(ServerConnection c, string account, byte[] message)
    {
        var request = PB.AdvCashReward.Parser.ParseFrom(message);
        (int Adv, int Kind, long Amount)? reward = request.CashTag switch
        {
            (int)AdvCashType.Coin => (AdvMallCoin, ValueCoin, CashCoin),
            (int)AdvCashType.Diamond => (AdvMallDiamond, ValueDiamond, CashDiamond),
            (int)AdvCashType.Strength => (AdvMallStrength, ValueStrength, CashStrength),
            _ => null,
        };
        // An unknown tag is only logged and gets no answer. From here on the tag is one of three,
        // which is why the later switches can treat their default as strength.
        if (reward is not { } r)
        {
            Log($"connection {c.Number}: cash reward with unknown tag {request.CashTag}");
            return;
        }
        // Read once, so the limit checks and the stored stamp use the same moment.
        var now = LocalNow();
        PB.AdvCashRewardResp? resp = null;
        string? refusal = null;
        state.Update(account, data =>
        {
            var cash = MallOf(data).OneCashDB;
            var (lastUse, usedToday) = (AdvCashType)request.CashTag switch
            {
                AdvCashType.Coin => (cash.C500Date, cash.C500Count),
                AdvCashType.Diamond => (cash.D5Date, cash.D5Count),
                _ => (cash.S5Date, cash.S5Count),
            };
            // The row's daily uses and the gap between them, as the rewards tab shows them.
            if (SameDay(lastUse, now) && usedToday >= MallRules.CashPerDay)
            {
                refusal = $"all {MallRules.CashPerDay} of today's rewards taken";
                return;
            }
            // The gap counts only within one day: the first reward of a new day is allowed however
            // recent the last one was.
            if (SameDay(lastUse, now) && now - StoredTime(lastUse) < MallRules.CashGap)
            {
                refusal = $"less than {MallRules.CashGap.TotalMinutes:0} minutes since the last reward";
                return;
            }
            // Last of the checks, so a refusal for the count or the gap leaves the token with the
            // player.
            if (TakeToken(data, r.Adv) == null)
            {
                refusal = "no advertisement token";
                return;
            }
            var changes = new List<PB.OneChange>();
            AddMallValue(data, changes, r.Kind, r.Amount);
            // Starts over when the last use was on another day: 2 uses today become 3, while 5
            // from yesterday become 1.
            int Count(long date, int count) => SameDay(date, now) ? count + 1 : 1;
            int used;
            switch ((AdvCashType)request.CashTag)
            {
                case AdvCashType.Coin:
                    // The count must be set before the date, because Count reads the old date. The
                    // other way round, yesterday's uses would be carried into today.
                    used = cash.C500Count = Count(cash.C500Date, cash.C500Count);
                    cash.C500Date = Stamp(now);
                    break;
                case AdvCashType.Diamond:
                    used = cash.D5Count = Count(cash.D5Date, cash.D5Count);
                    cash.D5Date = Stamp(now);
                    break;
                default:
                    used = cash.S5Count = Count(cash.S5Date, cash.S5Count);
                    cash.S5Date = Stamp(now);
                    break;
            }
            // Copies are sent because the reply goes out after the update has ended, when the
            // player's data may change again. ToponDB cannot be null here: TakeToken has just
            // found a token in it.
            resp = new PB.AdvCashRewardResp
            {
                CashTag = request.CashTag,
                AdvCount = used,
                ToponDB = data.ToponDB!.Clone(),
                AdvMallDB = data.AdvMallDB.Clone(),
            };
            resp.NotifyChangeList.AddRange(changes);
        });
        // A false result ends the request, so a refused reward does not advance the daily task.
        if (!await AnswerOrRefuse(c, $"cash reward {request.CashTag}", PB.ProtoCode.EAdvCashRewardResp, resp, refusal).ConfigureAwait(false))
        {
            return;
        }
        await AdvanceDailyTask(account, DailyTaskKind.Advertisement).ConfigureAwait(false);
    }

    /// <summary>Why an advertisement refresh (the refresh box's: a daily count, a gap between two) is not allowed now; null when it is.</summary>
    private string? AdvRefreshRefusal(long lastAdv, int countToday, DateTime now)
    {
        // On a new day neither the old count nor the gap applies.
        if (!SameDay(lastAdv, now))
        {
            return null;
        }
        if (countToday >= MallRules.BoxAdvPerDay)
        {
            return $"all {MallRules.BoxAdvPerDay} of today's advertisement refreshes used";
        }
        return now - StoredTime(lastAdv) < MallRules.BoxAdvGap
            ? $"less than {MallRules.BoxAdvGap.TotalMinutes:0} minutes since the last advertisement refresh"
            : null;
    }

    /// <summary>
    /// Refresh type 1 is the free one after a wait, 2 is paid in diamonds and 3 costs an
    /// advertisement token. All three end in the same bookkeeping and reply.
    /// </summary>
    [GameHandler(PB.ProtoCode.ERefreshAdvMall)]
    private async Task OnRefreshAdvMall(ServerConnection c, string account, byte[] message)
    {
        var request = PB.RefreshAdvMall.Parser.ParseFrom(message);
        // Checked up front so that below "not home" can only mean clothing and the default case
        // can only be type 3.
        if (request.AdvMallType is not ((int)AdvMallType.E_Home or (int)AdvMallType.E_Clothing) || request.RefreshType is < 1 or > 3)
        {
            Log($"connection {c.Number}: mall refresh of shop {request.AdvMallType} type {request.RefreshType} not understood");
            return;
        }
        var now = LocalNow();
        string? refusal = null;
        PB.RefreshAdvMallResp? resp = null;
        state.Update(account, data =>
        {
            var mall = MallOf(data);
            var shop = request.AdvMallType == (int)AdvMallType.E_Home ? mall.HomeRefreshDB : mall.ClothingRefreshDB;
            var changes = new List<PB.OneChange>();
            switch (request.RefreshType)
            {
                case 1:
                    // The wait runs from the last refresh of any type and depends on how many the
                    // shop has had.
                    if (now - StoredTime(shop.RefreshDate) < MallRules.FreeWait(shop.RefreshCount))
                    {
                        refusal = "the free refresh is not due yet";
                        return;
                    }
                    break;
                case 2:
                    // Compared before charging, since AddMallValue would quietly stop at zero.
                    // Missing data counts as no diamonds.
                    if ((data.UserDB?.UserEconomy?.Diamond ?? 0) < MallRules.RefreshDiamonds)
                    {
                        refusal = "not enough diamonds";
                        return;
                    }
                    AddMallValue(data, changes, ValueDiamond, -MallRules.RefreshDiamonds);
                    break;
                default:
                    var adv = request.AdvMallType == (int)AdvMallType.E_Home ? AdvRefreshHome : AdvRefreshClothing;
                    if (AdvRefreshRefusal(shop.AdvRefreshDate, shop.AdvRefreshCount, now) is { } tooSoon)
                    {
                        refusal = tooSoon;
                        return;
                    }
                    if (TakeToken(data, adv) == null)
                    {
                        refusal = "no advertisement token";
                        return;
                    }
                    // The count reads the old date, so it has to come before the new stamp.
                    shop.AdvRefreshCount = SameDay(shop.AdvRefreshDate, now) ? shop.AdvRefreshCount + 1 : 1;
                    shop.AdvRefreshDate = Stamp(now);
                    break;
            }
            // Shared by all types: a paid or advertisement refresh also raises the count and
            // restarts the wait for the free one.
            shop.RefreshCount++;
            shop.RefreshDate = Stamp(now);
            // A free or diamond refresh can reach this point without any ToponDB, so an empty one
            // is sent instead.
            resp = new PB.RefreshAdvMallResp
            {
                AdvMallType = request.AdvMallType,
                AdvMallDB = mall.Clone(),
                ToponDB = data.ToponDB?.Clone() ?? new PB.ToponDB(),
            };
            resp.NotifyChangeList.AddRange(changes);
        });
        if (!await AnswerOrRefuse(c, "mall refresh", PB.ProtoCode.ERefreshAdvMallResp, resp, refusal).ConfigureAwait(false))
        {
            return;
        }
        if (request.RefreshType == 3)
        {
            await AdvanceDailyTask(account, DailyTaskKind.Advertisement).ConfigureAwait(false);
        }
    }

    [GameHandler(PB.ProtoCode.EAdvMallBuy)]
    private async Task OnAdvMallBuy(ServerConnection c, string account, byte[] message)
    {
        // The price comes from the server's tables, not from the request. It stays null for an
        // unknown mall, a missing table or an unknown good, and the callback below turns that into
        // a refusal.
        var request = PB.AdvMallBuy.Parser.ParseFrom(message);
        (int PriceType, int PriceValue)? price = request.AdvMallType switch
        {
            1 => FeatureTable<MallHome>()?.GetValueOrDefault(request.BuyId) is { } home ? (home.PriceType, home.PriceValue) : null,
            2 => FeatureTable<MallClothing>()?.GetValueOrDefault(request.BuyId) is { } cloth ? (cloth.PriceType, cloth.PriceValue) : null,
            _ => null,
        };
        var resp = Honour<PB.AdvMallBuyResp>(c, account, "mall purchase", data =>
        {
            if (price is not { } p || p.PriceType is not (ReplyCoin or ReplyDiamond))
            {
                return (null!, $"no mall good {request.AdvMallType}/{request.BuyId}");
            }
            // A negative count would make the cost negative, which passes the balance check and
            // would add money instead of taking it.
            if (request.BuyCount <= 0)
            {
                return (null!, "count " + request.BuyCount);
            }
            // Widened before multiplying: 50,000 pieces at 50,000 cost 2,500,000,000, more than an
            // int holds.
            long cost = (long)p.PriceValue * request.BuyCount;
            if (Held(data, p.PriceType) < cost)
            {
                return (null!, "cannot pay " + cost);
            }
            var answer = new PB.AdvMallBuyResp();
            answer.NotifyChangeList.Add(AddValue(data, p.PriceType, -cost));
            // Only malls 1 and 2 have a price, so the second choice here is always mall 2.
            answer.NotifyGoodsList.Add(AddGoods(data, request.AdvMallType == 1 ? 2 : 3, request.BuyId, request.BuyCount));
            return (answer, null);
        });
        // Null means the purchase was refused, so neither the reply nor the daily task follows.
        if (resp != null)
        {
            await c.SendAsync(PB.ProtoCode.EAdvMallBuyResp, resp).ConfigureAwait(false);
            await AdvanceDailyTask(account, DailyTaskKind.MallBuy).ConfigureAwait(false);
        }
    }
}
