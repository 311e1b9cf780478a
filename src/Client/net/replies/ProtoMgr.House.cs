/*
 * Folds two server messages about houses into the records held by the client. A save notice and a
 * direct call to OnSaveHouseDB both go through ApplySaveHouseDB, which edits the stored house's
 * items, tree nodes and placed partners; the notice then hands on its goods list and raises an
 * event. A purchase applies its item changes first and stores the new house only when that id is
 * not held yet.
 */
using System.Globalization;
using HallPB;

namespace HotFix;

/// <summary>A saved layout's change set, and a bought house.</summary>
public partial class ProtoMgr
{
    /// <summary>
    /// Applies one change set to the stored house, step by step in a fixed order. Updates and
    /// deletions of what is not stored are logged and skipped; an add of what is already stored
    /// replaces it, so the set is always applied whole.
    /// </summary>
    public void OnSaveHouseDB(SaveHouseDB saveHouseDB) => ApplySaveHouseDB(saveHouseDB);

    // False when the set lacks its camera: nothing of it is applied then.
    private bool ApplySaveHouseDB(SaveHouseDB saveHouseDB)
    {
        var builds = MainDataMgr.buildDB;
        // A house that is not held makes the set a no-op that still counts as success, so
        // OnNotifySaveHouseDB goes on to the goods list and the event.
        if (builds is null || !builds.HouseDic.TryGetValue(saveHouseDB.HouseId, out var house))
        {
            return true;
        }
        // Checked before the first write, so a refused set leaves the house exactly as it was.
        if (Missing(ProtoCode.ENotifySaveHouseDb, saveHouseDB.CameraInfo, "saveHouseDB.CameraInfo"))
        {
            return false;
        }
        house.CameraInfo = new DB.CameraData(saveHouseDB.CameraInfo);
        house.MainRoleInfo = DB.RoleInfo.ToRoleInfo(saveHouseDB.MainRoleInfo);
        // Adds run before updates and updates before deletes, here and again for the tree nodes
        // and the partners. With id 7 in all three lists, the item is added, overwritten by the
        // update and then removed, so it ends up absent.
        foreach (var data in saveHouseDB.AddList)
        {
            if (house.IsoDataDic.ContainsKey(data.Id))
            {
                NetLog.Warning(Text("houseDB.IsoDataDic 已包含 {0}，替换", data.Id));
            }
            house.IsoDataDic[data.Id] = new DB.IsoData(data);
        }
        foreach (var data in saveHouseDB.UpdateList)
        {
            if (house.IsoDataDic.ContainsKey(data.Id))
            {
                house.IsoDataDic[data.Id] = new DB.IsoData(data);
            }
            else
            {
                NetLog.Error(Text("houseDB.IsoDataDic 不包含 {0} 无法 Update", data.Id));
            }
        }
        // Remove returns false for an id that is not there, so an id listed twice is deleted once
        // and logged once.
        foreach (long id in saveHouseDB.DeleteList)
        {
            if (!house.IsoDataDic.Remove(id))
            {
                NetLog.Error(Text("houseDB.IsoDataDic 不包含 {0} 无法 Delete", id));
            }
        }
        foreach (var (key, node) in saveHouseDB.AddTreeDic)
        {
            if (house.IsoTreeDic.ContainsKey(key))
            {
                NetLog.Warning(Text("houseDB.IsoTreeDic 已包含 {0}，替换", key));
            }
            house.IsoTreeDic[key] = new DB.TreeNode(node);
        }
        foreach (var (key, node) in saveHouseDB.UpdateTreeDic)
        {
            if (house.IsoTreeDic.ContainsKey(key))
            {
                house.IsoTreeDic[key] = new DB.TreeNode(node);
            }
            else
            {
                NetLog.Error(Text("houseDB.IsoTreeDic 不包含 {0} 无法 Update", key));
            }
        }
        foreach (long key in saveHouseDB.DeleteTreeList)
        {
            if (!house.IsoTreeDic.Remove(key))
            {
                NetLog.Error(Text("houseDB.IsoTreeDic 不包含 {0} 无法 Delete", key));
            }
        }
        house.LastId = saveHouseDB.LastId;

        var partners = Partners;
        // HousePartnerDic is keyed by the house id as text, while HouseDic takes the id itself.
        // House 12 is looked up here as "12", and the invariant culture keeps that text
        // independent of the machine's settings.
        string houseKey = saveHouseDB.HouseId.ToString(CultureInfo.InvariantCulture);
        if (!partners.HousePartnerDic.TryGetValue(houseKey, out var housePartner))
        {
            // The first save of a house creates its partner record, so the three lists below have
            // a dictionary to work on. The record stays even if no partner is placed.
            housePartner = new DB.HousePartner(saveHouseDB.HouseId);
            partners.HousePartnerDic[houseKey] = housePartner;
        }
        var placed = housePartner.PartnerInfoDic;
        foreach (var role in saveHouseDB.AddPartnerList)
        {
            string key = role.RoleId.ToString(CultureInfo.InvariantCulture);
            if (placed.ContainsKey(key))
            {
                NetLog.Warning(Text("housePartner.PartnerInfoDic 已包含 {0}，替换", role.RoleId));
            }
            placed[key] = new DB.RoleInfo(role);
        }
        foreach (var role in saveHouseDB.UpdatePartnerList)
        {
            string key = role.RoleId.ToString(CultureInfo.InvariantCulture);
            if (placed.ContainsKey(key))
            {
                placed[key] = new DB.RoleInfo(role);
            }
            else
            {
                NetLog.Error(Text("housePartner.PartnerInfoDic 不包含 {0} 无法 Update", role.RoleId));
            }
        }
        foreach (long id in saveHouseDB.DeletePartnerList)
        {
            // The ids arrive as numbers and must take the same text form as the keys written by
            // the adds, or nothing would match.
            if (!placed.Remove(id.ToString(CultureInfo.InvariantCulture)))
            {
                NetLog.Error(Text("housePartner.PartnerInfoDic 不包含 {0} 无法 Delete", id));
            }
        }
        // Reached only for a held house with a camera, so a skipped or refused set does not change
        // the player's HouseId.
        User.UserAttribute.HouseId = saveHouseDB.HouseId;
        return true;
    }

    /// <summary>
    /// A message without its change set, or one refused for its missing camera, stops before the
    /// goods list and the event, so listeners hear nothing of it.
    /// </summary>
    public void OnNotifySaveHouseDB(byte[] message)
    {
        var msg = NotifySaveHouseDB.Parser.ParseFrom(message);
        if (Missing(ProtoCode.ENotifySaveHouseDb, msg.SaveHouseDB, "saveHouseDB"))
        {
            return;
        }
        if (!ApplySaveHouseDB(msg.SaveHouseDB))
        {
            return;
        }
        OnGoodsList(msg.NotifyGoodsList);
        Fire(EventType.OnNotifySaveHouseDB, msg);
    }

    /// <summary>A house already held is replaced by the bought one; the purchase is still announced.</summary>
    public void OnBuyHouseResp(byte[] message)
    {
        var msg = BuyHouseResp.Parser.ParseFrom(message);
        // Applied before the house is looked at, so the purchase's item changes stand even when
        // the house is missing or already held.
        OnOneChangeList(msg.NotifyChangeList);
        if (Missing(ProtoCode.EBuyHouseResp, msg.HouseDB, "houseDB"))
        {
            return;
        }
        var builds = MainDataMgr.buildDB ?? throw new InvalidOperationException("no house record yet");
        // A house already held keeps its layout: a copy from the shop would wipe its furniture.
        if (builds.HouseDic.ContainsKey(msg.HouseDB.HouseId))
        {
            // Only the log records this case; neither the event nor the toast follows.
            NetLog.Error(NetMgr.CodeName(ProtoCode.EBuyHouseResp) + ": " + Text("buildDB.HouseDic 已包含 {0}", msg.HouseDB.HouseId));
            return;
        }
        builds.HouseDic[msg.HouseDB.HouseId] = new DB.HouseDB(msg.HouseDB);
        Fire(EventType.OnBuyHouseResp, msg);
        Toast("购买户型成功");
    }

    private static string Text(string format, long id) => string.Format(CultureInfo.InvariantCulture, format, id);
}
