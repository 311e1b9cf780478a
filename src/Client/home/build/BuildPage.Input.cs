/*
 * Drives the editing of a house by pointer: a placed piece is picked up by a click, a new one is
 * dragged out of the item bar, and either is then moved, turned, confirmed or cancelled. The rule
 * throughout is one piece in hand, held in builder.isoObject, which the handlers test before they
 * act. OnItemClick and OnCreateItem start an edit through builder.OnBegin and slide the bars away;
 * completing or cancelling ends in OnEndCreation, which brings them back. An icon drag runs
 * through OnBeginDrag, OnDrag and OnEndDrag, which share iconPiece, refusedIcon and iconDragging.
 */
using System.Numerics;
using Engine.Iso;
using Engine.UI;
using HotFix;
using Build;
using DB = HotFix.DB;

namespace Home;

public partial class BuildPage
{
    public const float LeftBarSlide = 300f;
    public const float SlideSeconds = 0.2f;

    /// <summary>
    /// True from the moment OnDrag takes a drag as pulling a piece out until OnEndDrag, even if no
    /// piece could be made.
    /// </summary>
    private bool iconDragging;

    // The piece the current icon drag made (a partner is placed or dropped when that drag ends), and an
    // icon drag begun while another piece was in hand, which does nothing at all.
    private IsoObject? iconPiece;
    private ItemIcon? refusedIcon;

    public void OnItemClick(IsoObject o)
    {
        if (builder.isoObject != null)
        {
            return;
        }
        // A piece without an id gives 0 here. The parent is found in two steps, child id to parent
        // id to object, and is null when either is missing.
        long id = IsoObject2IdDic.GetValueOrDefault(o);
        IsoObject? parent = IsoParentDic.TryGetValue(id, out var node) ? Id2IsoObjectDic.GetValueOrDefault(node.parentId) : null;
        HashSet<IsoObject>? children = null, roles = null;
        // The tree is walked only for a pedestal or a piece in use. Otherwise children and roles
        // stay null, which the test for canEdit below reads as nobody aboard.
        if (o.Node.Layer == Layer.ItemPedestal || InteractFlag(o, id).Count > 0)
        {
            FindChildren(o, out children, out roles);
        }
        builder.OnBegin(o, parent, children, roles);
        builder.SetIsoObjectOK(true);
        builder.SetIsoObjectJump();
        bool canEdit = roles is not { Count: > 0 };
        CreateOperationUI(canEdit, canEdit);
        SetOperationUI();
        SlideOut();
    }

    /// <summary>
    /// Despite the name, returns the ids of the characters using the piece, partners first and then
    /// the main role; empty when the item has no interaction points.
    /// </summary>
    public List<int> InteractFlag(IsoObject o, long id) => InteractMgr.Get(PieceItemId(o)) is { } points ? UsedPosCount(id, points) : [];

    /// <summary>
    /// Turns the child-to-parent map round, building a new one on each call: children 5 and 7 with
    /// parent 2 become 2 -&gt; [5, 7]. A piece without children has no entry.
    /// </summary>
    public Dictionary<long, List<long>> GetChildrenDic()
    {
        var map = new Dictionary<long, List<long>>();
        foreach (var (id, node) in IsoParentDic)
        {
            if (!map.TryGetValue(node.parentId, out var list))
            {
                map[node.parentId] = list = [];
            }
            list.Add(id);
        }
        return map;
    }

    /// <summary>Everything a piece carries: items stacked on it (transitively) and the characters on or in them.</summary>
    public void FindChildren(IsoObject o, out HashSet<IsoObject>? children, out HashSet<IsoObject>? roles)
    {
        children = null;
        roles = null;
        if (!IsoObject2IdDic.TryGetValue(o, out var start))
        {
            return;
        }
        children = [];
        roles = [];
        var childrenOf = GetChildrenDic();
        var queue = new Queue<long>();
        // A stored tree may hold a cycle; each id is visited once.
        var visited = new HashSet<long> { start };
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            long k = queue.Dequeue();
            // Items, partners and the main role share one queue of long ids. The range test
            // protects the cast: 4294967297 would otherwise wrap to 1 and pass for partner 1.
            // Characters are leaves, so nothing is followed beyond them.
            if (k <= int.MaxValue && Partner2IsoObjectDic.TryGetValue((int)k, out var partner))
            {
                roles.Add(partner);
                continue;
            }
            if (k == MainRoleId)
            {
                if (MainIsoObject != null)
                {
                    roles.Add(MainIsoObject);
                }
                continue;
            }
            if (!Id2IsoObjectDic.TryGetValue(k, out var piece))
            {
                continue;
            }
            // The starting piece is walked but is not its own child. With 11 and 12 on piece 10,
            // and 13 on 12, the result is 11, 12 and 13.
            if (k != start)
            {
                children.Add(piece);
            }
            var users = InteractFlag(piece, k);
            // Characters using the piece take precedence; its stored children are followed only
            // when there are none.
            IEnumerable<long> next = users.Count > 0 ? users.Select(u => (long)u) : childrenOf.GetValueOrDefault(k) ?? [];
            foreach (var n in next)
            {
                if (visited.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }
    }

    /// <summary>
    /// Does nothing without a live build UI and a UI manager. The panel still has to be placed by
    /// SetOperationUI afterwards.
    /// </summary>
    public void CreateOperationUI(bool isRotate, bool isCancel)
    {
        if (CurrentBuildUI is not { IsDestroyed: false } ui || SceneMgr.UIMgr is not { } uiRoot)
        {
            return;
        }
        operationUI = uiRoot.Add<OperationUI>(ui.Node, RelativePos.Center);
        DOTweenHelper.Bloop(operationUI.Node, null);
        operationUI.Init(this, isRotate, isCancel);
        if (operationUI.Drag is { } handle)
        {
            // Reuses a DragItem already on the handle, so that one drag is not handled twice.
            var drag = handle.GetComponent<DragItem>() ?? handle.AddComponent<DragItem>();
            drag.Init(BeginDrag, Drag, EndDrag);
        }
    }

    /// <summary>
    /// Has to run after each change to the piece, since the panel keeps neither its position nor
    /// its confirm state up to date by itself.
    /// </summary>
    public void SetOperationUI()
    {
        if (operationUI is not { IsDestroyed: false } panel || builder.isoObject is not { } o)
        {
            return;
        }
        // Position is the piece's low corner, so half the size is added to reach its centre.
        var screen = builder.IsoPositionToScreen(o.Position + o.Size / 2);
        panel.MoveTo(screen);
        panel.SetConfirm(builder.isoObjectOK);
    }

    public void DestroyOperationUI()
    {
        if (operationUI is { IsDestroyed: false } panel)
        {
            panel.Node.DestroyImmediate();
        }
        operationUI = null;
    }

    public void BeginDrag(PointerEventData e)
    {
        if (builder.isoObject is not { } o)
        {
            return;
        }
        // Both offsets are taken at the press, one from the piece's position and one from its
        // rotate position. Drag can then switch between them when OnAutoRotate flips isRotate,
        // without a new press.
        isRotate = false;
        OffSet = builder.OffSet(e.Position, o.Position);
        OffSetRotate = builder.OffSet(e.Position, BuilderTool.GetRotatePos(o));
    }

    public void Drag(PointerEventData e)
    {
        builder.SetPosition(e.Position + (isRotate ? OffSetRotate : OffSet), true);
        SetOperationUI();
    }

    public void EndDrag(PointerEventData e) => isRotate = false;

    public void OnAutoRotate() => isRotate = !isRotate;

    public void OnRotateClick()
    {
        builder.StopIsoObjectJump();
        builder.IsoObjectRotate();
        SetOperationUI();
    }

    /// <summary>
    /// The piece is completed before OnEndCreation, while the builder still holds it.
    /// </summary>
    public void OnCompleteCreation()
    {
        builder.StopIsoObjectJump();
        OnItemComplete();
        OnEndCreation();
        CurrentBuildUI?.RefreshBottonBar();
    }

    public void OnCancelCreation()
    {
        builder.StopIsoObjectJump();
        if (builder.isoObject is { } piece)
        {
            // The keys are copied first, because destroying pieces may change the collection and
            // enumerating a changed dictionary throws.
            var carried = builder.isoChildren?.Keys.ToList();
            DestroyIsoObject(piece);
            foreach (var child in carried ?? [])
            {
                DestroyIsoObject(child);
            }
        }
        DestroyOperationUI();
        OnEndCreation();
        CurrentBuildUI?.RefreshBottonBar();
    }

    /// <summary>
    /// Esc or a right click: a piece just taken from the bar goes back to it. A stored piece has no
    /// way back (its recycle button puts it in the warehouse), so nothing happens to it.
    /// </summary>
    public void CancelNewPiece()
    {
        // Not while an icon is still being dragged: the drag would make another piece.
        if (builder?.isoObject is { } piece && !IsoObject2IdDic.ContainsKey(piece) && !IsoObject2PartnerDic.ContainsKey(piece) && !iconDragging)
        {
            OnCancelCreation();
        }
    }

    public void OnEndCreation()
    {
        builder.OnEnd();
        SlideIn();
    }

    private void SlideOut()
    {
        if (CurrentBuildUI is { IsDestroyed: false } ui)
        {
            if (ui.LeftBar != null)
            {
                // The target is counted from the resting LeftBarX, not from where the bar is now,
                // so a repeated call does not push it further: with LeftBarX at 40 it ends at
                // -260.
                DOTweenHelper.HorizontalMove(ui.LeftBar, ui.LeftBarX - LeftBarSlide, SlideSeconds);
            }
            ui.HideItemBar();
        }
    }

    private void SlideIn()
    {
        if (CurrentBuildUI is { IsDestroyed: false } ui)
        {
            if (ui.LeftBar != null)
            {
                DOTweenHelper.HorizontalMove(ui.LeftBar, ui.LeftBarX, SlideSeconds);
            }
            ui.ShowItemBar();
        }
    }

    public void OnBeginDrag(ItemIcon icon, PointerEventData e)
    {
        // With a piece in hand the bar is put away: nothing in it may be taken, even where it still shows.
        if (builder.isoObject != null)
        {
            refusedIcon = icon;
            return;
        }
        refusedIcon = null;
        iconPiece = null;
        icon.PassEvent<IBeginDragHandler>(e, ExecuteEvents.BeginDrag);
    }

    public void OnDrag(ItemIcon icon, PointerEventData e)
    {
        if (refusedIcon == icon)
        {
            return;
        }
        // Once this drag has made its piece, later events come here and move it. Any other piece
        // in hand is left where it is.
        if (builder.isoObject != null)
        {
            if (builder.isoObject == iconPiece)
            {
                builder.SetPosition(e.Position, true);
                SetOperationUI();
            }
            return;
        }
        // When something else takes the event, such as a scrolling bar, no piece is made.
        if (icon.PassEvent<IDragHandler>(e, ExecuteEvents.Drag))
        {
            return;
        }
        PanGestureEnable = false;
        iconDragging = true;
        var root = house?.GetData.itemRoot;
        if (root == null)
        {
            return;
        }
        var o = icon.iconType == IconType.Partner ? BuilderTool.CreatePartner(icon.Id, root) : BuilderTool.CreateItem(icon.Id, root);
        if (o == null)
        {
            return;
        }
        // Remembered before OnCreateItem, so that the next drag event knows the piece as its own.
        iconPiece = o;
        OnCreateItem(icon.iconType, o, e.Position);
    }

    public void OnCreateItem(IconType type, IsoObject o, Vector2 point)
    {
        OnEndMainRole();
        OnEndPartner();
        builder.OnBegin(o, null, null, null);
        builder.SetIsoObjectOK(false);
        // A partner gets no panel, because releasing the icon places or drops it. An item keeps
        // its panel and stays in hand after the drag.
        if (type == IconType.Partner)
        {
            builder.SetPosition(point, true);
        }
        else
        {
            CreateOperationUI(true, true);
            builder.SetPosition(point, true);
            SetOperationUI();
        }
        SlideOut();
    }

    public void OnEndDrag(ItemIcon icon, PointerEventData e)
    {
        // A refused drag was not passed on at its start, so it has no end to pass on and no state
        // to restore but its own mark.
        if (refusedIcon == icon)
        {
            refusedIcon = null;
            return;
        }
        icon.PassEvent<IEndDragHandler>(e, ExecuteEvents.EndDrag);
        CurrentBuildUI?.ScrollTo();
        PanGestureEnable = true;
        iconDragging = false;
        // The completion is for the partner this drag made, never for a piece picked up otherwise.
        var made = iconPiece;
        iconPiece = null;
        if (icon.iconType == IconType.Partner && made != null && builder.isoObject == made)
        {
            DoPartnerComplete();
        }
    }

    /// <summary>
    /// Reads the builder's piece and its OK state, so it must finish with them before
    /// OnEndCreation. A partner let go on a bad spot is destroyed.
    /// </summary>
    public void DoPartnerComplete()
    {
        if (builder.isoObjectOK)
        {
            OnPartnerComplete();
        }
        else if (builder.isoObject is { } o)
        {
            o.Node.DestroyImmediate();
        }
        OnEndCreation();
        CurrentBuildUI?.RefreshBottonBar();
    }
}
