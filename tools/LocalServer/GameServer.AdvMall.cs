using AdvMall;
using PB = HallPB;

namespace LocalServer;

/// <summary>The advertisement mall: cash rewards for watched advertisements and the shops' refreshes.</summary>
public sealed partial class GameServer
{
    public const int CashCoin = 500;
    public const int CashDiamond = 5;
    public const int CashStrength = 5;

    // Advertisement ids of the mall's rewards.
    private const int AdvMallCoin = 3;
    private const int AdvMallDiamond = 4;
    private const int AdvRefreshHome = 5;
    private const int AdvRefreshClothing = 6;
    private const int AdvMallStrength = 7;

    private static string? TakeToken(PB.UserData data, int advId)
    {
        var key = data.ToponDB?.OneAdvDic.FirstOrDefault(p => p.Value.AdvID == advId).Key;
        if (key != null)
        {
            data.ToponDB!.OneAdvDic.Remove(key);
        }
        return key;
    }

    private static PB.AdvMallDB MallOf(PB.UserData data)
    {
        var mall = data.AdvMallDB ??= new PB.AdvMallDB();
        mall.OneCashDB ??= new PB.CashDB();
        mall.HomeRefreshDB ??= new PB.RefreshDB();
        mall.ClothingRefreshDB ??= new PB.RefreshDB();
        return mall;
    }

    [GameHandler(PB.ProtoCode.EAdvCashReward)]
    private async Task OnAdvCashReward(ServerConnection c, byte[] message)
    {
        if (c.AccountId is not { } account)
        {
            Log($"connection {c.Number}: cash reward before login");
            return;
        }
        var request = PB.AdvCashReward.Parser.ParseFrom(message);
        (int Adv, int Kind, long Amount)? reward = request.CashTag switch
        {
            (int)AdvCashType.Coin => (AdvMallCoin, PB_Coin, CashCoin),
            (int)AdvCashType.Diamond => (AdvMallDiamond, PB_Diamond, CashDiamond),
            (int)AdvCashType.Strength => (AdvMallStrength, PB_Strength, CashStrength),
            _ => null,
        };
        if (reward is not { } r)
        {
            Log($"connection {c.Number}: cash reward with unknown tag {request.CashTag}");
            return;
        }
        var now = options.Clock();
        PB.AdvCashRewardResp? resp = null;
        state.Update(account, data =>
        {
            if (TakeToken(data, r.Adv) == null)
            {
                return;
            }
            var changes = new List<PB.OneChange>();
            AddReward(data, changes, r.Kind, r.Amount);
            var cash = MallOf(data).OneCashDB;
            int Count(long date, int count) => ServerTime(date).Date == now.Date ? count + 1 : 1;
            int used;
            switch ((AdvCashType)request.CashTag)
            {
                case AdvCashType.Coin:
                    used = cash.C500Count = Count(cash.C500Date, cash.C500Count);
                    cash.C500Date = ClientTime(now);
                    break;
                case AdvCashType.Diamond:
                    used = cash.D5Count = Count(cash.D5Date, cash.D5Count);
                    cash.D5Date = ClientTime(now);
                    break;
                default:
                    used = cash.S5Count = Count(cash.S5Date, cash.S5Count);
                    cash.S5Date = ClientTime(now);
                    break;
            }
            resp = new PB.AdvCashRewardResp
            {
                CashTag = request.CashTag,
                AdvCount = used,
                ToponDB = data.ToponDB!.Clone(),
                AdvMallDB = data.AdvMallDB.Clone(),
            };
            resp.NotifyChangeList.AddRange(changes);
        });
        if (resp == null)
        {
            Log($"connection {c.Number}: cash reward {request.CashTag} refused (no advertisement token)");
            return;
        }
        await c.SendAsync(PB.ProtoCode.EAdvCashRewardResp, resp).ConfigureAwait(false);
        await AdvanceDailyTask(account, DailyTaskKind.Advertisement).ConfigureAwait(false);
    }

    [GameHandler(PB.ProtoCode.ERefreshAdvMall)]
    private async Task OnRefreshAdvMall(ServerConnection c, byte[] message)
    {
        if (c.AccountId is not { } account)
        {
            Log($"connection {c.Number}: mall refresh before login");
            return;
        }
        var request = PB.RefreshAdvMall.Parser.ParseFrom(message);
        if (request.AdvMallType is not ((int)AdvMallType.E_Home or (int)AdvMallType.E_Clothing) || request.RefreshType is < 1 or > 3)
        {
            Log($"connection {c.Number}: mall refresh of shop {request.AdvMallType} type {request.RefreshType} not understood");
            return;
        }
        var now = options.Clock();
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
                    if (now - ServerTime(shop.RefreshDate) < MallRules.FreeWait(shop.RefreshCount))
                    {
                        refusal = "the free refresh is not due yet";
                        return;
                    }
                    break;
                case 2:
                    if ((data.UserDB?.UserEconomy?.Diamond ?? 0) < MallRules.RefreshDiamonds)
                    {
                        refusal = "not enough diamonds";
                        return;
                    }
                    AddReward(data, changes, PB_Diamond, -MallRules.RefreshDiamonds);
                    break;
                default:
                    var adv = request.AdvMallType == (int)AdvMallType.E_Home ? AdvRefreshHome : AdvRefreshClothing;
                    if (TakeToken(data, adv) == null)
                    {
                        refusal = "no advertisement token";
                        return;
                    }
                    shop.AdvRefreshCount = ServerTime(shop.AdvRefreshDate).Date == now.Date ? shop.AdvRefreshCount + 1 : 1;
                    shop.AdvRefreshDate = ClientTime(now);
                    break;
            }
            shop.RefreshCount++;
            shop.RefreshDate = ClientTime(now);
            resp = new PB.RefreshAdvMallResp
            {
                AdvMallType = request.AdvMallType,
                AdvMallDB = mall.Clone(),
                ToponDB = data.ToponDB?.Clone() ?? new PB.ToponDB(),
            };
            resp.NotifyChangeList.AddRange(changes);
        });
        if (resp == null)
        {
            Log($"connection {c.Number}: mall refresh refused ({refusal ?? "no player"})");
            return;
        }
        await c.SendAsync(PB.ProtoCode.ERefreshAdvMallResp, resp).ConfigureAwait(false);
        if (request.RefreshType == 3)
        {
            await AdvanceDailyTask(account, DailyTaskKind.Advertisement).ConfigureAwait(false);
        }
    }
}
