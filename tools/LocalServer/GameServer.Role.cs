/*
 * Handles two player requests, making the character and changing its clothes, and holds the checks
 * behind them. Both handlers parse the message, work out a refusal text from the nickname or
 * outfit, and open state.Update when there is none. The update callback edits the saved player
 * data and builds the response from it, while captured locals carry the response or a later
 * refusal out to AnswerOrRefuse. OutfitRefusal serves both handlers with a different filter on
 * style groups, and StartingWardrobe fills the store of a new character.
 */
using System.Globalization;
using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

/// <summary>The character: creating it with a nickname and a starting outfit, and saving a new outfit.</summary>
public sealed partial class GameServer
{
    private const int ClothingGoods = 3;
    /// <summary>
    /// An outfit that names this id is refused, so an empty part has to be left out of the request.
    /// </summary>
    private const int NothingWorn = 100000;
    private const int FirstPart = 11;
    /// <summary>
    /// Exclusive bound: parts 11 to 30 pass, 10 and 31 are refused.
    /// </summary>
    private const int PastLastPart = 31;
    private const int HairAccPart = 24;
    private const int HeadAccPart = 17;
    private const int HandAccPart = 19;
    /// <summary>
    /// Pieces whose SkinId is this group can be worn without being in the store, and they are also
    /// put into a new wardrobe.
    /// </summary>
    private const int DefaultGroup = 1001;
    private const int BasicWardrobeGroup = 1005;
    /// <summary>
    /// Counted in UTF-16 units after trimming; surrogates are refused as well, so a unit and a code
    /// point are the same in an accepted name.
    /// </summary>
    private const int MaxNickNameLength = 12;

    // The style groups a new character may start in: the defaults and the three option groups.
    private static readonly HashSet<int> StartingGroups = [1001, 1002, 1003, 1004];

    /// <summary>
    /// Creates the role once and answers a repeat from what was saved. The nickname and outfit in a
    /// repeated request must still pass the checks, but are then ignored in favour of the stored
    /// ones.
    /// </summary>
    [GameHandler(PB.ProtoCode.ECreateRole)]
    private async Task OnCreateRole(ServerConnection c, string account, byte[] message)
    {
        var request = PB.CreateRole.Parser.ParseFrom(message);
        var nickName = request.NickName?.Trim() ?? "";
        string? refusal = NickNameRefusal(nickName);
        var clothing = FeatureTable<Clothing>();
        // The right side runs only when the nickname passed, so a nickname problem is reported
        // before an outfit problem.
        refusal ??= OutfitRefusal(request.UserDressPartDic, clothing, row => StartingGroups.Contains(row.SkinId));
        PB.CreateRoleResp? resp = null;
        if (refusal == null)
        {
            state.Update(account, data =>
            {
                var user = data.UserDB ??= new PB.UserDB();
                var attribute = user.UserAttribute ??= new PB.UserAttribute();
                var granted = new List<PB.NotifyGoods>();
                // Asked again (an answer lost on the way): the role stands as it was made.
                if (!attribute.RoleCreate)
                {
                    // Set in the same update as the name, outfit and wardrobe, so the flag and the
                    // data it vouches for change together.
                    attribute.RoleCreate = true;
                    attribute.RoleNickName = nickName;
                    user.UserSkinType = PB.SkinType.YellowSkin;
                    user.UserInitialDressPartDic.Clear();
                    user.UserDressPartDic.Clear();
                    foreach (var piece in request.UserDressPartDic)
                    {
                        // Protobuf messages are mutable objects held by reference. Separate clones
                        // keep the initial outfit unchanged when the current one is edited later.
                        user.UserInitialDressPartDic.Add(piece.Clone());
                        user.UserDressPartDic.Add(piece.Clone());
                    }
                    var store = data.StoreDB ??= new PB.StoreDB();
                    foreach (var id in StartingWardrobe(request.UserDressPartDic, clothing))
                    {
                        // Ids already in the store are passed over, which avoids a second entry
                        // and leaves them out of the granted list.
                        if (!store.ClothingList.Any(e => e.Key == id))
                        {
                            store.ClothingList.Add(new PB.Id2Number { Key = id, Number = 1 });
                            granted.Add(new PB.NotifyGoods { GoodsType = ClothingGoods, GoodsID = id, GoodsBeginCount = 0, GoodsResultCount = 1 });
                        }
                    }
                }
                else
                {
                    foreach (var entry in data.StoreDB?.ClothingList ?? [])
                    {
                        // Begin and result counts are equal here, so a repeat lists the wardrobe
                        // without reporting a gain.
                        granted.Add(new PB.NotifyGoods { GoodsType = ClothingGoods, GoodsID = entry.Key, GoodsBeginCount = entry.Number, GoodsResultCount = entry.Number });
                    }
                }
                // Built from the saved data in both branches, which is why a repeat returns the
                // first nickname even if the request carried another.
                resp = new PB.CreateRoleResp { UserSkinType = user.UserSkinType, NickName = attribute.RoleNickName ?? "" };
                resp.UserInitialDressPartDic.AddRange(user.UserInitialDressPartDic.Select(p => p.Clone()));
                resp.UserDressPartDic.AddRange(user.UserDressPartDic.Select(p => p.Clone()));
                resp.NotifyGoodsList.AddRange(granted);
            });
        }
        await AnswerOrRefuse(c, "create role", PB.ProtoCode.ECreateRoleResp, resp, refusal).ConfigureAwait(false);
    }

    /// <summary>
    /// Replaces the worn outfit and skin colour. Table checks run before the update; the role and
    /// ownership checks need saved data and run inside it, ahead of the writes to skin and outfit.
    /// The initial outfit is left alone.
    /// </summary>
    [GameHandler(PB.ProtoCode.EMainRoleDress)]
    private async Task OnMainRoleDress(ServerConnection c, string account, byte[] message)
    {
        var request = PB.MainRoleDress.Parser.ParseFrom(message);
        var clothing = FeatureTable<Clothing>();
        // A C# enum can hold numbers outside its named members, so the range is checked before the
        // value is saved.
        string? refusal = request.UserSkinType is < PB.SkinType.Default or > PB.SkinType.FairSkin ? "unknown skin colour" : null;
        // Any style group is accepted at this point because ownership is tested against the store
        // below.
        refusal ??= OutfitRefusal(request.UserDressPartDic, clothing, _ => true);
        PB.MainRoleDressResp? resp = null;
        if (refusal == null)
        {
            state.Update(account, data =>
            {
                var user = data.UserDB ??= new PB.UserDB();
                if (user.UserAttribute is not { RoleCreate: true })
                {
                    refusal = "no role yet";
                    return;
                }
                // An entry with a count of 0 does not make its piece owned.
                var owned = (data.StoreDB?.ClothingList ?? []).Where(e => e.Number > 0).Select(e => e.Key).ToHashSet();
                foreach (var piece in request.UserDressPartDic)
                {
                    // Without a clothing table, or for an unknown id, this is false and the piece
                    // must be in the store.
                    var isDefault = clothing?.GetValueOrDefault(piece.Id)?.SkinId == DefaultGroup;
                    if (!isDefault && !owned.Contains(piece.Id))
                    {
                        refusal = "piece " + piece.Id.ToString(CultureInfo.InvariantCulture) + " not owned";
                        return;
                    }
                }
                user.UserSkinType = request.UserSkinType;
                user.UserDressPartDic.Clear();
                user.UserDressPartDic.AddRange(request.UserDressPartDic.Select(p => p.Clone()));
                resp = new PB.MainRoleDressResp { UserSkinType = user.UserSkinType };
                resp.UserDressPartDic.AddRange(user.UserDressPartDic.Select(p => p.Clone()));
            });
        }
        // A refused outfit stops here, so it does not advance the Dress task.
        if (!await AnswerOrRefuse(c, "dress", PB.ProtoCode.EMainRoleDressResp, resp, refusal).ConfigureAwait(false))
        {
            return;
        }
        await AdvanceDailyTask(account, DailyTaskKind.Dress).ConfigureAwait(false);
    }

    /// <summary>
    /// Expects a trimmed name, since a name of spaces is caught only once it has become empty.
    /// Twelve characters pass and thirteen do not; an emoji stored as a surrogate pair gets the
    /// last refusal.
    /// </summary>
    private static string? NickNameRefusal(string nickName)
    {
        if (nickName.Length == 0)
        {
            return "empty nickname";
        }
        if (nickName.Length > MaxNickNameLength)
        {
            return "nickname too long";
        }
        return nickName.Any(ch => char.IsControl(ch) || char.IsSurrogate(ch)) ? "nickname has control characters" : null;
    }

    /// <summary>
    /// Why an outfit cannot be worn, or null: every part wearable and held once, every piece known,
    /// worn under its own part (an accessory of the head or hand also under the hair-accessory part),
    /// allowed by <paramref name="allowed"/>, and no two pieces on one skeleton slot.
    /// </summary>
    private static string? OutfitRefusal(IEnumerable<PB.DressPartOne> pieces, Dictionary<int, Clothing?>? clothing, Func<Clothing, bool> allowed)
    {
        // These sets collect what earlier pieces used. HashSet.Add returns false for a value
        // already present, which turns the insertion into the duplicate test.
        var parts = new HashSet<int>();
        var ids = new HashSet<int>();
        var slots = new HashSet<string>();
        foreach (var piece in pieces)
        {
            if (piece.DressPart is < FirstPart or >= PastLastPart || !parts.Add(piece.DressPart))
            {
                return "bad or repeated part " + piece.DressPart.ToString(CultureInfo.InvariantCulture);
            }
            if (piece.Id == NothingWorn || !ids.Add(piece.Id))
            {
                return "bad or repeated piece " + piece.Id.ToString(CultureInfo.InvariantCulture);
            }
            // With no table, just the part range and the two repeat checks apply, and the filter
            // is not called.
            if (clothing == null)
            {
                continue;
            }
            if (clothing.GetValueOrDefault(piece.Id) is not { } row)
            {
                return "unknown piece " + piece.Id.ToString(CultureInfo.InvariantCulture);
            }
            // The pattern groups as MType is (17 or 19). A piece of type 17 therefore fits part 17
            // or part 24, but not part 19.
            var partFits = row.MType == piece.DressPart
                           || (piece.DressPart == HairAccPart && row.MType is HeadAccPart or HandAccPart);
            if (!partFits || !allowed(row))
            {
                return "piece " + piece.Id.ToString(CultureInfo.InvariantCulture) + " not allowed under part " + piece.DressPart.ToString(CultureInfo.InvariantCulture);
            }
            foreach (var slot in HotFix.ExcelTableMgr.ClothingMgr.GetSlots(row))
            {
                // Empty slot names do not compete. Names are trimmed before comparison, so "a" and
                // "a " count as the same slot.
                if (slot.Length > 0 && !slots.Add(slot.Trim()))
                {
                    return "slot " + slot + " worn twice";
                }
            }
        }
        return null;
    }

    /// <summary>What a new character finds in the wardrobe: the defaults, the basic pieces and what it chose.</summary>
    private static IEnumerable<long> StartingWardrobe(IEnumerable<PB.DressPartOne> chosen, Dictionary<int, Clothing?>? clothing)
    {
        // Table pieces come first, then the chosen ones. A chosen piece from group 1001 appears in
        // both, and Distinct keeps one. Without a table the result is the chosen pieces alone.
        var result = new List<long>();
        if (clothing != null)
        {
            result.AddRange(clothing.Values.Where(r => r is { SkinId: DefaultGroup or BasicWardrobeGroup }).Select(r => (long)r!.Id));
        }
        result.AddRange(chosen.Select(p => (long)p.Id));
        return result.Distinct();
    }
}
