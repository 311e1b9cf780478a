/*
 * Turns a pointer position into a checked resting place for the one piece in hand, on the floor,
 * on either wall or in the air. OnBegin takes the piece and what it carries out of ItemDic and
 * switches their boxes off; SetPosition then runs for each pointer position, and OnEnd clears the
 * state. Each placement casts a ray through the centre of the piece's contact face, snaps bricks
 * to a grid, tests for overlap, then either sets the piece down or floats it under the pointer
 * marked as refused. The verdict stays in isoObjectOK and the supporting piece in isoParent.
 */
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using Engine.Tweens;
using Engine.World;
using HotFix;
using Home;
using Houses;

namespace Build;

/// <summary>What the placement engine reports to, and what the operation panel calls on, the page that owns it.</summary>
public interface IBuildPage
{
    void OnRotateClick();

    void OnCancelCreation();

    void OnCompleteCreation();

    /// <summary>
    /// Called at the end of DoAutoRotate, when the piece has already turned. One SetPosition call
    /// can raise it twice: once for the turn to the other wall and once for the turn back.
    /// </summary>
    void OnAutoRotate();
}

/// <summary>What a tap on the house hit.</summary>
public enum ObjectType
{
    None = 0,
    /// <summary>
    /// OnClick returns this with a null object, so callers must go by the type and not by the
    /// object.
    /// </summary>
    MainRole = 1,
    Partner = 2,
    Item = 3,
}

/// <summary>
/// The placement engine: turns pointer positions into snapped, checked positions of the piece being
/// placed and carries its stacked items and characters along.
/// </summary>
public sealed class Builder
{
    /// <summary>Height of a piece placed in the air.</summary>
    public const float SkyHeight = 15f;

    /// <summary>Height a piece floats at under the pointer when it cannot stand there.</summary>
    public const float NotPlaceHeight = 10f;

    /// <summary>How far short of the brick edge a wall piece is snapped.</summary>
    public const float WallGap = 0.02f;

    private const int IgnoreRaycastLayer = 2;
    /// <summary>
    /// Every layer bit except bit 2, so an overlap check with this mask ignores only that layer.
    /// </summary>
    private const int AllButIgnore = ~(1 << IgnoreRaycastLayer);

    public IsoRotate isoRotate;
    public IsoObject? isoObject;
    /// <summary>
    /// Running jump tweens of the piece in hand; null once StopIsoObjectJump or OnEnd has run.
    /// </summary>
    public List<Tween>? isoTweenerList;
    public bool isoObjectOK = true;
    /// <summary>
    /// Replaced on each successful Ground call: the ItemPedestal piece underneath, or null for
    /// other floors. A refused placement leaves the previous value.
    /// </summary>
    public IsoObject? isoParent;
    /// <summary>
    /// Offsets from the piece's Position, not world positions, so stacked items can be put back
    /// relative to it after each move.
    /// </summary>
    public Dictionary<IsoObject, PosRot>? isoChildren;
    public Dictionary<IsoObject, PosRot>? isoRoleSet;
    public readonly House house;
    public readonly IBuildPage master;

    // Where a placed piece stood when it was picked up (and its footprint then): that spot is always
    // its own, even where a new placement would be refused (a stored table half on a carpet).
    private Vector3? homePosition;
    /// <summary>
    /// Kept beside the position because a turn can change the footprint; AtHome then no longer
    /// matches, even on the same spot.
    /// </summary>
    private Vector3 homeSize;

    /// <summary>How close to its pick-up spot a piece counts as back on it (turns drift a little).</summary>
    public const float HomeTolerance = 0.01f;

    public Builder(House house, IBuildPage master)
    {
        this.house = house;
        this.master = master;
    }

    public Dictionary<int, Data.IsoObjectInfo> ItemDic => house.GetData.itemDic;

    /// <summary>
    /// Throws when the house has no world yet, so everything here that casts rays or converts
    /// coordinates needs one first.
    /// </summary>
    private IsoWorld World => house.GetData.isoWorld ?? throw new InvalidOperationException("the house has no isometric world");

    /// <summary>
    /// Layers a tap's ray may hit. Ground and wall layers are not listed, so the ray passes through
    /// them to the pieces.
    /// </summary>
    public static int ItemLayerMask { get; } =
        (1 << Layer.ItemBrick) | (1 << Layer.ItemPedestal) | (1 << Layer.ItemFree) | (1 << Layer.PartnerFree)
        | (1 << Layer.ItemBrickRight) | (1 << Layer.ItemBrickLeft) | (1 << Layer.ItemRight) | (1 << Layer.ItemLeft)
        | (1 << Layer.ItemTop) | (1 << Layer.Carpet);

    public static bool RoleStand(int layer) =>
        layer == Layer.GroundB || layer == Layer.ItemBrick || layer == Layer.Carpet || layer == Layer.Pedestal || layer == Layer.ItemPedestal;

    /// <summary>
    /// Throws if the node's id is already registered; a piece must have left ItemDic, as OnBegin
    /// arranges, before it is added again.
    /// </summary>
    public void AddItem(IsoObject o, IsoRotate rotate) => ItemDic.Add(o.Node.InstanceId, new Data.IsoObjectInfo(o, rotate));

    /// <summary>
    /// An unregistered piece counts as facing A, so the rotation has to be read before the entry is
    /// removed.
    /// </summary>
    public IsoRotate GetIsoRotate(IsoObject o) => ItemDic.TryGetValue(o.Node.InstanceId, out var info) ? info.isoRotate : IsoRotate.A;

    /// <summary>
    /// Null sets leave isoChildren and isoRoleSet as they were, so OnEnd has to run between two
    /// pieces or the next one would drag the old load along.
    /// </summary>
    public void OnBegin(IsoObject o, IsoObject? parent, HashSet<IsoObject>? children, HashSet<IsoObject>? roles)
    {
        isoObject = o;
        isoTweenerList = [];
        isoParent = parent;
        isoRotate = GetIsoRotate(o);
        // Must come before the Remove below: only a registered piece has a home spot. A new piece
        // gets null, and AtHome is then false everywhere.
        homePosition = ItemDic.ContainsKey(o.Node.InstanceId) ? o.Position : null;
        homeSize = o.Size;
        ItemDic.Remove(o.Node.InstanceId);
        // With its box on, the piece would catch its own placement ray and count as an overlap
        // with itself.
        SetCollider(o, false);
        if (children != null)
        {
            isoChildren = [];
            foreach (var child in children)
            {
                if (child == o) continue;
                // A child at (5, 4, 3) on a piece at (4, 4, 2) is stored as (1, 0, 1). The
                // rotation is read before the child leaves ItemDic on the next line.
                isoChildren[child] = new PosRot(child.Position - o.Position, GetIsoRotate(child));
                ItemDic.Remove(child.Node.InstanceId);
                SetCollider(child, false);
            }
        }
        // An empty role set leaves isoRoleSet null, whereas an empty children set gives an empty
        // dictionary.
        if (roles is { Count: > 0 })
        {
            isoRoleSet = [];
            foreach (var role in roles)
            {
                if (role == o) continue;
                isoRoleSet[role] = new PosRot(role.Position - o.Position, IsoRotate.None);
                SetCollider(role, false);
            }
        }
    }

    /// <summary>
    /// Clears this object's state only. Boxes stay off and ItemDic entries stay removed, so whoever
    /// restores them must read isoObject and the two sets before this call.
    /// </summary>
    public void OnEnd()
    {
        isoRotate = IsoRotate.None;
        isoObject = null;
        isoTweenerList = null;
        isoParent = null;
        isoChildren = null;
        isoRoleSet = null;
        isoObjectOK = true;
        homePosition = null;
    }

    /// <summary>Whether a position of the piece in hand is the spot it was picked up from, with the same footprint.</summary>
    public bool AtHome(Vector3 position) =>
        homePosition is { } home && isoObject is { } o && Vector3.Distance(home, position) < HomeTolerance
        && Vector3.Distance(homeSize, o.Size) < 1e-4f;

    public static void SetCollider(IsoObject o, bool enabled)
    {
        if (o.GetComponent<IsoBoxCollider>() is { } c) c.Enabled = enabled;
    }

    /// <summary>
    /// Returns whether the piece now stands somewhere valid; false also when nothing is in hand.
    /// autoRotate matters only for wall pieces, which may then turn to the other wall.
    /// </summary>
    public bool SetPosition(Vector2 screen, bool autoRotate)
    {
        if (isoObject is not { } o) return false;
        switch (BuilderTool.FaceDir(o))
        {
            case Face.Down:
                return Ground(screen);
            case Face.Right:
                return WallWithTurn(screen, autoRotate, right: true);
            case Face.Left:
                return WallWithTurn(screen, autoRotate, right: false);
            case Face.Sky:
                OnSkyPlace(screen, o);
                SetIsoObjectOK(true);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Needs a piece in hand. The true result can come from either wall, so after a success the
    /// piece may be facing the other way.
    /// </summary>
    private bool WallWithTurn(Vector2 screen, bool autoRotate, bool right)
    {
        var o = isoObject!;
        if (Wall(screen, right)) return true;
        if (!autoRotate) return false;
        // Dragged across the corner: try the other wall, else turn back.
        DoAutoRotate();
        // The refused try left the piece floating under the pointer, so its own screen position
        // stands in for the pointer after the turn.
        if (Wall(IsoPositionToScreen(o.Position), !right)) return true;
        DoAutoRotate();
        // The result is dropped and the caller gets false, because the pointer itself was refused;
        // isoObjectOK holds the outcome of this last try.
        Wall(IsoPositionToScreen(o.Position), right);
        return false;
    }

    private bool Wall(Vector2 screen, bool right) => right ? WallRight(screen) : WallLeft(screen);

    /// <summary>
    /// Turns first and places second, since the ray, the overlap box and the resting corner all
    /// depend on the turned size. Passing false keeps a wall piece from being turned again by a
    /// refusal.
    /// </summary>
    public void IsoObjectRotate()
    {
        if (isoObject is not { } o) return;
        DoIsoObjectRotate();
        SetPosition(IsoPositionToScreen(o.Position), false);
    }

    public void DoIsoObjectRotate()
    {
        if (isoObject is not { } o) return;
        BuilderTool.DoIsoRotate(o);
        isoRotate = BuilderTool.NextIsoRotate(o, isoRotate);
        if (isoChildren == null) return;
        foreach (var (child, pr) in isoChildren)
        {
            BuilderTool.DoIsoRotate(child);
            pr.rotate = BuilderTool.NextIsoRotate(child, pr.rotate);
            // Swapping X and Y carries the load round with the piece: an offset of (2, 1, 0)
            // becomes (1, 2, 0), and the height stays.
            pr.position = new Vector3(pr.position.Y, pr.position.X, pr.position.Z);
        }
    }

    /// <summary>
    /// Jump tweens are completed before the turn so they no longer move the piece's child nodes,
    /// and the page is told last so it sees the new facing.
    /// </summary>
    public void DoAutoRotate()
    {
        StopIsoObjectJump();
        DoIsoObjectRotate();
        master.OnAutoRotate();
    }

    public void SetIsoObjectJump()
    {
        if (isoObject is not { } o) return;
        isoTweenerList ??= [];
        foreach (var child in o.Node.Children)
        {
            if (DOTweenHelper.BloopHome(child) is { } t) isoTweenerList.Add(t);
        }
    }

    /// <summary>
    /// Completes tweens instead of dropping them, so each child node ends at its tween's final
    /// state and not midway.
    /// </summary>
    public void StopIsoObjectJump()
    {
        if (isoTweenerList == null) return;
        foreach (var t in isoTweenerList)
        {
            if (t.IsActive) t.Complete();
        }
        isoTweenerList = null;
    }

    public void SetIsoObjectOK(bool ok)
    {
        if (isoObject is { } o) BuilderTool.SetIsoObjectOK(o, ok);
        isoObjectOK = ok;
    }

    /// <summary>
    /// Reads the piece's current Position, so it must run after the piece has been moved; Ground
    /// and FailPlace both keep that order.
    /// </summary>
    public void SetIsoObjectChildren(bool isOk)
    {
        if (isoObject is not { } o) return;
        if (isoChildren != null)
        {
            foreach (var (child, pr) in isoChildren)
            {
                child.Position = o.Position + pr.position;
                BuilderTool.SetIsoObjectOK(child, isOk);
            }
        }
        if (isoRoleSet != null)
        {
            foreach (var (role, pr) in isoRoleSet)
            {
                role.Position = o.Position + pr.position;
                BuilderTool.SetIsoObjectOK(role, isOk);
            }
        }
    }

    /// <summary>
    /// What a tap on the house hits: a character's picture first (characters are thin boxes, their
    /// pictures are what the player aims at), else the first furniture or character box on the camera's ray.
    /// </summary>
    public (ObjectType, IsoObject?) OnClick(float x, float y)
    {
        // A picture that belongs to furniture, or to a character whose box is off, gives null here
        // and the tap falls through to the box raycast.
        if (World.Host.EventSystem.RaycastWorld(new Vector2(x, y)) is { } node && CharacterOf(node) is { } figure)
        {
            return Classify(figure);
        }
        if (!World.Raycast(CreateRay(new Vector2(x, y)), out var hit, float.PositiveInfinity, ItemLayerMask) || hit.IsoObject is not { } o)
        {
            return (ObjectType.None, null);
        }
        return Classify(o);
    }

    /// <summary>
    /// Any tag other than the two character tags counts as an item.
    /// </summary>
    private static (ObjectType, IsoObject?) Classify(IsoObject o) => o.Node.Tag switch
    {
        TagMgr.MainRole => (ObjectType.MainRole, null),
        TagMgr.Partner => (ObjectType.Partner, o),
        _ => (ObjectType.Item, o),
    };

    /// <summary>
    /// Climbs to the nearest ancestor holding an IsoObject and decides there; if that one is not a
    /// character, it gives null without looking further up.
    /// </summary>
    private static IsoObject? CharacterOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<IsoObject>() is { } iso)
            {
                return iso.Node.Tag is TagMgr.MainRole or TagMgr.Partner && BoxOn(iso) ? iso : null;
            }
        }
        return null;
    }

    // A character carried with the piece in hand has its box switched off; it is not tapped either.
    private static bool BoxOn(IsoObject o) => o.GetComponent<IsoBoxCollider>() is not { Enabled: false };

    private Camera MainCamera => Camera.MainOf(World.Host) ?? throw new InvalidOperationException("no main camera");

    public Vector2 IsoPositionToScreen(Vector3 iso)
    {
        var w = World.IsoToWorld(iso);
        var s = MainCamera.WorldToScreenPoint(new Vector3(w.X, w.Y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// What to add to the pointer to reach the projected point: pointer (100, 50) and a point drawn
    /// at (120, 45) give (20, -5).
    /// </summary>
    public Vector2 OffSet(Vector2 screen, Vector3 iso) => IsoPositionToScreen(iso) - screen;

    /// <summary>
    /// Screen distance from the piece's low corner, which is its Position, to the centre of the
    /// face that touches the floor or wall. For size (2, 4, 1) the local offset is (1, 2, 0) facing
    /// down, (2, 2, 0.5) right and (1, 4, 0.5) left.
    /// </summary>
    public Vector2 Origin2Center(IsoObject o)
    {
        var s = o.Size;
        var offset = BuilderTool.FaceDir(o) switch
        {
            Face.Down => new Vector3(s.X / 2, s.Y / 2, 0),
            Face.Right => new Vector3(s.X, s.Y / 2, s.Z / 2),
            Face.Left => new Vector3(s.X / 2, s.Y, s.Z / 2),
            _ => s / 2,
        };
        return IsoPositionToScreen(o.Position + offset) - IsoPositionToScreen(o.Position);
    }

    public IsoRay CreateRay(Vector2 screen)
    {
        var world = MainCamera.ScreenToWorldPoint(new Vector3(screen, 0));
        return World.RayFromIsoCameraToIsoPoint(World.WorldToIso(world, 0));
    }

    /// <summary>
    /// A screen point matches a whole line of isometric points; the height picks one of them.
    /// </summary>
    private Vector3 ScreenToIsoAt(Vector2 screen, float height) =>
        World.WorldToIso(MainCamera.ScreenToWorldPoint(new Vector3(screen, 0)), height);

    public void OnSkyPlace(Vector2 screen, IsoObject o) => o.Position = ScreenToIsoAt(screen, SkyHeight);

    public bool OnNotPlace(Vector2 screen, IsoObject o)
    {
        o.Position = ScreenToIsoAt(screen, NotPlaceHeight);
        return false;
    }

    /// <summary>
    /// Puts a piece of any facing at SkyHeight with no ray or overlap check, and reports success
    /// even with nothing in hand.
    /// </summary>
    public bool Top(Vector2 screen)
    {
        if (isoObject is { } o) OnSkyPlace(screen, o);
        SetIsoObjectOK(true);
        return true;
    }

    /// <summary>
    /// Needs a piece in hand. The nearest hit alone decides: if its layer does not suit the piece,
    /// nothing behind it is tried.
    /// </summary>
    public bool Ground(Vector2 screen)
    {
        var o = isoObject!;
        int layer = o.Node.Layer;
        var ray = CreateRay(screen + Origin2Center(o));
        if (!World.Raycast(ray, out var hit, float.PositiveInfinity, BuilderTool.GroundLayerMask(layer)) || hit.IsoObject is not { } below
            || !SuitsFloor(layer, hit.Node.Layer))
        {
            return FailPlace(screen, null);
        }
        // Only bricks snap to the grid; other pieces use the exact hit point as the centre of
        // their footprint.
        var point = layer == Layer.ItemBrick ? Adsorption(hit, o) : hit.Point;
        float top = below.PositionZ + below.SizeZ;
        var collider = hit.Collider;
        // The support is switched off so that resting on it is not an overlap. Every exit below
        // must switch it on again, or later rays would miss it.
        collider.Enabled = false;
        // Bricks collide only with bricks, and carpets only with carpets and walls; everything
        // else collides with all layers but the ignored one.
        int checkMask = layer == Layer.ItemBrick ? 1 << Layer.ItemBrick
            : layer == Layer.Carpet ? (1 << Layer.Carpet) | (1 << Layer.WallRight) | (1 << Layer.WallLeft)
            : AllButIgnore;
        var center = new Vector3(point.X, point.Y, top + o.SizeZ / 2);
        bool overlap = World.CheckBox(center, o.Size * Const.LessHalf, checkMask);
        bool onPedestal = hit.Node.Layer == Layer.ItemPedestal;
        // Position is the low corner, so half the footprint comes off: point (3, 2), size (2, 1)
        // and top 0.5 give (2, 1.5, 0.5).
        var at = new Vector3(point.X - o.SizeX / 2, point.Y - o.SizeY / 2, top);
        // The home spot overrides both refusals, overlap and a footprint that sticks out over the
        // pedestal.
        if ((overlap || (onPedestal && !BuilderTool.Inside(new Vector2(point.X, point.Y), new Vector2(o.SizeX, o.SizeY), below))) && !AtHome(at))
        {
            return FailPlace(screen, collider);
        }
        o.Position = at;
        SetIsoObjectOK(true);
        SetIsoObjectChildren(true);
        isoParent = onPedestal ? below : null;
        collider.Enabled = true;
        return true;
    }

    /// <summary>
    /// Needed on top of the ray's layer mask, which may let through layers the piece cannot rest
    /// on. Piece layers not named here accept whatever the mask lets through.
    /// </summary>
    private static bool SuitsFloor(int piece, int hit)
    {
        if (piece == Layer.ItemBrick) return hit == Layer.Ground;
        if (piece == Layer.Carpet) return hit == Layer.GroundA;
        if (piece == Layer.ItemFree || piece == Layer.ItemPedestal) return hit == Layer.GroundB || hit == Layer.Pedestal || hit == Layer.ItemPedestal;
        // Characters stand where characters may stand, never on a wall or an obstacle's top.
        if (piece == Layer.PartnerFree) return RoleStand(hit);
        return true;
    }

    /// <summary>
    /// Floats the piece first, then moves its load, which follows the new position. The collider is
    /// null when the refusal came before the support was switched off.
    /// </summary>
    private bool FailPlace(Vector2 screen, IsoBoxCollider? collider)
    {
        OnNotPlace(screen, isoObject!);
        SetIsoObjectOK(false);
        SetIsoObjectChildren(false);
        if (collider != null) collider.Enabled = true;
        return false;
    }

    public bool WallRight(Vector2 screen)
    {
        var o = isoObject!;
        int layer = o.Node.Layer;
        var ray = CreateRay(screen + Origin2Center(o));
        // Bricks need the WallRight layer and other pieces WallRightA; a nearer hit on another
        // layer refuses the placement.
        int need = layer == Layer.ItemBrickRight ? Layer.WallRight : Layer.WallRightA;
        if (!World.Raycast(ray, out var hit, float.PositiveInfinity, BuilderTool.RightLayerMask(layer)) || hit.IsoObject is not { } wall
            || hit.Node.Layer != need)
        {
            return WallFail(screen, null);
        }
        var point = layer == Layer.ItemBrickRight ? AdsorptionRight(hit, o) : hit.Point;
        var collider = hit.Collider;
        collider.Enabled = false;
        var center = new Vector3(wall.PositionX - o.SizeX / 2, point.Y, point.Z);
        int mask = layer == Layer.ItemBrickRight ? 1 << Layer.ItemBrickRight : AllButIgnore;
        // The piece's high X face lies on the wall plane: with the wall at X 10 and a depth of 2,
        // the centre is at 9 and the corner at 8.
        var at = new Vector3(wall.PositionX - o.SizeX, point.Y - o.SizeY / 2, point.Z - o.SizeZ / 2);
        if (World.CheckBox(center, o.Size * Const.LessHalf, mask) && !AtHome(at))
        {
            return WallFail(screen, collider);
        }
        o.Position = at;
        SetIsoObjectOK(true);
        collider.Enabled = true;
        return true;
    }

    /// <summary>
    /// WallRight with X and Y exchanged: depth now runs along Y, so a wall at Y 6 and a depth of 1
    /// put the corner at 5, and the hit supplies X and Z.
    /// </summary>
    public bool WallLeft(Vector2 screen)
    {
        var o = isoObject!;
        int layer = o.Node.Layer;
        var ray = CreateRay(screen + Origin2Center(o));
        int need = layer == Layer.ItemBrickLeft ? Layer.WallLeft : Layer.WallLeftA;
        if (!World.Raycast(ray, out var hit, float.PositiveInfinity, BuilderTool.LeftLayerMask(layer)) || hit.IsoObject is not { } wall
            || hit.Node.Layer != need)
        {
            return WallFail(screen, null);
        }
        var point = layer == Layer.ItemBrickLeft ? AdsorptionLeft(hit, o) : hit.Point;
        var collider = hit.Collider;
        collider.Enabled = false;
        var center = new Vector3(point.X, wall.PositionY - o.SizeY / 2, point.Z);
        int mask = layer == Layer.ItemBrickLeft ? 1 << Layer.ItemBrickLeft : AllButIgnore;
        var at = new Vector3(point.X - o.SizeX / 2, wall.PositionY - o.SizeY, point.Z - o.SizeZ / 2);
        if (World.CheckBox(center, o.Size * Const.LessHalf, mask) && !AtHome(at))
        {
            return WallFail(screen, collider);
        }
        o.Position = at;
        SetIsoObjectOK(true);
        collider.Enabled = true;
        return true;
    }

    /// <summary>
    /// Moves and marks only the piece itself, unlike FailPlace, which also takes the load along.
    /// </summary>
    private bool WallFail(Vector2 screen, IsoBoxCollider? collider)
    {
        OnNotPlace(screen, isoObject!);
        SetIsoObjectOK(false);
        if (collider != null) collider.Enabled = true;
        return false;
    }

    /// <summary>
    /// The grid is looked up by the hit node's name, so renaming a ground node without its table
    /// entry turns snapping off: the raw hit point is returned.
    /// </summary>
    public Vector3 Adsorption(IsoRaycastHit hit, IsoObject o)
    {
        if (house.GetGroundDic is not { } table || !table.TryGetValue(hit.Node.Name, out var ground) || hit.IsoObject is not { } g)
        {
            return hit.Point;
        }
        return SnapFloor(hit.Point, g.Position, o.Size, ground);
    }

    /// <summary>
    /// The table gives the number of bricks along this wall; without a table or an entry the hit
    /// point comes back unsnapped.
    /// </summary>
    public Vector3 AdsorptionRight(IsoRaycastHit hit, IsoObject o)
    {
        if (house.GetWallRightDic is not { } table || !table.TryGetValue(hit.Node.Name, out var bricks) || hit.IsoObject is not { } w)
        {
            return hit.Point;
        }
        return SnapRightWall(hit.Point, w.Position, o.Size, bricks);
    }

    public Vector3 AdsorptionLeft(IsoRaycastHit hit, IsoObject o)
    {
        if (house.GetWallLeftDic is not { } table || !table.TryGetValue(hit.Node.Name, out var bricks) || hit.IsoObject is not { } w)
        {
            return hit.Point;
        }
        return SnapLeftWall(hit.Point, w.Position, o.Size, bricks);
    }

    /// <summary>The brick cell a coordinate falls in: single precision, halves to the even cell, kept on the piece.</summary>
    public static int Cell(float hit, float origin, float half, int count)
    {
        // The half size comes off because the hit is the piece's centre, while cells count from
        // its low edge. 2.5 brick widths round to cell 2 and 3.5 to cell 4.
        float c = MathF.Round((hit - origin - half) / Const.BrickWidth, MidpointRounding.ToEven);
        // With 4 bricks, cell 4 becomes 3 and negative cells become 0. The inner Max keeps a count
        // of 0 from giving Clamp an upper bound below its lower one, which would throw.
        return (int)Math.Clamp(c, 0f, Math.Max(0, count - 1));
    }

    /// <summary>The centre of a piece of a size snapped to a floor grid at a position.</summary>
    public static Vector3 SnapFloor(Vector3 hit, Vector3 ground, Vector3 size, GroundData grid)
    {
        float hx = size.X / 2, hy = size.Y / 2;
        int cx = Cell(hit.X, ground.X, hx, grid.XCount);
        int cy = Cell(hit.Y, ground.Y, hy, grid.YCount);
        // Adds back the half size that Cell took off, giving a centre and not a corner. Z passes
        // through unchanged; Ground takes the height from the support instead.
        return new Vector3(ground.X + hx + cx * Const.BrickWidth, ground.Y + hy + cy * Const.BrickWidth, hit.Z);
    }

    /// <summary>
    /// Only Y follows the pointer; the height is fixed so the piece starts at the wall's base. With
    /// the wall at Y 0, width 2 and cell 0, the centre is 1 - 0.02 = 0.98.
    /// </summary>
    public static Vector3 SnapRightWall(Vector3 hit, Vector3 wall, Vector3 size, int bricks)
    {
        int i = Cell(hit.Y, wall.Y, size.Y / 2, bricks);
        return new Vector3(hit.X, wall.Y + size.Y / 2 + i * Const.BrickWidth - WallGap, wall.Z + size.Z / 2);
    }

    /// <summary>
    /// Same rule as SnapRightWall, with the bricks counted along X and Y passed through.
    /// </summary>
    public static Vector3 SnapLeftWall(Vector3 hit, Vector3 wall, Vector3 size, int bricks)
    {
        int i = Cell(hit.X, wall.X, size.X / 2, bricks);
        return new Vector3(wall.X + size.X / 2 + i * Const.BrickWidth - WallGap, hit.Y, wall.Z + size.Z / 2);
    }
}
