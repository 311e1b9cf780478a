using HotFix.Common.Config;
using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

/// <summary>
/// The guide reward, the coin exchange and VIP cards, and the helpers the other replies share.
/// Each charges and grants under the state lock and answers with end values; a request that
/// cannot be honoured is logged and gets no answer.
/// </summary>
public sealed partial class GameServer
{
    /// <summary>What the new-player manual's reward box pays, once.</summary>
    public const int GuideRewardCoin = 500;
    public const int GuideRewardDiamond = 50;

    /// <summary>Diamonds are exchanged in steps of 5, each diamond worth 100 coins.</summary>
    public const int ExchangeStep = 5;
    public const int CoinsPerDiamond = 100;

    /// <summary>How long one VIP card lasts.</summary>
    public static readonly TimeSpan VipCardTerm = TimeSpan.FromDays(30);

    private const int ReplyStrength = 0;
    private const int ReplyCoin = 1;
    private const int ReplyDiamond = 2;

    [GameHandler(PB.ProtoCode.EGuideReward)]
    private async Task OnGuideReward(ServerConnection c, string account, byte[] message)
    {
        PB.GuideReward.Parser.ParseFrom(message);
        var resp = Honour<PB.GuideRewardResp>(c, account, "guide reward", data =>
        {
            var attribute = (data.UserDB ??= new PB.UserDB()).UserAttribute ??= new PB.UserAttribute();
            if (attribute.GuideFinish)
            {
                return (null!, "already rewarded");
            }
            attribute.GuideFinish = true;
            var answer = new PB.GuideRewardResp();
            answer.NotifyChangeList.Add(AddValue(data, ReplyCoin, GuideRewardCoin));
            answer.NotifyChangeList.Add(AddValue(data, ReplyDiamond, GuideRewardDiamond));
            return (answer, null);
        });
        if (resp != null)
        {
            await c.SendAsync(PB.ProtoCode.EGuideRewardResp, resp).ConfigureAwait(false);
        }
    }

    [GameHandler(PB.ProtoCode.EExchangeCoin)]
    private async Task OnExchangeCoin(ServerConnection c, string account, byte[] message)
    {
        var request = PB.ExchangeCoin.Parser.ParseFrom(message);
        var resp = Honour<PB.ExchangeCoinResp>(c, account, "coin exchange", data =>
        {
            int diamonds = request.Diamond;
            if (diamonds <= 0 || diamonds % ExchangeStep != 0)
            {
                return (null!, $"{diamonds} diamonds is not a whole number of steps");
            }
            if (Economy(data).Diamond < diamonds)
            {
                return (null!, "not enough diamonds");
            }
            var answer = new PB.ExchangeCoinResp();
            answer.NotifyChangeList.Add(AddValue(data, ReplyDiamond, -diamonds));
            answer.NotifyChangeList.Add(AddValue(data, ReplyCoin, (long)diamonds * CoinsPerDiamond));
            return (answer, null);
        });
        if (resp != null)
        {
            await c.SendAsync(PB.ProtoCode.EExchangeCoinResp, resp).ConfigureAwait(false);
        }
    }

    [GameHandler(PB.ProtoCode.EBuyCard)]
    private async Task OnBuyCard(ServerConnection c, string account, byte[] message)
    {
        var request = PB.BuyCard.Parser.ParseFrom(message);
        var award = request.VipCardType switch
        {
            (int)VipCardType.EnjoyVIP => Integrals.enjoyVIP,
            (int)VipCardType.PreciousVIP => Integrals.preciousVIP,
            _ => null,
        };
        var now = LocalNow();
        var resp = Honour<PB.BuyCardResp>(c, account, "VIP card purchase", data =>
        {
            if (award == null)
            {
                return (null!, "no card type " + request.VipCardType);
            }
            if (request.BuyNumber <= 0)
            {
                return (null!, "count " + request.BuyNumber);
            }
            var integrals = (data.UserDB ??= new PB.UserDB()).UserIntegrals ??= new PB.UserIntegrals();
            long cost = (long)award.CardIntegrals * request.BuyNumber;
            if (integrals.IntegralsValue < cost)
            {
                return (null!, "not enough points for " + cost);
            }
            integrals.IntegralsValue -= cost;
            integrals.IntegralsExp += award.CardVipExp * request.BuyNumber;
            var card = award.CardType == VipCardType.EnjoyVIP
                ? integrals.EnjoyVIP ??= new PB.VIPCard()
                : integrals.PreciousVIP ??= new PB.VIPCard();
            var from = card.Have && card.EndTime != 0 && StoredTime(card.EndTime) > now ? StoredTime(card.EndTime) : now;
            if (!card.Have)
            {
                card.ExerciseTime = Stamp(now);
            }
            card.Have = true;
            card.EndTime = Stamp(from + VipCardTerm * request.BuyNumber);
            var answer = new PB.BuyCardResp { UserIntegrals = integrals.Clone() };
            answer.NotifyChangeList.Add(AddValue(data, ReplyDiamond, (long)award.Diamond * request.BuyNumber));
            return (answer, null);
        });
        if (resp != null)
        {
            await c.SendAsync(PB.ProtoCode.EBuyCardResp, resp).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sends the answer a request earned on the player's copy; a refused one (no answer) is logged
    /// and left unanswered. True when it was answered.
    /// </summary>
    private async Task<bool> AnswerOrRefuse(ServerConnection c, string what, PB.ProtoCode answerCode, Google.Protobuf.IMessage? answer, string? refusal)
    {
        if (answer == null)
        {
            Log($"connection {c.Number}: {what} refused ({refusal ?? "no player"})");
            return false;
        }
        await c.SendAsync(answerCode, answer).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Runs a request against the player's snapshot under the state lock; the snapshot is saved only
    /// when the request is honoured. A refusal is logged and gives null.
    /// </summary>
    private T? Honour<T>(ServerConnection c, string account, string what, Func<PB.UserData, (T? Answer, string? Refusal)> decide)
        where T : class, Google.Protobuf.IMessage
    {
        T? answer = null;
        string? refusal = "no player";
        state.Apply(account, data =>
        {
            (answer, refusal) = decide(data);
            return answer != null;
        });
        if (answer == null)
        {
            Log($"connection {c.Number}: {what} refused ({refusal})");
        }
        return answer;
    }

    private static PB.UserEconomy Economy(PB.UserData data) =>
        (data.UserDB ??= new PB.UserDB()).UserEconomy ??= new PB.UserEconomy();

    private static long Held(PB.UserData data, int kind) => kind switch
    {
        ReplyStrength => Economy(data).Strength,
        ReplyCoin => Economy(data).Coin,
        _ => Economy(data).Diamond,
    };

    /// <summary>Adds an amount (negative to charge) to one value; the change carries the end value.</summary>
    private static PB.OneChange AddValue(PB.UserData data, int kind, long amount)
    {
        var economy = Economy(data);
        long start = Held(data, kind);
        long end = Math.Max(0, start + amount);
        switch (kind)
        {
            case ReplyStrength: economy.Strength = end; break;
            case ReplyCoin: economy.Coin = end; break;
            default: economy.Diamond = end; break;
        }
        return new PB.OneChange { ChangeType = kind, ValueStart = start, ValueEnd = end };
    }

    /// <summary>Adds pieces to a warehouse entry (2 furniture, 3 clothing); the change carries the new count.</summary>
    private static PB.NotifyGoods AddGoods(PB.UserData data, int goodsType, long id, int count)
    {
        var store = data.StoreDB ??= new PB.StoreDB();
        var list = goodsType == 3 ? store.ClothingList : store.FurnitureList;
        var entry = list.FirstOrDefault(e => e.Key == id);
        if (entry == null)
        {
            entry = new PB.Id2Number { Key = id };
            list.Add(entry);
        }
        int begin = entry.Number;
        entry.Number = (int)Math.Min(int.MaxValue, (long)begin + count);
        return new PB.NotifyGoods { GoodsType = goodsType, GoodsID = id, GoodsBeginCount = begin, GoodsResultCount = entry.Number };
    }
}

public sealed partial class GameServer
{
    /// <summary>Pushes the sample message of a handled code to the account's connections (all when null); false for a code without one.</summary>
    public async Task<bool> PushFixtureAsync(PB.ProtoCode code, string? accountId = null)
    {
        if (ReplyFixtures.For(code, options.Tables) is not { } message)
        {
            return false;
        }
        await PushAsync(code, message, accountId).ConfigureAwait(false);
        return true;
    }
}
