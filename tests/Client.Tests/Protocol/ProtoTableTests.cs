/*
 * Checks ProtoTable, which links each ProtoCode to its message descriptor, route and reply code,
 * against the HallPB descriptor and against lists of known exceptions. Some tests look at the
 * table as a whole, such as its order, gaps, names, replies and routes. Others take one code at a
 * time, sending a message built by MessageFiller through serialising and parsing. ProtoCodeNames
 * is checked alongside, since its names must agree with those of the entries.
 */
using Client.Protocol;
using Google.Protobuf;
using PB = HallPB;
using ProtoCode = HallPB.ProtoCode;

namespace Client.Tests.Protocol;

public class ProtoTableTests
{
    /// <summary>
    /// Relies on ProtoCode being the first enum declared in the schema.
    /// </summary>
    private static readonly Google.Protobuf.Reflection.EnumDescriptor Codes = PB.HallPBReflection.Descriptor.EnumTypes[0];

    [Fact]
    public void EveryCodeOfTheEnumHasOneEntry()
    {
        // Comparing sequences fixes the order as well as the content: the table lists its entries
        // in the enum's declaration order.
        Assert.Equal(Codes.Values.Select(v => v.Number), ProtoTable.All.Select(e => (int)e.Code));
        Assert.All(ProtoTable.All, e => Assert.Same(e, ProtoTable.Get(e.Code)));

        // Each message has at most one code; the others travel only inside other messages.
        Assert.Equal(ProtoTable.All.Count, ProtoTable.All.Select(e => e.Descriptor).Distinct().Count());
        // With 211 messages in the schema and 155 codes, each on a message of its own, 211 - 155 =
        // 56 have no code. Adding a message without a code changes this number.
        Assert.Equal(56, PB.HallPBReflection.Descriptor.MessageTypes.Count(m => !ProtoTable.TryGetCode(m, out _)));
        Assert.False(ProtoTable.TryGetCode(PB.OneChange.Descriptor, out _));
        Assert.Throws<ArgumentException>(() => ProtoTable.CodeOf(new PB.UserDB()));
    }

    /// <summary>
    /// The rows cover a negative number, holes inside the enum, 178 as the first number past the
    /// highest code 177, and the largest int. TryGet answers false with a null entry, while Get
    /// throws.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(36)]
    [InlineData(39)]
    [InlineData(178)]
    [InlineData(int.MaxValue)]
    public void GapsAndOutOfRangeCodesAreNotFound(int code)
    {
        Assert.False(ProtoTable.TryGet(code, out var info));
        Assert.Null(info);
        Assert.Throws<KeyNotFoundException>(() => ProtoTable.Get((ProtoCode)code));
    }

    /// <summary>
    /// The rule is that a code's name without "E_" is the message name, as with E_GachaDB and
    /// GachaDB. The dictionary lists the codes that deviate; a new deviation has to be added there.
    /// </summary>
    [Fact]
    public void CodeNamesFollowTheirMessagesWithKnownExceptions()
    {
        var exceptions = new Dictionary<string, string>
        {
            ["E_ResgisterResp"] = "RegisterResp",
            ["E_NotifyDiamond"] = "NotifyDiamondChange",
            ["E_MallBuyResp"] = "BuyResp",
            ["E_VarifyDeviceId"] = "VarifyDeviceID",
            ["E_VarifyDeviceIdResult"] = "VarifyDeviceIDResult",
        };

        foreach (var entry in ProtoTable.All)
        {
            var expected = exceptions.GetValueOrDefault(entry.Name, entry.Name["E_".Length..]);
            Assert.Equal(expected, entry.Descriptor.Name);
        }
    }

    /// <summary>
    /// By default a reply has the request's number plus one, and the dictionary holds the requests
    /// for which that does not apply. Entries without a reply code are skipped here and pinned at
    /// the end of the test.
    /// </summary>
    [Fact]
    public void RepliesArriveUnderTheNextCodeWithKnownExceptions()
    {
        var exceptions = new Dictionary<ProtoCode, ProtoCode>
        {
            [ProtoCode.ELoginGame] = ProtoCode.ETokenLoginResult,
            [ProtoCode.ERefreshAdvMall] = ProtoCode.ERefreshAdvMallResp,
            [ProtoCode.EHeartBeat] = ProtoCode.EHeartBeat,
            [ProtoCode.ETapTapLogin] = ProtoCode.EUserRedisInfo,
            [ProtoCode.EGoogleLogin] = ProtoCode.EUserRedisInfo,
            [ProtoCode.EEmailLogin] = ProtoCode.EUserRedisInfo,
            [ProtoCode.EAppleLogin] = ProtoCode.EUserRedisInfo,
        };

        foreach (var entry in ProtoTable.All.Where(e => e.ReplyCode is not null))
        {
            var expected = exceptions.GetValueOrDefault(entry.Code, entry.Code + 1);
            Assert.Equal(expected, entry.ReplyCode);
            // Answers is the reverse of ReplyCode, so the reply's entry must list this request.
            Assert.Contains(entry.Code, ProtoTable.Get(expected).Answers);
        }

        // One reply can serve several requests, and the order of Answers is part of the check.
        Assert.Equal([ProtoCode.ETokenLogin, ProtoCode.ELoginGame], ProtoTable.Get(ProtoCode.ETokenLoginResult).Answers);
        Assert.Equal(ProtoCode.EGachaDb, ProtoTable.Get(ProtoCode.EGoNextGacha).ReplyCode);
        Assert.Same(PB.GachaDB.Descriptor, ProtoTable.Get(ProtoCode.EGachaDb).Descriptor);
        Assert.Equal(ProtoCode.ENotifyWelfareDb, ProtoTable.Get(ProtoCode.ERefreshWelfareDb).ReplyCode);
        Assert.Equal(ProtoCode.EVersionData, ProtoTable.Get(ProtoCode.ECheckVersion).ReplyCode);
        Assert.Equal(ProtoRoute.BothWays, ProtoTable.Get(ProtoCode.EHeartBeat).Route);

        // Every request on the socket is answered, except the three profile changes.
        Assert.Equal(
            [ProtoCode.EChangeNickName, ProtoCode.EChangeAvatar, ProtoCode.EChangeGender],
            ProtoTable.All.Where(e => e.Route == ProtoRoute.ToServer && e.ReplyCode is null).Select(e => e.Code));
    }

    /// <summary>
    /// Pins the whole set of codes for each route, so moving a code to another route means changing
    /// the expected list here too. The lists follow table order, while the dictionary of HTTP paths
    /// compares without regard to order.
    /// </summary>
    [Fact]
    public void PushesHttpBodiesAndUnusedCodes()
    {
        Assert.Equal(
            [32, 40, 41, 42, 57, 130, 139, 161],
            ProtoTable.All.Where(e => e.IsPush).Select(e => (int)e.Code));
        Assert.Equal(
            new Dictionary<int, string?> { [110] = "taptaplogin", [137] = "googlelogin", [138] = "emaillogin", [142] = "applelogin", [168] = "version" },
            ProtoTable.All.Where(e => e.Route == ProtoRoute.HttpRequest).ToDictionary(e => (int)e.Code, e => e.HttpPath));
        Assert.Equal([128, 169], ProtoTable.All.Where(e => e.Route == ProtoRoute.HttpAnswer).Select(e => (int)e.Code));
        Assert.All(ProtoTable.All.Where(e => e.Route is ProtoRoute.HttpRequest or ProtoRoute.HttpAnswer or ProtoRoute.Unused),
            e => Assert.False(e.OnSocket));

        var unused = ProtoTable.All.Where(e => e.Route == ProtoRoute.Unused).ToList();
        Assert.Equal(27, unused.Count);
        Assert.Contains(unused, e => e.Code == ProtoCode.EBuildDb);
        Assert.Contains(unused, e => e.Code == ProtoCode.EAdvMallDb);
    }

    /// <summary>
    /// Hands out plain numbers, one test case per table entry, which the test casts back to
    /// ProtoCode.
    /// </summary>
    public static TheoryData<int> AllCodes() => [.. ProtoTable.All.Select(e => (int)e.Code)];

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void MessageOfEachCodeBuildsSerialisesAndParsesThroughTheTable(int number)
    {
        var entry = ProtoTable.Get((ProtoCode)number);
        // Setting the fields away from their defaults matters, because proto3 does not write
        // default scalars and a lost field would otherwise go unnoticed.
        var sent = MessageFiller.Filled(entry.Descriptor);
        var bytes = sent.ToByteArray();

        var received = ProtoTable.Parse(entry.Code, bytes);

        Assert.IsType(entry.Descriptor.ClrType, received);
        Assert.Equal(sent, received);
        Assert.Equal(sent.GetHashCode(), received.GetHashCode());
        Assert.Equal(bytes, received.ToByteArray());
        Assert.Equal(entry.Code, ProtoTable.CodeOf(received));
        // A filled message is empty on the wire exactly when its type declares no fields. This
        // also guards against a filler that sets nothing.
        Assert.Equal(entry.Descriptor.Fields.InDeclarationOrder().Count == 0, bytes.Length == 0);
    }

    [Fact]
    public void ParseOfABrokenBodyFailsAndGapCodesAreRefused()
    {
        // The bytes announce a length-delimited field of nine bytes but only one follows, so the
        // parser hits the end of the input.
        Assert.Throws<InvalidProtocolBufferException>(() => ProtoTable.Parse(ProtoCode.EGachaResp, [0x3A, 0x09, 0x08]));
        Assert.Throws<KeyNotFoundException>(() => ProtoTable.Parse((ProtoCode)12, []));
    }

    /// <summary>
    /// Expected names use the schema's spelling, not the C# member's: EGachaDb gives "E_GachaDB". A
    /// number outside the enum gives its decimal text, such as "12" or "-7".
    /// </summary>
    [Theory]
    [InlineData(ProtoCode.EGacha, "E_Gacha")]
    [InlineData(ProtoCode.EVarifyDeviceIdResult, "E_VarifyDeviceIdResult")]
    [InlineData(ProtoCode.EResgisterResp, "E_ResgisterResp")]
    [InlineData(ProtoCode.ERegister, "E_Register")]
    [InlineData(ProtoCode.EGachaDb, "E_GachaDB")]
    [InlineData((ProtoCode)12, "12")]
    [InlineData((ProtoCode)(-7), "-7")]
    public void CodeNamesAreTheSchemaSpelling(ProtoCode code, string name)
    {
        Assert.Equal(name, ProtoCodeNames.Of(code));
        Assert.Equal(name, ProtoCodeNames.Of((int)code));
        // The rows for 12 and -7 have no table entry, so only the name lookup is checked for them.
        if (ProtoTable.TryGet((int)code, out var entry))
        {
            Assert.Equal(name, entry.Name);
        }
    }
}
