/*
 * Keeps the record of what the player has done to the house since the stored state, and answers
 * the build panel's questions about what is left to place. A furniture id belongs to one of four
 * groups: IdOriginal, IdAdd, IdUpdate or IdDelete. OnItemComplete, UpdateOne and DestroyIsoObject
 * move ids between them, while TypeAdd and TypeDelete count the same edits per item id.
 * UserItemList turns those counts into the bar's stock, and the save sends the groups. Characters
 * have no such groups; their dictionaries only mirror what stands in the house now.
 */
using System.Globalization;
using System.Numerics;
using Build;
using Engine.Iso;
using Engine.Scene;
using HotFix;
using HotFix.ExcelTableMgr;
using DB = HotFix.DB;

namespace Home;

/// <summary>
/// The build editor's share of the house page: the placement engine, the change tracking of every
/// edit against the stored house, and the ids of new pieces.
/// </summary>
public partial class BuildPage : IBuildPage
{
    public OperationUI? operationUI;
    /// <summary>
    /// Null until CreateBuilder has run, whatever its declared type says; TapBlocked therefore
    /// tests it with ?.
    /// </summary>
    public Builder builder = null!;

    public Vector2 OffSet;
    public Vector2 OffSetRotate;
    public bool isRotate;

    /// <summary>The build panel while the editor is open.</summary>
    public BuildUI? CurrentBuildUI => Scene?.mainUI?.BuildUI as BuildUI ?? ownBuildUI;

    // A panel opened without a home scene (tests, tools).
    private BuildUI? ownBuildUI;

    /// <summary>
    /// Keeps the panel both here and in the home's main panel, so passing null detaches it from
    /// both and CurrentBuildUI cannot return an old one.
    /// </summary>
    internal void AttachBuildUI(BuildUI? ui)
    {
        ownBuildUI = ui;
        if (Scene?.mainUI is { } main)
        {
            main.BuildUI = ui;
        }
    }

    /// <summary>Whether the editor is open: the home's main panel says so, or a panel is attached here.</summary>
    public bool Editing => InEditMode || ownBuildUI is { IsDestroyed: false };

    partial void CreateBuilder() => builder = new Builder(house!, this);

    partial void BuilderAddItem(IsoObject obj, IsoRotate rotate) => builder.AddItem(obj, rotate);

    partial void PartnerSelectChanged(int partnerId) => CurrentBuildUI?.PartnerExit?.SetActive(partnerId != 0);

    partial void EditClick(ObjectType type, IsoObject? obj, float x, float y)
    {
        if (type == ObjectType.Item && obj != null && Editing)
        {
            OnItemClick(obj);
        }
    }

    partial void EditItemClick(IsoObject item) => OnItemClick(item);

    /// <summary>Left empty: pieces go back to the warehouse through the operation panel.</summary>
    public void PutBack(int id)
    {
    }

    /// <summary>Left empty: the house has no double-tap action.</summary>
    public void OnClick2(float x, float y)
    {
    }

    /// <summary>Taps on the house are ignored while a piece is in hand and during an automatic save.</summary>
    public bool TapBlocked => builder?.isoObject != null || CurrentBuildUI is { IsDestroyed: false, InAutoSave: true };

    /// <summary>The camera moved: the operation panel stays over its piece.</summary>
    public void OnCameraMoved()
    {
        if (Editing)
        {
            SetOperationUI();
        }
    }

    /// <summary>The item id of a furniture object: its name.</summary>
    public static int PieceItemId(IsoObject o) => int.Parse(o.Node.Name, CultureInfo.InvariantCulture);

    /// <summary>The next free instance id.</summary>
    public long TakeOut()
    {
        // Never inside the characters' range, whose ids key the stacking tree too.
        long a = LastId == long.MaxValue || LastId < PartnerIdMax ? PartnerIdMax + 1 : LastId + 1;
        // The first candidate is remembered so that the search ends after one full round: coming
        // back to it means no id is free.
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
        // Moving LastId on makes the next search start behind this id; the value is also sent with
        // each save.
        LastId = a;
        return a;
    }

    /// <summary>
    /// Ids deleted since the last save count as used, so one save cannot both delete and add the
    /// same id.
    /// </summary>
    private bool IdInUse(long a) =>
        Id2IsoObjectDic.ContainsKey(a) || IdAdd.ContainsKey(a) || IdUpdate.ContainsKey(a) || IdDelete.Contains(a)
        || (houseDB?.IsoDataDic.ContainsKey(a) ?? false);

    public void OnItemComplete()
    {
        if (builder.isoObject is not { } piece)
        {
            return;
        }
        // A piece that already has an id was only moved; one without an id is new and gets its id,
        // its group and its count here.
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
            int item = PieceItemId(piece);
            TypeAdd[item] = TypeAdd.GetValueOrDefault(item) + 1;
            AddParent(piece, id, builder.isoParent);
        }
        DestroyOperationUI();
        Builder.SetCollider(piece, true);
        builder.AddItem(piece, builder.isoRotate);
        if (builder.isoChildren != null)
        {
            // Pieces stacked on the moved one travelled with it, so each may now differ from its
            // stored place. Their own parent stays as it was.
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
        // Only a character with ItemId 0 is stored by position; one bound to a piece is left as it
        // is.
        if (info is { ItemId: 0 })
        {
            info.IsoPosition = new DB.IsoPosition(role.Position);
        }
    }

    /// <summary>
    /// Moves an untouched piece to IdUpdate once its place or facing differs from the stored one. A
    /// new piece stays in IdAdd, and a piece already in IdUpdate stays there even if moved back,
    /// until Rebase sorts it again.
    /// </summary>
    public void UpdateOne(IsoObject o, long id, IsoRotate rotate)
    {
        if (!IdOriginal.Contains(id) || houseDB == null || !houseDB.IsoDataDic.TryGetValue(id, out var stored))
        {
            return;
        }
        // The limit is a squared distance: about 1e-10 means 0.00001 units, so rounding noise is
        // not taken for a move.
        if (Vector3.DistanceSquared(o.Position, stored.isoPosition) < 9.9999994e-11f && (int)rotate == (int)stored.isoRotate)
        {
            return;
        }
        IdOriginal.Remove(id);
        IdUpdate[id] = o;
    }

    /// <summary>
    /// Removes a piece and settles its bookkeeping by group: a stored piece, moved or not, must be
    /// deleted by the next save, while one added since then just vanishes from the tracking.
    /// </summary>
    public void DestroyIsoObject(IsoObject o)
    {
        if (IsoObject2IdDic.TryGetValue(o, out var id))
        {
            IsoObject2IdDic.Remove(o);
            Id2IsoObjectDic.Remove(id);
            Unbuilt.Remove(id);
            int item = PieceItemId(o);
            if (IdOriginal.Remove(id))
            {
                MarkDeleted(id, item);
            }
            else if (IdAdd.Remove(id))
            {
                // The count drops by one and the entry goes at zero: two new pieces of an item
                // leave 1, a single one leaves no entry.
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
        // The entry is keyed by the node's instance id, so it is dropped while the node still
        // exists.
        builder.ItemDic.Remove(o.Node.InstanceId);
        o.Node.DestroyImmediate();
    }

    /// <summary>
    /// The raised TypeDelete count makes the piece available again in UserItemList before anything
    /// is saved.
    /// </summary>
    private void MarkDeleted(long id, int item)
    {
        IdDelete.Add(id);
        TypeDelete[item] = TypeDelete.GetValueOrDefault(item) + 1;
        IsoParentDic.Remove(id);
    }

    /// <summary>
    /// A character already in the house only gets its collider back. A new one is registered under
    /// the id parsed from its node name, which also keys its place in the stacking tree.
    /// </summary>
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

    /// <summary>
    /// Takes the selected character out of the house. No deletion is recorded: PartnerChange finds
    /// the stored id without a live object when the next save is built.
    /// </summary>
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
        // The tree is updated while the object still exists; it is destroyed only after the
        // selection has ended.
        UpdateParent(o, key, null);
        OnEndPartner();
        o.Node.DestroyImmediate();
        CurrentBuildUI?.RefreshBottonBar();
    }

    /// <summary>
    /// Lists the pieces that can still be placed. A first of 0 means no filter, and a second of 0
    /// means the whole category.
    /// </summary>
    public List<ItemInfo> UserItemList(int first, int second)
    {
        var counts = new Dictionary<long, int>(MainDataMgr.storeDB?.ItemDic ?? []);
        // An item whose last piece was placed may be missing from the store. Starting it at 0 lets
        // a piece taken back show up; TryAdd leaves existing counts alone.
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
            // Stock 5 with 2 placed and 1 taken back since the last save leaves 4. Items at 0 or
            // below are not listed.
            int n = count - TypeAdd.GetValueOrDefault(row.Id) + TypeDelete.GetValueOrDefault(row.Id);
            if (n > 0)
            {
                list.Add(new ItemInfo(row, (row.Id, n)));
            }
        }
        return list;
    }

    /// <summary>
    /// Lists the characters that can still be placed here. One stored in this house but taken out
    /// since then is offered again, because only the live dictionary rules it out.
    /// </summary>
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

}
