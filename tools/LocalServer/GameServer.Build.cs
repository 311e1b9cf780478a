using System.Globalization;
using PB = HallPB;

namespace LocalServer;

public sealed partial class GameServer
{
    private const int FurnitureGoods = 2;

    // What stands in a house besides its pieces and partners: the main character's id.
    private const long MainRoleId = 1000;

    private static string? Repeated(string list, IEnumerable<long> ids)
    {
        var seen = new HashSet<long>();
        foreach (var id in ids)
        {
            if (!seen.Add(id))
            {
                return $"{list} names {id} more than once";
            }
        }
        return null;
    }

    private static string? Repeated(string list, IEnumerable<int> ids) => Repeated(list, ids.Select(id => (long)id));

    /// <summary>
    /// A saved layout: the change set is checked whole against the server's copy of the player and
    /// applied only when every part of it can be; otherwise it is refused with a log and no answer,
    /// so the client keeps its changes.
    /// </summary>
    [GameHandler(PB.ProtoCode.ESaveHouseDb)]
    private async Task OnSaveHouseDB(ServerConnection c, string account, byte[] message)
    {
        PB.SaveHouseDB set;
        try
        {
            set = PB.SaveHouseDB.Parser.ParseFrom(message);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            Log("SaveHouseDB refused: unreadable set: " + e.Message);
            return;
        }

        PB.NotifySaveHouseDB? answer = null;
        string? refusal = null;
        var holder = state.FindById(account);
        state.Update(account, data =>
        {
            var copy = data.Clone();
            refusal = ApplyHouseSet(copy, set, out var goods);
            if (refusal != null)
            {
                return;
            }
            var notify = new PB.NotifySaveHouseDB { SaveHouseDB = set };
            notify.NotifyGoodsList.AddRange(goods);
            // A set is kept only when both its answer and the next login's snapshot fit the client's frame:
            // a snapshot past it could never be sent, and the account never played again.
            if (!ServerConnection.Fits(notify.CalculateSize()))
            {
                refusal = $"its answer of {notify.CalculateSize()} bytes would exceed the frame bound";
                return;
            }
            var snapshot = LoginAnswer(holder, copy).CalculateSize();
            if (!ServerConnection.Fits(snapshot))
            {
                refusal = $"the player's snapshot would grow to {snapshot} bytes, past the frame bound";
                return;
            }
            // Only a fully applied set replaces the stored player.
            data.BuildDB = copy.BuildDB;
            data.StoreDB = copy.StoreDB;
            data.PartnerDB = copy.PartnerDB;
            data.UserDB = copy.UserDB;
            answer = notify;
        });
        if (await AnswerOrRefuse(c, "SaveHouseDB", PB.ProtoCode.ENotifySaveHouseDb, answer, refusal).ConfigureAwait(false) && Arranges(set))
        {
            await AdvanceDailyTask(account, DailyTaskKind.Arrange).ConfigureAwait(false);
        }
    }

    // Furniture or partners placed, moved or put away; a camera or character move alone arranges nothing.
    private static bool Arranges(PB.SaveHouseDB set) =>
        set.AddList.Count > 0 || set.UpdateList.Count > 0 || set.DeleteList.Count > 0
        || set.AddPartnerList.Count > 0 || set.UpdatePartnerList.Count > 0 || set.DeletePartnerList.Count > 0;

    /// <summary>
    /// Applies a change set to a player's snapshot in the client's order; null when applied, else why
    /// it cannot be (and the snapshot must be thrown away). Goods lists the new furniture counts.
    /// </summary>
    public static string? ApplyHouseSet(PB.UserData data, PB.SaveHouseDB set, out List<PB.NotifyGoods> goods)
    {
        goods = [];
        var house = data.BuildDB?.HouseDBList.FirstOrDefault(h => h.HouseId == set.HouseId);
        if (house == null || !house.Have)
        {
            return $"house {set.HouseId} is not owned";
        }
        if (set.CameraInfo == null)
        {
            return "no camera";
        }

        // Each id once per list: a repeated delete would otherwise put a piece back twice.
        var repeated = Repeated("AddList", set.AddList.Select(a => a.Id)) ?? Repeated("UpdateList", set.UpdateList.Select(u => u.Id))
            ?? Repeated("DeleteList", set.DeleteList) ?? Repeated("DeleteTreeList", set.DeleteTreeList)
            ?? Repeated("AddPartnerList", set.AddPartnerList.Select(r => r.RoleId)) ?? Repeated("UpdatePartnerList", set.UpdatePartnerList.Select(r => r.RoleId))
            ?? Repeated("DeletePartnerList", set.DeletePartnerList);
        if (repeated != null)
        {
            return repeated;
        }

        var items = new Dictionary<long, PB.IsoData>();
        foreach (var item in house.IsoDataList)
        {
            items[item.Id] = item;
        }

        // Warehouse balance per item id: −1 per placed piece, +1 per piece put back.
        var delta = new Dictionary<long, int>();
        var added = new HashSet<long>();
        foreach (var add in set.AddList)
        {
            if (items.ContainsKey(add.Id) || !added.Add(add.Id))
            {
                return $"item id {add.Id} is already in the house";
            }
            delta[add.IsoObjectID] = delta.GetValueOrDefault(add.IsoObjectID) - 1;
        }
        foreach (var update in set.UpdateList)
        {
            if (!items.TryGetValue(update.Id, out var stored))
            {
                return $"item id {update.Id} to update is not in the house";
            }
            if (stored.IsoObjectID != update.IsoObjectID)
            {
                return $"item id {update.Id} cannot become another item";
            }
        }
        var deleted = new HashSet<long>();
        foreach (var id in set.DeleteList)
        {
            if (added.Contains(id))
            {
                // Placed and removed in one set: it never left the warehouse.
                var item = set.AddList.First(a => a.Id == id).IsoObjectID;
                delta[item] = delta.GetValueOrDefault(item) + 1;
                continue;
            }
            if (!items.TryGetValue(id, out var stored) || !deleted.Add(id))
            {
                return $"item id {id} to delete is not in the house";
            }
            delta[stored.IsoObjectID] = delta.GetValueOrDefault(stored.IsoObjectID) + 1;
        }

        data.StoreDB ??= new PB.StoreDB();
        var store = data.StoreDB.FurnitureList;
        foreach (var (itemId, change) in delta)
        {
            var held = store.FirstOrDefault(e => e.Key == itemId)?.Number ?? 0;
            if (held + change < 0)
            {
                return $"item {itemId}: {held} held, {-change} more placed";
            }
        }

        data.PartnerDB ??= new PB.PartnerDB();
        var owned = data.PartnerDB.PartnerList.Select(p => p.PartnerId).ToHashSet();
        var houseKey = set.HouseId.ToString(CultureInfo.InvariantCulture);
        foreach (var role in set.AddPartnerList.Concat(set.UpdatePartnerList))
        {
            if (!owned.Contains(role.RoleId))
            {
                return $"partner {role.RoleId} is not the player's";
            }
            foreach (var (key, other) in data.PartnerDB.HousePartnerDic)
            {
                if (key != houseKey && other.PartnerInfoDic.ContainsKey(role.RoleId.ToString(CultureInfo.InvariantCulture)))
                {
                    return $"partner {role.RoleId} is placed in house {key}";
                }
            }
        }
        data.PartnerDB.HousePartnerDic.TryGetValue(houseKey, out var placed);
        foreach (var role in set.AddPartnerList)
        {
            if (placed != null && placed.PartnerInfoDic.ContainsKey(role.RoleId.ToString(CultureInfo.InvariantCulture)))
            {
                return $"partner {role.RoleId} is already in the house";
            }
        }
        foreach (var role in set.UpdatePartnerList)
        {
            if (placed == null || !placed.PartnerInfoDic.ContainsKey(role.RoleId.ToString(CultureInfo.InvariantCulture)))
            {
                return $"partner {role.RoleId} to update is not in the house";
            }
        }
        foreach (var id in set.DeletePartnerList)
        {
            if (placed == null || !placed.PartnerInfoDic.ContainsKey(id.ToString(CultureInfo.InvariantCulture)))
            {
                return $"partner {id} to take out is not in the house";
            }
        }
        foreach (var key in set.AddTreeDic.Keys)
        {
            if (house.IsoTreeDic.ContainsKey(key))
            {
                return $"stacking link {key} already stored";
            }
        }
        foreach (var key in set.UpdateTreeDic.Keys.Concat(set.DeleteTreeList))
        {
            if (!house.IsoTreeDic.ContainsKey(key))
            {
                return $"stacking link {key} is not stored";
            }
        }

        // A link stands a piece, a partner or the main character on a piece the house will hold, so a
        // house holds no more links than it has things to stand.
        var pieces = items.Keys.Concat(set.AddList.Select(a => a.Id)).Except(set.DeleteList).ToHashSet();
        foreach (var (key, node) in set.AddTreeDic.Concat(set.UpdateTreeDic))
        {
            var partner = key is >= int.MinValue and <= int.MaxValue && owned.Contains((int)key);
            if (!pieces.Contains(key) && !partner && key != MainRoleId)
            {
                return $"stacking link {key} stands nothing the house holds";
            }
            if (!pieces.Contains(node.ParentId) || node.ParentId == key)
            {
                return $"stacking link {key} stands on {node.ParentId}, not a piece of the house";
            }
        }

        // Everything checks out: apply in the client's order.
        house.CameraInfo = set.CameraInfo.Clone();
        house.MainRoleInfo = set.MainRoleInfo?.Clone();
        foreach (var add in set.AddList)
        {
            items[add.Id] = add.Clone();
        }
        foreach (var update in set.UpdateList)
        {
            items[update.Id] = update.Clone();
        }
        foreach (var id in set.DeleteList)
        {
            items.Remove(id);
        }
        house.IsoDataList.Clear();
        house.IsoDataList.AddRange(items.Values);
        foreach (var (key, node) in set.AddTreeDic)
        {
            house.IsoTreeDic[key] = node.Clone();
        }
        foreach (var (key, node) in set.UpdateTreeDic)
        {
            house.IsoTreeDic[key] = node.Clone();
        }
        foreach (var key in set.DeleteTreeList)
        {
            house.IsoTreeDic.Remove(key);
        }
        house.LastId = set.LastId;
        if (placed == null)
        {
            placed = new PB.HousePartner { HouseId = set.HouseId };
            data.PartnerDB.HousePartnerDic[houseKey] = placed;
        }
        foreach (var role in set.AddPartnerList.Concat(set.UpdatePartnerList))
        {
            placed.PartnerInfoDic[role.RoleId.ToString(CultureInfo.InvariantCulture)] = role.Clone();
        }
        foreach (var id in set.DeletePartnerList)
        {
            placed.PartnerInfoDic.Remove(id.ToString(CultureInfo.InvariantCulture));
        }
        data.UserDB ??= new PB.UserDB();
        data.UserDB.UserAttribute ??= new PB.UserAttribute();
        data.UserDB.UserAttribute.HouseId = set.HouseId;

        foreach (var (itemId, change) in delta)
        {
            if (change == 0)
            {
                continue;
            }
            var entry = store.FirstOrDefault(e => e.Key == itemId);
            int before = entry?.Number ?? 0, after = before + change;
            if (entry == null)
            {
                store.Add(new PB.Id2Number { Key = itemId, Number = after });
            }
            else if (after == 0)
            {
                store.Remove(entry);
            }
            else
            {
                entry.Number = after;
            }
            goods.Add(new PB.NotifyGoods { GoodsType = FurnitureGoods, GoodsID = itemId, GoodsBeginCount = before, GoodsResultCount = after });
        }
        return null;
    }
}
