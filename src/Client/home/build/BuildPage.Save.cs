/*
 * Works out how the edited house differs from the stored one, sends the difference, and restarts
 * the tracking once the answer arrives. OnSaveHouseDB asks ChangeSet for a message; characters,
 * stacking tree, main character and camera are compared with the stored data on the spot, while
 * furniture comes from the id sets kept during editing. Sending clears none of that tracking. It
 * stays until SaveApplied calls Rebase, which expects the stored house to hold the new state
 * already. saveSentAt links the two ends and holds back a second send in between.
 */
using System.Globalization;
using System.Numerics;
using Engine.Iso;
using HotFix;
using Build;
using DB = HotFix.DB;

namespace Home;

public partial class BuildPage
{
    public const string NothingToSave = "场景布置没有新的变动，无需保存";
    public const string Saved = "场景布置保存成功";

    /// <summary>How long a sent save blocks another one when no answer comes (the server may refuse silently).</summary>
    public const double SavePendingSeconds = 10;

    /// <summary>
    /// Unscaled time of the last send, or null when no answer is awaited. A save sent at 100 blocks
    /// others until just before 110; after that a new one may go out although this still holds a
    /// value.
    /// </summary>
    private double? saveSentAt;

    /// <summary>A save was sent and neither its answer nor its time-out has come.</summary>
    public bool SavePending => saveSentAt is { } sent && Host.Time.UnscaledTime - sent < SavePendingSeconds;

    /// <summary>Sends the layout's changes; false when nothing was sent.</summary>
    public bool OnSaveHouseDB()
    {
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayBuildSave();
        }
        if (SavePending)
        {
            // The answer to the first save resets the tracking; a second copy would be applied on top.
            Engine.Log.Info("OnSaveHouseDB: a save is still waiting for its answer");
            return false;
        }
        var set = ChangeSet();
        if (set == null)
        {
            if (HotFix.Singleton<ToastMgr>.Exsit())
            {
                HotFix.Singleton<ToastMgr>.Instance.Show(NothingToSave, 0.5f);
            }
            return false;
        }
        Engine.Log.Info("OnSaveHouseDB LastId: " + LastId.ToString(CultureInfo.InvariantCulture));
        ScreenNet.Send(HallPB.ProtoCode.ESaveHouseDb, set);
        // Set only after Send has returned, so a send that throws does not block the next try.
        saveSentAt = Host.Time.UnscaledTime;
        return true;
    }

    /// <summary>The whole change set against the stored house, or null when nothing changed.</summary>
    public HallPB.SaveHouseDB? ChangeSet()
    {
        // Creates the message and fills its character lists; the steps below add to this same
        // object.
        var set = PartnerChange();
        // Kept in a local because the call also fills the tree lists. Inside the || chain below,
        // an earlier true would skip it and the message would go out without the tree changes.
        bool tree = IsIsoParentChange(set);
        if (!(CameraChange || IsItemChange || IsPartnerChange(set) || tree || IsMainRoleChange))
        {
            return null;
        }
        // Whatever triggered the save, camera and main character go along: moving only the camera
        // still sends both.
        Convert(set);
        Convert(IdAdd, set.AddList);
        Convert(IdUpdate, set.UpdateList);
        set.DeleteList.AddRange(IdDelete);
        set.MainRoleInfo = MainRoleInfo?.ToRoleInfo();
        return set;
    }

    /// <summary>
    /// Compares live characters with stored ones by id; edits to them are not tracked anywhere
    /// else. With 3 and 5 stored and 5 and 7 live, 7 is added, 3 is deleted, and 5 is sent only if
    /// PartnerInfoChange finds a difference.
    /// </summary>
    public HallPB.SaveHouseDB PartnerChange()
    {
        var set = new HallPB.SaveHouseDB { HouseId = HouseId, LastId = LastId };
        var stored = MainDataMgr.partnerDB?.HousePartnerDic.GetValueOrDefault(HouseId.ToString(CultureInfo.InvariantCulture));
        foreach (var id in Partner2IsoObjectDic.Keys)
        {
            var info = Partner2InfoDic[id];
            var key = id.ToString(CultureInfo.InvariantCulture);
            if (stored == null || !stored.PartnerInfoDic.TryGetValue(key, out var old))
            {
                set.AddPartnerList.Add(info.ToRoleInfo());
            }
            else if (PartnerInfoChange(old, info))
            {
                set.UpdatePartnerList.Add(info.ToRoleInfo());
            }
        }
        if (stored != null)
        {
            foreach (var key in stored.PartnerInfoDic.Keys)
            {
                // Stored keys are text; one that is not a whole number is passed over.
                if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && !Partner2IsoObjectDic.ContainsKey(id))
                {
                    set.DeletePartnerList.Add(id);
                }
            }
        }
        return set;
    }

    /// <summary>
    /// For a character bound to a piece (ItemId not 0) only the interaction counts and its position
    /// is not compared. A free-standing one is compared by position and rotation.
    /// </summary>
    public static bool PartnerInfoChange(DB.RoleInfo stored, DB.RoleInfo now)
    {
        if (stored.ItemId != now.ItemId) return true;
        if (stored.ItemId != 0) return stored.InteractType != now.InteractType || stored.InteractIndex != now.InteractIndex;
        return !stored.IsoPosition.IsEqual(now.IsoPosition) || stored.IsoRotate != now.IsoRotate;
    }

    /// <summary>
    /// Besides answering, this writes the differences into the message, so run it once per message:
    /// a second run would list the deleted keys twice. Without a stored house each live node counts
    /// as added.
    /// </summary>
    public bool IsIsoParentChange(HallPB.SaveHouseDB set)
    {
        var stored = houseDB?.IsoTreeDic ?? [];
        foreach (var (key, node) in IsoParentDic)
        {
            if (!stored.TryGetValue(key, out var old))
            {
                set.AddTreeDic[key] = node.Convert();
            }
            else if (!DB.TreeNode.IsEqual(old, node))
            {
                set.UpdateTreeDic[key] = node.Convert();
            }
        }
        foreach (var key in stored.Keys)
        {
            if (!IsoParentDic.ContainsKey(key))
            {
                set.DeleteTreeList.Add(key);
            }
        }
        return set.AddTreeDic.Count > 0 || set.UpdateTreeDic.Count > 0 || set.DeleteTreeList.Count > 0;
    }

    public static bool IsPartnerChange(HallPB.SaveHouseDB set) =>
        set.AddPartnerList.Count > 0 || set.UpdatePartnerList.Count > 0 || set.DeletePartnerList.Count > 0;

    public bool IsItemChange => IdAdd.Count > 0 || IdUpdate.Count > 0 || IdDelete.Count > 0;

    /// <summary>
    /// Also true when the user's record names another house, so saving here is possible even with
    /// nothing moved.
    /// </summary>
    public bool IsMainRoleChange =>
        MainDataMgr.userDB?.UserAttribute.HouseId != HouseId || !DB.RoleInfo.IsEqual(houseDB?.MainRoleInfo, MainRoleInfo);

    public bool CameraChange
    {
        get
        {
            // A house without a stored camera counts as changed. Otherwise the comparison is
            // exact, so the smallest camera move is a change.
            if (houseDB?.CameraInfo is not { } stored) return true;
            var (pos, size) = CameraNow();
            return pos.X != stored.CameraPos.X || pos.Y != stored.CameraPos.Y || pos.Z != stored.CameraPos.Z || size != stored.CameraSize;
        }
    }

    public static bool CameraPosChange(Vector3 position, HallPB.IsoPosition stored) =>
        position.X != stored.X || position.Y != stored.Y || position.Z != stored.Z;

    private static (Vector3 Pos, float Size) CameraNow() =>
        CameraMgr.Main is { } cam ? (cam.Position, cam.OrthographicSize) : (Vector3.Zero, 0f);

    public static void Convert(HallPB.SaveHouseDB set)
    {
        var (pos, size) = CameraNow();
        set.CameraInfo = new HallPB.CameraData { Pos = BuilderTool.ToIsoPosition(pos), Size = size };
    }

    /// <summary>
    /// Positions are read from the live objects now, not when the edit was recorded, so several
    /// moves of one piece send only its last place.
    /// </summary>
    public void Convert(Dictionary<long, IsoObject> source, Google.Protobuf.Collections.RepeatedField<HallPB.IsoData> list)
    {
        foreach (var (id, o) in source)
        {
            // The piece in hand has no settled facing yet; it goes out with a later save.
            if (!builder.ItemDic.TryGetValue(o.Node.InstanceId, out var info))
            {
                continue;
            }
            list.Add(new HallPB.IsoData
            {
                Id = id,
                IsoObjectID = PieceItemId(o),
                IsoPosition = BuilderTool.ToIsoPosition(o.Position),
                IsoRotate = (int)info.isoRotate,
            });
        }
    }

    /// <summary>
    /// A save was applied to the stored house. The tracking is rebuilt against the new stored house
    /// from what the house shows now, so edits made after the save was sent stay tracked.
    /// </summary>
    partial void SaveApplied(HallPB.NotifySaveHouseDB message)
    {
        // An answer for another house leaves this one's tracking and pending save alone. A message
        // without SaveHouseDB is taken as meant for this house.
        if (message.SaveHouseDB is { } applied && applied.HouseId != HouseId)
        {
            return;
        }
        saveSentAt = null;
        // Must come before RefreshBottonBar, whose counts are worked out from TypeAdd and
        // TypeDelete.
        Rebase();
        if (CurrentBuildUI is { IsDestroyed: false } ui)
        {
            ui.RefreshBottonBar();
            if (!ui.InAutoSave && HotFix.Singleton<ToastMgr>.Exsit())
            {
                HotFix.Singleton<ToastMgr>.Instance.Show(Saved, 0.5f);
            }
        }
    }

    /// <summary>Rebuilds the change sets against the stored house, keeping the live objects and tree.</summary>
    public void Rebase()
    {
        houseDB = MainDataMgr.buildDB?.HouseDic.GetValueOrDefault(HouseId) ?? houseDB;
        if (houseDB == null)
        {
            return;
        }
        // Ids handed out after the save was sent may lie above the stored value; the larger one
        // keeps the counter from going back over them.
        LastId = Math.Max(LastId, houseDB.LastId);
        IdOriginal = [];
        IdAdd = [];
        IdUpdate = [];
        IdDelete = [];
        TypeAdd = [];
        TypeDelete = [];
        foreach (var (id, stored) in houseDB.IsoDataDic)
        {
            if (!Id2IsoObjectDic.TryGetValue(id, out var o))
            {
                // A stored piece without a live object counts as untouched if it is in Unbuilt;
                // otherwise the next save would delete it.
                if (Unbuilt.Contains(id))
                {
                    IdOriginal.Add(id);
                    continue;
                }
                IdDelete.Add(id);
                TypeDelete[stored.isoObjectID] = TypeDelete.GetValueOrDefault(stored.isoObjectID) + 1;
                continue;
            }
            var rotate = o == builder.isoObject ? builder.isoRotate : builder.GetIsoRotate(o);
            // UpdateOne acts only on ids in IdOriginal, so the id goes in first and is moved to
            // IdUpdate if the piece differs.
            IdOriginal.Add(id);
            UpdateOne(o, id, rotate);
        }
        foreach (var (id, o) in Id2IsoObjectDic)
        {
            if (!houseDB.IsoDataDic.ContainsKey(id))
            {
                IdAdd[id] = o;
                int item = PieceItemId(o);
                TypeAdd[item] = TypeAdd.GetValueOrDefault(item) + 1;
            }
        }
    }
}
