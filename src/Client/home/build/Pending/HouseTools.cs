/*
 * Creates, turns and tests the isometric objects that stand in a house. CreateIsoObject chooses
 * item or partner from the id, clones the prefab through HouseObjects.Clone under the house's item
 * root, applies the stored turns and sets the position last. DoIsoRotate makes one quarter turn on
 * position, size, collider, layer and sprites; NextIsoRotate names the facing that follows, and
 * ItemIsoRotate reads a facing back from the sprites. The other helpers work out layer masks,
 * faces and footprint tests. The facing is not stored here: it shows in the object's layer,
 * sprites and scale.
 */
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using Engine.World;
using HotFix;
using HotFix.ExcelTableMgr;

// Minimal house tools the editor needs; the full tools replace this file.
namespace Home;

public enum IsoRotate
{
    None = 0,
    A = 1,
    B = 2,
    C = 3,
    D = 4,
}

public enum IconType
{
    Item = 0,
    Partner = 1,
}

public enum Face
{
    None = 0,
    Down = 1,
    Right = 2,
    Left = 3,
    Sky = 4,
}

public sealed class PosRot(Vector3 position, IsoRotate rotate)
{
    public Vector3 position = position;
    public IsoRotate rotate = rotate;
}

/// <summary>Creation, turning and layer masks of house objects.</summary>
public static class BuilderTool
{
    public static readonly float MainRoleScale = 0.7f;
    public static readonly float PartnerScale = 0.7f;
    public static readonly string Headmark = "Headmark";

    /// <summary>
    /// The id alone decides the type, so the two ranges must not overlap. Ids between them throw:
    /// 9999 and 100000 are neither, 100001 is an item.
    /// </summary>
    public static IconType GetIconType(int id) => id switch
    {
        >= 1001 and <= 9998 => IconType.Partner,
        > 100000 => IconType.Item,
        _ => throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GetIconType isoObjectID == {0}", id)),
    };

    /// <summary>
    /// Sets one bit per layer number, so layers 3 and 5 give 8 | 32 = 40. A repeated layer changes
    /// nothing.
    /// </summary>
    private static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// <summary>
    /// Item bricks, carpets and pedestal items include their own layer in the mask; free items and
    /// free partners do not. A layer without a line of its own gets the last mask, which does
    /// include ItemFree.
    /// </summary>
    public static int GroundLayerMask(int layer)
    {
        if (layer == Layer.ItemBrick) return Mask(Layer.ItemBrick, Layer.Ground, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.Carpet) return Mask(Layer.Carpet, Layer.GroundA, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.ItemFree) return Mask(Layer.GroundB, Layer.Pedestal, Layer.ItemPedestal, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.ItemPedestal) return Mask(Layer.ItemPedestal, Layer.GroundB, Layer.Pedestal, Layer.WallRight, Layer.WallLeft, Layer.Obstacle);
        if (layer == Layer.PartnerFree) return Mask(Layer.GroundB, Layer.Pedestal, Layer.ItemPedestal, Layer.WallRightA, Layer.WallLeftA, Layer.Obstacle);
        return Mask(Layer.GroundB, Layer.WallRightA, Layer.WallLeftA, Layer.Obstacle, Layer.ItemFree, Layer.ItemPedestal);
    }

    public static int RightLayerMask(int layer) =>
        layer == Layer.ItemBrickRight ? Mask(Layer.WallRight, Layer.ItemBrickRight) : Mask(Layer.WallRightA, Layer.ItemRight);

    public static int LeftLayerMask(int layer) =>
        layer == Layer.ItemBrickLeft ? Mask(Layer.WallLeft, Layer.ItemBrickLeft) : Mask(Layer.WallLeftA, Layer.ItemLeft);

    /// <summary>
    /// Wall layers are swapped by DoIsoRotate, so the answer for a wall piece changes from Right to
    /// Left after a turn.
    /// </summary>
    public static Face FaceDir(IsoObject o)
    {
        int l = o.Node.Layer;
        if (l == Layer.ItemBrick || l == Layer.Carpet || l == Layer.ItemPedestal || l == Layer.ItemFree || l == Layer.PartnerFree) return Face.Down;
        if (l == Layer.ItemBrickRight || l == Layer.ItemRight) return Face.Right;
        if (l == Layer.ItemBrickLeft || l == Layer.ItemLeft) return Face.Left;
        if (l == Layer.ItemTop) return Face.Sky;
        return Face.None;
    }

    /// <summary>
    /// Keeps the footprint's centre fixed while its sides swap. A 4 x 2 object at (0, 0) has its
    /// centre at (2, 1); the new origin is (1, -1), and with size 2 x 4 the centre is still (2, 1).
    /// </summary>
    public static Vector3 GetRotatePos(IsoObject o) =>
        new(o.PositionX + o.SizeX / 2 - o.SizeY / 2, o.PositionY + o.SizeY / 2 - o.SizeX / 2, o.PositionZ);

    public static void DoIsoRotate(IsoObject o)
    {
        // The position must come before the size, because GetRotatePos reads the sides as they
        // were before the swap.
        o.Position = GetRotatePos(o);
        o.Size = new Vector3(o.SizeY, o.SizeX, o.SizeZ);
        if (o.GetComponent<IsoBoxCollider>() is { } box)
        {
            box.Offset = new Vector3(box.Offset.Y, box.Offset.X, box.Offset.Z);
            if (box.Size is { } s) box.Size = new Vector3(s.Y, s.X, s.Z);
        }
        var node = o.Node;
        // The else chain lets one swap happen per turn; separate ifs would move the piece to the
        // other wall and straight back.
        if (node.Layer == Layer.ItemBrickRight) node.Layer = Layer.ItemBrickLeft;
        else if (node.Layer == Layer.ItemBrickLeft) node.Layer = Layer.ItemBrickRight;
        else if (node.Layer == Layer.ItemRight) node.Layer = Layer.ItemLeft;
        else if (node.Layer == Layer.ItemLeft) node.Layer = Layer.ItemRight;

        // The layer tested here is the swapped one, so the child shown is the one for the wall the
        // piece has just moved to. Brick wall pieces switch children and are not mirrored.
        if (node.Layer == Layer.ItemBrickRight || node.Layer == Layer.ItemBrickLeft)
        {
            bool right = node.Layer == Layer.ItemBrickRight;
            if (node.FindChild(node.Name + "-A")?.GetComponent<SpriteRenderer>() is { } a) a.Enabled = right;
            if (node.FindChild(node.Name + "-B")?.GetComponent<SpriteRenderer>() is { } b) b.Enabled = !right;
            return;
        }
        var sprites = node.GetComponentsInChildren<SpriteRenderer>(true);
        if (sprites.Count == 0) return;
        if (sprites.Count == 1)
        {
            Mirror(sprites[0].Node);
            return;
        }
        var first = sprites.FirstOrDefault(s => s.Enabled);
        if (first is null) return;
        bool wasMirrored = first.Node.LocalScale.X < 0;
        Mirror(first.Node);
        // With two sprites, one shown, four turns make a full cycle: the first is mirrored (A to
        // B), then unmirrored and hidden while the second appears (B to C), the second is mirrored
        // (C to D), and the fourth turn brings the first back.
        if (wasMirrored)
        {
            foreach (var s in sprites) s.Enabled = !s.Enabled;
        }
    }

    private static void Mirror(Node n) => n.LocalScale = n.LocalScale with { X = -n.LocalScale.X };

    public static IsoRotate NextIsoRotate(IsoObject o, IsoRotate rotation)
    {
        int l = o.Node.Layer;
        bool wall = l == Layer.ItemBrickRight || l == Layer.ItemBrickLeft || l == Layer.ItemRight || l == Layer.ItemLeft;
        // Wall pieces and single-sprite objects have two looks, so B is followed by A; others run
        // through to D before they wrap. This matches what DoIsoRotate can show.
        int max = wall || o.Node.GetComponentsInChildren<SpriteRenderer>(true).Count == 1 ? 2 : 4;
        int next = (int)rotation + 1;
        return next <= max ? (IsoRotate)next : IsoRotate.A;
    }

    public static IsoRotate ItemIsoRotate(IsoObject o)
    {
        foreach (var child in o.Node.Children)
        {
            // Hidden children are skipped because a piece with several sprites keeps those of its
            // other facings as disabled children.
            if (!child.ActiveSelf || child.GetComponent<SpriteRenderer>() is not { Enabled: true }) continue;
            if (child.Name.EndsWith('A')) return child.LocalScale.X > 0 ? IsoRotate.A : IsoRotate.B;
            if (child.Name.EndsWith('C')) return child.LocalScale.X > 0 ? IsoRotate.C : IsoRotate.D;
        }
        return IsoRotate.None;
    }

    /// <summary>
    /// The size is halved around the centre and compared with the object's near and far edges;
    /// touching edges count as inside.
    /// </summary>
    public static bool Inside(Vector2 center, Vector2 size, IsoObject o) =>
        o.PositionX <= center.X - size.X / 2 && o.PositionY <= center.Y - size.Y / 2
        && center.X + size.X / 2 <= o.PositionX + o.SizeX && center.Y + size.Y / 2 <= o.PositionY + o.SizeY;

    public static void SetIsoObjectOK(IsoObject o, bool ok)
    {
        var color = ok ? Engine.Color.White : new Engine.Color(0.5f, 0.5f, 0.5f, 0.5f);
        // Free partners keep their colour whatever the flag says.
        if (o.Node.Layer == Layer.PartnerFree) return;
        foreach (var s in o.Node.GetComponentsInChildren<SpriteRenderer>(true)) s.Color = color;
    }

    public static HallPB.IsoPosition ToIsoPosition(Vector3 p) => new() { X = p.X, Y = p.Y, Z = p.Z };

    public static IsoObject? CreateItem(int itemId, Node parent)
    {
        // A missing row throws, so a wrong id stops here and not as a null object later.
        var row = ItemMgr.Get(itemId) ?? throw new InvalidOperationException("no item " + itemId);
        var name = itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return HouseObjects.Clone(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Item/{0}/{1}.prefab", row.ResPath, row.Id), name, parent);
    }

    public static IsoObject? CreatePartner(int partnerId, Node parent)
    {
        var name = partnerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var o = HouseObjects.Clone(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Spines/Partner/{0}/{0}.prefab", name), name, parent);
        o.Node.FindChild(Headmark)?.SetActive(false);
        return o;
    }

    // The rig's template is not in the module yet.
    public static IsoObject? CreateMainRole(Houses.House house) => null;

    public static (IconType Type, IsoObject? Object) CreateIsoObject(int id, Vector3 position, IsoRotate rotate, Houses.House house)
    {
        var type = GetIconType(id);
        var o = type == IconType.Partner ? CreatePartner(id, house.GetData.itemRoot!) : CreateItem(id, house.GetData.itemRoot!);
        if (o != null && type == IconType.Item && rotate != IsoRotate.A)
        {
            // Turns needed are the facing's number less one: C = 3 gives two turns. None and A
            // give no turn at all.
            for (int i = 1; i < (int)rotate; i++) DoIsoRotate(o);
        }
        // The position is set after the turns, since each turn shifts the origin of an object that
        // is not square.
        if (o != null) o.Position = position;
        return (type, o);
    }
}

/// <summary>Object creation from the house templates.</summary>
public static class HouseObjects
{
    public static IsoObject Clone(string path, string name, Node parent)
    {
        var node = AssetMgr.Hall.Clone(path) ?? throw new InvalidOperationException("cannot clone " + path);
        // The name is set after cloning because other code finds children by the node's name, as
        // DoIsoRotate does with "-A" and "-B".
        node.SetParent(parent, false);
        node.Name = name;
        return node.GetComponent<IsoObject>() ?? node.AddComponent<IsoObject>();
    }
}
