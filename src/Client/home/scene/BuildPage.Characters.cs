/*
 * Places the main character and the partners in the house, and turns taps into selecting, walking
 * and sitting. Loading builds each figure from its stored RoleInfo, puts it on its furniture or
 * lets it stand free, and records it in dictionaries shared with the rest of the page. A tap goes
 * from OnClick to one of three handlers, chosen by who is selected; these call the move methods or
 * RoleInteract, which picks a free seat. Moves and seats change position, RoleInfo and parent
 * first, then start the animation. RoleInfo.ItemId ties it together: it holds the instance id of
 * the furniture in use, 0 for none, and seat counting relies on it.
 */
using System.Numerics;
using Engine;
using Engine.Iso;
using Engine.Scene;
using Engine.Skeletal;
using HotFix;
using HotFix.DB;
using ObjectType = Build.ObjectType;

namespace Home;

/// <summary>The characters of the house: loading, selection, walking and the use of furniture.</summary>
public partial class BuildPage
{
    /// <summary>Seconds over which a character's new animation fades in.</summary>
    public const float MixTime = 0.5f;

    /// <summary>
    /// Null until the character is built, which is also the guard that keeps InitMainRole from
    /// building a second one.
    /// </summary>
    public IsoObject? MainIsoObject;
    public RoleInfo? MainRoleInfo;
    public SkeletonAnimation? MainSkeAnim;
    public Node? MainHeadmark;
    /// <summary>
    /// Kept apart from PartnerSelectId. The OnBegin methods do not clear the other selection, so a
    /// handler that switches characters ends the old selection first.
    /// </summary>
    public bool MainRoleSelected;

    private int partnerSelectId;
    public Node? PartnerHeadmark;

    /// <summary>The layers a character may stand on.</summary>
    public static readonly int[] RoleStand = [Layer.GroundB, Layer.ItemBrick, Layer.Carpet, Layer.Pedestal, Layer.ItemPedestal];

    /// <summary>The selected partner's id, 0 for none.</summary>
    public int PartnerSelectId
    {
        get => partnerSelectId;
        set
        {
            // Stored before the notice goes out, so a handler that reads the property sees the new
            // value. The notice is sent on each assignment, even of the same id.
            partnerSelectId = value;
            PartnerSelectChanged(value);
        }
    }

    /// <summary>The build panel shows or hides its partner-exit button here.</summary>
    partial void PartnerSelectChanged(int partnerId);

    /// <summary>
    /// Used when the database holds no record of the main character; an unknown house id gives the
    /// origin.
    /// </summary>
    public static Vector3 GetSpawnPoint(int houseId) => houseId switch
    {
        1001 => new Vector3(-17.67f, 13, 0.07f),
        1002 => new Vector3(-24, 5, 0),
        1003 => new Vector3(-15, 4, 0.07f),
        1005 => new Vector3(-3, 22, 0),
        1007 => new Vector3(-21, 10, 0),
        1008 => new Vector3(-20.5f, 8, 0),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Looked up anew at each access, so it follows MainSkeAnim and is null as long as no skeleton
    /// was found.
    /// </summary>
    private MainRoleBehaviour? MainBehaviour => MainSkeAnim?.Node.GetComponent<MainRoleBehaviour>();

    // ---------------------------------------------------------------- loading

    public void InitMainRole()
    {
        if (MainIsoObject == null && house != null)
        {
            MainIsoObject = BuilderTool.CreateMainRole(house);
            SetMainRole();
        }
    }

    /// <summary>
    /// Same guard and steps as InitMainRole, but the character's fields are filled after the wait,
    /// so a caller must await this before using them.
    /// </summary>
    public async Task InitMainRole_Async()
    {
        if (MainIsoObject == null && house != null)
        {
            MainIsoObject = await BuilderTool.CreateMainRole_Async(house);
            SetMainRole();
        }
    }

    public void SetMainRole()
    {
        if (MainIsoObject == null)
        {
            FrameworkLog.Error("the main character's template is missing");
            return;
        }
        var node = MainIsoObject.Node;
        MainHeadmark = node.FindChild(BuilderTool.Headmark);
        MainSkeAnim = node.FindChild(TagMgr.MainRole)?.GetComponent<SkeletonAnimation>();
        // The idle is set before the stored placement is applied, so the figure already has a
        // pose; seating below replaces it.
        SetAnimation(MainAnim.idle_1, true);
        OnMainRoleDressResp();
        // Builds a new RoleInfo from the stored one, so clearing ItemId below does not assign to
        // the database's object.
        MainRoleInfo = houseDB?.MainRoleInfo is { } stored
            ? new RoleInfo(stored)
            : new RoleInfo(MainRoleId, GetSpawnPoint(BuilderTool.GetHouseId(house!.GetType())));
        if (MainRoleInfo.ItemId != 0)
        {
            var itemId = MainRoleInfo.ItemId;
            // Cleared before RoleInteract counts the users, or the character would block its own
            // seat: on a one-seat sofa, 1 user < 1 position is false and gives -1, while 0 < 1
            // leaves room. OnMainInteract writes the id back once the character is seated.
            MainRoleInfo.ItemId = 0;
            if (Id2IsoObjectDic.TryGetValue(itemId, out var furniture))
            {
                var r = RoleInteract(ObjectType.MainRole, MainIsoObject, furniture);
                if (r.Result == 0)
                {
                    OnMainInteract(furniture, r.Rotation, MainRoleInfo.InteractIndex, r.Point!);
                }
                else
                {
                    FrameworkLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "interact == {0}", r.Result));
                }
            }
            else
            {
                // Furniture that is no longer in the house: the character stands free where it was stored.
                FrameworkLog.Warning("the main character's furniture " + itemId + " is not in the house; it stands free");
                StandFree();
            }
        }
        else
        {
            StandFree();
        }
        MainHeadmark?.SetActive(false);
    }

    /// <summary>
    /// Needs MainIsoObject and MainRoleInfo to be set, as SetMainRole has done by then. Without a
    /// skeleton the character is still placed, just without its idle routine.
    /// </summary>
    private void StandFree()
    {
        MainIsoObject!.Position = MainRoleInfo!.IsoPosition.ToVector3();
        if (MainSkeAnim?.AnimationState is { } state)
        {
            MainBehaviour?.StartRandomAnim(state);
        }
    }

    /// <summary>
    /// Four cases: no furniture stored, or furniture that is gone, leads to standing free;
    /// furniture without a point of the stored kind means the partner is not placed at all;
    /// otherwise it is built and seated.
    /// </summary>
    public void DoPartnerInfo(RoleInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.ItemId == 0)
        {
            PlacePartnerFree(info, () => BuilderTool.CreateIsoObject(info.RoleId, info.IsoPosition.ToVector3(), (IsoRotate)info.IsoRotate, house!).Object);
            return;
        }
        var (furniture, point) = GetTargetSpoint(info);
        if (furniture == null)
        {
            // The furniture is gone: the partner stands free at its stored position.
            FrameworkLog.Warning("partner " + info.RoleId + " names furniture " + info.ItemId + " that is not in the house; it stands free");
            // Goes through Freed so that the recorded info no longer names the missing furniture
            // and cannot count as a user of it.
            PlacePartnerFree(Freed(info), () => BuilderTool.CreateIsoObject(info.RoleId, info.IsoPosition.ToVector3(), (IsoRotate)info.IsoRotate, house!).Object);
            return;
        }
        if (point == null)
        {
            FrameworkLog.Warning("partner " + info.RoleId + " has no interaction point on " + info.ItemId + "; not placed");
            return;
        }
        // The zero position is provisional: PartnerAfter_2 passes the object to OnPartnerInteract,
        // which moves it to the seat.
        var obj = CreatePartner(info.RoleId, () => BuilderTool.CreateIsoObject(info.RoleId, Vector3.Zero, IsoRotate.None, house!).Object);
        if (obj == null)
        {
            return;
        }
        PartnerAfter_2(info, obj, furniture, point);
    }

    /// <summary>
    /// Follows the same four cases as DoPartnerInfo, but settles them all before the wait, so the
    /// furniture and point used afterwards are those found at the start.
    /// </summary>
    public async Task DoPartnerInfo_Async(RoleInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var (furniture, point) = info.ItemId == 0 ? (null, null) : GetTargetSpoint(info);
        if (info.ItemId != 0 && furniture != null && point == null)
        {
            FrameworkLog.Warning("partner " + info.RoleId + " has no interaction point on " + info.ItemId + "; not placed");
            return;
        }
        var seated = info.ItemId != 0 && furniture != null;
        if (info.ItemId != 0 && furniture == null)
        {
            FrameworkLog.Warning("partner " + info.RoleId + " names furniture " + info.ItemId + " that is not in the house; it stands free");
            // Replaces the local info and not the caller's object; from here on the partner is
            // handled like one stored without furniture.
            info = Freed(info);
        }
        IsoObject? obj;
        try
        {
            obj = seated
                ? (await BuilderTool.CreateIsoObject_Async(info.RoleId, Vector3.Zero, IsoRotate.None, house!)).Object
                : (await BuilderTool.CreateIsoObject_Async(info.RoleId, info.IsoPosition.ToVector3(), (IsoRotate)info.IsoRotate, house!)).Object;
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // An id that cannot be built costs this partner alone: the error is logged and the
            // method returns normally. Other exception types pass on to the caller.
            FrameworkLog.Error("partner " + info.RoleId + " cannot be built: " + ex.Message);
            return;
        }
        if (obj == null)
        {
            FrameworkLog.Error("partner " + info.RoleId + " has no template");
            return;
        }
        if (seated)
        {
            PartnerAfter_2(info, obj, furniture!, point!);
        }
        else
        {
            PartnerAfter_1(info, obj);
        }
    }

    /// <summary>A stored partner that stands free: recorded, then its idle routine.</summary>
    public void PartnerAfter_1(RoleInfo info, IsoObject obj)
    {
        // Recorded first, and even when the figure has no skeleton, so the partner can be found by
        // id although it plays nothing.
        AddPartner(info, obj);
        if (PartnerState(obj) is { } state)
        {
            StandIdle(obj, state);
        }
    }

    /// <summary>A stored partner on its furniture: recorded, then seated at its stored index.</summary>
    public void PartnerAfter_2(RoleInfo info, IsoObject obj, IsoObject furniture, Spoint point)
    {
        // Must come before seating: OnPartnerInteract finds the partner's id and info through the
        // dictionaries filled here.
        AddPartner(info, obj);
        OnPartnerInteract(obj, furniture, BuilderTool.ItemIsoRotate(furniture), info.InteractIndex, point);
    }

    /// <summary>A free-standing partner shows its standing idle and runs its idle routine.</summary>
    private static void StandIdle(IsoObject partner, AnimationState state)
    {
        state.SetAnimation(0, PartnerAnim.Idle1_L, true);
        PartnerFigure(partner)?.GetComponent<PartnerBehavior>()?.StartRandomAnim(state);
    }

    /// <summary>
    /// Works on a new RoleInfo, leaving ItemId in the passed one as it was.
    /// </summary>
    private static RoleInfo Freed(RoleInfo info) => new(info) { ItemId = 0 };

    /// <summary>
    /// Takes the building as a delegate so that CreatePartner can catch what it throws; a failed
    /// build is already logged there and ends quietly here.
    /// </summary>
    private void PlacePartnerFree(RoleInfo info, Func<IsoObject?> create)
    {
        var obj = CreatePartner(info.RoleId, create);
        if (obj != null)
        {
            PartnerAfter_1(info, obj);
        }
    }

    /// <summary>
    /// Turns both ways of failing, no template and an out-of-range argument, into a log entry and
    /// null, so callers have one thing to test.
    /// </summary>
    private static IsoObject? CreatePartner(int partnerId, Func<IsoObject?> create)
    {
        try
        {
            var obj = create();
            if (obj == null)
            {
                FrameworkLog.Error("partner " + partnerId + " has no template");
            }
            return obj;
        }
        catch (ArgumentOutOfRangeException ex)
        {
            FrameworkLog.Error("partner " + partnerId + " cannot be built: " + ex.Message);
            return null;
        }
    }

    /// <summary>The live furniture of a stored placement and its first point of the stored kind.</summary>
    public (IsoObject? Furniture, Spoint? Point) GetTargetSpoint(RoleInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!Id2IsoObjectDic.TryGetValue(info.ItemId, out var furniture))
        {
            return (null, null);
        }
        // Two kinds of id meet here: info.ItemId is the instance in this house, while the
        // interaction table is asked with the item id read from the node's name.
        var points = InteractMgr.Get(ItemIdOf(furniture));
        return (furniture, points?.FirstOrDefault(p => p.SpointType == info.InteractType));
    }

    /// <summary>
    /// The three dictionaries must agree, so add partners through this method. The page gets its
    /// own RoleInfo, which later moves and seats change without assigning to the caller's. A second
    /// call for the same id replaces the object and info.
    /// </summary>
    public void AddPartner(RoleInfo info, IsoObject obj)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(obj);
        Partner2IsoObjectDic[info.RoleId] = obj;
        Partner2InfoDic[info.RoleId] = new RoleInfo(info);
        IsoObject2PartnerDic[obj] = info.RoleId;
    }

    /// <summary>
    /// The figure is the child that bears the same name as the partner's own node; the skeleton and
    /// the idle routine sit on it, not on the outer node.
    /// </summary>
    public static Node? PartnerFigure(IsoObject partner) => partner.Node.FindChild(partner.Node.Name);

    /// <summary>
    /// Null when the figure, its skeleton component or the animation state is missing, so one test
    /// covers all three.
    /// </summary>
    public static AnimationState? PartnerState(IsoObject partner) => PartnerFigure(partner)?.GetComponent<SkeletonAnimation>()?.AnimationState;

    /// <summary>
    /// Node names of furniture and partners are expected to be plain numbers: "1203" gives 1203,
    /// while "B_15" gives 0.
    /// </summary>
    private static int ItemIdOf(IsoObject furniture) =>
        int.TryParse(furniture.Node.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;

    // ---------------------------------------------------------------- taps

    /// <summary>A tap on the house: characters are selected, walked and seated; in edit mode the editor takes the rest.</summary>
    public void OnClick(Engine.Input.GestureRecognizer? gesture, float x, float y)
    {
        if (builder == null)
        {
            return;
        }
        var (type, obj) = builder.OnClick(x, y);
        // The main character's selection is asked first and so wins if a partner id is set as
        // well. Each branch returns, so one tap reaches one handler.
        if (MainRoleSelected)
        {
            OnClick_MainRoleSelected(type, obj, x, y);
            return;
        }
        if (PartnerSelectId != 0)
        {
            OnClick_PartnerSelect(type, obj, x, y);
            return;
        }
        OnClick_NoneSelect(type, obj, x, y);
    }

    /// <summary>A tap with no character selected: a character is selected; anything else goes to the editor.</summary>
    public void OnClick_NoneSelect(ObjectType type, IsoObject? obj, float x, float y)
    {
        switch (type)
        {
            case ObjectType.MainRole:
                OnBeginMainRole();
                break;
            case ObjectType.Partner when obj != null:
                OnBeginPartner(obj);
                break;
            default:
                EditClick(type, obj, x, y);
                break;
        }
    }

    /// <summary>A tap with no character selected, for the build editor (pick-up); nothing in browse mode.</summary>
    partial void EditClick(ObjectType type, IsoObject? obj, float x, float y);

    /// <summary>The build editor picks an item up when a tap in edit mode has no character use.</summary>
    partial void EditItemClick(IsoObject item);

    /// <summary>Whether the build panel is open (edit mode).</summary>
    public bool InEditMode => Scene?.mainUI is { CurrMode: Home.View.MainUI.Mode.Edit };

    /// <summary>
    /// Turns the screen point into a ray through the iso world and reports the hit. With no house
    /// world or no camera it returns false and hit stays at its default, so read hit after a true
    /// result.
    /// </summary>
    private bool Ray(float x, float y, int mask, out IsoRaycastHit hit)
    {
        hit = default;
        var world = house?.GetData.isoWorld;
        if (world == null || Engine.World.Camera.MainOf(Host) is not { } cam)
        {
            return false;
        }
        var ray = world.RayFromIsoCameraToIsoPoint(world.ScreenToIso(new Vector2(x, y), 0, cam));
        return world.Raycast(ray, out hit, float.PositiveInfinity, mask);
    }

    /// <summary>
    /// Decides between floor and furniture: a node on one of the RoleStand layers is walked on, any
    /// other item is tried as a seat.
    /// </summary>
    private static bool Stands(Node node) => Array.IndexOf(RoleStand, node.Layer) >= 0;

    public void OnClick_MainRoleSelected(ObjectType type, IsoObject? obj, float x, float y)
    {
        switch (type)
        {
            // This case must stay ahead of the plain Item case, or carpets and pedestals would be
            // tried as furniture and never walked on.
            case ObjectType.Item when obj != null && Stands(obj.Node):
                MainRoleMove(x, y);
                break;
            case ObjectType.Item when obj != null:
                var r = RoleInteract(ObjectType.MainRole, MainIsoObject, obj);
                // 0 seats the character. 1 means the item offers no use, so in edit mode the tap
                // passes to the editor. -1, no room, does nothing and leaves the character
                // selected.
                if (r.Result == 0)
                {
                    OnMainInteract(obj, r.Rotation, r.Index, r.Point!);
                }
                else if (r.Result == 1 && InEditMode)
                {
                    // The selection ends before the editor takes the item, so the next tap is not
                    // read as an order to the character.
                    OnEndMainRole();
                    EditItemClick(obj);
                }
                break;
            case ObjectType.Partner when obj != null:
                OnEndMainRole();
                OnBeginPartner(obj);
                break;
            case ObjectType.MainRole:
                OnEndMainRole();
                break;
            default:
                MainRoleMove(x, y);
                break;
        }
    }

    public void OnClick_PartnerSelect(ObjectType type, IsoObject? obj, float x, float y)
    {
        // May find nothing, leaving partner null; the Item case tests for that, and PartnerMove
        // looks the partner up again by itself.
        Partner2IsoObjectDic.TryGetValue(PartnerSelectId, out var partner);
        switch (type)
        {
            case ObjectType.Item when obj != null && Stands(obj.Node):
                // Passes the tapped item along so that PartnerMove can attach the partner to a
                // pedestal; the default case passes null.
                PartnerMove(x, y, obj);
                break;
            case ObjectType.Item when obj != null:
                if (partner == null || partner.IsDestroyed)
                {
                    break;
                }
                var r = RoleInteract(ObjectType.Partner, partner, obj);
                if (r.Result == 0)
                {
                    OnPartnerInteract(partner, obj, r.Rotation, r.Index, r.Point!);
                }
                else if (r.Result == 1 && InEditMode)
                {
                    OnEndPartner();
                    EditItemClick(obj);
                }
                break;
            case ObjectType.Partner when obj != null:
                // Compared before the selection ends. Tapping the selected partner again just
                // deselects it, while tapping another one moves the selection over.
                var other = obj != partner;
                OnEndPartner();
                if (other)
                {
                    OnBeginPartner(obj);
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

    // ---------------------------------------------------------------- selection

    public void OnBeginMainRole()
    {
        MainRoleSelected = true;
        MainHeadmark?.SetActive(true);
    }

    /// <summary>
    /// Besides hiding the mark now, clearing the flag keeps a running move or sit animation from
    /// showing it again when it finishes.
    /// </summary>
    public void OnEndMainRole()
    {
        MainRoleSelected = false;
        MainHeadmark?.SetActive(false);
    }

    public void OnBeginPartner(IsoObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // The partner's node name is its id. A name that is no number would give 0, which reads as
        // nobody selected.
        PartnerSelectId = ItemIdOf(obj);
        PartnerHeadmark = obj.Node.FindChild(BuilderTool.Headmark);
        PartnerHeadmark?.SetActive(true);
    }

    public void OnEndPartner()
    {
        PartnerSelectId = 0;
        // The marked partner may have been removed from the house while it was selected, so the
        // node is tested before use.
        if (PartnerHeadmark != null && !PartnerHeadmark.IsDestroyed)
        {
            PartnerHeadmark.SetActive(false);
        }
    }

    // ---------------------------------------------------------------- walking

    public bool MainRoleMove(float x, float y)
    {
        // The mask ~(1 << 2) is -5, each bit set except bit 2. A miss, or a hit on something
        // outside RoleStand, returns false and changes nothing.
        if (MainIsoObject == null || MainRoleInfo == null || !Ray(x, y, ~(1 << 2), out var hit) || !Stands(hit.Node))
        {
            return false;
        }
        var start = MainIsoObject.Position;
        // The character's size is taken off the hit point in x and y, with the height kept: a hit
        // at (5, 7, 1) with size 1 by 1 puts it at (4, 6, 1).
        var end = new Vector3(hit.Point.X - MainIsoObject.SizeX, hit.Point.Y - MainIsoObject.SizeY, hit.Point.Z);
        // The position jumps at once and the animation alone shows the way, which is why start is
        // read beforehand: it is needed for the move's name and direction.
        MainIsoObject.Position = end;
        MainHeadmark?.SetActive(false);
        var mustStand = hit.Node.Layer == Layer.ItemPedestal;
        MainRoleAnim(MainAnim.GetMoveName(start, end, mustStand), MainAnim.IsRight(start, end));
        // Frees the seat used before, since RoleInteract counts users by ItemId.
        MainRoleInfo.ItemId = 0;
        MainRoleInfo.IsoPosition = new IsoPosition(end);
        MainRoleInfo.IsoRotate = MainAnim.IsRight(start, end) ? HotFix.Common.DB.IsoRotate.B : HotFix.Common.DB.IsoRotate.A;
        // A character on an item pedestal is attached to that item; on any other ground null takes
        // it off a former parent.
        UpdateParent(MainIsoObject, MainRoleId, mustStand ? hit.IsoObject : null);
        return true;
    }

    /// <summary>
    /// The partner's counterpart of MainRoleMove. The parent comes from the tapped item and not
    /// from the ray's hit, so a null clicked leaves the partner unattached.
    /// </summary>
    public bool PartnerMove(float x, float y, IsoObject? clicked)
    {
        if (!Partner2IsoObjectDic.TryGetValue(PartnerSelectId, out var partner) || partner.IsDestroyed
            || !Ray(x, y, ~(1 << 2), out var hit) || !Stands(hit.Node))
        {
            return false;
        }
        var start = partner.Position;
        var end = new Vector3(hit.Point.X - partner.SizeX, hit.Point.Y - partner.SizeY, hit.Point.Z);
        partner.Position = end;
        if (PartnerFigure(partner)?.GetComponent<SkeletonAnimation>() is { } anim)
        {
            PartnerAnimation(anim, PartnerAnim.GetMoveName(start, end));
        }
        UpdateParent(partner, PartnerSelectId, clicked != null && clicked.Node.Layer == Layer.ItemPedestal ? clicked : null);
        if (Partner2InfoDic.TryGetValue(PartnerSelectId, out var info))
        {
            info.ItemId = 0;
            info.IsoPosition = new IsoPosition(end);
            // Moving towards larger x gives B; a move to smaller x, or with x unchanged, gives A.
            info.IsoRotate = end.X - start.X > 0 ? HotFix.Common.DB.IsoRotate.B : HotFix.Common.DB.IsoRotate.A;
        }
        return true;
    }

    // ---------------------------------------------------------------- furniture use

    public static bool IsBed(List<Spoint> points) => points.Any(p => p.SpointType is InteractType.Sit_Bed or InteractType.Lie_Bed);

    /// <summary>
    /// One bathing point is enough to put the whole item under the bath rule in RoleInteract,
    /// though the bed test there comes first.
    /// </summary>
    public static bool IsBath(List<Spoint> points) => points.Any(p => p.SpointType == InteractType.Take_Bath);

    /// <summary>
    /// Adds up the positions of all points: one point with 2 positions and one with 1 make 3.
    /// </summary>
    public static int AllPosCount(List<Spoint> points) => points.Sum(p => p.Index2Pos.Count);

    /// <summary>
    /// Returns the ids of the users despite its name; callers take the Count. A user counts when it
    /// names this instance and its kind of use is among the given points. The main character is
    /// added last.
    /// </summary>
    public List<int> UsedPosCount(long instanceId, List<Spoint> points)
    {
        var result = new List<int>();
        foreach (var (id, info) in Partner2InfoDic)
        {
            if (info.ItemId == instanceId && points.Any(p => p.SpointType == info.InteractType))
            {
                result.Add(id);
            }
        }
        if (UsedPosCount_MainRole(instanceId, points) is var main and not 0)
        {
            result.Add(main);
        }
        return result;
    }

    /// <summary>
    /// Gives MainRoleId when the main character uses this instance and 0 when not, so callers test
    /// it against 0.
    /// </summary>
    public int UsedPosCount_MainRole(long instanceId, List<Spoint> points) =>
        MainRoleInfo != null && MainRoleInfo.ItemId == instanceId && points.Any(p => p.SpointType == MainRoleInfo.InteractType) ? MainRoleId : 0;

    /// <summary>
    /// Chooses a free position on a piece of furniture for a character: result 0 with the facing, index and
    /// point; 1 when the furniture offers no use (or faces C or D); −1 when there is no room. Partners are
    /// offered neither lying nor bathing points: they have no animation for either.
    /// </summary>
    public (int Result, IsoRotate Rotation, int Index, Spoint? Point) RoleInteract(ObjectType type, IsoObject? role, IsoObject furniture)
    {
        ArgumentNullException.ThrowIfNull(furniture);
        var points = InteractMgr.Get(ItemIdOf(furniture));
        if (points == null)
        {
            return (1, IsoRotate.None, 0, null);
        }
        var rotation = BuilderTool.ItemIsoRotate(furniture);
        if (rotation != IsoRotate.A && rotation != IsoRotate.B)
        {
            return (1, rotation, 0, null);
        }
        // From here the instance id counts, so that two sofas of the same item id do not share
        // their users.
        var id = IsoObject2IdDic.TryGetValue(furniture, out var instance) ? instance : 0;
        var users = UsedPosCount(id, points);
        bool room;
        if (IsBed(points))
        {
            // A bed takes one character however many positions it has. The main character already
            // on it passes, and so can change place, for instance from sitting to lying.
            room = users.Count == 0 || (type == ObjectType.MainRole && UsedPosCount_MainRole(id, points) != 0);
        }
        else if (IsBath(points))
        {
            // Partners do not count here. A bath is full when the main character is in it and it
            // has a single position; with more, the main character can shift.
            room = !(UsedPosCount_MainRole(id, points) != 0 && AllPosCount(points) == 1);
        }
        else
        {
            // The role itself is among the users if it already sits here, so tapping a fully taken
            // sofa again gives -1 even for one of its sitters.
            room = users.Count < AllPosCount(points);
        }
        if (!room)
        {
            return (-1, rotation, 0, null);
        }
        var candidates = new List<(Spoint Point, int Index)>();
        foreach (var point in points)
        {
            if (type == ObjectType.Partner && point.SpointType is InteractType.Lie_Bed or InteractType.Take_Bath)
            {
                continue;
            }
            // Gathered anew for each point, since indices belong to a kind: index 0 for sitting on
            // a bed does not block index 0 for lying on it.
            var used = new HashSet<int>();
            foreach (var info in Partner2InfoDic.Values)
            {
                if (info.ItemId == id && info.InteractType == point.SpointType)
                {
                    used.Add(info.InteractIndex);
                }
            }
            if (MainRoleInfo != null && MainRoleInfo.ItemId == id && MainRoleInfo.InteractType == point.SpointType)
            {
                used.Add(MainRoleInfo.InteractIndex);
            }
            foreach (var index in point.Index2Pos.Keys)
            {
                if (!used.Contains(index))
                {
                    candidates.Add((point, index));
                }
            }
        }
        // Can happen although there was room: a partner at an empty bed with nothing but lying
        // points has each of them skipped above.
        if (candidates.Count == 0)
        {
            return (-1, rotation, 0, null);
        }
        var pick = candidates[GameRandom.Range(0, candidates.Count)];
        return (0, rotation, pick.Index, pick.Point);
    }

    /// <summary>Where a character sits on a point: the offset with x and y exchanged for facing B.</summary>
    public static Vector3 InteractPosition(IsoObject furniture, IsoRotate rotation, Spoint point, int index)
    {
        ArgumentNullException.ThrowIfNull(furniture);
        ArgumentNullException.ThrowIfNull(point);
        // Throws when the point lacks the index, so callers check it first. With furniture at (10,
        // 4, 0) and offset (1, 2, 0.5), facing A gives (11, 6, 0.5) and facing B gives (12, 5,
        // 0.5).
        var p = point.Index2Pos[index];
        return furniture.Position + (rotation == IsoRotate.B ? new Vector3(p.Y, p.X, p.Z) : p);
    }

    /// <summary>
    /// Does nothing if a piece is missing or the point lacks the index. IsoPosition is left alone,
    /// so the record keeps the last free place, where StandFree puts the character if the furniture
    /// is gone at the next load.
    /// </summary>
    public void OnMainInteract(IsoObject? furniture, IsoRotate rotation, int index, Spoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        if (furniture == null || MainIsoObject == null || MainRoleInfo == null || !point.Index2Pos.ContainsKey(index))
        {
            return;
        }
        MainHeadmark?.SetActive(false);
        MainIsoObject.Position = InteractPosition(furniture, rotation, point, index);
        // Furniture without an instance id gives 0, which reads as standing free.
        MainRoleInfo.ItemId = IsoObject2IdDic.GetValueOrDefault(furniture);
        MainRoleInfo.InteractType = point.SpointType;
        MainRoleInfo.InteractIndex = index;
        UpdateParent(MainIsoObject, MainRoleId, furniture.Node.Layer == Layer.ItemPedestal ? furniture : null);
        MainInteractAnim(rotation, point.SpointType);
    }

    public void OnPartnerInteract(IsoObject partner, IsoObject furniture, IsoRotate rotation, int index, Spoint point)
    {
        ArgumentNullException.ThrowIfNull(partner);
        ArgumentNullException.ThrowIfNull(furniture);
        ArgumentNullException.ThrowIfNull(point);
        if (!point.Index2Pos.ContainsKey(index))
        {
            return;
        }
        MainHeadmark?.SetActive(false);
        partner.Position = InteractPosition(furniture, rotation, point, index);
        // A partner that was never recorded gives 0; it is still moved and animated, but with no
        // info under that id nothing is noted.
        var id = IsoObject2PartnerDic.GetValueOrDefault(partner);
        if (Partner2InfoDic.TryGetValue(id, out var info))
        {
            info.ItemId = IsoObject2IdDic.GetValueOrDefault(furniture);
            info.InteractType = point.SpointType;
            info.InteractIndex = index;
        }
        UpdateParent(partner, id, furniture.Node.Layer == Layer.ItemPedestal ? furniture : null);
        PartnerInteractAnim(partner, rotation, point.SpointType);
    }

    // ---------------------------------------------------------------- animations

    public void SetAnimation(string name, bool loop) => MainSkeAnim?.AnimationState?.SetAnimation(0, name, loop, MixTime);

    /// <summary>
    /// Drops the running tracks and returns the skeleton to its setup pose, so nothing of the old
    /// animation shows through the new one.
    /// </summary>
    private void ResetFigure(SkeletonAnimation anim)
    {
        anim.AnimationState?.ClearTracks();
        anim.Skeleton?.SetToSetupPose();
    }

    /// <summary>
    /// Plays a move once, then the standing idle. The two short-move names are the same text, so a short
    /// move is mirrored by its direction (<paramref name="right"/>), not by its name: only a move to the left is mirrored.
    /// </summary>
    public void MainRoleAnim(string name, bool right = false)
    {
        if (MainSkeAnim?.AnimationState is not { } state)
        {
            return;
        }
        ResetFigure(MainSkeAnim);
        // The idle routine is stopped before the move is set and started again at the end, or it
        // could put an idle over the move.
        MainBehaviour?.StopCurrCoroutine();
        var s = BuilderTool.MainRoleScale;
        // appear_2 is appear_1 mirrored and appear_3 is appear_4 mirrored. The scale is set in
        // full each time, so the mirroring of an earlier move does not linger.
        var mirrored = name is MainAnim.appear_2 or MainAnim.appear_3 || (name == MainAnim.appear_5L && !right);
        MainSkeAnim.Node.LocalScale = mirrored ? new Vector3(-s, s, s) : new Vector3(s, s, s);
        var play = name switch
        {
            MainAnim.appear_2 => MainAnim.appear_1,
            MainAnim.appear_3 => MainAnim.appear_4,
            _ => name,
        };
        PlayOnceThenLoop(state, play, MainAnim.idle_1, () =>
        {
            // Asked when the move ends, not when it starts, because the selection may have ended
            // in between.
            if (MainRoleSelected)
            {
                MainHeadmark?.SetActive(true);
            }
        });
        MainBehaviour?.StartRandomAnim(state);
    }

    public void MainInteractAnim(IsoRotate rotation, InteractType type)
    {
        if (MainSkeAnim?.AnimationState is not { } state)
        {
            return;
        }
        ResetFigure(MainSkeAnim);
        MainBehaviour?.StopCurrCoroutine();
        var s = BuilderTool.MainRoleScale;
        // Facing B shows the figure as drawn and A mirrors it. The flip for baths and bed edges
        // comes on top: sitting on a bed that faces B ends with X = -s.
        var scale = rotation switch
        {
            IsoRotate.B => new Vector3(s, s, s),
            IsoRotate.A => new Vector3(-s, s, s),
            _ => MainSkeAnim.Node.LocalScale,
        };
        if (type is InteractType.Take_Bath or InteractType.Sit_Bed)
        {
            scale = scale with { X = -scale.X };
        }
        MainSkeAnim.Node.LocalScale = scale;
        // Each kind pairs a one-time movement with its loop. Kinds not listed fall to the washing
        // pair, which is how Take_Bath gets its animation. The idle routine is not restarted here.
        var (once, loop) = type switch
        {
            InteractType.Sit_Sofa => (MainAnim.sit_down_1, MainAnim.sit_down_1_cycle_1),
            InteractType.Sit_Cushion => (MainAnim.sit_down_2, MainAnim.sit_down_2_cycle_1),
            InteractType.Sit_Bed => (MainAnim.sit_down_3, MainAnim.sit_down_3_cycle_1),
            InteractType.Lie_Bed => (MainAnim.lie_down_1, MainAnim.lie_down_1_cycle_1),
            _ => (MainAnim.wash_1, MainAnim.wash_1_cycle_1),
        };
        PlayOnceThenLoop(state, once, loop, () =>
        {
            if (MainRoleSelected)
            {
                MainHeadmark?.SetActive(true);
            }
        });
    }

    public void PartnerAnimation(SkeletonAnimation anim, string name)
    {
        ArgumentNullException.ThrowIfNull(anim);
        if (anim.AnimationState is not { } state)
        {
            return;
        }
        var behaviour = anim.Node.GetComponent<PartnerBehavior>();
        ResetFigure(anim);
        behaviour?.StopCurrCoroutine();
        var p = BuilderTool.PartnerScale;
        var right = name == PartnerAnim.Appear_R;
        // The sign is opposite to the main character's: a partner moving right is mirrored. That
        // is why Appear_R sets the scale and then plays Appear_L.
        anim.Node.LocalScale = right ? new Vector3(-p, p, p) : new Vector3(p, p, p);
        PlayOnceThenLoop(state, right ? PartnerAnim.Appear_L : name, PartnerAnim.Idle1_L, null);
        behaviour?.StartRandomAnim(state);
    }

    public void PartnerInteractAnim(IsoObject partner, IsoRotate rotation, InteractType type)
    {
        ArgumentNullException.ThrowIfNull(partner);
        if (PartnerFigure(partner)?.GetComponent<SkeletonAnimation>() is not { AnimationState: { } state } anim)
        {
            return;
        }
        var behaviour = anim.Node.GetComponent<PartnerBehavior>();
        ResetFigure(anim);
        behaviour?.StopCurrCoroutine();
        var p = BuilderTool.PartnerScale;
        // Again opposite to the main character: B is mirrored and A is not, and sitting on a bed
        // turns that round, so B ends with X = p.
        var scale = rotation == IsoRotate.B ? new Vector3(-p, p, p) : new Vector3(p, p, p);
        if (type == InteractType.Sit_Bed)
        {
            scale = scale with { X = -scale.X };
        }
        anim.Node.LocalScale = scale;
        // The sofa pair is the default, so any kind without a pair of its own shows as sitting on
        // a sofa.
        var (once, loop) = type switch
        {
            InteractType.Sit_Cushion => (PartnerAnim.sit_down_2, PartnerAnim.sit_down_2_cycle_1),
            InteractType.Sit_Bed => (PartnerAnim.sit_down_3, PartnerAnim.sit_down_3_cycle_1),
            _ => (PartnerAnim.sit_down_1, PartnerAnim.sit_down_1_cycle_1),
        };
        PlayOnceThenLoop(state, once, loop, null);
        behaviour?.StartRandomAnim(state);
    }

    private static void PlayOnceThenLoop(AnimationState state, string once, string loop, Action? before)
    {
        var entry = state.SetAnimation(0, once, false, MixTime);
        // No entry means there will be no end to wait for, so the loop starts at once.
        if (entry == null)
        {
            state.SetAnimation(0, loop, true, MixTime);
            return;
        }
        // Declared before the lambda so that the handler can name itself and unsubscribe; it
        // therefore runs once per call. The callback comes ahead of the loop.
        Action<TrackEntry>? done = null;
        done = _ =>
        {
            entry.Complete -= done;
            before?.Invoke();
            state.SetAnimation(0, loop, true, MixTime);
        };
        entry.Complete += done;
    }
}
