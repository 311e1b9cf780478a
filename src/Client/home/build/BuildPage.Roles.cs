/*
 * Places the main role and the partners in a house, selects them by click, walks them about and
 * seats them on furniture. Each character has a figure and a RoleInfo record, and every move must
 * change both: ItemId 0 means standing at IsoPosition, any other value means using that piece at
 * InteractType and InteractIndex. A click either walks the selected character to a ray hit or asks
 * RoleInteract for a free place, which OnMainInteract or OnPartnerInteract then fills. Occupancy
 * is worked out from the records each time, so a stale record would block a seat or free one
 * wrongly. Furniture must be registered in Id2IsoObjectDic before seated characters are restored.
 */
using System.Globalization;
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using HotFix;
using Home;
using Houses;
using DB = HotFix.DB;

namespace Build;

public partial class BuildPage
{
    private const int IgnoreRaycastLayer = 2;

    private static readonly Dictionary<int, Vector3> SpawnPoints = new()
    {
        [1001] = new Vector3(-17.67f, 13, 0.07f),
        [1002] = new Vector3(-24, 5, 0),
        [1003] = new Vector3(-15, 4, 0.07f),
        [1005] = new Vector3(-3, 22, 0),
        [1007] = new Vector3(-21, 10, 0),
        [1008] = new Vector3(-20.5f, 8, 0),
    };

    /// <summary>
    /// A house without an entry gets (0, 0, 0), the default of Vector3.
    /// </summary>
    public static Vector3 GetSpawnPoint(int houseId) => SpawnPoints.GetValueOrDefault(houseId);

    /// <summary>Chooses among free interaction positions; replaceable for repeatable runs.</summary>
    public Random Random { get; set; } = Random.Shared;

    public void InitMainRole()
    {
        if (MainIsoObject != null)
        {
            return;
        }
        // CreateMainRole is used both when no factory is set and when the factory returns null.
        MainIsoObject = MainRoleFactory?.Invoke(house) ?? BuilderTool.CreateMainRole(house);
        if (MainIsoObject != null)
        {
            SetMainRole();
        }
        else
        {
            // The record is needed even without a figure, because the occupancy checks read
            // MainRoleInfo for every piece.
            MainRoleInfo = houseDB.MainRoleInfo is { } stored ? new DB.RoleInfo(stored) : new DB.RoleInfo(MainRoleId, GetSpawnPoint(HouseId));
        }
    }

    /// <summary>
    /// Needs MainIsoObject to be set. Restores the main role from the stored record, or from the
    /// spawn point when the house has none.
    /// </summary>
    public void SetMainRole()
    {
        var o = MainIsoObject!;
        MainHeadmark = o.Node.FindChild(BuilderTool.Headmark);
        ApplySkin(MainDataMgr.userDB?.UserDressPartDic);
        MainRoleInfo = houseDB.MainRoleInfo is { } stored
            ? new DB.RoleInfo(stored)
            : new DB.RoleInfo(MainRoleId, GetSpawnPoint(HouseId));
        if (MainRoleInfo.ItemId != 0)
        {
            var furniture = Id2IsoObjectDic.GetValueOrDefault(MainRoleInfo.ItemId);
            int index = MainRoleInfo.InteractIndex;
            // Cleared before RoleInteract, which counts this record as an occupant: in a chair
            // with one place the main role would otherwise find its own seat taken. OnMainInteract
            // sets it again on success.
            MainRoleInfo.ItemId = 0;
            // Furniture that no longer exists is given result 1, so it takes the same way out as
            // furniture that can't be used.
            var r = furniture == null ? (1, IsoRotate.None, 0, null) : RoleInteract(ObjectType.MainRole, null, furniture);
            if (r.Result == 0 && furniture != null)
            {
                // The index is the stored one; the result supplies only rotation and point.
                OnMainInteract(furniture, r.Rotate, index, r.Point!);
            }
            else
            {
                Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "interact == {0}", r.Result));
                // The role ends up standing at its stored position, with ItemId left at 0.
                o.Position = MainRoleInfo.IsoPosition.ToVector3();
            }
        }
        else
        {
            o.Position = MainRoleInfo.IsoPosition.ToVector3();
        }
        MainHeadmark?.SetActive(false);
    }

    public void ApplySkin(Dictionary<DressPart, int>? dress)
    {
        // The figure dresses itself from the player's record when the rig supports it.
        _ = dress;
    }

    public void DoPartnerInfo(DB.RoleInfo info)
    {
        if (info.ItemId == 0)
        {
            var o = CreateIsoObject(info.RoleId, info.IsoPosition.ToVector3(), (IsoRotate)info.IsoRotate);
            AddPartner(info, o);
            return;
        }
        var (furniture, point) = GetTargetSpoint(info);
        if (furniture == null || point == null)
        {
            // Its furniture is gone: the partner is left out and the next save takes it out of the house.
            return;
        }
        // Created at the origin because OnPartnerInteract sets the position. AddPartner must come
        // in between: without its entries the partner would be moved but its record not updated.
        var partner = CreateIsoObject(info.RoleId, Vector3.Zero, IsoRotate.None);
        AddPartner(info, partner);
        OnPartnerInteract(partner, furniture, BuilderTool.ItemIsoRotate(furniture), info.InteractIndex, point);
    }

    public (IsoObject? Furniture, Spoint? Point) GetTargetSpoint(DB.RoleInfo info)
    {
        var furniture = Id2IsoObjectDic.GetValueOrDefault(info.ItemId);
        if (furniture == null)
        {
            return (null, null);
        }
        // Matches the stored interaction type; the point is null when the item has no such type,
        // and DoPartnerInfo then leaves the partner out.
        var point = InteractMgr.Get(ItemIdOf(furniture))?.FirstOrDefault(p => p.SpointType == info.InteractType);
        return (furniture, point);
    }

    /// <summary>
    /// Fills three maps that must stay in step: id to figure, id to record, and figure to id.
    /// </summary>
    public void AddPartner(DB.RoleInfo info, IsoObject o)
    {
        Partner2IsoObjectDic[info.RoleId] = o;
        Partner2InfoDic[info.RoleId] = new DB.RoleInfo(info);
        IsoObject2PartnerDic[o] = info.RoleId;
    }

    public void OnBeginMainRole()
    {
        MainRoleSelected = true;
        MainHeadmark?.SetActive(true);
    }

    public void OnEndMainRole()
    {
        MainRoleSelected = false;
        MainHeadmark?.SetActive(false);
    }

    public void OnBeginPartner(IsoObject o)
    {
        // A partner's node must be named with its integer id, as int.Parse throws on anything
        // else.
        PartnerSelectId = int.Parse(o.Node.Name, CultureInfo.InvariantCulture);
        PartnerHeadmark = o.Node.FindChild(BuilderTool.Headmark);
        PartnerHeadmark?.SetActive(true);
    }

    public void OnEndPartner()
    {
        // 0 stands for no partner selected.
        PartnerSelectId = 0;
        PartnerHeadmark?.SetActive(false);
    }

    public void OnClick_MainRoleSelected(ObjectType type, IsoObject? o, float x, float y)
    {
        switch (type)
        {
            // Must come before the plain Item case, which would otherwise catch surfaces a role
            // can stand on and try to seat the role there.
            case ObjectType.Item when o != null && Builder.RoleStand(o.Node.Layer):
                MainRoleMove(x, y);
                break;
            case ObjectType.Item when o != null:
                var r = RoleInteract(ObjectType.MainRole, MainIsoObject, o);
                if (r.Result == 0)
                {
                    OnMainInteract(o, r.Rotate, r.Index, r.Point!);
                }
                else if (r.Result == 1 && InEditMode)
                {
                    OnEndMainRole();
                    OnItemClick(o);
                }
                break;
            case ObjectType.Partner when o != null:
                OnEndMainRole();
                OnBeginPartner(o);
                break;
            case ObjectType.MainRole:
                OnEndMainRole();
                break;
            default:
                MainRoleMove(x, y);
                break;
        }
    }

    public void OnClick_PartnerSelect(ObjectType type, IsoObject? o, float x, float y)
    {
        switch (type)
        {
            case ObjectType.Item when o != null && Builder.RoleStand(o.Node.Layer):
                PartnerMove(x, y, o);
                break;
            case ObjectType.Item when o != null:
                if (SelectedPartner is not { } partner)
                {
                    break;
                }
                var r = RoleInteract(ObjectType.Partner, partner, o);
                if (r.Result == 0)
                {
                    OnPartnerInteract(partner, o, r.Rotate, r.Index, r.Point!);
                }
                else if (r.Result == 1 && InEditMode)
                {
                    OnEndPartner();
                    OnItemClick(o);
                }
                break;
            case ObjectType.Partner when o != null:
                // Compared before OnEndPartner clears the selection. Afterwards the clicked
                // partner would always look like another one, and a second click could not
                // deselect it.
                bool other = SelectedPartner != o;
                OnEndPartner();
                if (other)
                {
                    OnBeginPartner(o);
                }
                break;
            case ObjectType.MainRole:
                OnEndPartner();
                OnBeginMainRole();
                break;
            default:
                PartnerMove(x, y, null);
                break;
        }
    }

    /// <summary>
    /// Null when nothing is selected or the figure has been destroyed, so callers need no check of
    /// their own for that.
    /// </summary>
    private IsoObject? SelectedPartner =>
        Partner2IsoObjectDic.TryGetValue(partnerSelectId, out var o) && !o.IsDestroyed ? o : null;

    private bool RoleRay(float x, float y, out IsoRaycastHit hit)
    {
        var world = house.GetData.isoWorld!;
        // The mask is every layer except number 2, the inverse of 1 << 2 = 4. A hit on a layer
        // where roles can't stand counts as a miss, even though hit is filled in.
        return world.Raycast(builder.CreateRay(new Vector2(x, y)), out hit, float.PositiveInfinity, ~(1 << IgnoreRaycastLayer))
            && Builder.RoleStand(hit.Node.Layer);
    }

    public bool MainRoleMove(float x, float y)
    {
        if (MainIsoObject is not { } o || !RoleRay(x, y, out var hit))
        {
            return false;
        }
        var start = o.Position;
        // Subtracting the size on X and Y puts the figure's far corner on the hit point: a hit at
        // (10, 8, 0) with size 1 by 1 gives (9, 7, 0).
        var end = new Vector3(hit.Point.X - o.SizeX, hit.Point.Y - o.SizeY, hit.Point.Z);
        o.Position = end;
        MainHeadmark?.SetActive(false);
        bool mustStand = hit.Node.Layer == Layer.ItemPedestal;
        // Gives up any seat the role had, since occupancy is read from this field.
        MainRoleInfo.ItemId = 0;
        MainRoleInfo.IsoPosition = new DB.IsoPosition(end);
        // Moving towards greater X faces B, anything else A: from 3 to 5 gives B, while 5 to 5
        // gives A.
        MainRoleInfo.IsoRotate = end.X > start.X ? HotFix.Common.DB.IsoRotate.B : HotFix.Common.DB.IsoRotate.A;
        UpdateParent(o, MainRoleId, mustStand ? hit.IsoObject : null);
        return true;
    }

    public bool PartnerMove(float x, float y, IsoObject? clicked)
    {
        if (SelectedPartner is not { } o || !RoleRay(x, y, out var hit))
        {
            return false;
        }
        var start = o.Position;
        var end = new Vector3(hit.Point.X - o.SizeX, hit.Point.Y - o.SizeY, hit.Point.Z);
        o.Position = end;
        // The parent is the clicked piece and only if it is a pedestal; a click on anything else
        // passes null. MainRoleMove takes it from the ray hit instead.
        UpdateParent(o, partnerSelectId, clicked != null && clicked.Node.Layer == Layer.ItemPedestal ? clicked : null);
        var info = Partner2InfoDic[partnerSelectId];
        info.ItemId = 0;
        info.IsoPosition = new DB.IsoPosition(end);
        info.IsoRotate = end.X - start.X > 0 ? HotFix.Common.DB.IsoRotate.B : HotFix.Common.DB.IsoRotate.A;
        return true;
    }

    public static bool IsBed(List<Spoint> points) => points.Any(p => p.SpointType is InteractType.Sit_Bed or InteractType.Lie_Bed);

    public static bool IsBath(List<Spoint> points) => points.Any(p => p.SpointType == InteractType.Take_Bath);

    /// <summary>
    /// Adds up the places of all points: one point with 2 places and one with 1 make 3.
    /// </summary>
    public static int AllPosCount(List<Spoint> points) => points.Sum(p => p.Index2Pos.Count);

    /// <summary>
    /// Returns the ids of the users, not a number. A character counts only if its record names this
    /// piece and an interaction type among the points.
    /// </summary>
    public List<int> UsedPosCount(long id, List<Spoint>? points)
    {
        var used = new List<int>();
        if (points == null)
        {
            return used;
        }
        foreach (var (pid, info) in Partner2InfoDic)
        {
            if (info.ItemId == id && points.Any(p => p.SpointType == info.InteractType))
            {
                used.Add(pid);
            }
        }
        int main = UsedPosCount_MainRole(id, points);
        if (main != 0)
        {
            used.Add(main);
        }
        return used;
    }

    /// <summary>
    /// Returns MainRoleId when the main role uses the piece and 0 when not, so it is a test rather
    /// than a count.
    /// </summary>
    public int UsedPosCount_MainRole(long id, List<Spoint> points) =>
        MainRoleInfo.ItemId == id && points.Any(p => p.SpointType == MainRoleInfo.InteractType) ? MainRoleId : 0;

    /// <summary>
    /// Finds a free place without changing anything. Result 0 means one was found, 1 that the piece
    /// has no points or faces neither A nor B, and -1 that it is full for this character. Point is
    /// non-null only with 0, which the callers rely on.
    /// </summary>
    public (int Result, IsoRotate Rotate, int Index, Spoint? Point) RoleInteract(ObjectType type, IsoObject? role, IsoObject furniture)
    {
        var points = InteractMgr.Get(ItemIdOf(furniture));
        if (points == null)
        {
            return (1, IsoRotate.None, 0, null);
        }
        var rotation = BuilderTool.ItemIsoRotate(furniture);
        if (rotation is not (IsoRotate.A or IsoRotate.B))
        {
            return (1, rotation, 0, null);
        }
        long id = IsoObject2IdDic.GetValueOrDefault(furniture);
        var users = UsedPosCount(id, points);
        // A bed takes one user, except that the main role may change place in a bed it is already
        // in. A bath is refused here only when the main role has its single place. Other pieces
        // need a place left: 2 users of 3 places pass, 3 do not.
        bool room = IsBed(points)
            ? users.Count == 0 || (type == ObjectType.MainRole && UsedPosCount_MainRole(id, points) != 0)
            : IsBath(points)
                ? !(UsedPosCount_MainRole(id, points) != 0 && AllPosCount(points) == 1)
                : users.Count < AllPosCount(points);
        if (!room)
        {
            return (-1, rotation, 0, null);
        }
        var candidates = new List<(Spoint Point, int Index)>();
        foreach (var point in points)
        {
            // Partners are not offered the lying place of a bed.
            if (type == ObjectType.Partner && point.SpointType == InteractType.Lie_Bed)
            {
                continue;
            }
            // Indices are collected for each interaction type separately, as the same index under
            // another type is a different place.
            var usedIndices = new HashSet<int>();
            foreach (var info in Partner2InfoDic.Values.Append(MainRoleInfo))
            {
                if (info.ItemId == id && info.InteractType == point.SpointType)
                {
                    usedIndices.Add(info.InteractIndex);
                }
            }
            foreach (var index in point.Index2Pos.Keys)
            {
                if (!usedIndices.Contains(index))
                {
                    candidates.Add((point, index));
                }
            }
        }
        // Can happen although there was room above: an empty bed with only Lie_Bed places has none
        // for a partner.
        if (candidates.Count == 0)
        {
            return (-1, rotation, 0, null);
        }
        // The upper bound is exclusive, so 3 candidates give 0, 1 or 2.
        var pick = candidates[Random.Next(0, candidates.Count)];
        return (0, rotation, pick.Index, pick.Point);
    }

    /// <summary>
    /// Offsets are used as stored for facing A, and with X and Y swapped for B: (2, 1, 0.5) becomes
    /// (1, 2, 0.5). An unknown index gives a zero offset, which is the furniture's own position.
    /// </summary>
    private static Vector3 SeatOffset(Spoint point, int index, IsoRotate rotation)
    {
        var p = point.Index2Pos.GetValueOrDefault(index);
        return rotation == IsoRotate.B ? new Vector3(p.Y, p.X, p.Z) : p;
    }

    public void OnMainInteract(IsoObject? furniture, IsoRotate rotation, int index, Spoint point)
    {
        if (furniture == null || MainIsoObject is not { } o)
        {
            return;
        }
        MainHeadmark?.SetActive(false);
        o.Position = furniture.Position + SeatOffset(point, index, rotation);
        // IsoPosition is not touched, so the record keeps the last standing place, which
        // SetMainRole falls back to when the seat can't be restored.
        MainRoleInfo.ItemId = IsoObject2IdDic.GetValueOrDefault(furniture);
        MainRoleInfo.InteractType = point.SpointType;
        MainRoleInfo.InteractIndex = index;
        UpdateParent(o, MainRoleId, furniture.Node.Layer == Layer.ItemPedestal ? furniture : null);
    }

    public void OnPartnerInteract(IsoObject partner, IsoObject furniture, IsoRotate rotation, int index, Spoint point)
    {
        partner.Position = furniture.Position + SeatOffset(point, index, rotation);
        // The figure has already moved by now; one that is not registered through AddPartner has
        // no record to update.
        if (!IsoObject2PartnerDic.TryGetValue(partner, out var pid) || !Partner2InfoDic.TryGetValue(pid, out var info))
        {
            return;
        }
        info.ItemId = IsoObject2IdDic.GetValueOrDefault(furniture);
        info.InteractType = point.SpointType;
        info.InteractIndex = index;
        UpdateParent(partner, pid, furniture.Node.Layer == Layer.ItemPedestal ? furniture : null);
    }
}
