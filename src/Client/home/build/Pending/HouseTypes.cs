/*
 * Describes a house to the code that builds in it. A layout implements House and hands out its
 * Data, which wraps the layout's root node: the isometric world, the fixed child nodes and the
 * dictionary of placed objects. InteractMgr holds one static table of interaction points per item
 * id, shared by the whole program.
 */
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using Engine.World;
using HotFix;
using HotFix.ExcelTableMgr;

// Minimal house-layout types the editor needs; the full layouts replace this file.
namespace Houses;

using Home;

public sealed class GroundData(int xCount, int yCount)
{
    public int XCount = xCount;
    public int YCount = yCount;
}

public static class Const
{
    public static float BrickWidth = 1.427f;
    public static float Thickness = 0.01f;
    public static float Gap = 0.01f;
    public static float GapHeight = 0.1f;
    public static float BrickHeight = 4.97f;
    public static float LessHalf = 0.499f;
}

public interface House
{
    void Init(Vector3 cameraPos, float cameraSize);

    void SetHouseLayer();

    Data GetData { get; }

    /// <summary>
    /// May be null, as may the two wall dictionaries below, so callers check before looking up a
    /// name.
    /// </summary>
    Dictionary<string, GroundData>? GetGroundDic { get; }

    Dictionary<string, int>? GetWallRightDic { get; }

    Dictionary<string, int>? GetWallLeftDic { get; }
}

/// <summary>The runtime view of a layout's root.</summary>
public sealed class Data
{
    public sealed class IsoObjectInfo(IsoObject isoObject, IsoRotate isoRotate)
    {
        public IsoObject isoObject = isoObject;
        public IsoRotate isoRotate = isoRotate;
    }

    public IsoWorld? isoWorld;
    public Node middle;
    public Node groundRoot;
    public Node obstacleRoot;
    public Node wallRoot;
    public Node? itemRoot;
    public Dictionary<int, IsoObjectInfo> itemDic = [];
    public Base.Gesture? gesture;

    /// <summary>
    /// Takes over nodes that the root already has and creates the missing ones, so it works on a
    /// finished layout and on an empty node alike. Middle comes first because the four other nodes
    /// are looked up and created beneath it.
    /// </summary>
    public Data(Node root)
    {
        isoWorld = root.GetComponent<IsoWorld>() ?? root.AddComponent<IsoWorld>();
        middle = root.FindChild("Middle") ?? new Node("Middle", root);
        groundRoot = middle.FindChild("Ground") ?? new Node("Ground", middle);
        obstacleRoot = middle.FindChild("Obstacle") ?? new Node("Obstacle", middle);
        wallRoot = middle.FindChild("Wall") ?? new Node("Wall", middle);
        itemRoot = middle.FindChild("Item") ?? new Node("Item", middle);
    }
}

/// <summary>One interaction point of a furniture item: offsets by position index, for facing A.</summary>
public sealed class Spoint
{
    public HotFix.InteractType SpointType;
    public Dictionary<int, Vector3> Index2Pos = [];
}

/// <summary>The interaction points of furniture items.</summary>
public static class InteractMgr
{
    public static Dictionary<int, List<Spoint>> Table { get; } = [];

    /// <summary>
    /// Returns null for an item without an entry; the list is the stored one, so changes to it
    /// reach later callers.
    /// </summary>
    public static List<Spoint>? Get(int itemId) => Table.TryGetValue(itemId, out var points) ? points : null;
}

