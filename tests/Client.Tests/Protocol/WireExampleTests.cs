/*
 * Pins the protobuf encoding of the HallPB messages against expected hex. Two tables hold named
 * message builders, one with the bytes each must produce and one for messages that encode to
 * nothing; their theories receive the names and look the builder up, so each case works on a fresh
 * message. The other tests mostly feed raw bytes to the parsers to fix the decoding rules:
 * defaults, packed and unpacked lists, maps, repeated fields, merging and malformed input. Nothing
 * here changes shared state, so the tests need no order.
 */
using Google.Protobuf;
using PB = HallPB;

namespace Client.Tests.Protocol;

/// <summary>Byte-exact encodings that the server and the client both rely on.</summary>
public class WireExampleTests
{
    /// <summary>
    /// ToBinary keeps the kind in the top bits beside the ticks, and UTC sets bit 62, so the number
    /// is the same on every machine. A Local date would be shifted by the zone of the machine that
    /// runs the test.
    /// </summary>
    private static readonly long Jan1st2024Utc = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToBinary();

    /// <summary>
    /// Each field starts with a key, number * 8 + wire type: 08 is field 1 as a varint, 0A is field
    /// 1 with a length. Varints put the low seven bits first, so 96 01 is 22 + 1 * 128 = 150. From
    /// field 16 on the key takes two bytes: 16 * 8 = 128 gives 80 01. Scalars at zero are left out,
    /// as ChangeType is in "stamina 5 to 3", while a sub-message that is set but empty still writes
    /// its key and length 00. The index initializer overwrites on a repeated name, so a duplicate
    /// would silently drop the earlier example.
    /// </summary>
    private static readonly Dictionary<string, (Func<IMessage> Build, string Hex)> Examples = new()
    {
        ["version check as sent"] = (() => new PB.CheckVersion { ClientChannel = PB.Channel.TapTap }, "08 02"),
        ["stamina 5 to 3"] = (() => new PB.OneChange { ChangeType = 0, ValueStart = 5, ValueEnd = 3 }, "10 05 18 03"),
        ["coins 100 to 150"] = (() => new PB.OneChange { ChangeType = 1, ValueStart = 100, ValueEnd = 150 }, "08 01 10 64 18 96 01"),
        ["packed delete list"] = (() => new PB.SaveHouseDB { DeleteList = { 10001, 10002 } }, "2A 04 91 4E 92 4E"),
        ["facing A"] = (() => new PB.IsoData { IsoRotate = 1 }, "20 01"),
        ["zero offset still present"] = (() => new PB.TreeNode { RelativePos = new PB.IsoPosition() }, "0A 00"),
        ["camera at origin still present"] = (() => new PB.CameraData { Pos = new PB.IsoPosition() }, "0A 00"),
        ["two-byte keys of partner fields"] = (() => new PB.OnePartner { Skill3 = 5, DispatchLevel = 2 }, "80 01 05 88 01 02"),
        ["collect site"] = (() => new PB.Site2Parterner { SiteId = 3, PartnerId = 12 }, "08 03 10 0C"),
        ["diamond draw on home machine"] = (() => new PB.Gacha { CurrTab = 1, IsDiamond = true, Count = 1 }, "08 01 10 01 18 01"),
        ["ad draw on clothing machine"] = (() => new PB.Gacha { CurrTab = 2, IsDiamond = false, Count = 1 }, "08 02 18 01"),
        ["gacha period start as binary date"] = (() => new PB.GachaDB { HomeDate = Jan1st2024Utc }, "18 80 80 83 C8 C9 CB 82 EE 48"),
        ["empty token record is present"] = (() => new PB.GachaResp { ToponDB = new PB.ToponDB() }, "22 00"),
        ["one ad token"] = (() => new PB.OneAdv { TransId = "abc", AdvID = 8 }, "0A 03 61 62 63 10 08"),
        ["token map entry"] = (() => new PB.ToponDB { OneAdvDic = { ["k"] = new PB.OneAdv { TransId = "k", AdvID = 1 } } },
            "0A 0A 0A 01 6B 12 05 0A 01 6B 10 01"),
        ["ad coin reply"] = (() => new PB.RewardedVideoAdCoinResp { CoinChange = 100, Coin = 1500 }, "08 64 10 DC 0B"),
        ["free task refresh"] = (() => new PB.RefreshDailyTask { RefreshType = 1 }, "08 01"),
        ["diamond task refresh"] = (() => new PB.RefreshDailyTask { RefreshType = 2 }, "08 02"),
        ["ad task refresh"] = (() => new PB.RefreshDailyTask { RefreshType = 3 }, "08 03"),
        ["task reward claim"] = (() => new PB.DailyTaskReward { OneTaskId = 1001 }, "08 E9 07"),
        ["task record keyed by decimal id"] = (() => new PB.DailyTaskDB
        {
            OneDailyTaskDic = { ["1001"] = new PB.OneDailyTask { OneTaskId = 1001, FinishCount = 1, TotalCount = 3 } },
        }, "32 0F 0A 04 31 30 30 31 12 07 08 E9 07 10 01 18 03"),
        ["claimed task push"] = (() => new PB.NotifyOneDailyTask
        {
            OneDailyTask = new PB.OneDailyTask { OneTaskId = 1001, FinishCount = 3, TotalCount = 3, IsReward = true },
        }, "12 09 08 E9 07 10 03 18 03 20 01"),
        ["free furniture shop refresh"] = (() => new PB.RefreshAdvMall { AdvMallType = 1, RefreshType = 1 }, "08 01 10 01"),
        ["ad clothing shop refresh"] = (() => new PB.RefreshAdvMall { AdvMallType = 2, RefreshType = 3 }, "08 02 10 03"),
        ["ad mall purchase"] = (() => new PB.AdvMallBuy { AdvMallType = 1, BuyId = 1001, BuyCount = 1 }, "08 01 10 E9 07 18 01"),
        ["coin exchange step"] = (() => new PB.ExchangeCoin { Diamond = 5 }, "08 05"),
        ["coin exchange reply uses field 3"] = (() => new PB.ExchangeCoinResp
        {
            NotifyChangeList = { new PB.OneChange { ChangeType = 1, ValueStart = 1000, ValueEnd = 1500 } },
        }, "1A 08 08 01 10 E8 07 18 DC 0B"),
        ["unused ad mall record"] = (() => new PB.AdvMallDB
        {
            OneCashDB = new PB.CashDB(), HomeRefreshDB = new PB.RefreshDB(), ClothingRefreshDB = new PB.RefreshDB(),
        }, "0A 00 12 00 1A 00"),
        ["blind box claim"] = (() => new PB.SupplyStationOne { SupplyType = 2 }, "08 02"),
        ["login gift claim"] = (() => new PB.LoginGift { LoginGiftId = 3 }, "08 03"),
        ["snapshot with empty blueprint record"] = (() => new PB.UserData { DrawingExDB = new PB.DrawingExDB() }, "8A 01 00"),
        ["blueprint gift"] = (() => new PB.DrawingGift { DrawingId = 1 }, "08 01"),
        ["no VIP cards held"] = (() => new PB.UserIntegrals { EnjoyVIP = new PB.VIPCard(), PreciousVIP = new PB.VIPCard() }, "32 00 3A 00"),
        ["one enjoy card"] = (() => new PB.BuyCard { VipCardType = 0, BuyNumber = 1 }, "10 01"),
        ["packed VIP levels"] = (() => new PB.UserIntegrals { VipPackageList = { 1, 2, 3 } }, "2A 03 01 02 03"),
        ["shop purchase values"] = (() => new PB.ShopBuyResp { ResultType = { 1, 2 }, ResultValue = { 1500, 40 } },
            "0A 02 01 02 12 03 DC 0B 28"),
        ["mall purchase reply"] = (() => new PB.BuyResp { BuyType = 1, ResultType = { 1 }, ResultValue = { 1500 } },
            "08 01 12 01 01 1A 02 DC 0B"),
        ["order task acceptance"] = (() => new PB.AcceptOrderTask { OrderId = 7 }, "08 07"),
        ["packed item list"] = (() => new PB.OneItemList { ItemList = { 1, 2, 300 } }, "0A 04 01 02 AC 02"),
        ["battle times as doubles"] = (() => new PB.BattleUserInfo { RemainTime = 1.5, MaxTime = 2 },
            "19 00 00 00 00 00 00 F8 3F 21 00 00 00 00 00 00 00 40"),
        ["random items one record each"] = (() => new PB.RandItem
        {
            ItemList = { new PB.OneItem { ItemCount = 1 }, new PB.OneItem { ItemCount = 2 } },
        }, "0A 02 18 01 0A 02 18 02"),
        ["nick name alone"] = (() => new PB.CreateRole { NickName = "ab" }, "12 02 61 62"),
        ["blueprint items packed"] = (() => new PB.OneDrawingEx { ItemDic = { 3, 5 } }, "12 02 03 05"),
        ["tea lists packed"] = (() => new PB.TeaDB { PracticeTeaList = { 1 }, TrainingTeaList = { 2 } }, "0A 01 01 12 01 02"),
        ["iso objects packed"] = (() => new PB.SubmitTeaTask { IsoObjectIDList = { 4, 5 } }, "12 02 04 05"),
    };

    // Messages at their defaults write nothing at all: their frames carry the code alone.
    private static readonly Dictionary<string, Func<IMessage>> ZeroBytes = new()
    {
        ["heartbeat"] = () => new PB.HeartBeat(),
        ["re-login push"] = () => new PB.NotifyReLogin(),
        ["next gacha"] = () => new PB.GoNextGacha(),
        ["welfare requests"] = () => new PB.RefreshWelfareDB(),
        ["ten-day claim"] = () => new PB.TenDayRewardOne(),
        ["guide reward"] = () => new PB.GuideReward(),
        ["end winds"] = () => new PB.EndWinds(),
        ["exchange of 0 diamonds"] = () => new PB.ExchangeCoin { Diamond = 0 },
        ["coin push of 0"] = () => new PB.NotifyCoin { Coin = 0 },
        ["all-zero goods change"] = () => new PB.NotifyGoods(),
        ["story at 0/0"] = () => new PB.StoryDB(),
        ["register success without echo"] = () => new PB.RegisterResp { Result = 0 },
        ["default skin without parts"] = () => new PB.MainRoleDress { UserSkinType = PB.SkinType.Default },
        ["daily return of the enjoy card"] = () => new PB.DailyReturn { VipCardType = 0 },
        ["winds record of zeros"] = () => new PB.WindsDB(),
        ["token without scopes"] = () => new PB.TapTapAccessToken(),
        ["empty token record"] = () => new PB.ToponDB(),
    };

    /// <summary>
    /// Hands out the keys alone; the test fetches builder and hex by name, so a new row in the
    /// table becomes a test case without further wiring.
    /// </summary>
    public static TheoryData<string> ExampleNames() => [.. Examples.Keys];

    /// <summary>
    /// These rows include fields set explicitly to 0 or to an enum member numbered 0. Such fields
    /// carry no presence, so ExchangeCoin { Diamond = 0 } gives the same empty bytes as a new
    /// ExchangeCoin.
    /// </summary>
    public static TheoryData<string> ZeroByteNames() => [.. ZeroBytes.Keys];

    /// <summary>
    /// Checks both directions for one example: build and encode, then decode the expected bytes and
    /// encode again.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExampleNames))]
    public void EncodesAndDecodesByteForByte(string example)
    {
        var (build, hex) = Examples[example];
        var message = build();
        var expected = Wire.Hex(hex);

        // Passing the expected bytes through Wire.Text removes the spaces of the table's hex, so
        // both sides have the same form.
        Assert.Equal(Wire.Text(expected), Wire.Text(message));
        // The size is computed apart from the writing, and senders that allocate or prefix a
        // length from it depend on the two agreeing.
        Assert.Equal(expected.Length, message.CalculateSize());

        // The message is known here only as IMessage, so its descriptor supplies the parser for
        // the concrete type.
        var parsed = message.Descriptor.Parser.ParseFrom(expected);
        Assert.Equal(message, parsed);
        // Encoding the parsed copy shows that decoding lost nothing and that the field order is
        // stable.
        Assert.Equal(Wire.Text(expected), Wire.Text(parsed));
    }

    [Theory]
    [MemberData(nameof(ZeroByteNames))]
    public void DefaultsWriteNothing(string example)
    {
        // The lookup returns the builder and the trailing call runs it.
        var message = ZeroBytes[example]();
        Assert.Empty(message.ToByteArray());
        // The reverse direction: parsing no bytes must yield a message equal to the one built, so
        // a receiver can rebuild it from an empty body.
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom([]));
    }

    /// <summary>
    /// -0f compares equal to 0f, so the writer takes it for the default and skips the field; the
    /// sign is lost on the wire.
    /// </summary>
    [Fact]
    public void NegativeZeroReadsBackAsPositiveZero()
    {
        Assert.Empty(new PB.IsoPosition { X = -0f }.ToByteArray());

        // Y = 1 gives the message some bytes to parse while X is still missing from them, so the
        // reader fills X with plain 0.
        var parsed = PB.IsoPosition.Parser.ParseFrom(new PB.IsoPosition { X = -0f, Y = 1 }.ToByteArray());
        Assert.False(float.IsNegative(parsed.X));
        Assert.Equal(1f, parsed.Y);
    }

    /// <summary>
    /// Fixes what callers must expect of fields that did not arrive: a sub-message is null and has
    /// to be checked, whereas lists, maps and strings are empty and can be used directly.
    /// </summary>
    [Fact]
    public void ZeroBytesGiveDefaultsWithAbsentSubMessages()
    {
        var result = PB.TokenLoginResult.Parser.ParseFrom([]);
        Assert.Equal(0, result.Result);
        Assert.Null(result.AccountData);
        Assert.Null(result.UserData);

        var house = PB.HouseDB.Parser.ParseFrom([]);
        Assert.Null(house.CameraInfo);
        Assert.Empty(house.IsoDataList);
        Assert.Empty(house.IsoTreeDic);
        Assert.Equal(string.Empty, PB.LoginGame.Parser.ParseFrom([]).OpenId);
    }

    /// <summary>
    /// Reads the same bytes as the gacha period example, this time down to the date. The last
    /// varint byte, 48, holds bits 56 to 62, and its highest bit is the UTC mark.
    /// </summary>
    [Fact]
    public void BinaryDateDecodesToUtcMidnight()
    {
        var record = PB.GachaDB.Parser.ParseFrom(Wire.Hex("18 80 80 83 C8 C9 CB 82 EE 48"));
        var date = DateTime.FromBinary(record.HomeDate);
        // The kind needs its own check, because DateTime equality compares ticks and ignores it;
        // the next assertion would pass for a Local date too.
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(new DateTime(2024, 1, 1), date);
    }

    /// <summary>
    /// Unpacked lists repeat the key before each number, packed ones write one key, a byte length
    /// and the numbers. For field 5 the keys are 28 (5 * 8 + 0) and 2A (5 * 8 + 2), and 91 4E is 17
    /// + 78 * 128 = 10001. The TeaDB row interleaves two fields: 1 and 3 gather in the first list
    /// and 2 in the second, each in arrival order. The OneDrawingEx row shows that a repeated 3 is
    /// kept.
    /// </summary>
    public static TheoryData<string, string, string> UnpackedForms() => new()
    {
        // message, unpacked bytes, the packed form it must equal
        { nameof(PB.SaveHouseDB), "28 91 4E 28 92 4E", "2A 04 91 4E 92 4E" },
        { nameof(PB.UserIntegrals), "28 01 28 02 28 03", "2A 03 01 02 03" },
        { nameof(PB.ShopBuyResp), "08 01 08 02 10 DC 0B 10 28", "0A 02 01 02 12 03 DC 0B 28" },
        { nameof(PB.OneItemList), "08 01 08 02 08 AC 02", "0A 04 01 02 AC 02" },
        { nameof(PB.OneDrawingEx), "10 03 10 05 10 03", "12 03 03 05 03" },
        { nameof(PB.OrderDrawing), "28 07 28 08", "2A 02 07 08" },
        { nameof(PB.TeaDB), "08 01 10 02 08 03", "0A 02 01 03 12 01 02" },
        { nameof(PB.SubmitTeaTask), "10 04 10 05", "12 02 04 05" },
        // both forms mixed append in wire order
        { nameof(PB.OneItemList), "08 01 0A 02 02 03 08 04", "0A 04 01 02 03 04" },
    };

    /// <summary>
    /// A reader must accept both forms of a numeric list, while the writer produces the packed one
    /// whatever form came in.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnpackedForms))]
    public void RepeatedNumbersParseUnpackedAndWritePacked(string message, string unpacked, string packed)
    {
        // The rows carry type names as text, so the parser is found through the file descriptor.
        // The lookup takes the name without its package, which is what nameof yields.
        var descriptor = HallPB.HallPBReflection.Descriptor.FindTypeByName<Google.Protobuf.Reflection.MessageDescriptor>(message);
        var fromUnpacked = descriptor.Parser.ParseFrom(Wire.Hex(unpacked));
        var fromPacked = descriptor.Parser.ParseFrom(Wire.Hex(packed));

        Assert.Equal(fromPacked, fromUnpacked);
        // Turning the packed text into bytes and back strips its spaces before the comparison.
        Assert.Equal(Wire.Text(Wire.Hex(packed)), Wire.Text(fromUnpacked));
    }

    /// <summary>
    /// Joined encodings parse as one message, so the three one-entry maps act as three entries of a
    /// single map. The second "b" replaces the value 2 with 8 but stays ahead of "a".
    /// </summary>
    [Fact]
    public void MapKeepsFirstPlaceOfRepeatedKeyWithLaterValue()
    {
        // Entries "b", "a", then "b" again: screens list tokens in arrival order.
        var bytes = new PB.ToponDB { OneAdvDic = { ["b"] = new PB.OneAdv { AdvID = 2 } } }.ToByteArray()
            .Concat(new PB.ToponDB { OneAdvDic = { ["a"] = new PB.OneAdv { AdvID = 1 } } }.ToByteArray())
            .Concat(new PB.ToponDB { OneAdvDic = { ["b"] = new PB.OneAdv { AdvID = 8 } } }.ToByteArray())
            .ToArray();

        var parsed = PB.ToponDB.Parser.ParseFrom(bytes);

        // Keys and values are compared as sequences, so a map that moved "b" to the end or sorted
        // its keys would fail.
        Assert.Equal(["b", "a"], parsed.OneAdvDic.Keys);
        Assert.Equal([8, 1], parsed.OneAdvDic.Values.Select(v => v.AdvID));
    }

    /// <summary>
    /// MainTaskDic is a repeated field despite its name, so two tasks with TaskId 4 both survive.
    /// Code that builds a lookup by id from it must cope with duplicates.
    /// </summary>
    [Fact]
    public void RepeatedSubMessageFieldsKeepDuplicatesInOrder()
    {
        var tasks = new PB.MainTaskDB
        {
            MainTaskDic = { new PB.OneMainTask { TaskId = 4, TaskRank = 1 }, new PB.OneMainTask { TaskId = 4, TaskRank = 2 } },
        };

        var parsed = PB.MainTaskDB.Parser.ParseFrom(tasks.ToByteArray());

        Assert.Equal([1, 2], parsed.MainTaskDic.Select(t => t.TaskRank));
        // Equal bytes after a round trip prove that both the entries and their order were kept.
        Assert.Equal(tasks.ToByteArray(), parsed.ToByteArray());
    }

    [Fact]
    public void SingularScalarLastWinsAndSubMessageMerges()
    {
        // ValueEnd twice, then the same sub-message field twice with different members.
        var change = PB.OneChange.Parser.ParseFrom(Wire.Hex("18 01 18 07"));
        // 18 is the key of field 3 as a varint; it arrives with 1 and then 7, and the later value
        // replaces the earlier one.
        Assert.Equal(7, change.ValueEnd);

        // Each 0A 05 opens field 1 with five bytes. The first holds 0D and the little-endian float
        // 3F800000, which is X = 1; the second holds 15 and 40000000, which is Y = 2. The second
        // occurrence merges into the first instead of replacing it, so X is still 1 afterwards.
        var node = PB.TreeNode.Parser.ParseFrom(Wire.Hex("0A 05 0D 00 00 80 3F 0A 05 15 00 00 00 40"));
        Assert.Equal(1f, node.RelativePos.X);
        Assert.Equal(2f, node.RelativePos.Y);
    }

    [Fact]
    public void AnyNonZeroBoolIsTrueAndUnknownEnumNumberIsKept()
    {
        // Key 20 is field 4 as a varint; the value 5 is not a normal encoding of true but must
        // read as true.
        Assert.True(PB.OneDailyTask.Parser.ParseFrom(Wire.Hex("20 05")).IsReward);

        // The number 9 is held in the enum property as it came and is written out again, so a
        // client that has no name for a value passes it on unchanged.
        var dress = PB.MainRoleDress.Parser.ParseFrom(Wire.Hex("08 09"));
        Assert.Equal(9, (int)dress.UserSkinType);
        Assert.Equal("0809", Wire.Text(dress));
    }

    /// <summary>
    /// Messages compare by type and field contents, which the round-trip assertions in this class
    /// depend on.
    /// </summary>
    [Fact]
    public void EqualityIsByValue()
    {
        // A local function gives a separate instance per call, so equality cannot come from
        // comparing an object with itself.
        PB.OneChange Make() => new() { ChangeType = 2, ValueStart = 1, ValueEnd = 9 };

        Assert.Equal(Make(), Make());
        Assert.Equal(Make().GetHashCode(), Make().GetHashCode());
        Assert.NotEqual(Make(), new PB.OneChange { ChangeType = 2, ValueStart = 1, ValueEnd = 8 });
        // Both messages encode to zero bytes, yet different types are never equal.
        Assert.False(new PB.HeartBeat().Equals(new PB.NotifyReLogin()));
        // Floats are compared by their bits here, unlike ==, under which NaN differs from itself.
        Assert.Equal(new PB.IsoPosition { X = float.NaN }, new PB.IsoPosition { X = float.NaN });
        // By the same bitwise rule 0f and -0f differ in memory, although both encode to nothing.
        Assert.NotEqual(new PB.IsoPosition { X = 0f }, new PB.IsoPosition { X = -0f });
    }

    /// <summary>
    /// A string field has no null state: unset reads as empty, and the setter rejects null before
    /// it stores anything.
    /// </summary>
    [Fact]
    public void AbsentStringIsRefused()
    {
        var login = new PB.LoginGame { Id = "abc" };
        // The null! only quiets the compiler so that the check at run time is reached.
        var error = Assert.Throws<ArgumentNullException>(() => login.Id = null!);
        Assert.Equal("value", error.ParamName);
        // The refused assignment must leave the former value in place.
        Assert.Equal("abc", login.Id);
    }

    /// <summary>
    /// Inputs that must fail instead of giving a partly filled message. In the first, the length
    /// announces five bytes and two follow.
    /// </summary>
    public static TheoryData<string> Malformed() => new()
    {
        "0A 05 61 62", // length runs past the end
        "08", // truncated varint field
        "08 FF FF FF FF FF FF FF FF FF FF 01", // varint of more than ten bytes
        "0F", // group end without a start
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedBytesFailWithInvalidMessage(string hex)
    {
        // Assert.Throws demands exactly this exception type. Wire.Hex runs inside the lambda, so a
        // typing error in a row's hex raises a different exception and fails the test instead of
        // passing for malformed input.
        Assert.Throws<InvalidProtocolBufferException>(() => PB.LoginElsewhere.Parser.ParseFrom(Wire.Hex(hex)));
    }
}
