/*
 * Checks that the server refuses any change that would push a player's login answer, or the answer
 * to a house save, past the largest message a frame carries. The tests log a player in through
 * `Player`, which also rebuilds the login answer locally so that its size can be measured.
 * `SetOfSnapshot` then searches for a house save that brings that answer to an exact byte count.
 * After a refusal the tests compare the stored player byte for byte, or log in again and measure
 * the new answer.
 */
using Google.Protobuf;
using HallPB;
using Integration.Tests.Tasks;
using LocalServer;

namespace Integration.Tests;

/// <summary>House saves never grow an account past what one frame of the client can carry.</summary>
public sealed class SaveBoundTests() : StarterServerTest("savebound")
{
    private const int Sofa = 100203;

    // The largest message a frame carries: the frame's bound less the message code.
    private const int Bound = ServerFraming.MaxLength - 4;

    /// <summary>
    /// Each value is the smallest that needs one more byte as a protobuf varint, which holds seven
    /// bits a byte: 1 takes one byte, 1 &lt;&lt; 7 takes two, 1 &lt;&lt; 56 takes nine. Swapping
    /// one for another grows a message by a chosen few bytes.
    /// </summary>
    private static readonly long[] Widths = [1, 1L << 7, 1L << 14, 1L << 21, 1L << 28, 1L << 35, 1L << 42, 1L << 49, 1L << 56];

    /// <summary>
    /// A set that places pieces until the login answer of the saved player is <paramref name="size"/>
    /// bytes; the ids' and the last id's widths fill the last bytes.
    /// </summary>
    private static SaveHouseDB SetOfSnapshot(TokenLoginResult login, int size)
    {
        var house = login.UserData.BuildDB.HouseDBList.Single(h => h.HouseId == login.UserData.UserDB.UserAttribute.HouseId);
        int Size(SaveHouseDB set)
        {
            // The set is applied to a clone, so trying many sizes leaves `login` as the player was
            // saved.
            var copy = login.Clone();
            Assert.Null(GameServer.ApplyHouseSet(copy.UserData, set, out _));
            return copy.CalculateSize();
        }
        SaveHouseDB Make(int pieces, long lastId, long rotate)
        {
            // Camera and main role come from the saved house, so sizes differ between tries only
            // by the pieces, `lastId` and `rotate`. They are cloned because protobuf messages are
            // references and would otherwise be shared with `login`.
            var set = new SaveHouseDB { HouseId = house.HouseId, CameraInfo = house.CameraInfo?.Clone() ?? new CameraData(), LastId = lastId, MainRoleInfo = house.MainRoleInfo?.Clone() };
            for (var i = 0; i < pieces; i++)
            {
                set.AddList.Add(new IsoData { Id = 500_000 + i, IsoObjectID = Sofa, IsoPosition = new IsoPosition { X = i }, IsoRotate = i == pieces - 1 ? (int)rotate : 1 });
            }
            return set;
        }
        // Doubling, then halving steps, finds the largest count whose answer is still under
        // `size`. If 13 pieces are the most that stay under, n runs 1, 2, 4, 8, then step 4 gives
        // 12, step 2 is rejected at 14, and step 1 gives 13.
        var n = 1;
        while (Size(Make(n * 2, 1, 1)) < size)
        {
            n *= 2;
        }
        for (var step = n / 2; step > 0; step /= 2)
        {
            if (Size(Make(n + step, 1, 1)) < size)
            {
                n += step;
            }
        }
        foreach (var pieces in new[] { n, n - 1 })
        {
            foreach (var lastId in Widths)
            {
                // `IsoRotate` is an int, so only the widths up to 1 << 28 (one to five bytes) can
                // be used for it.
                foreach (var rotate in Widths.Where(w => w <= int.MaxValue))
                {
                    var set = Make(pieces, lastId, rotate);
                    if (Size(set) == size)
                    {
                        return set;
                    }
                }
            }
        }
        throw new InvalidOperationException("no set of that size");
    }

    private async Task<(TaskPeer Peer, TokenLoginResult Login)> Player(string kid)
    {
        var peer = await TaskPeer.LogIn(server, kid);
        // Sofas enough for any set below.
        server.State.Update(peer.AccountId, d => d.StoreDB.FurnitureList.Add(new Id2Number { Key = Sofa, Number = 100_000 }));
        // The sofas were added on the server after this login, so a second one is needed for
        // `peer.Data` to include them.
        await peer.DisposeAsync();
        peer = await TaskPeer.LogIn(server, kid);
        var login = new TokenLoginResult
        {
            Result = 0,
            AccountData = new AccountData { Id = peer.AccountId, Channel = 1, OpenId = "tap:" + kid },
            UserData = peer.Data,
        };
        return (peer, login);
    }

    [Fact]
    public async Task A_save_whose_snapshot_is_at_the_bound_is_kept_and_answered_and_the_player_logs_in_again()
    {
        var (peer, login) = await Player("at-bound");
        await using (peer)
        {
            var set = SetOfSnapshot(login, Bound);
            await peer.Send(ProtoCode.ESaveHouseDb, set);
            var (_, answer) = await peer.ReadUntil(ProtoCode.ENotifySaveHouseDb);
            Assert.Equal(set.AddList.Count, NotifySaveHouseDB.Parser.ParseFrom(answer).SaveHouseDB.AddList.Count);
        }
        // The first connection is closed by now, so this answer is built from what the server
        // kept, and must measure exactly `Bound`.
        await using var again = await TaskPeer.LogIn(server, "at-bound");
        Assert.Equal(Bound, new TokenLoginResult { Result = 0, AccountData = login.AccountData, UserData = again.Data }.CalculateSize());
    }

    [Fact]
    public async Task A_save_one_byte_past_the_bound_is_refused_before_it_is_kept()
    {
        var (peer, login) = await Player("past-bound");
        await using (peer)
        {
            var before = server.State.GetPlayer(peer.AccountId)!.ToByteArray();
            await peer.ExpectNoAnswer(ProtoCode.ESaveHouseDb, SetOfSnapshot(login, Bound + 1));
            // An unchanged player also means that `login` still describes the account, so the next
            // set can be measured from it.
            Assert.Equal(before, server.State.GetPlayer(peer.AccountId)!.ToByteArray());

            // Saves that add a little at a time stop at the bound just the same.
            var set = SetOfSnapshot(login, Bound - 40);
            // This leaves 40 bytes. Each of the four pieces that follow needs at least ten before
            // its position: a tag and three bytes for each of its two ids, plus its own tag and
            // length.
            await peer.Send(ProtoCode.ESaveHouseDb, set);
            await peer.ReadUntil(ProtoCode.ENotifySaveHouseDb);
            var more = new SaveHouseDB { HouseId = set.HouseId, CameraInfo = set.CameraInfo, LastId = set.LastId, MainRoleInfo = set.MainRoleInfo };
            more.AddList.AddRange(Enumerable.Range(0, 4).Select(i => new IsoData { Id = 900_000 + i, IsoObjectID = Sofa, IsoPosition = new IsoPosition { X = 1, Y = 1 } }));
            await peer.ExpectNoAnswer(ProtoCode.ESaveHouseDb, more);
        }
        await using var again = await TaskPeer.LogIn(server, "past-bound");
        Assert.True(new TokenLoginResult { Result = 0, AccountData = login.AccountData, UserData = again.Data }.CalculateSize() <= Bound);
    }

    [Fact]
    public async Task Unclaimed_advertisements_stop_at_the_bound_and_the_player_still_logs_in()
    {
        var (peer, login) = await Player("tokens");
        await peer.DisposeAsync();
        // Close to the bound in one step, then granted one by one as finished videos are.
        server.State.Update(peer.AccountId, d =>
        {
            for (var i = 0; new TokenLoginResult { Result = 0, AccountData = login.AccountData, UserData = d }.CalculateSize() < Bound - 100; i++)
            {
                // The key changes with `i`, so each pass adds an entry instead of replacing one,
                // and the loop can reach its size.
                d.ToponDB.OneAdvDic["pre" + i] = new OneAdv { TransId = "pre" + i, AdvID = 3 };
            }
        });
        var granted = 0;
        // The cap ends the loop if no grant is ever refused; `granted` is then 100 and fails the
        // range check below. The lower end, 1, demands that a grant still succeeds while there is
        // room.
        while (granted < 100)
        {
            try
            {
                server.GrantAdvToken(peer.AccountId, 3);
                granted++;
            }
            catch (InvalidOperationException)
            {
                break;
            }
        }
        Assert.InRange(granted, 1, 99);

        await using var again = await TaskPeer.LogIn(server, "tokens");
        Assert.True(new TokenLoginResult { Result = 0, AccountData = login.AccountData, UserData = again.Data }.CalculateSize() <= Bound);
    }

    [Fact]
    public async Task A_save_whose_own_answer_would_not_fit_is_refused_before_it_is_kept()
    {
        var (peer, _) = await Player("big-answer");
        await using (peer)
        {
            // A house of many different pieces: taking them all out lists each one's new count in the answer.
            var houseId = peer.Data.UserDB.UserAttribute.HouseId;
            server.State.Update(peer.AccountId, d =>
            {
                var house = d.BuildDB.HouseDBList.Single(h => h.HouseId == houseId);
                house.IsoDataList.Clear();
                house.IsoDataList.AddRange(Enumerable.Range(0, 1200).Select(i => new IsoData { Id = 700_000 + i, IsoObjectID = 200_000 + i }));
            });
            SaveHouseDB Clearing(int pieces)
            {
                var set = new SaveHouseDB { HouseId = houseId, CameraInfo = new CameraData { Pos = new IsoPosition(), Size = 5 }, LastId = 800_000 };
                foreach (var i in Enumerable.Range(0, pieces))
                {
                    set.UpdateList.Add(new IsoData { Id = 700_000 + i, IsoObjectID = 200_000 + i, IsoPosition = new IsoPosition { X = 1, Y = 2, Z = 3 }, IsoRotate = 3 });
                    set.DeleteList.Add(700_000 + i);
                }
                return set;
            }
            var tooBig = Clearing(1200);
            // Rules out the request's own size as the reason for the refusal, leaving the answer,
            // which carries the save and a goods list on top.
            Assert.True(ServerConnection.Fits(tooBig.CalculateSize()), "the request itself fits a frame");
            var before = server.State.GetPlayer(peer.AccountId)!.ToByteArray();
            await peer.ExpectNoAnswer(ProtoCode.ESaveHouseDb, tooBig);
            Assert.Equal(before, server.State.GetPlayer(peer.AccountId)!.ToByteArray());

            // Half of it fits, and is answered.
            await peer.Send(ProtoCode.ESaveHouseDb, Clearing(600));
            // The refused save removed nothing, so all 1200 pieces were still there. Each has its
            // own `IsoObjectID`, so taking out 600 gives 600 separate counts.
            var (_, answer) = await peer.ReadUntil(ProtoCode.ENotifySaveHouseDb);
            Assert.Equal(600, NotifySaveHouseDB.Parser.ParseFrom(answer).NotifyGoodsList.Count);
        }
    }
}
