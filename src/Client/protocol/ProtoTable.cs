/*
 * Describes the message codes and looks them up both ways: from a received number to the message
 * type that parses its body, and from a message to the code it is sent under. The hand-written
 * input is the list in Rows; the static constructor of ProtoTable turns it, in two passes, into
 * one ProtoCodeInfo per row and three read-only views: an array indexed by code, a map keyed by
 * message descriptor, and the list All. Lookups go through TryGet or TryGetCode, while Get, Parse
 * and CodeOf turn a miss into an exception. An error in the rows surfaces at the first use of the
 * table, when the constructor runs.
 */
using System.Collections.Frozen;
using System.Diagnostics.CodeAnalysis;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using PB = HallPB;
using ProtoCode = HallPB.ProtoCode;

namespace Client.Protocol;

/// <summary>Where messages under a code travel.</summary>
public enum ProtoRoute
{
    /// <summary>A record or catalogue name: nothing travels under the code.</summary>
    Unused,
    /// <summary>Client to server on the TCP session.</summary>
    ToServer,
    /// <summary>Server to client on the TCP session: a reply or a push.</summary>
    ToClient,
    /// <summary>Goes both ways: the server answers with the same message and code.</summary>
    BothWays,
    /// <summary>Body of a web API request; the code never travels.</summary>
    HttpRequest,
    /// <summary>Body of a web API answer; the code never travels.</summary>
    HttpAnswer,
}

/// <summary>One message code: its message type, route and reply pairing.</summary>
public sealed class ProtoCodeInfo
{
    /// <summary>
    /// Stores the values as given and checks none of them; route, answers and path agree only as
    /// far as the rows do. The reply code is passed in separately because it is stated on the
    /// reply's row, not the request's, and has to be collected from all rows first.
    /// </summary>
    internal ProtoCodeInfo(ProtoCode code, MessageDescriptor descriptor, ProtoRoute route,
        IReadOnlyList<ProtoCode> answers, ProtoCode? replyCode, string? httpPath)
    {
        Code = code;
        // Looked up once here, so log texts can use the name without searching the schema again. A
        // code the schema does not name gets its decimal number as its name.
        Name = ProtoCodeNames.Of(code);
        Descriptor = descriptor;
        Route = route;
        // Keeps the row's own list, not a copy. It is empty rather than null when nothing is
        // answered, which lets IsPush read Count without a null check.
        Answers = answers;
        // Null when no row answers this code. That is the case for pushes, and also for requests
        // without a listed answer: EChangeNickName goes to the server but appears in no answers
        // list, so the route alone does not promise a reply.
        ReplyCode = replyCode;
        // Set by the HttpRequest rows and null for the others. ETapTapLogin, for instance, carries
        // "taptaplogin", and the message type of its answer is found through ReplyCode, which
        // gives EUserRedisInfo.
        HttpPath = httpPath;
    }

    /// <summary>
    /// Also the index of this entry in the code array, so its number must not be negative: a
    /// negative one would make the static constructor throw.
    /// </summary>
    public ProtoCode Code { get; }

    /// <summary>The code's name as the schema spells it ("E_Gacha").</summary>
    public string Name { get; }

    /// <summary>
    /// Supplies the parser and is also the key for the way back from message to code, so two codes
    /// cannot share one message type.
    /// </summary>
    public MessageDescriptor Descriptor { get; }

    /// <summary>
    /// Taken from the descriptor, so what it parses is typed only as IMessage; a caller that needs
    /// the concrete class has to cast or match the parsed object.
    /// </summary>
    public MessageParser Parser => Descriptor.Parser;

    /// <summary>
    /// Together with Answers it tells a push from a reply. ENotifyCoin is ToClient with no answers,
    /// so IsPush is true; ENotifyCourseUp is ToClient too but answers ECourseUp, so IsPush is false
    /// although the names look alike. EHeartBeat is BothWays and therefore no push either.
    /// </summary>
    public ProtoRoute Route { get; }

    /// <summary>The request codes this message answers; empty for requests, pushes and unused codes.</summary>
    public IReadOnlyList<ProtoCode> Answers { get; }

    /// <summary>For a request, the code its answer arrives under (usually code + 1, not always).</summary>
    public ProtoCode? ReplyCode { get; }

    /// <summary>Path under the web API for an HTTP request; null otherwise.</summary>
    public string? HttpPath { get; }

    /// <summary>True when frames under this code travel on the TCP session.</summary>
    public bool OnSocket => Route is ProtoRoute.ToServer or ProtoRoute.ToClient or ProtoRoute.BothWays;

    /// <summary>True for a message the server sends unasked.</summary>
    public bool IsPush => Route == ProtoRoute.ToClient && Answers.Count == 0;

    /// <summary>
    /// Shows the number next to the schema name. For a code the schema does not name, both parts
    /// are the number: 9999 would read "9999 (9999)".
    /// </summary>
    public override string ToString() => $"{Name} ({(int)Code})";
}

/// <summary>
/// Every <see cref="ProtoCode"/> with the message that travels under it, so a frame can be
/// parsed by its code alone. Built once; read-only afterwards and safe to share between threads.
/// </summary>
public static class ProtoTable
{
    /// <summary>
    /// Indexed by the code's number. Slots for numbers that no row uses stay null, and that null is
    /// how TryGet recognises a gap. The static constructor fills the array; it must not be written
    /// later, because readers use it without a lock.
    /// </summary>
    private static readonly ProtoCodeInfo?[] ByCode;
    /// <summary>
    /// The reverse of ByCode, for sending: TryGetCode and CodeOf find the code from a message's
    /// descriptor. Generated messages of one type return the same descriptor object, so any
    /// instance leads to the same entry. Message types without a row are absent.
    /// </summary>
    private static readonly FrozenDictionary<MessageDescriptor, ProtoCode> CodeByMessage;

    /// <summary>
    /// Runs once, before the first use of a member here, and the runtime makes other threads wait
    /// until it has finished. An exception in it, such as from a message type listed twice, reaches
    /// callers as TypeInitializationException and leaves the table unusable for the rest of the
    /// process.
    /// </summary>
    static ProtoTable()
    {
        // Rows builds a new array on each call, so it is called once and the result serves both
        // passes and the sizing of the code array.
        var rows = Rows();
        // Maps a request to the code of its reply by turning the answers lists round. This needs
        // its own pass before any entry is made, since a request may stand before or after its
        // reply: ETapTapLogin comes ahead of EUserRedisInfo, EGoogleLogin behind it, and both get
        // EUserRedisInfo as reply code.
        var replies = new Dictionary<ProtoCode, ProtoCode>();
        foreach (var row in rows)
        {
            // Rows without answers, such as pushes and plain requests, add nothing. One reply can
            // add several pairs: the ETokenLoginResult row adds one for ETokenLogin and one for
            // ELoginGame.
            foreach (var request in row.Answers)
            {
                // The indexer overwrites, so if two rows claimed the same request, the later row
                // would win without an error. A request therefore belongs in the answers of one
                // row at most. EHeartBeat lists itself and so gets its own code as reply.
                replies[request] = row.Code;
            }
        }

        // Sized by the highest number, not by the count of rows, because the numbers may have
        // gaps: rows with codes 1, 2 and 5 would need 6 slots, 0 to 5, of which 0, 3 and 4 stay
        // null. A far larger new code would enlarge the array to match.
        ByCode = new ProtoCodeInfo?[rows.Max(r => (int)r.Code) + 1];
        // Collected in an ordinary dictionary first, since a frozen one cannot be added to; it is
        // converted once all rows are in.
        var codeByMessage = new Dictionary<MessageDescriptor, ProtoCode>();
        var all = new List<ProtoCodeInfo>(rows.Length);
        // The second pass can start only now that replies is complete, because an entry takes its
        // reply code at construction and has no setter for it.
        foreach (var row in rows)
        {
            // On a miss TryGetValue leaves the enum's default, number 0, in r. Choosing null
            // instead keeps a code without a reply distinct from one whose reply would be the code
            // numbered 0.
            ProtoCode? reply = replies.TryGetValue(row.Code, out var r) ? r : null;
            var info = new ProtoCodeInfo(row.Code, row.Descriptor, row.Route, row.Answers, reply, row.HttpPath);
            // A plain store: a second row with the same code would replace the first here while
            // both stayed in All, so a code must have a single row. The array and the list hold
            // the same object, not two copies.
            ByCode[(int)row.Code] = info;
            // Add throws on a duplicate key, unlike the store above, so a message type listed
            // under two codes stops the table from loading. CodeOf depends on this, as it could
            // not tell which of two codes to return.
            codeByMessage.Add(row.Descriptor, row.Code);
            all.Add(info);
        }

        // The list keeps the order in which Rows is written; nothing sorts it. A new row has to go
        // where its number belongs, or All is no longer ascending. The wrapper lets callers read
        // the list but not change it.
        All = all.AsReadOnly();
        // Frozen after the last Add. Building it costs more than an ordinary dictionary, but that
        // happens once, and the result cannot change and is made for fast lookups.
        CodeByMessage = codeByMessage.ToFrozenDictionary();
    }

    /// <summary>Every code in ascending order.</summary>
    public static IReadOnlyList<ProtoCodeInfo> All { get; }

    /// <summary>The entry of a code that the schema names.</summary>
    /// <exception cref="KeyNotFoundException">The number lies in a gap of the enum.</exception>
    public static ProtoCodeInfo Get(ProtoCode code) =>
        TryGet((int)code, out var info) ? info : throw new KeyNotFoundException($"No message code {(int)code}");

    /// <summary>Looks a received code up; false for numbers the schema does not name.</summary>
    public static bool TryGet(int code, [NotNullWhen(true)] out ProtoCodeInfo? info)
    {
        // The range check has to come before the indexing, because a received number can be
        // anything. With a highest code of 5 the length is 6: -1 fails the first test and 6 the
        // second, and either gives null instead of an IndexOutOfRangeException. A gap inside the
        // range reads null from the array itself.
        info = code >= 0 && code < ByCode.Length ? ByCode[code] : null;
        // Numbers out of range and gaps arrive here as the same null, so callers see one kind of
        // miss. Get and Parse turn that miss into a KeyNotFoundException; a caller that expects
        // unknown numbers can test this result instead.
        return info is not null;
    }

    /// <summary>The code whose message is of this type; false for the messages that only travel inside others.</summary>
    public static bool TryGetCode(MessageDescriptor descriptor, out ProtoCode code) =>
        CodeByMessage.TryGetValue(descriptor, out code);

    /// <summary>The code that a message of this type travels under.</summary>
    /// <exception cref="ArgumentException">The message type has no code of its own.</exception>
    public static ProtoCode CodeOf(IMessage message)
    {
        // Reports a null argument before the descriptor is read from it. ArgumentNullException is
        // itself an ArgumentException, so a handler for the missing-code case below catches this
        // one too.
        ArgumentNullException.ThrowIfNull(message);
        // Goes by the message type alone, so an empty message works as well. The result says
        // nothing about direction: a type in an Unused or ToClient row gets its code too, and a
        // sender that cares has to check the Route of the entry.
        return TryGetCode(message.Descriptor, out var code)
            ? code
            : throw new ArgumentException($"{message.Descriptor.Name} has no message code", nameof(message));
    }

    /// <summary>Parses a frame body as the message of its code.</summary>
    /// <exception cref="KeyNotFoundException">The code is not named by the schema.</exception>
    /// <exception cref="InvalidProtocolBufferException">The bytes are not a valid message.</exception>
    public static IMessage Parse(ProtoCode code, ReadOnlySpan<byte> body) => Get(code).Parser.ParseFrom(body);

    /// <summary>
    /// One line of the hand-written table before pairing. It has no reply code, as that is derived
    /// from the answers of other rows, which keeps each pairing stated in one place.
    /// </summary>
    private sealed record CodeRow(ProtoCode Code, MessageDescriptor Descriptor, ProtoRoute Route,
        IReadOnlyList<ProtoCode> Answers, string? HttpPath);

    /// <summary>
    /// Lets a row leave out what it does not need. Missing answers become an empty array, so the
    /// pairing loop and IsPush need no null check; a missing path stays null. EHero, given three
    /// arguments, ends up with no answers, no reply code and no path.
    /// </summary>
    private static CodeRow Row(ProtoCode code, MessageDescriptor descriptor, ProtoRoute route,
        ProtoCode[]? answers = null, string? httpPath = null) =>
        new(code, descriptor, route, answers ?? [], httpPath);

    // One row per code. A reply lists the requests it answers; the request's reply code follows from it.
    private static CodeRow[] Rows() =>
        [
            Row(ProtoCode.ERegister, PB.Register.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EResgisterResp, PB.RegisterResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ERegister]),
            Row(ProtoCode.ELogin, PB.Login.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ELoginResp, PB.LoginResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ELogin]),
            Row(ProtoCode.EHero, PB.Hero.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.ESendCode, PB.SendCode.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ESendCodeResult, PB.SendCodeResult.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ESendCode]),
            Row(ProtoCode.EVarifyCode, PB.VarifyCode.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EVarifyCodeResult, PB.VarifyCodeResult.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EVarifyCode]),
            Row(ProtoCode.ETokenLogin, PB.TokenLogin.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ETokenLoginResult, PB.TokenLoginResult.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ETokenLogin, ProtoCode.ELoginGame]),
            Row(ProtoCode.EUserData, PB.UserData.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EHeartBeat, PB.HeartBeat.Descriptor, ProtoRoute.BothWays, answers: [ProtoCode.EHeartBeat]),
            Row(ProtoCode.EForceOffLine, PB.ForceOffLine.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.EChangeNickName, PB.ChangeNickName.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EChangeAvatar, PB.ChangeAvatar.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EChangeGender, PB.ChangeGender.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyCoin, PB.NotifyCoin.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.ENotifyDiamond, PB.NotifyDiamondChange.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.ENotifyBeast, PB.NotifyBeast.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.EVarifyDeviceId, PB.VarifyDeviceID.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EVarifyDeviceIdResult, PB.VarifyDeviceIDResult.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EVarifyDeviceId]),
            Row(ProtoCode.ERewardedVideoAdCoin, PB.RewardedVideoAdCoin.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ERewardedVideoAdCoinResp, PB.RewardedVideoAdCoinResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ERewardedVideoAdCoin]),
            Row(ProtoCode.ECreateRole, PB.CreateRole.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ECreateRoleResp, PB.CreateRoleResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ECreateRole]),
            Row(ProtoCode.EItem, PB.Item.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EItemMaking, PB.ItemMaking.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EMaterial, PB.Material.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.ERandItem, PB.RandItem.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EClothing, PB.Clothing.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EProps, PB.Props.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EStoreSell, PB.StoreSell.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EStoreSellResp, PB.StoreSellResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EStoreSell]),
            Row(ProtoCode.ENotifyGoods, PB.NotifyGoods.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.EPartner, PB.Partner.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.ERandPartner, PB.RandPartner.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EPartnerUp, PB.PartnerUp.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.ERandPartnerUp, PB.RandPartnerUp.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EPartnerExp, PB.PartnerExp.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EPartnerStep, PB.PartnerStep.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EPartnerExpUp, PB.PartnerExpUp.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyPartnerExpUp, PB.NotifyPartnerExpUp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EPartnerExpUp]),
            Row(ProtoCode.EOrderDrawing, PB.OrderDrawing.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EMainDrawing, PB.MainDrawing.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EChallengeDrawing, PB.ChallengeDrawing.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EMakeItem, PB.MakeItem.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EMakeItemResp, PB.MakeItemResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EMakeItem]),
            Row(ProtoCode.EItemMall, PB.ItemMall.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EBaseMall, PB.BaseMall.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EClothingMall, PB.ClothingMall.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EMaterialMall, PB.MaterialMall.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EMallBuy, PB.MallBuy.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EMallBuyResp, PB.BuyResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EMallBuy]),
            Row(ProtoCode.EShop, PB.Shop.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EShopBuy, PB.ShopBuy.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EShopBuyResp, PB.ShopBuyResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EShopBuy]),
            Row(ProtoCode.EBeginCollect, PB.BeginCollect.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EBeginCollectResp, PB.BeginCollectResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EBeginCollect]),
            Row(ProtoCode.EEndCollect, PB.EndCollect.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EEndCollectResp, PB.EndCollectResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EEndCollect]),
            Row(ProtoCode.EAcceptOrderTask, PB.AcceptOrderTask.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyAcceptOrderTask, PB.NotifyAcceptOrderTask.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EAcceptOrderTask]),
            Row(ProtoCode.ESubmitOrderTask, PB.SubmitOrderTask.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifySubmitOrderTask, PB.NotifySubmitOrderTask.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ESubmitOrderTask]),
            Row(ProtoCode.ESubmitMainTask, PB.SubmitMainTask.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifySubmitMainTask, PB.NotifySubmitMainTask.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ESubmitMainTask]),
            Row(ProtoCode.ETeaDb, PB.TeaDB.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.ESubmitTeaTask, PB.SubmitTeaTask.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifySubmitTeaTask, PB.NotifySubmitTeaTask.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ESubmitTeaTask]),
            Row(ProtoCode.EBeginWinds, PB.BeginWinds.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EBeginWindsResp, PB.BeginWindsResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EBeginWinds]),
            Row(ProtoCode.EEndWinds, PB.EndWinds.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EEndWindsResp, PB.EndWindsResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EEndWinds]),
            Row(ProtoCode.EMainTaskMopping, PB.MainTaskMopping.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyMainTaskMopping, PB.NotifyMainTaskMopping.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EMainTaskMopping]),
            Row(ProtoCode.EPartnerSg, PB.PartnerSG.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyPartnerSg, PB.NotifyPartnerSG.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EPartnerSg]),
            Row(ProtoCode.EStarStepUp, PB.StarStepUp.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyStarStepUp, PB.NotifyStarStepUp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EStarStepUp]),
            Row(ProtoCode.EOneKeyLevel, PB.OneKeyLevel.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyOneKeyLevel, PB.NotifyOneKeyLevel.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EOneKeyLevel]),
            Row(ProtoCode.EBuildDb, PB.BuildDB.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.ESaveHouseDb, PB.SaveHouseDB.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifySaveHouseDb, PB.NotifySaveHouseDB.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ESaveHouseDb]),
            Row(ProtoCode.ECourseUp, PB.CourseUp.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyCourseUp, PB.NotifyCourseUp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ECourseUp]),
            Row(ProtoCode.ETapTapLogin, PB.TapTapLogin.Descriptor, ProtoRoute.HttpRequest, httpPath: "taptaplogin"),
            Row(ProtoCode.EBuyCard, PB.BuyCard.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EBuyCardResp, PB.BuyCardResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EBuyCard]),
            Row(ProtoCode.EDailyReturn, PB.DailyReturn.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EDailyReturnResp, PB.DailyReturnResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EDailyReturn]),
            Row(ProtoCode.EGacha, PB.Gacha.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EGachaResp, PB.GachaResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EGacha]),
            Row(ProtoCode.ELoginGift, PB.LoginGift.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ELoginGiftResp, PB.LoginGiftResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ELoginGift]),
            Row(ProtoCode.ESupplyGift, PB.SupplyGift.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ESupplyGiftResp, PB.SupplyGiftResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ESupplyGift]),
            Row(ProtoCode.ETapAdVerify, PB.TapAdVerify.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ETapAdVerifyResp, PB.TapAdVerifyResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ETapAdVerify]),
            Row(ProtoCode.EAllLookReward, PB.AllLookReward.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EAllLookRewardResp, PB.AllLookRewardResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EAllLookReward]),
            Row(ProtoCode.EMainRolePos, PB.MainRolePos.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EMainRoleDress, PB.MainRoleDress.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EMainRoleDressResp, PB.MainRoleDressResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EMainRoleDress]),
            Row(ProtoCode.EUserRedisInfo, PB.UserRedisInfo.Descriptor, ProtoRoute.HttpAnswer, answers: [ProtoCode.ETapTapLogin, ProtoCode.EGoogleLogin, ProtoCode.EEmailLogin, ProtoCode.EAppleLogin]),
            Row(ProtoCode.ELoginGame, PB.LoginGame.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ELoginElsewhere, PB.LoginElsewhere.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.EBuyHouse, PB.BuyHouse.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EBuyHouseResp, PB.BuyHouseResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EBuyHouse]),
            Row(ProtoCode.EOrderExchange, PB.OrderExchange.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EOrderExchangeResp, PB.OrderExchangeResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EOrderExchange]),
            Row(ProtoCode.EVipExpGift, PB.VipExpGift.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EVipExpGiftResp, PB.VipExpGiftResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EVipExpGift]),
            Row(ProtoCode.EGoogleLogin, PB.GoogleLogin.Descriptor, ProtoRoute.HttpRequest, httpPath: "googlelogin"),
            Row(ProtoCode.EEmailLogin, PB.EmailLogin.Descriptor, ProtoRoute.HttpRequest, httpPath: "emaillogin"),
            Row(ProtoCode.ENotifyReLogin, PB.NotifyReLogin.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.EProductBuy, PB.ProductBuy.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EProductBuyResult, PB.ProductBuyResult.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EProductBuy]),
            Row(ProtoCode.EAppleLogin, PB.AppleLogin.Descriptor, ProtoRoute.HttpRequest, httpPath: "applelogin"),
            Row(ProtoCode.EAdvMallDb, PB.AdvMallDB.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EAdvCashReward, PB.AdvCashReward.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EAdvCashRewardResp, PB.AdvCashRewardResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EAdvCashReward]),
            Row(ProtoCode.EExchangeCoin, PB.ExchangeCoin.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EExchangeCoinResp, PB.ExchangeCoinResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EExchangeCoin]),
            Row(ProtoCode.ERefreshAdvMall, PB.RefreshAdvMall.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EAdvMallBuy, PB.AdvMallBuy.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EAdvMallBuyResp, PB.AdvMallBuyResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EAdvMallBuy]),
            Row(ProtoCode.ERefreshAdvMallResp, PB.RefreshAdvMallResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ERefreshAdvMall]),
            Row(ProtoCode.EDrawingExDb, PB.DrawingExDB.Descriptor, ProtoRoute.Unused),
            Row(ProtoCode.EDrawingGift, PB.DrawingGift.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EDrawingGiftResp, PB.DrawingGiftResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EDrawingGift]),
            Row(ProtoCode.EGoNextGacha, PB.GoNextGacha.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EGachaDb, PB.GachaDB.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EGoNextGacha]),
            Row(ProtoCode.EOneStoryEnd, PB.OneStoryEnd.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EOneStoryEndResp, PB.OneStoryEndResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EOneStoryEnd]),
            Row(ProtoCode.ENextChapter, PB.NextChapter.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENextChapterResp, PB.NextChapterResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ENextChapter]),
            Row(ProtoCode.ENotifyOneDailyTask, PB.NotifyOneDailyTask.Descriptor, ProtoRoute.ToClient),
            Row(ProtoCode.EOneMoppingEnd, PB.OneMoppingEnd.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EOneMoppingEndResp, PB.OneMoppingEndResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EOneMoppingEnd]),
            Row(ProtoCode.EDailyTaskReward, PB.DailyTaskReward.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EDailyTaskRewardResp, PB.DailyTaskRewardResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EDailyTaskReward]),
            Row(ProtoCode.ERefreshDailyTask, PB.RefreshDailyTask.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ERefreshDailyTaskResp, PB.RefreshDailyTaskResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ERefreshDailyTask]),
            Row(ProtoCode.ECheckVersion, PB.CheckVersion.Descriptor, ProtoRoute.HttpRequest, httpPath: "version"),
            Row(ProtoCode.EVersionData, PB.VersionData.Descriptor, ProtoRoute.HttpAnswer, answers: [ProtoCode.ECheckVersion]),
            Row(ProtoCode.EGuideReward, PB.GuideReward.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.EGuideRewardResp, PB.GuideRewardResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.EGuideReward]),
            Row(ProtoCode.ERefreshWelfareDb, PB.RefreshWelfareDB.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ENotifyWelfareDb, PB.NotifyWelfareDB.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ERefreshWelfareDb]),
            Row(ProtoCode.ETenDayRewardOne, PB.TenDayRewardOne.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ETenDayRewardOneResp, PB.TenDayRewardOneResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ETenDayRewardOne]),
            Row(ProtoCode.ESupplyStationOne, PB.SupplyStationOne.Descriptor, ProtoRoute.ToServer),
            Row(ProtoCode.ESupplyStationOneResp, PB.SupplyStationOneResp.Descriptor, ProtoRoute.ToClient, answers: [ProtoCode.ESupplyStationOne]),
        ];
}
