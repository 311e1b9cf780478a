/*
 * Sends character requests to a local server over a raw connection and checks the answers together
 * with the stored player state. Each test logs in a peer; creation must succeed before an outfit
 * can be saved. Refusals show as silence, so those cases expect no answer and then look at the
 * server's state. Persistence is checked in two ways: by restarting the server on the same state
 * file, and by loading that file into a separate state object.
 */
using HallPB;
using Integration.Tests.Tasks;
using LocalServer;

namespace Integration.Tests.Dressup;

/// <summary>The local server's character handlers over a raw connection, on the sample tables.</summary>
public sealed class RoleServerTests() : StarterServerTest("role")
{
    /// <summary>
    /// Called again for the restart; using the same StatePath is what lets the second server find
    /// the first one's players.
    /// </summary>
    protected override GameServer NewServer() => new(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.FreshStarter });

    /// <summary>
    /// Pieces keep the order given, which the answers are compared against; no skin colour is set
    /// here.
    /// </summary>
    private static CreateRole Create(string name, params (int Part, int Id)[] pieces)
    {
        var message = new CreateRole { NickName = name };
        message.UserDressPartDic.AddRange(pieces.Select(p => new DressPartOne { DressPart = p.Part, Id = p.Id }));
        return message;
    }

    private static MainRoleDress Dress(SkinType skin, params (int Part, int Id)[] pieces)
    {
        var message = new MainRoleDress { UserSkinType = skin };
        message.UserDressPartDic.AddRange(pieces.Select(p => new DressPartOne { DressPart = p.Part, Id = p.Id }));
        return message;
    }

    // Hair 100201, face default, the flower dress, shoes 100404 and the pearl band under the hair-accessory part.
    private static readonly (int, int)[] Chosen = [(11, 100201), (15, 100002), (14, 100403), (16, 100404), (24, 100405)];

    /// <summary>
    /// Writes the list as "part:id" pairs in its own order, so comparing two strings also checks
    /// the order of the pieces.
    /// </summary>
    private static string Pieces(IEnumerable<DressPartOne> list) => string.Join(" ", list.Select(p => $"{p.DressPart}:{p.Id}"));

    [Fact]
    public async Task A_created_role_is_stored_answered_again_unchanged_and_kept_across_a_restart()
    {
        await using var peer = await TaskPeer.LogIn(server, "role-a");
        Assert.False(peer.Data.UserDB.UserAttribute.RoleCreate);

        // The spaces around the name are trimmed before it is stored, so the answer holds the bare
        // three characters.
        await peer.Send(ProtoCode.ECreateRole, Create(" 李真梦 ", Chosen));
        var (_, bytes) = await peer.ReadUntil(ProtoCode.ECreateRoleResp);
        var resp = CreateRoleResp.Parser.ParseFrom(bytes);
        Assert.Equal(("李真梦", SkinType.YellowSkin), (resp.NickName, resp.UserSkinType));
        Assert.Equal("11:100201 15:100002 14:100403 16:100404 24:100405", Pieces(resp.UserDressPartDic));
        Assert.Equal(Pieces(resp.UserDressPartDic), Pieces(resp.UserInitialDressPartDic));
        var granted = resp.NotifyGoodsList.Select(g => (g.GoodsType, g.GoodsID, g.GoodsResultCount)).ToList();
        // The grant holds pieces picked in the request, such as 100403, and also ones never asked
        // for, such as 100501. Each is reported with a resulting count of one.
        foreach (var id in new long[] { 100003, 100005, 100501, 100502, 100201, 100403, 100405 })
        {
            Assert.Contains((3, id, 1), granted);
        }
        Assert.DoesNotContain(granted, g => g.GoodsID == 100601);

        // The answer was lost while the box closed: asking again, even differently, gets the stored role.
        await peer.Send(ProtoCode.ECreateRole, Create("白", (11, 100301)));
        var again = CreateRoleResp.Parser.ParseFrom((await peer.ReadUntil(ProtoCode.ECreateRoleResp)).Message);
        Assert.Equal(("李真梦", Pieces(resp.UserDressPartDic)), (again.NickName, Pieces(again.UserDressPartDic)));
        // The repeated answer lists the goods again, but the count is still one: asking twice must
        // not grant twice.
        Assert.Contains(again.NotifyGoodsList, g => g.GoodsID == 100403 && g.GoodsResultCount == 1);

        // The old server is stopped before the new one starts on the same state file, so whatever
        // the second login shows was read back from disk.
        await server.StopAsync();
        server = NewServer();
        server.Start();
        await using var back = await TaskPeer.LogIn(server, "role-a");
        var user = back.Data.UserDB;
        Assert.Equal((true, "李真梦", SkinType.YellowSkin), (user.UserAttribute.RoleCreate, user.UserAttribute.RoleNickName, user.UserSkinType));
        Assert.Equal(Pieces(resp.UserDressPartDic), Pieces(user.UserDressPartDic));
        Assert.Contains(back.Data.StoreDB.ClothingList, e => e.Key == 100405);
    }

    /// <summary>
    /// Each row breaks one rule, with the reason first. The blank name is empty once trimmed, and
    /// the long one has 13 characters. 100501 is granted to new players yet cannot be picked at
    /// creation, and 100201 is a valid choice only under part 11, not 16.
    /// </summary>
    public static TheoryData<string, CreateRole> BadRoles => new()
    {
        { "no nickname", Create("  ", Chosen) },
        { "a nickname too long", Create("李真梦李真梦李真梦李真梦李", Chosen) },
        { "a control character", Create("李\n梦", Chosen) },
        { "a basic-wardrobe piece", Create("李梦", (12, 100501)) },
        { "a gacha piece", Create("李梦", (11, 100601)) },
        { "a piece under another part", Create("李梦", (16, 100201)) },
        { "one part twice", Create("李梦", (11, 100201), (11, 100301)) },
        { "an unknown piece", Create("李梦", (11, 999999)) },
        { "nothing worn as a piece", Create("李梦", (17, 100000)) },
        { "a part that is not worn", Create("李梦", (10, 100201)) },
    };

    [Theory]
    [MemberData(nameof(BadRoles))]
    public async Task A_role_that_cannot_be_made_is_refused_without_an_answer(string why, CreateRole request)
    {
        await using var peer = await TaskPeer.LogIn(server, "role-bad");
        await peer.ExpectNoAnswer(ProtoCode.ECreateRole, request);
        // The reason serves as the failure message, so a role that was made by mistake names the
        // rule that let it through.
        Assert.False(server.State.GetPlayer(peer.AccountId)!.UserDB.UserAttribute.RoleCreate, why);
    }

    [Fact]
    public async Task A_saved_outfit_is_stored_and_answered_and_refused_when_not_owned_or_clashing()
    {
        await using var peer = await TaskPeer.LogIn(server, "role-dress");
        // Before the role exists nothing can be saved.
        await peer.ExpectNoAnswer(ProtoCode.EMainRoleDress, Dress(SkinType.DarkSkin, (11, 100004)));
        await peer.Send(ProtoCode.ECreateRole, Create("苏安", Chosen));
        await peer.ReadUntil(ProtoCode.ECreateRoleResp);

        // Mixes pieces chosen at creation (100201, 100405) with ones only granted by it (100501,
        // 100502), so ownership, not the earlier choice, decides what may be worn.
        var outfit = Dress(SkinType.DarkSkin, (11, 100201), (12, 100501), (13, 100502), (16, 100006), (24, 100405));
        await peer.Send(ProtoCode.EMainRoleDress, outfit);
        var resp = MainRoleDressResp.Parser.ParseFrom((await peer.ReadUntil(ProtoCode.EMainRoleDressResp)).Message);
        Assert.Equal(SkinType.DarkSkin, resp.UserSkinType);
        Assert.Equal(Pieces(outfit.UserDressPartDic), Pieces(resp.UserDressPartDic));
        // A saved outfit may advance the daily dress task: that push comes before the next answer.
        await peer.Send(ProtoCode.EHeartBeat, new HeartBeat());
        await peer.ReadUntil(ProtoCode.EHeartBeat);
        // Loads the state file into a new object, so the check covers what was written to disk and
        // not only the running server's memory.
        var stored = new ServerState(StatePath).GetPlayer(peer.AccountId)!.UserDB;
        Assert.Equal((SkinType.DarkSkin, Pieces(outfit.UserDressPartDic)), (stored.UserSkinType, Pieces(stored.UserDressPartDic)));

        // Not owned (a gacha piece), two pieces on slot 105, a colour that does not exist, a repeated piece.
        await peer.ExpectNoAnswer(ProtoCode.EMainRoleDress, Dress(SkinType.DarkSkin, (11, 100601)));
        // Both pieces are owned and sit under different parts, so only the shared slot can cause
        // this refusal.
        await peer.ExpectNoAnswer(ProtoCode.EMainRoleDress, Dress(SkinType.DarkSkin, (12, 100501), (14, 100403)));
        await peer.ExpectNoAnswer(ProtoCode.EMainRoleDress, Dress((SkinType)7, (11, 100201)));
        // The band is owned, but the same id may not be worn under two parts at once.
        await peer.ExpectNoAnswer(ProtoCode.EMainRoleDress, Dress(SkinType.DarkSkin, (17, 100405), (24, 100405)));
        // After four refusals the stored outfit must still be the one saved above, with nothing
        // applied in part.
        Assert.Equal(Pieces(outfit.UserDressPartDic), Pieces(server.State.GetPlayer(peer.AccountId)!.UserDB.UserDressPartDic));
    }
}
