/*
 * Serves capsule draws and the timed change of prize sets, for a home tab and a clothing tab that
 * each keep their own set id, start date, draw counts and advertisement limits in the player's
 * GachaDB. A draw runs inside one state.Update callback: GachaPool lists the prizes, the payment
 * is checked and then taken, GachaPick chooses, and AddGachaGoods stores the piece. The callback
 * leaves either an answer or a refusal, which is sent after it returns, and daily tasks advance
 * only once an answer went out. Sets move on through MoveGachaSet, either when a draw completes
 * one or when OnGoNextGacha finds its period over.
 */
using Gacha;
using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using PB = HallPB;

namespace LocalServer;

/// <summary>Capsule draws: diamonds or a watched advertisement pay for one prize of the set or the permanent pool.</summary>
public sealed partial class GameServer
{
    public const int GachaDiamondPrice = 20;
    /// <summary>
    /// Tab numbers come from the client's request and are also matched against AdvID when an
    /// advertisement token is looked up.
    /// </summary>
    private const int HomeTab = 1;
    private const int ClothingTab = 2;
    /// <summary>
    /// The two permanent set ids are left out of the rotation in NextGachaSet.
    /// </summary>
    private const int HomePermanentSet = 101;
    private const int ClothingPermanentSet = 601;
    /// <summary>
    /// The goods type is sent to the client and also decides which warehouse list AddGachaGoods
    /// writes to.
    /// </summary>
    private const int GoodsFurniture = 2;
    private const int GoodsClothing = 3;

    /// <summary>Picks a prize index; tests make it predictable.</summary>
    public Func<int, int> GachaPick { get; set; } = n => Random.Shared.Next(n);

    /// <summary>The prizes of a set (its own) and of the permanent pool, from the tables; null without tables.</summary>
    public (List<int> Set, List<int> Permanent)? GachaPool(int tab, int setId)
    {
        if (tab == HomeTab)
        {
            if (FeatureTable<GHome>() is not { } home)
            {
                return null;
            }
            var rows = home.Values.Where(r => r != null).Select(r => r!).ToList();
            // Items that IsOther accepts are kept out here, so the two lists never share a prize.
            // Distinct gives an item one place however many rows name it, and the sorting makes an
            // index from GachaPick independent of table order.
            var set = rows.Where(r => r.SubjectId == setId && !GHomeMgr.IsOther(r.ItemId)).Select(r => r.ItemId).Distinct().Order().ToList();
            var permanent = rows.Where(r => GHomeMgr.IsOther(r.ItemId)).Select(r => r.ItemId).Distinct().Order().ToList();
            return (set, permanent);
        }
        if (FeatureTable<GClothing>() is not { } clothing || FeatureTable<Clothing>() is not { } pieces || FeatureTable<GClothingSkin>() is not { } skins)
        {
            return null;
        }
        // A piece's kind comes from its skin row: 2 puts it in its own set, 1 in the permanent
        // pool. A missing piece or skin gives 0, which keeps it out of both.
        int Kind(int clothingId) =>
            pieces.GetValueOrDefault(clothingId) is { } piece && skins.GetValueOrDefault(piece.SkinId) is { } skin ? skin.IsOther : 0;
        var all = clothing.Values.Where(r => r != null).Select(r => r!).ToList();
        var own = all.Where(r => r.SubjectId == setId && Kind(r.ClothingId) == 2).Select(r => r.ClothingId).Distinct().Order().ToList();
        var perm = all.Where(r => Kind(r.ClothingId) == 1).Select(r => r.ClothingId).Distinct().Order().ToList();
        return (own, perm);
    }

    /// <summary>The set after <paramref name="setId"/> of the tab (the first again after the last).</summary>
    public int NextGachaSet(int tab, int setId)
    {
        // A missing table yields no sets, and the caller then gets its own set id back.
        IEnumerable<int> sets = tab == HomeTab
            ? FeatureTable<GHome>()?.Values.Where(r => r != null).Select(r => r!.SubjectId) ?? []
            : FeatureTable<GClothing>()?.Values.Where(r => r != null).Select(r => r!.SubjectId) ?? [];
        var ordered = sets.Where(s => s != HomePermanentSet && s != ClothingPermanentSet).Distinct().Order().ToList();
        if (ordered.Count == 0)
        {
            return setId;
        }
        // With sets 1, 2 and 4, set 2 leads to 4, and 4 finds nothing larger and wraps to 1.
        return ordered.FirstOrDefault(s => s > setId, ordered[0]);
    }

    [GameHandler(PB.ProtoCode.EGacha)]
    private async Task OnGacha(ServerConnection c, string account, byte[] message)
    {
        var request = PB.Gacha.Parser.ParseFrom(message);
        if (request.CurrTab is not (HomeTab or ClothingTab))
        {
            Log($"connection {c.Number}: gacha for unknown tab {request.CurrTab}");
            return;
        }
        // One reading of the clock serves the day check, the gap check and the new stamps, so a
        // draw around midnight cannot fall on two days.
        var now = LocalNow();
        string? refusal = null;
        PB.GachaResp? resp = null;
        state.Update(account, data =>
        {
            var gacha = data.GachaDB ??= new PB.GachaDB();
            bool home = request.CurrTab == HomeTab;
            int setId = home ? gacha.HomeSetID : gacha.ClothingSetID;
            // An empty pool must be refused before payment; the clamp further down would also
            // throw with an upper bound of -1.
            if (GachaPool(request.CurrTab, setId) is not { } pool || pool.Set.Count + pool.Permanent.Count == 0)
            {
                refusal = "no prizes for set " + setId;
                return;
            }
            var economy = (data.UserDB ??= new PB.UserDB()).UserEconomy ??= new PB.UserEconomy();
            string? token = null;
            if (request.IsDiamond)
            {
                if (economy.Diamond < GachaDiamondPrice)
                {
                    refusal = "not enough diamonds";
                    return;
                }
            }
            else
            {
                // The machine's daily draws and the gap before the next, as its button shows them.
                var (advDate, advCount) = home ? (gacha.HomeAdvDate, gacha.HomeAdvCount) : (gacha.ClothingAdvDate, gacha.ClothingAdvCount);
                if (SameDay(advDate, now) && advCount >= GachaRules.AdvPerDay)
                {
                    refusal = $"all {GachaRules.AdvPerDay} of today's advertisement draws used";
                    return;
                }
                // The gap is indexed by the draws already made today. The day test comes first, so
                // a count left from an earlier day is never used as an index, and the refusal
                // above keeps today's below AdvPerDay.
                if (SameDay(advDate, now) && now - StoredTime(advDate) < TimeSpan.FromMinutes(GachaRules.AdvGapMinutes[Math.Max(0, advCount)]))
                {
                    refusal = "the next advertisement draw is not due yet";
                    return;
                }
                // The token is the key of an entry whose AdvID equals the tab; without a match the
                // default pair's key is null.
                token = data.ToponDB?.OneAdvDic.FirstOrDefault(p => p.Value.AdvID == request.CurrTab).Key;
                if (token == null)
                {
                    refusal = "no advertisement token";
                    return;
                }
            }

            // All refusals lie above this point, so a refused draw costs neither diamonds nor a
            // token.
            var changes = new List<PB.OneChange>();
            if (request.IsDiamond)
            {
                AddMallValue(data, changes, ValueDiamond, -GachaDiamondPrice);
            }
            else
            {
                data.ToponDB!.OneAdvDic.Remove(token!);
                // Must be read before the date is stamped below, or every draw would count as the
                // same day. A count of 2 from today becomes 3; one from yesterday restarts at 1.
                bool sameDay = SameDay(home ? gacha.HomeAdvDate : gacha.ClothingAdvDate, now);
                if (home)
                {
                    gacha.HomeAdvCount = sameDay ? gacha.HomeAdvCount + 1 : 1;
                    gacha.HomeAdvDate = Stamp(now);
                }
                else
                {
                    gacha.ClothingAdvCount = sameDay ? gacha.ClothingAdvCount + 1 : 1;
                    gacha.ClothingAdvDate = Stamp(now);
                }
            }

            var prizes = pool.Set.Concat(pool.Permanent).ToList();
            // Every prize has one index, and the clamp holds a replaced GachaPick in range: with 5
            // prizes, a pick of 7 takes index 4.
            int prize = prizes[Math.Clamp(GachaPick(prizes.Count), 0, prizes.Count - 1)];
            var owned = home ? gacha.HomeDic : gacha.ClothingDic;
            // Read before the count is raised, since afterwards the key always exists.
            bool isNew = !owned.ContainsKey(prize);
            owned[prize] = owned.GetValueOrDefault(prize) + 1;
            var goods = AddGachaGoods(data, home ? GoodsFurniture : GoodsClothing, prize);

            // A set whose own prizes are all owned gives way to the next set.
            if (pool.Set.Count > 0 && pool.Set.All(owned.ContainsKey))
            {
                // The prize just drawn is already counted, so the draw that completes a set also
                // moves it. Permanent prizes are not needed for this.
                MoveGachaSet(gacha, request.CurrTab, now);
            }
            // Built after any move, so the client learns the new set at once. The clones keep the
            // answer, sent after the update, apart from the stored player.
            resp = new PB.GachaResp
            {
                CurrTab = request.CurrTab,
                IsDiamond = request.IsDiamond,
                ToponDB = data.ToponDB?.Clone() ?? new PB.ToponDB(),
                GachaDB = gacha.Clone(),
            };
            resp.NotifyChangeList.AddRange(changes);
            resp.NotifyGoodsList.Add(goods);
            resp.OneGachaList.Add(new PB.OneGacha { Id = prize, IdCount = owned[prize], IsNew = isNew });
        });
        if (!await AnswerOrRefuse(c, "gacha", PB.ProtoCode.EGachaResp, resp, refusal).ConfigureAwait(false))
        {
            return;
        }
        await AdvanceDailyTask(account, DailyTaskKind.Gacha).ConfigureAwait(false);
        if (!request.IsDiamond)
        {
            await AdvanceDailyTask(account, DailyTaskKind.Advertisement).ConfigureAwait(false);
        }
    }

    private void MoveGachaSet(PB.GachaDB gacha, int tab, DateTime now)
    {
        // The start date is renewed together with the id, giving the new set a full period; owned
        // prizes and advertisement counts stay.
        if (tab == HomeTab)
        {
            gacha.HomeSetID = NextGachaSet(HomeTab, gacha.HomeSetID);
            gacha.HomeDate = Stamp(now);
        }
        else
        {
            gacha.ClothingSetID = NextGachaSet(ClothingTab, gacha.ClothingSetID);
            gacha.ClothingDate = Stamp(now);
        }
    }

    /// <summary>True when the set's period (its GDays length from the start) is over at <paramref name="now"/>.</summary>
    private bool GachaPeriodOver(int setId, long start, DateTime now) =>
        FeatureTable<GDays>()?.GetValueOrDefault(setId) is { } days && now >= StoredTime(start).AddDays(days.Day);

    [GameHandler(PB.ProtoCode.EGoNextGacha)]
    private async Task OnGoNextGacha(ServerConnection c, string account, byte[] message)
    {
        var now = LocalNow();
        PB.GachaDB? pushed = null;
        state.Update(account, data =>
        {
            // A start date of 0 reads as long ago, so such a period is over at once if GDays has a
            // row for the set; without a row it never ends.
            var gacha = data.GachaDB ??= new PB.GachaDB();
            // Only a period that is over moves on, so a repeated request changes nothing.
            if (GachaPeriodOver(gacha.HomeSetID, gacha.HomeDate, now))
            {
                // Moves one set only, however many periods have passed, because the new one starts
                // now.
                MoveGachaSet(gacha, HomeTab, now);
            }
            if (GachaPeriodOver(gacha.ClothingSetID, gacha.ClothingDate, now))
            {
                MoveGachaSet(gacha, ClothingTab, now);
            }
            pushed = gacha.Clone();
        });
        // The state is pushed even when neither tab moved; it is null only if the update never ran
        // its callback.
        await AnswerOrRefuse(c, "next gacha period", PB.ProtoCode.EGachaDb, pushed, "no player").ConfigureAwait(false);
    }

    /// <summary>Adds one piece to the warehouse list of its kind and describes the new count.</summary>
    private static PB.NotifyGoods AddGachaGoods(PB.UserData data, int goodsType, long id, int count = 1)
    {
        var store = data.StoreDB ??= new PB.StoreDB();
        var list = goodsType == GoodsFurniture ? store.FurnitureList : store.ClothingList;
        var entry = list.FirstOrDefault(e => e.Key == id);
        if (entry == null)
        {
            entry = new PB.Id2Number { Key = id };
            list.Add(entry);
        }
        // A new entry starts at 0, so a first piece is reported as 0 to 1.
        int before = entry.Number;
        entry.Number += count;
        return new PB.NotifyGoods { GoodsType = goodsType, GoodsID = id, GoodsBeginCount = before, GoodsResultCount = entry.Number };
    }
}
