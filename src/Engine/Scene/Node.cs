/*
 * Keeps a tree of scene nodes and, for each node, its effective active state, its 2D world
 * transform and its list of behaviours. Nodes without a parent sit in the host's root list and the
 * others in their parent's child list, so reparenting and destruction move a node between or out
 * of those lists. Transform setters only mark the cached world matrix dirty, down through the
 * descendants; reading a world value recomputes it, pulling in the parents' matrices first.
 * Activation works the other way, pushed down the tree at once by SetActive and SetParent. Changes
 * to structure, activation or components also call BumpStructure on the host.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// A scene object: name, active flag, layer, tag, ordered children, a 2D transform (position with a z
/// component, scale, rotation in degrees about z) and behaviours. A node without a parent is a root of
/// its host.
/// </summary>
public sealed class Node : IEngineObject
{
    /// <summary>
    /// Shared by all hosts and raised with Interlocked, so ids stay distinct when nodes are created
    /// on several threads; the first id handed out is 1.
    /// </summary>
    private static int _nextInstanceId;

    private readonly List<Node> _children = [];
    private readonly List<Behaviour> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the node's own flag combined with its parent's cached value.
    /// UpdateActiveInHierarchy keeps it in step, so a change of parent or own flag must be followed
    /// by that call.
    /// </summary>
    private bool _activeInHierarchy = true;

    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    /// <summary>
    /// Valid only while _worldDirty is false; read it through WorldMatrixRef. Points are row
    /// vectors, so a child's matrix is its local matrix times the parent's.
    /// </summary>
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    /// <summary>
    /// A dirty node implies dirty descendants, except below a root canvas, whose matrix ignores its
    /// parents. MarkWorldDirty relies on this to stop early.
    /// </summary>
    private bool _worldDirty = true;
    private int _worldVersion;

    /// <summary>
    /// Shortcuts into _components, set by AttachComponent and cleared or replaced by
    /// DetachComponent, which spare a list search on each transform access.
    /// </summary>
    internal RectTransform? RectTransformComponent;
    internal Canvas? CanvasComponent;
    internal bool PendingDestroy;
    /// <summary>
    /// Set on the whole subtree before any teardown callback runs, so a nested DestroyImmediate on
    /// one of its nodes returns at once.
    /// </summary>
    internal bool Destroying;

    /// <summary>A root node of the current host (see <see cref="GameHost.Current"/>).</summary>
    public Node(string name = "Node")
        : this(name, GameHost.Current ?? throw new InvalidOperationException("No game host is current on this flow; create a GameHost first"))
    {
    }

    /// <summary>A new node under <paramref name="parent"/> (local position zero, scale one).</summary>
    public Node(string name, Node parent)
        : this(name, parent.Host)
    {
        // The chained constructor has already listed the node as a root, and this moves it.
        // Passing false keeps local position zero and scale one instead of compensating for the
        // parent's placement.
        SetParent(parent, false);
    }

    /// <summary>
    /// Registers the node as a root of the host straight away, so it is part of the scene before
    /// the caller sets anything else. A null name becomes an empty one.
    /// </summary>
    public Node(string name, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        host.AddRoot(this);
    }

    public GameHost Host { get; }

    public int InstanceId { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool IsDestroyed { get; private set; }

    public Node? Parent => _parent;

    public IReadOnlyList<Node> Children => _children;

    // The engine's per-frame walks iterate these directly: a foreach over the interface boxes an enumerator.
    internal List<Node> ChildList => _children;

    internal List<Behaviour> ComponentList => _components;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Behaviour> Components => _components;

    /// <summary>The node's RectTransform when it is a UI element, else null.</summary>
    public RectTransform? RectTransform => RectTransformComponent;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Tells whether the node and all its ancestors are switched on; a node with its own flag set
    /// still reports false under an inactive parent.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public override string ToString() => $"Node '{Name}' #{InstanceId}{(IsDestroyed ? " (destroyed)" : "")}";

    /// <summary>The path from the root, names joined by '/'.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Host.BumpStructure();
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Recomputes the cached state and recurses only when it changed, since the children depend on
    /// nothing else above them. Example: switching on a node under an inactive parent gives true
    /// &amp;&amp; false = false, equal to the cached value, so no behaviour is touched.
    /// </summary>
    private void UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && (_parent is null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Iterates over a copy because enabling or disabling a behaviour may alter the list; the
        // check then skips behaviours destroyed or detached meanwhile.
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed || c.Node != this) continue;
            c.RefreshEnabledState();
        }
        if (!now) Host.StopRoutinesOf(this);
        foreach (var child in _children.ToArray())
        {
            // An earlier callback may have moved this child elsewhere, in which case its new
            // parent governs its state.
            if (child._parent == this) child.UpdateActiveInHierarchy();
        }
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: make it a root), as the last child.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot attach {this} to destroyed {parent}");
            if (parent.Host != Host) throw new InvalidOperationException("Nodes of different hosts cannot be joined");
            // Walks from the new parent up to its root; meeting this node, which includes parent
            // == this, would close a cycle and make the upward loops endless.
            for (var p = parent; p is not null; p = p._parent)
            {
                if (p == this) throw new InvalidOperationException($"Cannot attach {this} under its own descendant {parent}");
            }
        }

        // A root canvas's placement is the screen's, not its own: keeping it would bake the UI scale
        // into its local values.
        if (IsRootCanvasNode) keepWorld = false;

        // The world values must be captured before relinking, because they are computed through
        // the old parent.
        Matrix3x2 world = default;
        float worldZ = 0;
        if (keepWorld)
        {
            world = WorldMatrix;
            worldZ = WorldZ;
        }

        if (_parent is null) Host.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) Host.AddRoot(this);
        else parent._children.Add(this);
        Host.BumpStructure();

        if (keepWorld)
        {
            Matrix3x2 local = world;
            float localZ = worldZ;
            if (parent is not null)
            {
                // World is local * parent, so local is world * inverse(parent). Example: under a
                // parent at x = 10 with scale 2, a node at world x = 14 gets local x = 14 * 0.5 -
                // 5 = 2.
                Matrix3x2.Invert(parent.WorldMatrix, out var inv);
                local = world * inv;
                localZ = worldZ - parent.WorldZ;
            }
            Decompose(local, out var t, out var s, out var r);
            _localRotation = r;
            // The 2D matrix carries no z scale, so the local one is kept.
            _localScale = new Vector3(s.X, s.Y, _localScale.Z);
            // Needed even though a position follows: SetLocalPositionRaw returns early when the
            // position is unchanged, which would leave the old parent's matrix in the cache.
            MarkWorldDirty();
            // Uses the property, not the field, so that a RectTransform gets to handle the new
            // position.
            LocalPosition = new Vector3(t.X, t.Y, localZ);
        }
        else
        {
            MarkWorldDirty();
        }
        RectTransformComponent?.OnParentChanged();
        OnHierarchyChanged();
        // Comes last, so behaviours switched on or off by the move find the links and local
        // transform already updated.
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Tells canvases in the whole subtree that an ancestor changed. It enumerates the live lists,
    /// so handlers must not add or remove components or children of the nodes being walked.
    /// </summary>
    private void OnHierarchyChanged()
    {
        foreach (var c in _components)
        {
            if (c is Canvas canvas) canvas.OnHierarchyChanged();
        }
        foreach (var child in _children) child.OnHierarchyChanged();
    }

    /// <summary>
    /// The live list that holds this node, either the parent's children or the host's roots;
    /// changes made to it reorder the scene directly.
    /// </summary>
    private List<Node> Siblings => _parent?._children ?? Host.RootList;

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        var list = Siblings;
        int current = list.IndexOf(this);
        // The index is the final position, and out-of-range values are clamped, which is how
        // int.MaxValue means last. Example: moving A to 2 in [A, B, C] removes it, leaving [B, C],
        // then inserts it at 2, giving [B, C, A].
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        Host.BumpStructure();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a relative path of child names ("A/B/C"); null when any step is missing.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty steps are skipped, so "" returns this node and "A//B" works like "A/B".
            if (part.Length == 0) continue;
            current = current.FindChild(part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>The first direct child with that name.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (!c.IsDestroyed && c.Name == name) return c;
        }
        return null;
    }

    /// <summary>
    /// Starts at the node itself, so a node counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p is not null; p = p._parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // With a RectTransform the assignment goes to it, rather than straight to the stored
            // position.
            if (RectTransformComponent is { } rect) rect.OnLocalPositionAssigned(value);
            else SetLocalPositionRaw(value);
        }
    }

    /// <summary>
    /// Stores the position without informing a RectTransform. NodeCloner uses it to copy the value
    /// as it is.
    /// </summary>
    internal void SetLocalPositionRaw(Vector3 value)
    {
        if (_localPosition == value) return;
        _localPosition = value;
        MarkWorldDirty();
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            // Assigning an equal value leaves the cache clean, which spares recomputing the
            // subtree.
            if (_localScale == value) return;
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise (y up).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            MarkWorldDirty();
        }
    }

    /// <summary>World position (for UI: screen pixels, origin at the bottom-left).</summary>
    public Vector3 Position
    {
        get
        {
            ref readonly var m = ref WorldMatrixRef;
            return new Vector3(m.M31, m.M32, WorldZ);
        }
        set
        {
            // Neither a root nor a root canvas is placed relative to a parent, so the value is
            // taken as local; otherwise it is carried back through the parent's inverse matrix.
            if (_parent is null || IsRootCanvasNode)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - _parent.WorldZ);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get
        {
            ref readonly var m = ref WorldMatrixRef;
            // The first matrix row is the transformed x axis, so its angle is the rotation, from
            // -180 to 180 degrees.
            return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        }
    }

    /// <summary>World scale (approximate under rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Decompose(WorldMatrix, out _, out var s, out _);
            float z = _localScale.Z;
            // The matrix has no z scale, so z is the product of the local z scales up to the root.
            for (var p = _parent; p is not null; p = p._parent) z *= p._localScale.Z;
            return new Vector3(s.X, s.Y, z);
        }
    }

    public Matrix3x2 WorldMatrix => WorldMatrixRef;

    /// <summary>
    /// Returns a reference to the cached field to avoid copying the matrix. A reference held across
    /// a later recompute shows the new values, so copy it when the old ones are needed.
    /// </summary>
    internal ref readonly Matrix3x2 WorldMatrixRef
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return ref _world;
        }
    }

    /// <summary>Moves whenever the world matrix is worked out again.</summary>
    internal int WorldVersion
    {
        get
        {
            // Recomputes first, so a caller comparing versions sees pending changes; several
            // changes between two reads raise the number once.
            if (_worldDirty) RecomputeWorld();
            return _worldVersion;
        }
    }

    internal float WorldZ
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _worldZ;
        }
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrixRef, out var inv);
        return Vector2.Transform(world, inv);
    }

    internal bool IsRootCanvasNode => CanvasComponent is { IsDestroyed: false } c && c.IsRootCanvas;

    private void RecomputeWorld()
    {
        if (IsRootCanvasNode)
        {
            // A root canvas covers the screen whatever its parents are.
            _world = CanvasComponent!.ScreenMatrix;
            _worldZ = 0;
        }
        else
        {
            var local = LocalMatrix();
            if (_parent is not null)
            {
                // Reading the parent's matrix first brings it up to date, recursing up to the
                // root, a root canvas or a clean node.
                _world = local * _parent.WorldMatrixRef;
                _worldZ = _localPosition.Z + _parent.WorldZ;
            }
            else
            {
                _world = local;
                _worldZ = _localPosition.Z;
            }
        }
        _worldDirty = false;
        _worldVersion++;
    }

    /// <summary>
    /// Applies scale, then rotation, then translation. Example: with scale 2, rotation 90 and
    /// position (5, 0), the point (1, 0) goes to (2, 0), (0, 2) and finally (5, 2).
    /// </summary>
    private Matrix3x2 LocalMatrix()
    {
        var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
        if (_localRotation != 0) m *= Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f);
        m.M31 += _localPosition.X;
        m.M32 += _localPosition.Y;
        return m;
    }

    internal void MarkWorldDirty()
    {
        // An already dirty node has nothing below it that still needs marking, so repeated changes
        // cost little.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    /// <summary>
    /// Splits a matrix into translation, scale and rotation; skew is lost. The x scale is never
    /// negative, so mirroring ends up in y through the determinant: a scale of (-1, 1) comes back
    /// as (1, -1) with a rotation of 180 degrees.
    /// </summary>
    internal static void Decompose(in Matrix3x2 m, out Vector2 translation, out Vector2 scale, out float rotationDegrees)
    {
        translation = new Vector2(m.M31, m.M32);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        // With a zero x scale the determinant cannot be divided, so y takes the length of the
        // second row and the rotation is reported as 0.
        float sy = sx == 0 ? MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) : det / sx;
        float rot = sx == 0 ? 0 : MathF.Atan2(m.M12, m.M11);
        scale = new Vector2(sx, sy);
        rotationDegrees = rot * 180f / MathF.PI;
        // Snaps rounding noise to exactly zero, which lets LocalMatrix skip the rotation.
        if (MathF.Abs(rotationDegrees) < 1e-4f) rotationDegrees = 0;
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a behaviour; its Awake runs before this returns, then OnEnable when the node is active.</summary>
    public T AddComponent<T>() where T : Behaviour, new() => (T)AttachComponent(new T(), awake: true);

    public Behaviour AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AttachComponent(ComponentRegistry.Create(type), awake: true);
    }

    /// <summary>
    /// Required components go in first, and the node, list and shortcuts are set before Awake, so
    /// Awake can already look up its siblings. NodeCloner passes awake: false and runs Awake itself
    /// once all fields are copied.
    /// </summary>
    internal Behaviour AttachComponent(Behaviour component, bool awake)
    {
        ThrowIfDestroyed();
        if (component.Node is not null) throw new InvalidOperationException("The behaviour is already attached");
        EnsureRequirements(component);
        component.Node = this;
        _components.Add(component);
        if (component is Engine.UI.RectTransform rect) RectTransformComponent = rect;
        else if (component is Canvas canvas) CanvasComponent ??= canvas;
        Host.BumpStructure();
        if (awake) component.RunAwakeAndEnable();
        return component;
    }

    private void EnsureRequirements(Behaviour component)
    {
        // Excluding RectTransform itself prevents endless recursion. The added one is awakened at
        // once, even when the caller postpones Awake for its own component.
        if (component is not Engine.UI.RectTransform && component is IRequiresRectTransform && RectTransformComponent is null)
            AttachComponent(new Engine.UI.RectTransform(), awake: true);
    }

    internal void DetachComponent(Behaviour component)
    {
        _components.Remove(component);
        if (RectTransformComponent == component) RectTransformComponent = null;
        // The component is already out of the list, so this finds another live canvas or null.
        if (CanvasComponent == component) CanvasComponent = GetComponent<Canvas>();
        // The cached matrix may have been the canvas's screen matrix, so it must be worked out
        // again from the local values.
        if (component is Canvas) MarkWorldDirty();
        Host.BumpStructure();
    }

    /// <summary>
    /// Returns the first match in attachment order. T may be a base class or an interface, and
    /// destroyed behaviours are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Behaviour? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>This node's component, else the first in its descendants (depth first, in order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its whole branch, its own components included.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Appends to one shared list in depth-first order, parents before children, and skips inactive
    /// branches unless they are asked for.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>This node's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Begins at this node and ignores active state, so components on inactive ancestors are
        // found too.
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- cloning and destruction

    /// <summary>A deep copy of this node tree under <paramref name="parent"/> (local values kept).</summary>
    public Node Clone(Node? parent = null) => NodeCloner.Clone(this, parent);

    /// <summary>Destroys the node and its children at the end of the frame.</summary>
    public void Destroy() => Host.DeferDestroy(this);

    /// <summary>Destroys the node and its children now.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed || Destroying) return;
        var nodes = new List<Node>();
        CollectSubtree(nodes);
        foreach (var n in nodes) n.Destroying = true;
        // Two passes, so each behaviour in the subtree gets its disable notice before any gets its
        // destroy notice. IsDestroyed is still false on the nodes during both.
        foreach (var n in nodes)
        {
            foreach (var c in n._components.ToArray()) c.NotifyDisabledForDestroy();
        }
        foreach (var n in nodes)
        {
            foreach (var c in n._components.ToArray()) c.NotifyDestroy();
        }
        if (_parent is null) Host.RemoveRoot(this);
        else _parent._children.Remove(this);
        // Only the top node is unlinked; the nodes below keep their links to one another.
        _parent = null;
        foreach (var n in nodes)
        {
            n.IsDestroyed = true;
            // Set directly rather than through UpdateActiveInHierarchy, because the behaviours
            // have already had their disable notice.
            n._activeInHierarchy = false;
            Host.StopRoutinesOf(n);
        }
        Host.BumpStructure();
    }

    /// <summary>
    /// Lists parents before their children, which sets the order of the teardown passes.
    /// </summary>
    private void CollectSubtree(List<Node> into)
    {
        into.Add(this);
        foreach (var c in _children) c.CollectSubtree(into);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"{this} is destroyed");
    }
}
