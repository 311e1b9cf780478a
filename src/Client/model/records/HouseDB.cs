/*
 * Holds the layout of the player's houses: camera, main role, placed furniture and the links
 * between pieces, plus the partners placed in each house. BuildDB builds one HouseDB per house
 * from the server's message, and HouseDB in turn builds its camera, role, furniture and link
 * records. Roles, partner placements and links can also be turned back into messages, and roles
 * and links can be compared to see whether a placement changed. A missing position reads as the
 * origin, whereas a missing camera or main role stays null.
 */
using System.Numerics;

namespace HotFix.DB;

/// <summary>A position in a house's isometric space.</summary>
public sealed class IsoPosition
{
    /// <summary>
    /// The coordinates can be set on a shared instance, so two holders of one IsoPosition both see
    /// a change. Copy it when they must move apart.
    /// </summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }

    public IsoPosition(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public IsoPosition(Vector3 v) : this(v.X, v.Y, v.Z)
    {
    }

    public IsoPosition(HallPB.IsoPosition p) : this(p.X, p.Y, p.Z)
    {
    }

    /// <summary>
    /// Gives an independent point with the same coordinates; RoleInfo's copy constructor relies on
    /// it.
    /// </summary>
    public IsoPosition(IsoPosition other) : this(other.X, other.Y, other.Z)
    {
    }

    public Vector3 ToVector3() => new(X, Y, Z);

    public HallPB.IsoPosition ToIsoPosition() => new() { X = X, Y = Y, Z = Z };

    /// <summary>Exact equality of the three coordinates, no tolerance.</summary>
    public bool IsEqual(IsoPosition Other) => X == Other.X && Y == Other.Y && Z == Other.Z;
}

/// <summary>Where one role (the main character or a partner) is placed in a house.</summary>
public sealed class RoleInfo
{
    public int RoleId;
    /// <summary>
    /// 0 means the role stands free; any other value is the item it uses. IsEqual chooses what to
    /// compare by this field.
    /// </summary>
    public long ItemId;
    public InteractType InteractType;
    public int InteractIndex;
    public IsoPosition IsoPosition;
    /// <summary>
    /// This is the Common.DB enum, while IsoData uses the Model.DB one. Their numbers match, but
    /// they are separate types and need a cast between them.
    /// </summary>
    public Common.DB.IsoRotate IsoRotate;

    public RoleInfo(HallPB.RoleInfo info)
    {
        RoleId = info.RoleId;
        ItemId = info.ItemId;
        InteractType = (InteractType)info.InteractType;
        InteractIndex = info.InteractIndex;
        IsoRotate = (Common.DB.IsoRotate)info.IsoRotate;
        // The position is required; one the server leaves out reads as the origin.
        IsoPosition = info.IsoPosition is null ? new IsoPosition(0, 0, 0) : new IsoPosition(info.IsoPosition);
    }

    /// <summary>A free-standing role at a position, facing A.</summary>
    public RoleInfo(int partnerId, Vector3 position)
    {
        RoleId = partnerId;
        ItemId = 0;
        // The literal 0 is Sit_Sofa, not a "none" value. With ItemId at 0 the interaction fields
        // carry no meaning, and IsEqual ignores them.
        InteractType = 0;
        InteractIndex = 0;
        IsoPosition = new IsoPosition(position);
        IsoRotate = Common.DB.IsoRotate.A;
    }

    public RoleInfo(RoleInfo other)
    {
        RoleId = other.RoleId;
        ItemId = other.ItemId;
        InteractType = other.InteractType;
        InteractIndex = other.InteractIndex;
        // IsoPosition is a mutable class, so sharing the instance would make moving the copy move
        // the original too.
        IsoPosition = new IsoPosition(other.IsoPosition);
        IsoRotate = other.IsoRotate;
    }

    /// <summary>
    /// The reverse of the message constructor: enums go back to plain numbers and the position
    /// becomes a new message object, so later moves of the role do not alter what was built.
    /// </summary>
    public HallPB.RoleInfo ToRoleInfo() => new()
    {
        RoleId = RoleId,
        ItemId = ItemId,
        InteractType = (int)InteractType,
        InteractIndex = InteractIndex,
        IsoPosition = IsoPosition.ToIsoPosition(),
        IsoRotate = (int)IsoRotate,
    };

    /// <summary>
    /// Passes null through, which lets HouseDB keep "no main role" apart from a role at the origin.
    /// </summary>
    public static RoleInfo? ToRoleInfo(HallPB.RoleInfo? info) => info is null ? null : new RoleInfo(info);

    /// <summary>
    /// Whether a placement changed: free-standing roles compare position and facing, roles on an
    /// item compare the interaction point.
    /// </summary>
    public static bool IsEqual(RoleInfo? one, RoleInfo? other)
    {
        // Two missing roles count as equal, one missing role as a change. This must come before
        // the field reads below, which would throw on null.
        if (one is null || other is null)
        {
            return one is null && other is null;
        }
        if (one.RoleId != other.RoleId || one.ItemId != other.ItemId)
        {
            return false;
        }
        // With ItemId 0, a move from (1, 2, 0) to (1, 3, 0) returns false. With ItemId 7 on both
        // sides and the same interaction point, the same move returns true, because the position
        // is not looked at.
        if (one.ItemId == 0)
        {
            return one.IsoPosition.IsEqual(other.IsoPosition) && one.IsoRotate == other.IsoRotate;
        }
        return one.InteractType == other.InteractType && one.InteractIndex == other.InteractIndex;
    }
}

/// <summary>The partners placed in one house, keyed by partner id in decimal.</summary>
public sealed class HousePartner
{
    public int HouseId;
    public Dictionary<string, RoleInfo> PartnerInfoDic;

    public HousePartner(HallPB.HousePartner msg)
    {
        HouseId = msg.HouseId;
        PartnerInfoDic = new Dictionary<string, RoleInfo>(msg.PartnerInfoDic.Count);
        foreach (var (key, value) in msg.PartnerInfoDic)
        {
            // The map's key is kept as sent; PartnerDB.Partner2HouseDic goes by the RoleId inside
            // the value instead.
            PartnerInfoDic[key] = new RoleInfo(value);
        }
    }

    /// <summary>
    /// Starts a house with no partners placed. The parameter has the field's name, so the
    /// assignment needs "this".
    /// </summary>
    public HousePartner(int HouseId)
    {
        this.HouseId = HouseId;
        PartnerInfoDic = [];
    }

    /// <summary>
    /// Builds a new message with the same keys. Each role is converted as it stands now, so call
    /// this after the last change.
    /// </summary>
    public HallPB.HousePartner ToHousePartner()
    {
        var msg = new HallPB.HousePartner { HouseId = HouseId };
        foreach (var (key, value) in PartnerInfoDic)
        {
            msg.PartnerInfoDic[key] = value.ToRoleInfo();
        }
        return msg;
    }
}

/// <summary>All the player's house layouts, by house id.</summary>
public sealed class BuildDB
{
    public string Id;
    public Dictionary<int, HouseDB> HouseDic;

    public BuildDB(HallPB.BuildDB msg)
    {
        Id = msg.Id;
        HouseDic = new Dictionary<int, HouseDB>(msg.HouseDBList.Count);
        foreach (var house in msg.HouseDBList)
        {
            // A house id that appears twice keeps the later layout.
            HouseDic[house.HouseId] = new HouseDB(house);
        }
    }
}

/// <summary>One house's stored layout.</summary>
public sealed class HouseDB
{
    public int HouseId;
    public bool Have;
    public CameraData? CameraInfo;
    public RoleInfo? MainRoleInfo;
    public Dictionary<long, IsoData> IsoDataDic;
    /// <summary>
    /// A TreeNode holds its parent's id but not its own, so the key is the only record of which
    /// instance the link belongs to.
    /// </summary>
    public Dictionary<long, TreeNode> IsoTreeDic;
    public long LastId;

    public HouseDB(HallPB.HouseDB msg)
    {
        HouseId = msg.HouseId;
        Have = msg.Have;
        CameraInfo = msg.CameraInfo is null ? null : new CameraData(msg.CameraInfo);
        MainRoleInfo = RoleInfo.ToRoleInfo(msg.MainRoleInfo);
        IsoDataDic = new Dictionary<long, IsoData>(msg.IsoDataList.Count);
        foreach (var data in msg.IsoDataList)
        {
            // Keyed by the instance's Id, not by isoObjectID, so several pieces can share one
            // isoObjectID. A repeated Id keeps the last.
            IsoDataDic[data.Id] = new IsoData(data);
        }
        IsoTreeDic = new Dictionary<long, TreeNode>(msg.IsoTreeDic.Count);
        foreach (var (key, node) in msg.IsoTreeDic)
        {
            IsoTreeDic[key] = new TreeNode(node);
        }
        // Taken from the message, not worked out from the ids in IsoDataDic.
        LastId = msg.LastId;
    }
}

/// <summary>A house's saved camera.</summary>
public sealed class CameraData
{
    /// <summary>
    /// Kept as the wire type, unlike the other positions here, which become IsoPosition or Vector3.
    /// </summary>
    public HallPB.IsoPosition CameraPos;
    public float CameraSize;

    public CameraData(HallPB.CameraData msg)
    {
        var pos = msg.Pos;
        // A new message object, so the camera shares no position with the source message. Without
        // a position all three coordinates become 0, and CameraPos is never null after
        // construction.
        CameraPos = new HallPB.IsoPosition { X = pos?.X ?? 0, Y = pos?.Y ?? 0, Z = pos?.Z ?? 0 };
        CameraSize = msg.Size;
    }
}

/// <summary>One placed furniture instance.</summary>
public sealed class IsoData
{
    public long Id;
    public int isoObjectID;
    public Vector3 isoPosition;
    public Model.DB.IsoRotate isoRotate;

    public IsoData(HallPB.IsoData msg)
    {
        Id = msg.Id;
        isoObjectID = msg.IsoObjectID;
        isoRotate = (Model.DB.IsoRotate)msg.IsoRotate;
        isoPosition = ToIsoPosition(msg.IsoPosition);
    }

    /// <summary>The message's point, or the origin when it has none.</summary>
    public static Vector3 ToIsoPosition(HallPB.IsoPosition? p) => p is null ? Vector3.Zero : new Vector3(p.X, p.Y, p.Z);
}

/// <summary>The link of a placed instance to the instance it stands on.</summary>
public sealed class TreeNode
{
    public Vector3 relativePos;
    public long parentId;

    public TreeNode(HallPB.TreeNode msg)
    {
        // Goes through IsoData's helper, so a link without an offset gets a zero offset.
        relativePos = IsoData.ToIsoPosition(msg.RelativePos);
        parentId = msg.ParentId;
    }

    public TreeNode(Vector3 relativePos, long parentId)
    {
        this.relativePos = relativePos;
        this.parentId = parentId;
    }

    /// <summary>
    /// Compares exactly, with no tolerance. Unlike RoleInfo.IsEqual, it needs both nodes to be
    /// non-null.
    /// </summary>
    public static bool IsEqual(TreeNode one, TreeNode other) =>
        one.parentId == other.parentId
        && one.relativePos.X == other.relativePos.X
        && one.relativePos.Y == other.relativePos.Y
        && one.relativePos.Z == other.relativePos.Z;

    /// <summary>
    /// The reverse of the message constructor; it always writes a position, even for a zero offset.
    /// </summary>
    public HallPB.TreeNode Convert() => new()
    {
        ParentId = parentId,
        RelativePos = new HallPB.IsoPosition { X = relativePos.X, Y = relativePos.Y, Z = relativePos.Z },
    };
}
