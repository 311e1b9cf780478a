/*
 * Makes the items, partners and main character of a house and handles their facing and placement.
 * Each kind has a direct and an async way in, and both finish in the same After method, which sets
 * parent, name and behaviour. CreateIsoObject and its async twin pick the kind from the id and end
 * in IsoObjectAfter, which turns the piece and then places it. DoIsoRotate keeps position, size,
 * collider, layer and sprites in step, and ItemIsoRotate and FaceDir read the result back.
 * Failures to load give null, while bad ids and null arguments throw.
 */
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using Engine.Skeletal;
using Engine.World;
using HotFix;
using HotFix.ExcelTableMgr;

namespace Home;

public enum IconType
{
    Item = 0,
    Partner = 1,
}

/// <summary>The facing of a placed piece or character.</summary>
public enum IsoRotate
{
    None = 0,
    A = 1,
    B = 2,
    C = 3,
    D = 4,
}

/// <summary>The face of the house a piece belongs to.</summary>
public enum Face
{
    None = 0,
    Down = 1,
    Right = 2,
    Left = 3,
    Sky = 4,
}

/// <summary>A carried piece's start: where it stood and how it faced.</summary>
public sealed class PosRot(Vector3 position, IsoRotate rotate)
{
    public Vector3 position = position;
    public IsoRotate rotate = rotate;
}

public sealed class IsoNode
{
    public long Id;
    public long ParentId;
    public Vector3 relativePos;
}

/// <summary>
/// Makes, turns and faces house objects and picks their layer masks. Objects are found by name: furniture
/// carries its item id, a partner its partner id, the main character "MainRole".
/// </summary>
public static class BuilderTool
{
    public static readonly float MainRoleScale = 0.7f;
    public static readonly float PartnerScale = 0.7f;
    public static readonly string Headmark = "Headmark";
    public const bool IsSingleHouse = false;

    public const string MainRolePath = "Spines/MainRole/Prefab/MainRole.prefab";

    /// <summary>
    /// Built from the row's ResPath and Id, so the row must be looked up first; CreateItem does
    /// this through ItemMgr.
    /// </summary>
    public static string ItemPath(HotFix.ExcelTable.Item row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "Item/{0}/{1}.prefab", row.ResPath, row.Id);
    }

    public static string PartnerPath(int partnerId) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Spines/Partner/{0}/{1}.prefab", partnerId, partnerId);

    // ---------------------------------------------------------------- identification

    public static IconType GetIconType(int id)
    {
        // Both bounds belong to partners. The gap from 9999 to 100000 and ids below 1001 match
        // neither test and throw.
        if (id >= 1001 && id <= 9998)
        {
            return IconType.Partner;
        }
        if (id > 100000)
        {
            return IconType.Item;
        }
        // No parameter name or value: the message is the text alone, as the logs and callers read it.
        throw new ArgumentOutOfRangeException(null, string.Format(System.Globalization.CultureInfo.InvariantCulture, "GetIconType isoObjectID == {0}", id));
    }

    /// <summary>
    /// Compares exact types, so a class derived from a layout gives 0, as does any type not listed.
    /// </summary>
    public static int GetHouseId(Type layout)
    {
        if (layout == typeof(Houses.House01)) return 1001;
        if (layout == typeof(Houses.House02)) return 1002;
        if (layout == typeof(Houses.House03)) return 1003;
        if (layout == typeof(Houses.House05)) return 1005;
        if (layout == typeof(Houses.House07)) return 1007;
        if (layout == typeof(Houses.House08)) return 1008;
        return 0;
    }

    public static int GetHouseId<T>() => GetHouseId(typeof(T));

    public static HallPB.IsoPosition ToIsoPosition(Vector3 p) => new() { X = p.X, Y = p.Y, Z = p.Z };

    // ---------------------------------------------------------------- creation

    public static IsoObject? CreateItem(int itemId, Node parent)
    {
        var row = ItemMgr.Get(itemId);
        if (row == null)
        {
            FrameworkLog.Error("CreateItem: no Item row " + itemId);
            return null;
        }
        var node = AssetMgr.Hall.Clone(ItemPath(row));
        return node == null ? null : ItemAfter(node, itemId, parent);
    }

    public static async Task<IsoObject?> CreateItem_Async(int itemId, Node parent)
    {
        var row = ItemMgr.Get(itemId);
        if (row == null)
        {
            FrameworkLog.Error("CreateItem: no Item row " + itemId);
            return null;
        }
        var node = await AssetMgr.Hall.Clone_Async(ItemPath(row));
        // The parent is checked after the wait, because the house can be torn down while the
        // prefab loads.
        return Orphan(node, parent) ? null : ItemAfter(node!, itemId, parent);
    }

    /// <summary>
    /// Parent and name are set before the IsoObject is returned. The name is the item id as text,
    /// and DoIsoRotate builds its child names from it. The result is null if the prefab has no
    /// IsoObject.
    /// </summary>
    public static IsoObject? ItemAfter(Node node, int itemId, Node parent)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SetParent(parent, false);
        node.Name = itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return node.GetComponent<IsoObject>();
    }

    public static IsoObject? CreatePartner(int partnerId, Node parent)
    {
        var node = AssetMgr.Hall.Clone(PartnerPath(partnerId));
        return node == null ? null : PartnerAfter(node, partnerId, parent);
    }

    public static async Task<IsoObject?> CreatePartner_Async(int partnerId, Node parent)
    {
        var node = await AssetMgr.Hall.Clone_Async(PartnerPath(partnerId));
        return Orphan(node, parent) ? null : PartnerAfter(node!, partnerId, parent);
    }

    /// <summary>A clone whose parent went while it loaded is destroyed, not left at the root.</summary>
    private static bool Orphan(Node? node, Node? parent)
    {
        if (node == null)
        {
            return true;
        }
        if (parent == null || parent.IsDestroyed)
        {
            node.DestroyImmediate();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Shared last step of both partner methods. The root and its figure child carry the same name,
    /// the partner id, and that is how the figure is found here and in SetIsoObjectOK.
    /// </summary>
    public static IsoObject? PartnerAfter(Node node, int partnerId, Node parent)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SetParent(parent, false);
        var name = partnerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        node.Name = name;
        node.FindChild(Headmark)?.SetActive(false);
        if (node.FindChild(name) is { } figure)
        {
            // Reuses a behaviour that the prefab already carries, so a figure does not get a
            // second one.
            var behaviour = figure.GetComponent<PartnerBehavior>() ?? figure.AddComponent<PartnerBehavior>();
            behaviour.Init(partnerId);
        }
        return node.GetComponent<IsoObject>();
    }

    public static IsoObject? CreateMainRole(Houses.House house)
    {
        ArgumentNullException.ThrowIfNull(house);
        var node = AssetMgr.Hall.Clone(MainRolePath);
        return node == null ? null : MainRoleAfter(house, node);
    }

    public static async Task<IsoObject?> CreateMainRole_Async(Houses.House house)
    {
        ArgumentNullException.ThrowIfNull(house);
        var node = await AssetMgr.Hall.Clone_Async(MainRolePath);
        // The same check as Orphan makes, with one difference: a house whose item root is null is
        // let through, and MainRoleAfter then leaves the node without a new parent.
        if (node != null && house.GetData.itemRoot is { IsDestroyed: true })
        {
            node.DestroyImmediate();
            return null;
        }
        return node == null ? null : MainRoleAfter(house, node);
    }

    /// <summary>
    /// The fixed name is set on the root and expected on the figure child too; without that child
    /// no behaviour is added, but the object is still returned.
    /// </summary>
    public static IsoObject? MainRoleAfter(Houses.House house, Node node)
    {
        ArgumentNullException.ThrowIfNull(house);
        ArgumentNullException.ThrowIfNull(node);
        if (house.GetData.itemRoot is { } root)
        {
            node.SetParent(root, false);
        }
        node.Name = TagMgr.MainRole;
        if (node.FindChild(TagMgr.MainRole) is { } figure)
        {
            var behaviour = figure.GetComponent<MainRoleBehaviour>() ?? figure.AddComponent<MainRoleBehaviour>();
            behaviour.Init();
        }
        return node.GetComponent<IsoObject>();
    }

    /// <summary>
    /// The type is returned even when the object is null, so callers can tell what failed to load.
    /// An id in neither range throws before anything is created.
    /// </summary>
    public static (IconType Type, IsoObject? Object) CreateIsoObject(int id, Vector3 position, IsoRotate rotate, Houses.House house)
    {
        ArgumentNullException.ThrowIfNull(house);
        var type = GetIconType(id);
        var root = house.GetData.itemRoot ?? throw new InvalidOperationException("the house has no item root");
        var obj = type == IconType.Partner ? CreatePartner(id, root) : CreateItem(id, root);
        IsoObjectAfter(type, obj, position, rotate);
        return (type, obj);
    }

    public static async Task<(IconType Type, IsoObject? Object)> CreateIsoObject_Async(int id, Vector3 position, IsoRotate rotate, Houses.House house)
    {
        ArgumentNullException.ThrowIfNull(house);
        var type = GetIconType(id);
        // Taken once before the wait, so the check in the async methods looks at the same node
        // that was current at the start.
        var root = house.GetData.itemRoot ?? throw new InvalidOperationException("the house has no item root");
        var obj = type == IconType.Partner ? await CreatePartner_Async(id, root) : await CreateItem_Async(id, root);
        IsoObjectAfter(type, obj, position, rotate);
        return (type, obj);
    }

    /// <summary>A stored item is built facing A, turned into its stored facing, and only then placed.</summary>
    public static void IsoObjectAfter(IconType type, IsoObject? obj, Vector3 position, IsoRotate rotate)
    {
        if (obj == null)
        {
            return;
        }
        // Partners are not turned here, and their stored facing is not used. Items are turned from
        // A, the facing in which they are built.
        if (type == IconType.Item && rotate != IsoRotate.A)
        {
            // One turn fewer than the facing's number: B takes one, D takes three. None gives -1
            // and the loop does not run.
            for (var i = 0; i < (int)rotate - 1; i++)
            {
                DoIsoRotate(obj);
            }
        }
        // Comes last because a turn moves the origin unless the footprint is square; placing first
        // would leave the item beside its stored cell.
        obj.Position = position;
    }

    // ---------------------------------------------------------------- rotation and facing

    /// <summary>Where the origin goes in a quarter turn: the footprint turns about its centre.</summary>
    public static Vector3 GetRotatePos(IsoObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var p = obj.Position;
        var s = obj.Size;
        // For a 3 x 1 piece at (5, 5) this gives (6, 4): the centre is (6.5, 5.5) before, and with
        // size 1 x 3 after the turn as well.
        return new Vector3(p.X + (s.X / 2) - (s.Y / 2), p.Y + (s.Y / 2) - (s.X / 2), p.Z);
    }

    public static void DoIsoRotate(IsoObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Must run before Size changes, since GetRotatePos needs the old sides.
        obj.Position = GetRotatePos(obj);
        var s = obj.Size;
        obj.Size = new Vector3(s.Y, s.X, s.Z);
        if (obj.GetComponent<IsoBoxCollider>() is { } collider)
        {
            // A collider may have no size of its own; then only its offset is swapped.
            if (collider.Size is { } cs)
            {
                collider.Size = new Vector3(cs.Y, cs.X, cs.Z);
            }
            collider.Offset = new Vector3(collider.Offset.Y, collider.Offset.X, collider.Offset.Z);
        }
        var node = obj.Node;
        // Keeps wall pieces in step with the wall they now face, so FaceDir and the masks answer
        // for the new side. It is one else chain so that a layer is swapped once.
        if (node.Layer == Layer.ItemBrickRight) node.Layer = Layer.ItemBrickLeft;
        else if (node.Layer == Layer.ItemBrickLeft) node.Layer = Layer.ItemBrickRight;
        else if (node.Layer == Layer.ItemRight) node.Layer = Layer.ItemLeft;
        else if (node.Layer == Layer.ItemLeft) node.Layer = Layer.ItemRight;

        if (node.Layer == Layer.ItemBrickRight || node.Layer == Layer.ItemBrickLeft)
        {
            // After the swap: the "-A" child is shown on the right wall and the "-B" child on the
            // left. These pieces are not mirrored, hence the return.
            var right = node.Layer == Layer.ItemBrickRight;
            SetSpriteEnabled(node.FindChild(node.Name + "-A"), right);
            SetSpriteEnabled(node.FindChild(node.Name + "-B"), !right);
            return;
        }
        var sprites = node.GetComponentsInChildren<SpriteRenderer>(true);
        if (sprites.Count == 0)
        {
            return;
        }
        if (sprites.Count == 1)
        {
            // A single sprite has two looks, plain and mirrored, so a second turn brings back the
            // first.
            Mirror(sprites[0].Node);
            return;
        }
        // If all sprites are disabled the first in the list stands in, so the turn still changes
        // the picture.
        var first = sprites.FirstOrDefault(s => s.Enabled) ?? sprites[0];
        var wasMirrored = first.Node.LocalScale.X < 0;
        Mirror(first.Node);
        // A sprite that was already mirrored has used up its two facings. It is set back to plain,
        // and the toggle swaps it for the other sprite. Starting from A with children A and C,
        // successive turns show A mirrored (B), C plain, C mirrored (D) and A plain again.
        if (wasMirrored)
        {
            foreach (var sprite in sprites)
            {
                sprite.Enabled = !sprite.Enabled;
            }
        }
    }

    private static void Mirror(Node node)
    {
        var s = node.LocalScale;
        // Flips the sign of X only, so the scale itself is kept and two calls cancel out.
        node.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    private static void SetSpriteEnabled(Node? node, bool enabled)
    {
        if (node?.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Enabled = enabled;
        }
    }

    private static bool IsWallLayer(int layer) =>
        layer == Layer.ItemBrickRight || layer == Layer.ItemBrickLeft || layer == Layer.ItemRight || layer == Layer.ItemLeft;

    public static IsoRotate NextIsoRotate(IsoObject obj, IsoRotate rotate)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Counts sprites with the same call as DoIsoRotate, so the facings offered match the looks
        // a turn can produce.
        var twoWay = IsWallLayer(obj.Node.Layer) || obj.Node.GetComponentsInChildren<SpriteRenderer>(true).Count == 1;
        var next = (int)rotate + 1;
        // For a two-way piece B gives 3, which is above 2, so A follows; with four facings D gives
        // 5 and also returns to A. None leads to A as well.
        return next <= (twoWay ? 2 : 4) && rotate != IsoRotate.None ? (IsoRotate)next : IsoRotate.A;
    }

    /// <summary>The facing read from the sprites: the first shown child named …A (A, or B mirrored) or …C (C, or D).</summary>
    public static IsoRotate ItemIsoRotate(IsoObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var child in obj.Node.Children)
        {
            // Disabled sprites belong to facings not shown now and must not decide the answer.
            if (!child.ActiveSelf || child.GetComponent<SpriteRenderer>() is not { Enabled: true })
            {
                continue;
            }
            if (child.Name.EndsWith('A'))
            {
                return child.LocalScale.X > 0 ? IsoRotate.A : IsoRotate.B;
            }
            if (child.Name.EndsWith('C'))
            {
                return child.LocalScale.X > 0 ? IsoRotate.C : IsoRotate.D;
            }
        }
        // Reached when no shown child has a name ending in A or C, for example when there are no
        // sprites directly below the node.
        return IsoRotate.None;
    }

    /// <summary>
    /// Depends on the layer alone. As DoIsoRotate swaps the wall layers, a piece turned from the
    /// right wall reports Left.
    /// </summary>
    public static Face FaceDir(IsoObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var l = obj.Node.Layer;
        if (l == Layer.ItemBrick || l == Layer.Carpet || l == Layer.ItemPedestal || l == Layer.ItemFree || l == Layer.PartnerFree) return Face.Down;
        if (l == Layer.ItemBrickRight || l == Layer.ItemRight) return Face.Right;
        if (l == Layer.ItemBrickLeft || l == Layer.ItemLeft) return Face.Left;
        if (l == Layer.ItemTop) return Face.Sky;
        return Face.None;
    }

    // ---------------------------------------------------------------- placement support

    private static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));

    /// <summary>
    /// Masks are chosen by the piece's own layer. ItemBrick, Carpet and ItemPedestal contain their
    /// own layer; ItemFree and PartnerFree do not. The two free kinds differ in their walls: items
    /// use WallRight and WallLeft, partners WallRightA and WallLeftA.
    /// </summary>
    public static int GroundLayerMask(int layer)
    {
        if (layer == Layer.ItemBrick) return Mask(Layer.ItemBrick, Layer.Ground, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.Carpet) return Mask(Layer.Carpet, Layer.GroundA, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.ItemFree) return Mask(Layer.GroundB, Layer.Pedestal, Layer.ItemPedestal, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.ItemPedestal) return Mask(Layer.ItemPedestal, Layer.GroundB, Layer.Pedestal, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.PartnerFree) return Mask(Layer.GroundB, Layer.Pedestal, Layer.ItemPedestal, Layer.WallRightA, Layer.WallLeftA, Layer.Obstacle);
        // Reached for any layer not named above, so a new layer gets this mask until it has a line
        // of its own.
        return Mask(Layer.GroundB, Layer.WallRightA, Layer.WallLeftA, Layer.Obstacle, Layer.ItemFree, Layer.ItemPedestal);
    }

    /// <summary>
    /// Bricks are paired with the plain wall layer, and any other layer with WallRightA.
    /// LeftLayerMask mirrors this for the other wall, so change the two together.
    /// </summary>
    public static int RightLayerMask(int layer) =>
        layer == Layer.ItemBrickRight ? Mask(Layer.WallRight, Layer.ItemBrickRight) : Mask(Layer.WallRightA, Layer.ItemRight);

    public static int LeftLayerMask(int layer) =>
        layer == Layer.ItemBrickLeft ? Mask(Layer.WallLeft, Layer.ItemBrickLeft) : Mask(Layer.WallLeftA, Layer.ItemLeft);

    /// <summary>Whether a rectangle (centre, size) lies within the object's footprint; touching edges count as inside.</summary>
    public static bool Inside(Vector2 center, Vector2 size, IsoObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var p = obj.Position;
        var s = obj.Size;
        // For an object at (0, 0) sized 2 x 2, a 1 x 1 rectangle centred at (1.5, 0.5) spans 1 to
        // 2 and 0 to 1 and is inside; centred at (1.6, 0.5) it reaches 2.1 and is not.
        return p.X <= center.X - (size.X / 2) && p.Y <= center.Y - (size.Y / 2)
            && center.X + (size.X / 2) <= p.X + s.X && center.Y + (size.Y / 2) <= p.Y + s.Y;
    }

    public static void SetIsoObjectOK(IsoObject obj, bool ok)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var node = obj.Node;
        var color = ok ? new Engine.Color(1, 1, 1, 1) : new Engine.Color(0.5f, 0.5f, 0.5f, 0.5f);
        if (node.Layer == Layer.ItemBrickRight || node.Layer == Layer.ItemBrickLeft)
        {
            // Both children are coloured, the hidden one too, so a later turn does not reveal the
            // old colour.
            foreach (var suffix in new[] { "-A", "-B" })
            {
                if (node.FindChild(node.Name + suffix)?.GetComponent<SpriteRenderer>() is { } sr)
                {
                    sr.Color = color;
                }
            }
            return;
        }
        if (node.Layer == Layer.PartnerFree)
        {
            // A partner is drawn by a skeleton, not by sprites. With ok its opacity goes back to 1
            // and its own red, green and blue are kept; without ok nothing is changed here.
            if (ok && node.Tag == TagMgr.Partner && node.FindChild(node.Name)?.GetComponent<SkeletonAnimation>()?.Skeleton is { } skeleton)
            {
                var c = skeleton.Color;
                skeleton.Color = new Engine.Color(c.R, c.G, c.B, 1);
            }
            return;
        }
        foreach (var sr in node.GetComponentsInChildren<SpriteRenderer>(true))
        {
            sr.Color = color;
        }
    }

    /// <summary>
    /// Gives all sprites of the object the same order, overwriting any differences between them.
    /// </summary>
    public static void OneIsoObjectLayer(IsoObject obj, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var sr in obj.Node.GetComponentsInChildren<SpriteRenderer>(true))
        {
            sr.SortingOrder = sortingOrder;
        }
    }
}
