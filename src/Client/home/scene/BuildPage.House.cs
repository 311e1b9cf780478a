/*
 * Builds one house from its stored record and keeps the live pieces, the partners and their ids
 * mapped to each other. A load starts in InitHouse or InitHouse_Async, which adds the layout, and
 * then runs in a fixed order: layout, builder, reset of the shared maps, stored pieces, stacking
 * tree, partners, main role. The awaited path checks Abandoned between steps, because the page can
 * be destroyed during an await. InitIsoDataDic(false) reuses the same steps to return the change
 * tracking to the stored record while the live objects stay. Events switch the camera pan, pass on
 * saves and redress the main character.
 */
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using Engine.Skeletal;
using HotFix;
using HotFix.DB;
using ObjectType = Build.ObjectType;

namespace Home;

/// <summary>
/// Draws a house and owns its live objects; the build editor edits on this same page. Loading and the
/// object maps are here, the characters in BuildPage.Characters.cs. Other screens look up what is on
/// show through
/// <see cref="Current"/> (<see cref="Id2IsoObjectDic"/>, <see cref="Partner2IsoObjectDic"/>, <see cref="MainIsoObject"/>).
/// </summary>
public partial class BuildPage : Behaviour
{
    public static readonly string ResPath = "Scene/Build/Page/Build.prefab";
    public static readonly int MainRoleId = 1000;
    public static readonly long PartnerIdMax = 10000;

    /// <summary>
    /// Null when the current scene is not the home scene; the house is then added through a page
    /// root made on the spot.
    /// </summary>
    public Home.Scene? Scene;
    /// <summary>
    /// Null until a layout has been added, and left null if the page goes while that layout is
    /// loading.
    /// </summary>
    public Houses.House? house;
    public HouseDB? houseDB;
    public int HouseId;
    public long LastId;

    /// <summary>
    /// Inverse of IsoObject2IdDic: ItemAfter writes both together, so a change to one needs the
    /// same change in the other. A stored piece that could not be built has no entry.
    /// </summary>
    public Dictionary<long, IsoObject> Id2IsoObjectDic = [];
    public Dictionary<IsoObject, long> IsoObject2IdDic = [];
    public Dictionary<int, IsoObject> Partner2IsoObjectDic = [];
    public Dictionary<IsoObject, int> IsoObject2PartnerDic = [];
    public Dictionary<int, RoleInfo> Partner2InfoDic = [];

    /// <summary>Instance id, partner id or 1000 to what it stands on.</summary>
    public Dictionary<long, TreeNode> IsoParentDic = [];

    /// <summary>
    /// Ids found in the stored record, including those in Unbuilt, so it can hold more ids than
    /// Id2IsoObjectDic.
    /// </summary>
    public HashSet<long> IdOriginal = [];
    public Dictionary<long, IsoObject> IdAdd = [];
    public Dictionary<long, IsoObject> IdUpdate = [];
    public HashSet<long> IdDelete = [];
    public Dictionary<int, int> TypeAdd = [];
    public Dictionary<int, int> TypeDelete = [];

    /// <summary>Stored pieces the game could not build: kept as stored, never counted as removed.</summary>
    public HashSet<long> Unbuilt = [];

    /// <summary>
    /// Looked up once, when the page is constructed; if there is no event manager at that moment,
    /// the page listens to nothing.
    /// </summary>
    private readonly EventMgr? _events = HotFix.Singleton<EventMgr>.Exsit() ? HotFix.Singleton<EventMgr>.Instance : null;

    /// <summary>The house page of the current home scene, or null.</summary>
    public static BuildPage? Current => SceneMgr.Exsit() && SceneMgr.Current is Home.Scene { buildPage: { } page } && !page.IsDestroyed ? page : null;

    /// <summary>Whether the house's camera pan is on.</summary>
    public bool PanGestureEnable
    {
        // False also means that no house or gesture exists yet, so test house first where the
        // difference matters.
        get => house?.GetData.gesture?.panGesture.Enabled ?? false;
        set
        {
            // Without a gesture the value is dropped, not remembered for a house that loads later.
            if (house?.GetData.gesture is { } g)
            {
                g.panGesture.Enabled = value;
            }
        }
    }

    protected override void Awake()
    {
        Scene = SceneMgr.Exsit() ? SceneMgr.Current as Home.Scene : null;
        if (_events != null)
        {
            _events.AddListener<HallPB.NotifySaveHouseDB>(EventType.OnNotifySaveHouseDB, OnNotifySaveHouseDB);
            _events.AddListener(EventType.OnMainRoleDressResp, OnMainRoleDressResp);
            _events.AddListener<bool>(EventType.OnHelpUI, OnPopupUI);
            _events.AddListener<bool>(EventType.OnSetupUI, OnPopupUI);
            _events.AddListener<bool>(EventType.OnDailyTaskUI, OnPopupUI);
        }
    }

    protected override void OnDestroy()
    {
        // The manager can be gone before the page, so its existence is checked again. Each removal
        // must match a listener added in Awake.
        if (_events != null && HotFix.Singleton<EventMgr>.Exsit())
        {
            _events.RemoveListener<HallPB.NotifySaveHouseDB>(EventType.OnNotifySaveHouseDB, OnNotifySaveHouseDB);
            _events.RemoveListener(EventType.OnMainRoleDressResp, OnMainRoleDressResp);
            _events.RemoveListener<bool>(EventType.OnHelpUI, OnPopupUI);
            _events.RemoveListener<bool>(EventType.OnSetupUI, OnPopupUI);
            _events.RemoveListener<bool>(EventType.OnDailyTaskUI, OnPopupUI);
        }
    }

    public void OnPopupUI(bool isOpen) => PanGestureEnable = !isOpen;

    /// <summary>The build editor's answer to an applied save (its change tracking); nothing in browse mode.</summary>
    public void OnNotifySaveHouseDB(HallPB.NotifySaveHouseDB message) => SaveApplied(message);

    partial void SaveApplied(HallPB.NotifySaveHouseDB message);

    // ---------------------------------------------------------------- loading

    public void InitHouse<T>(Vector3 cameraPos, float cameraSize)
        where T : Behaviour, Houses.House, new()
    {
        // Needed before InitData, which finds the stored record by this id.
        HouseId = BuilderTool.GetHouseId<T>();
        house = Scene != null ? Scene.pageRoot.Add<T>(Node) : new PageRoot(Node, 0).Add<T>(Node);
        InitHouseAfter(cameraPos, cameraSize);
    }

    public async Task InitHouse_Async<T>(Vector3 cameraPos, float cameraSize)
        where T : Behaviour, Houses.House, new()
    {
        HouseId = BuilderTool.GetHouseId<T>();
        T layout;
        try
        {
            layout = Scene != null ? await Scene.pageRoot.Add_Async<T>(Node) : await new PageRoot(Node, 0).Add_Async<T>(Node);
        }
        catch (OperationCanceledException) when (Abandoned)
        {
            // A cancellation ends the load quietly only when the page is gone; with the page still
            // alive the filter does not match and the caller gets the exception.
            return;
        }
        if (Abandoned)
        {
            // The layout can finish after the page has gone. It is not yet held in house, so it is
            // destroyed here.
            layout.Node.DestroyImmediate();
            return;
        }
        house = layout;
        await InitHouseAfter_Async(cameraPos, cameraSize);
    }

    /// <summary>
    /// The page went while its house was loading (the scene was left): the load stops, keeps the
    /// camera as it is and leaves nothing behind.
    /// </summary>
    public bool Abandoned => IsDestroyed || Node.IsDestroyed;

    public void InitHouseAfter(Vector3 cameraPos, float cameraSize)
    {
        // The layout comes first because the pieces are created against it, and the builder comes
        // before the pieces because ItemAfter hands each built one to BuilderAddItem.
        house!.Init(cameraPos, cameraSize);
        // Scene.ToMainBefore compares this id with the house it opens: opening 1003 while it is
        // 1003 keeps the live camera instead of the saved or default one.
        CameraMgr.HouseId = HouseId;
        CreateBuilder();
        InitIsoDataDic(true);
        InitMainRole();
    }

    public async Task InitHouseAfter_Async(Vector3 cameraPos, float cameraSize)
    {
        house!.Init(cameraPos, cameraSize);
        CameraMgr.HouseId = HouseId;
        CreateBuilder();
        InitData(true);
        await InitItemDic_Async();
        if (Abandoned)
        {
            return;
        }
        InitIsoTree();
        await InitPartnerDic_Async();
        if (Abandoned)
        {
            return;
        }
        await InitMainRole_Async();
    }

    /// <summary>The build editor makes its placement engine here.</summary>
    partial void CreateBuilder();

    /// <summary>The build editor records a loaded piece in its placement engine here.</summary>
    partial void BuilderAddItem(IsoObject obj, IsoRotate rotate);

    /// <summary>
    /// With true, objects are created and mapped. With false, only the tracking and the parent map
    /// are reset: a record with pieces 5 and 7 gives IdOriginal 5 and 7 again, and the id maps stay
    /// as they are.
    /// </summary>
    public void InitIsoDataDic(bool init)
    {
        InitData(init);
        InitItemDic(init);
        InitIsoTree();
        InitPartnerDic(init);
    }

    public void InitData(bool init)
    {
        // The collections are replaced, not cleared, so a reference taken before this call still
        // shows the old contents.
        IdOriginal = [];
        IsoParentDic = [];
        IdAdd = [];
        TypeAdd = [];
        IdUpdate = [];
        IdDelete = [];
        TypeDelete = [];
        // Null when there is no build data or no record for this house; the piece and tree steps
        // then return at once and the house stays empty.
        houseDB = MainDataMgr.buildDB?.HouseDic.GetValueOrDefault(HouseId);
        LastId = houseDB?.LastId ?? 0;
        if (init)
        {
            Id2IsoObjectDic = [];
            IsoObject2IdDic = [];
            Partner2IsoObjectDic = [];
            Partner2InfoDic = [];
            IsoObject2PartnerDic = [];
            Unbuilt = [];
        }
    }

    public void InitItemDic(bool init)
    {
        if (houseDB == null)
        {
            return;
        }
        foreach (var (id, data) in houseDB.IsoDataDic)
        {
            if (init)
            {
                // Creation is passed as a delegate so that it runs, and can throw, inside the try
                // of CreateStoredItem.
                CreateStoredItem(id, data, () => BuilderTool.CreateIsoObject(data.isoObjectID, data.isoPosition, (IsoRotate)data.isoRotate, house!).Object);
            }
            // A piece that could not be built stays known, so that a save does not delete it.
            IdOriginal.Add(id);
        }
    }

    private async Task InitItemDic_Async()
    {
        if (houseDB == null)
        {
            return;
        }
        // Other code can run during the awaits, so the loop walks a snapshot of the record. Pieces
        // are built one after another, in that order.
        foreach (var (id, data) in houseDB.IsoDataDic.ToList())
        {
            IsoObject? obj = null;
            try
            {
                obj = (await BuilderTool.CreateIsoObject_Async(data.isoObjectID, data.isoPosition, (IsoRotate)data.isoRotate, house!)).Object;
            }
            catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
            {
                // The load goes on with obj null, and ItemAfter then files the id under Unbuilt.
                // Exceptions of other types end the load.
                FrameworkLog.Error("the stored piece " + id + " (item " + data.isoObjectID + ") cannot be built: " + ex.Message);
            }
            if (Abandoned)
            {
                // The new piece is in no map yet, so it has to be destroyed here.
                obj?.Node.DestroyImmediate();
                return;
            }
            ItemAfter(id, data, obj);
            IdOriginal.Add(id);
        }
    }

    private void CreateStoredItem(long id, IsoData data, Func<IsoObject?> create)
    {
        IsoObject? obj = null;
        try
        {
            obj = create();
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            FrameworkLog.Error("the stored piece " + id + " (item " + data.isoObjectID + ") cannot be built: " + ex.Message);
        }
        ItemAfter(id, data, obj);
    }

    private void ItemAfter(long id, IsoData data, IsoObject? obj)
    {
        if (obj == null)
        {
            FrameworkLog.Error("the stored piece " + id + " has no item template for " + data.isoObjectID + "; it is kept as stored");
            Unbuilt.Add(id);
            return;
        }
        Id2IsoObjectDic[id] = obj;
        IsoObject2IdDic[obj] = id;
        BuilderAddItem(obj, (IsoRotate)data.isoRotate);
    }

    public void InitIsoTree()
    {
        if (houseDB == null)
        {
            return;
        }
        foreach (var (id, node) in houseDB.IsoTreeDic)
        {
            // A new node is made so that UpdateParent can change relativePos without touching the
            // stored record.
            IsoParentDic[id] = new TreeNode(node.relativePos, node.parentId);
        }
    }

    public void InitPartnerDic(bool init)
    {
        // A reset without init keeps the partners already on show.
        if (!init || HousePartner() is not { } hp)
        {
            return;
        }
        foreach (var info in hp.PartnerInfoDic.Values.ToList())
        {
            DoPartnerInfo(info);
        }
    }

    private async Task InitPartnerDic_Async()
    {
        if (HousePartner() is not { } hp)
        {
            return;
        }
        foreach (var info in hp.PartnerInfoDic.Values.ToList())
        {
            await DoPartnerInfo_Async(info);
            if (Abandoned)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The partner record is keyed by the house id as text, so house 1003 is looked up as "1003".
    /// </summary>
    private HousePartner? HousePartner() =>
        MainDataMgr.partnerDB?.HousePartnerDic.GetValueOrDefault(HouseId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // ---------------------------------------------------------------- stacking tree

    public TreeNode CreateTreeNode(IsoObject obj, IsoObject parent)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(parent);
        // A parent that is not a mapped piece is recorded as id 0.
        var parentId = IsoObject2IdDic.TryGetValue(parent, out var id) ? id : 0;
        // The offset is child minus parent: a piece at x 5 on a parent at x 3 stores 2 for x.
        return new TreeNode(obj.Position - parent.Position, parentId);
    }

    public void AddParent(IsoObject obj, long id, IsoObject? parent)
    {
        // No parent means no entry. Add throws if the id already has one, so a piece that is
        // already in the tree goes through UpdateParent.
        if (parent != null)
        {
            IsoParentDic.Add(id, CreateTreeNode(obj, parent));
        }
    }

    /// <summary>
    /// Without a parent the entry is removed, with the same mapped parent only the offset changes,
    /// and otherwise a new node replaces the old one.
    /// </summary>
    public void UpdateParent(IsoObject obj, long id, IsoObject? parent)
    {
        if (parent == null)
        {
            IsoParentDic.Remove(id);
            return;
        }
        // An unmapped parent fails the lookup here and so gets a new node with parent id 0.
        if (IsoParentDic.TryGetValue(id, out var node) && IsoObject2IdDic.TryGetValue(parent, out var parentId) && node.parentId == parentId)
        {
            node.relativePos = obj.Position - parent.Position;
            return;
        }
        IsoParentDic[id] = CreateTreeNode(obj, parent);
    }

    // ---------------------------------------------------------------- dressing

    public void OnMainRoleDressResp()
    {
        // The event carries no data, so the outfit is read from the current user record.
        if (MainDataMgr.userDB is { } user)
        {
            ApplySkin(user.UserDressPartDic);
        }
    }

    public void ApplySkin(Dictionary<DressPart, int> dressPartDic)
    {
        // Does nothing while the main character has no skeleton or skeleton data.
        if (MainSkeAnim?.Skeleton is { } skeleton && MainSkeAnim.SkeletonData is { } data)
        {
            MainSpine.ApplySkin(MainDataMgr.userDB?.UserSkinType ?? HallPB.SkinType.Default, MainSkeAnim.Node, skeleton, data, MainSkeAnim.AnimationState, dressPartDic);
        }
    }
}
