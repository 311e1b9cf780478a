using System.Globalization;
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using HotFix;
using Home;
using Houses;
using HotFix.ExcelTableMgr;
using DB = HotFix.DB;

namespace Build;

/// <summary>
/// The house page of the home scene and the build editor's session: it shows one house and records
/// every edit as a change against the stored house, so a save sends only the differences.
/// </summary>
public partial class BuildPage : Behaviour, IBuildPage
{
    public const string ResPath = "Scene/Build/Page/Build.prefab";
    public const int MainRoleId = 1000;
    public const long PartnerIdMax = 10000;

    public Home.Scene? Scene;
    public OperationUI? operationUI;
    public House house = null!;
    public Builder builder = null!;
    public DB.HouseDB houseDB = null!;
    public int HouseId;
    public long LastId;

    public Dictionary<long, IsoObject> Id2IsoObjectDic = [];
    public Dictionary<IsoObject, long> IsoObject2IdDic = [];
    public Dictionary<int, IsoObject> Partner2IsoObjectDic = [];
    public Dictionary<IsoObject, int> IsoObject2PartnerDic = [];
    public Dictionary<int, DB.RoleInfo> Partner2InfoDic = [];

    public Dictionary<long, DB.TreeNode> IsoParentDic = [];

    public HashSet<long> IdOriginal = [];
    public Dictionary<long, IsoObject> IdAdd = [];
    public Dictionary<long, IsoObject> IdUpdate = [];
    public HashSet<long> IdDelete = [];
    public Dictionary<int, int> TypeAdd = [];
    public Dictionary<int, int> TypeDelete = [];

    public IsoObject? MainIsoObject;
    public DB.RoleInfo MainRoleInfo = null!;
    public Node? MainHeadmark;
    public bool MainRoleSelected;

    private int partnerSelectId;
    public Node? PartnerHeadmark;

    public Vector2 OffSet;
    public Vector2 OffSetRotate;
    public bool isRotate;

    /// <summary>
    /// Makes the object of a stored or placed piece or partner (id, position, facing); the house's
    /// templates by default.
    /// </summary>
    public Func<int, Vector3, IsoRotate, House, IsoObject>? ObjectFactory;

    /// <summary>Makes the main character's object; the rig's template by default.</summary>
    public Func<House, IsoObject>? MainRoleFactory;

    public int PartnerSelectId
    {
        get => partnerSelectId;
        set
        {
            partnerSelectId = value;
            if (CurrentBuildUI is { } ui && ui.PartnerExit is { } exit)
            {
                exit.SetActive(value != 0);
            }
        }
    }

    public bool PanGestureEnable
    {
        get => house?.GetData.gesture?.panGesture.Enabled ?? false;
        set
        {
            if (house?.GetData.gesture is { } g)
            {
                g.panGesture.Enabled = value;
            }
        }
    }

    /// <summary>The build panel while the editor is open.</summary>
    public BuildUI? CurrentBuildUI { get; set; }

    /// <summary>Whether the page is in the editor (the build panel is open).</summary>
    public bool InEditMode => CurrentBuildUI is { IsDestroyed: false };

    protected override void Awake()
    {
        Scene = SceneMgr.Exsit() ? SceneMgr.Current as Home.Scene : null;
        if (EventMgr.Exsit())
        {
            var events = EventMgr.Instance;
            events.AddListener<HallPB.NotifySaveHouseDB>(EventType.OnNotifySaveHouseDB, OnNotifySaveHouseDB);
            events.AddListener(EventType.OnMainRoleDressResp, OnMainRoleDressResp);
            events.AddListener<bool>(EventType.OnHelpUI, OnPopupUI);
            events.AddListener<bool>(EventType.OnSetupUI, OnPopupUI);
            events.AddListener<bool>(EventType.OnDailyTaskUI, OnPopupUI);
        }
    }

    protected override void OnDestroy()
    {
        if (EventMgr.Exsit())
        {
            var events = EventMgr.Instance;
            events.RemoveListener<HallPB.NotifySaveHouseDB>(EventType.OnNotifySaveHouseDB, OnNotifySaveHouseDB);
            events.RemoveListener(EventType.OnMainRoleDressResp, OnMainRoleDressResp);
            events.RemoveListener<bool>(EventType.OnHelpUI, OnPopupUI);
            events.RemoveListener<bool>(EventType.OnSetupUI, OnPopupUI);
            events.RemoveListener<bool>(EventType.OnDailyTaskUI, OnPopupUI);
        }
    }

    /// <summary>Shows an already created house layout on this page and loads the stored house into it.</summary>
    public void InitHouse(House layout, int houseId, Vector3 cameraPos, float cameraSize)
    {
        HouseId = houseId;
        house = layout;
        InitHouseAfter(cameraPos, cameraSize);
    }

    public void InitHouseAfter(Vector3 cameraPos, float cameraSize)
    {
        house.Init(cameraPos, cameraSize);
        CameraMgr.HouseId = HouseId;
        builder = new Builder(house, this);
        if (house.GetData.gesture is View.Gesture gesture)
        {
            gesture.Page = this;
        }
        InitIsoDataDic(true);
        InitMainRole();
        IsLoadOK = true;
    }

    /// <summary>The house, its pieces and its characters are all in place.</summary>
    public bool IsLoadOK { get; private set; }

    public void InitIsoDataDic(bool init)
    {
        InitData(init);
        InitItemDic(init);
        InitIsoTree();
        InitPartnerDic(init);
    }

    private void InitData(bool init)
    {
        IdOriginal = [];
        IsoParentDic = [];
        IdAdd = [];
        TypeAdd = [];
        IdUpdate = [];
        IdDelete = [];
        TypeDelete = [];
        houseDB = MainDataMgr.buildDB?.HouseDic.GetValueOrDefault(HouseId)
            ?? throw new InvalidOperationException("no stored house " + HouseId);
        LastId = houseDB.LastId;
        if (init)
        {
            Id2IsoObjectDic = [];
            IsoObject2IdDic = [];
            Partner2IsoObjectDic = [];
            Partner2InfoDic = [];
            IsoObject2PartnerDic = [];
        }
    }

    private void InitItemDic(bool init)
    {
        foreach (var (id, data) in houseDB.IsoDataDic)
        {
            if (init)
            {
                var o = CreateIsoObject(data.isoObjectID, data.isoPosition, (IsoRotate)data.isoRotate);
                ItemAfter(id, o, (IsoRotate)data.isoRotate);
            }
            IdOriginal.Add(id);
        }
    }

    private void ItemAfter(long id, IsoObject o, IsoRotate rotate)
    {
        Id2IsoObjectDic[id] = o;
        IsoObject2IdDic[o] = id;
        builder.AddItem(o, rotate);
    }

    private void InitIsoTree()
    {
        foreach (var (id, node) in houseDB.IsoTreeDic)
        {
            IsoParentDic[id] = new DB.TreeNode(node.relativePos, node.parentId);
        }
    }

    private void InitPartnerDic(bool init)
    {
        if (!init || MainDataMgr.partnerDB?.HousePartnerDic.GetValueOrDefault(HouseKey) is not { } placed)
        {
            return;
        }
        foreach (var info in placed.PartnerInfoDic.Values)
        {
            DoPartnerInfo(info);
        }
    }

    private string HouseKey => HouseId.ToString(CultureInfo.InvariantCulture);

    public IsoObject CreateIsoObject(int id, Vector3 position, IsoRotate rotate) =>
        ObjectFactory?.Invoke(id, position, rotate, house)
        ?? BuilderTool.CreateIsoObject(id, position, rotate, house).Object
        ?? throw new InvalidOperationException("cannot make object " + id);

    /// <summary>The next free instance id.</summary>
    public long TakeOut()
    {
        // Never inside the characters' range, whose ids key the stacking tree too.
        long a = LastId == long.MaxValue || LastId < PartnerIdMax ? PartnerIdMax + 1 : LastId + 1;
        long start = a;
        while (IdInUse(a))
        {
            // Past the largest id the search starts again above the characters' range.
            a = a == long.MaxValue ? PartnerIdMax + 1 : a + 1;
            if (a == start)
            {
                throw new InvalidOperationException("no free instance id");
            }
        }
        LastId = a;
        return a;
    }

    private bool IdInUse(long a) =>
        Id2IsoObjectDic.ContainsKey(a) || IdAdd.ContainsKey(a) || IdUpdate.ContainsKey(a) || IdDelete.Contains(a)
        || houseDB.IsoDataDic.ContainsKey(a);

    /// <summary>The item id of a furniture object: its name.</summary>
    public static int ItemIdOf(IsoObject o) => int.Parse(o.Node.Name, CultureInfo.InvariantCulture);

    public void OnItemComplete()
    {
        if (builder.isoObject is not { } piece)
        {
            return;
        }
        if (IsoObject2IdDic.TryGetValue(piece, out var id))
        {
            UpdateOne(piece, id, builder.isoRotate);
            UpdateParent(piece, id, builder.isoParent);
        }
        else
        {
            id = TakeOut();
            Id2IsoObjectDic[id] = piece;
            IsoObject2IdDic[piece] = id;
            IdAdd[id] = piece;
            int item = ItemIdOf(piece);
            TypeAdd[item] = TypeAdd.GetValueOrDefault(item) + 1;
            AddParent(piece, id, builder.isoParent);
        }
        DestroyOperationUI();
        Builder.SetCollider(piece, true);
        builder.AddItem(piece, builder.isoRotate);
        if (builder.isoChildren != null)
        {
            foreach (var (child, pr) in builder.isoChildren)
            {
                if (IsoObject2IdDic.TryGetValue(child, out var childId))
                {
                    UpdateOne(child, childId, pr.rotate);
                }
                Builder.SetCollider(child, true);
                builder.AddItem(child, pr.rotate);
            }
        }
        if (builder.isoRoleSet != null)
        {
            foreach (var role in builder.isoRoleSet.Keys)
            {
                Builder.SetCollider(role, true);
                RecordCarriedRole(role);
            }
        }
    }

    /// <summary>A free-standing character carried on a moved piece now stands where the piece took it.</summary>
    private void RecordCarriedRole(IsoObject role)
    {
        DB.RoleInfo? info = role == MainIsoObject ? MainRoleInfo
            : IsoObject2PartnerDic.TryGetValue(role, out var pid) ? Partner2InfoDic.GetValueOrDefault(pid) : null;
        if (info is { ItemId: 0 })
        {
            info.IsoPosition = new DB.IsoPosition(role.Position);
        }
    }

    public void UpdateOne(IsoObject o, long id, IsoRotate rotate)
    {
        if (!IdOriginal.Contains(id) || !houseDB.IsoDataDic.TryGetValue(id, out var stored))
        {
            return;
        }
        if (Vector3.DistanceSquared(o.Position, stored.isoPosition) < 9.9999994e-11f && (int)rotate == (int)stored.isoRotate)
        {
            return;
        }
        IdOriginal.Remove(id);
        IdUpdate[id] = o;
    }

    public DB.TreeNode CreateTreeNode(IsoObject o, IsoObject parent) =>
        new(o.Position - parent.Position, IsoObject2IdDic.GetValueOrDefault(parent));

    public void AddParent(IsoObject o, long id, IsoObject? parent)
    {
        if (parent != null)
        {
            IsoParentDic.Add(id, CreateTreeNode(o, parent));
        }
    }

    public void UpdateParent(IsoObject o, long id, IsoObject? parent)
    {
        if (parent == null)
        {
            IsoParentDic.Remove(id);
            return;
        }
        if (IsoParentDic.TryGetValue(id, out var node) && IsoObject2IdDic.TryGetValue(parent, out var pid) && node.parentId == pid)
        {
            node.relativePos = o.Position - parent.Position;
            return;
        }
        IsoParentDic[id] = CreateTreeNode(o, parent);
    }

    public void DestroyIsoObject(IsoObject o)
    {
        if (IsoObject2IdDic.TryGetValue(o, out var id))
        {
            IsoObject2IdDic.Remove(o);
            Id2IsoObjectDic.Remove(id);
            int item = ItemIdOf(o);
            if (IdOriginal.Remove(id))
            {
                MarkDeleted(id, item);
            }
            else if (IdAdd.Remove(id))
            {
                int left = TypeAdd.GetValueOrDefault(item) - 1;
                if (left > 0) TypeAdd[item] = left;
                else TypeAdd.Remove(item);
                IsoParentDic.Remove(id);
            }
            else if (IdUpdate.Remove(id))
            {
                MarkDeleted(id, item);
            }
            else
            {
                if (IdDelete.Contains(id))
                {
                    Engine.Log.Error("要删除的Id出现在已删除集合里！");
                }
                IsoParentDic.Remove(id);
            }
        }
        builder.ItemDic.Remove(o.Node.InstanceId);
        o.Node.DestroyImmediate();
    }

    private void MarkDeleted(long id, int item)
    {
        IdDelete.Add(id);
        TypeDelete[item] = TypeDelete.GetValueOrDefault(item) + 1;
        IsoParentDic.Remove(id);
    }

    public void OnPartnerComplete()
    {
        if (builder.isoObject is not { } o)
        {
            return;
        }
        if (!IsoObject2PartnerDic.ContainsKey(o))
        {
            int key = int.Parse(o.Node.Name, CultureInfo.InvariantCulture);
            Partner2IsoObjectDic[key] = o;
            Partner2InfoDic[key] = new DB.RoleInfo(key, o.Position);
            IsoObject2PartnerDic[o] = key;
            AddParent(o, key, builder.isoParent);
        }
        Builder.SetCollider(o, true);
    }

    public void OnPartnerExit()
    {
        if (partnerSelectId == 0 || !Partner2IsoObjectDic.TryGetValue(partnerSelectId, out var o) || o.IsDestroyed)
        {
            return;
        }
        int key = IsoObject2PartnerDic[o];
        Partner2IsoObjectDic.Remove(key);
        Partner2InfoDic.Remove(key);
        IsoObject2PartnerDic.Remove(o);
        UpdateParent(o, key, null);
        OnEndPartner();
        o.Node.DestroyImmediate();
        CurrentBuildUI?.RefreshBottonBar();
    }

    public List<ItemInfo> UserItemList(int first, int second)
    {
        var counts = new Dictionary<long, int>(MainDataMgr.storeDB?.ItemDic ?? []);
        foreach (var id in TypeDelete.Keys)
        {
            counts.TryAdd(id, 0);
        }
        var list = new List<ItemInfo>();
        foreach (var (id, count) in counts)
        {
            if (ItemMgr.Get((int)id) is not { } row)
            {
                continue;
            }
            if (first != 0 && (row.First != first || (second != 0 && row.Second != second)))
            {
                continue;
            }
            int n = count - TypeAdd.GetValueOrDefault(row.Id) + TypeDelete.GetValueOrDefault(row.Id);
            if (n > 0)
            {
                list.Add(new ItemInfo(row, (row.Id, n)));
            }
        }
        return list;
    }

    public List<int> UserPartnerList()
    {
        var list = new List<int>();
        if (MainDataMgr.partnerDB is not { } partners)
        {
            return list;
        }
        var where = partners.Partner2HouseDic();
        foreach (var id in partners.PartnerDic.Keys)
        {
            if (where.TryGetValue(id, out var other) && other != HouseId)
            {
                continue;
            }
            if (Partner2IsoObjectDic.ContainsKey(id))
            {
                continue;
            }
            list.Add(id);
        }
        return list;
    }

    public void OnMainRoleDressResp()
    {
        if (MainDataMgr.userDB is { } user)
        {
            ApplySkin(user.UserDressPartDic);
        }
    }

    public void OnPopupUI(bool isOpen) => PanGestureEnable = !isOpen;

    public void PutBack(int id)
    {
    }

    public void OnClick2(float x, float y)
    {
    }
}
