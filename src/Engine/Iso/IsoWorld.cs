using System.Numerics;
using Engine.Scene;
using Engine.World;

namespace Engine.Iso;

/// <summary>A ray in isometric space.</summary>
public readonly record struct IsoRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>The first collider a ray met: where (isometric point on its face) and how far along the ray.</summary>
public readonly record struct IsoRaycastHit(IsoBoxCollider Collider, Vector3 Point, float Distance)
{
    public IsoObject? IsoObject => Collider.IsoObject;

    public Node Node => Collider.Node;
}

/// <summary>
/// An isometric world: x and y on the floor, z up. x runs to the screen's upper right, y to its upper
/// left, so a wall at constant x stands on the right and one at constant y on the left, and larger x or y
/// is farther from the viewer. Projection to world space (the world origin is this node's position):
/// world.x = (x − y) × TileSize / 2, world.y = (x + y) × TileSize × TileRatio / 2 + z × TileHeight.
/// The world also answers ray casts and box checks against the enabled <see cref="IsoBoxCollider"/>s
/// under its node, and keeps the isometric objects under it drawn back to front (see <see cref="SortObjects"/>).
/// </summary>
public sealed class IsoWorld : Behaviour
{
    public float TileSize { get; set; } = 1f;

    public float TileRatio { get; set; } = 0.5f;

    public float TileHeight { get; set; } = 0.5f;

    /// <summary>Keep the objects under the world depth-sorted every LateUpdate.</summary>
    public bool SortingEnabled { get; set; } = true;

    /// <summary>World z step between two neighbours in the drawing order (farther objects get larger z).</summary>
    public float DepthStep { get; set; } = 0.01f;

    private Vector2 Origin => new(Node.Position.X, Node.Position.Y);

    /// <summary>The world point (x, y; z 0) of an isometric point.</summary>
    public Vector3 IsoToWorld(Vector3 iso)
    {
        var o = Origin;
        return new Vector3(
            o.X + (iso.X - iso.Y) * TileSize * 0.5f,
            o.Y + (iso.X + iso.Y) * TileSize * TileRatio * 0.5f + iso.Z * TileHeight,
            0);
    }

    /// <summary>The isometric point at height <paramref name="isoZ"/> that projects to a world point.</summary>
    public Vector3 WorldToIso(Vector3 world, float isoZ = 0f)
    {
        var o = Origin;
        float wx = world.X - o.X, wy = world.Y - o.Y - isoZ * TileHeight;
        float diff = wx * 2f / TileSize;               // x − y
        float sum = wy * 2f / (TileSize * TileRatio);  // x + y
        return new Vector3((sum + diff) / 2f, (sum - diff) / 2f, isoZ);
    }

    public Vector3 ScreenToIso(Vector2 screen, float isoZ = 0f, Camera? camera = null)
    {
        camera ??= Camera.MainOf(Host) ?? throw new InvalidOperationException("No camera to convert screen points with");
        return WorldToIso(camera.ScreenToWorldPoint(new Vector3(screen, 0)), isoZ);
    }

    public Vector2 IsoToScreen(Vector3 iso, Camera? camera = null)
    {
        camera ??= Camera.MainOf(Host) ?? throw new InvalidOperationException("No camera to convert screen points with");
        var s = camera.WorldToScreenPoint(IsoToWorld(iso));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The direction, away from the viewer, along which isometric points share one screen point.</summary>
    public Vector3 ViewDirection => Vector3.Normalize(new Vector3(1, 1, -TileSize * TileRatio / TileHeight));

    /// <summary>
    /// The camera's ray through an isometric point: it starts far in front of everything (towards the
    /// viewer) and runs through the point and on, so a cast finds the first object seen at that screen point.
    /// </summary>
    public IsoRay RayFromIsoCameraToIsoPoint(Vector3 iso)
    {
        var d = ViewDirection;
        // Far enough in front of any house; not so far that single precision blurs faces a hair apart.
        return new IsoRay(iso - d * 500f, d);
    }

    /// <summary>The nearest enabled collider of the mask on the ray, if any.</summary>
    public bool Raycast(IsoRay ray, out IsoRaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float best = float.PositiveInfinity;
        Refresh();
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask)) continue;
            var b = c.Bounds;
            if (!RayBox(ray, b.Min, b.Max, out float t) || t > maxDistance || t >= best) continue;
            best = t;
            hit = new IsoRaycastHit(c, ray.GetPoint(t), t);
        }
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>Every enabled collider of the mask overlapping the box (touching does not count).</summary>
    public List<IsoBoxCollider> OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = -1)
    {
        var result = new List<IsoBoxCollider>();
        OverlapBox(center, halfExtents, result, layerMask);
        return result;
    }

    /// <summary>The same into a list the caller keeps (cleared first).</summary>
    public void OverlapBox(Vector3 center, Vector3 halfExtents, List<IsoBoxCollider> results, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var min = center - halfExtents;
        var max = center + halfExtents;
        Refresh();
        foreach (var c in _colliders)
        {
            if (Accepts(c, layerMask) && Overlaps(c.Bounds, min, max)) results.Add(c);
        }
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, int layerMask = -1)
    {
        var min = center - halfExtents;
        var max = center + halfExtents;
        Refresh();
        foreach (var c in _colliders)
        {
            if (Accepts(c, layerMask) && Overlaps(c.Bounds, min, max)) return true;
        }
        return false;
    }

    private static bool Overlaps((Vector3 Min, Vector3 Max) b, Vector3 min, Vector3 max) =>
        b.Min.X < max.X && b.Max.X > min.X && b.Min.Y < max.Y && b.Max.Y > min.Y && b.Min.Z < max.Z && b.Max.Z > min.Z;

    private static bool Accepts(IsoBoxCollider c, int layerMask) =>
        c.IsActiveAndEnabled && (layerMask & (1 << (c.Node.Layer & 31))) != 0;

    // The objects and colliders under the world, kept between frames. The tree is walked again only
    // when the host's structure changed (something added, removed, re-parented, enabled or disabled);
    // a move or resize of a box only marks the drawing order stale.
    private readonly List<IsoObject> _objects = [];
    private readonly List<IsoBoxCollider> _colliders = [];
    private int _listsVersion = -1;
    private bool _orderStale = true;
    private int _objectCount;
    private int _colliderCount;

    /// <summary>How many times the objects were re-sorted.</summary>
    public int SortCount { get; private set; }

    /// <summary>The active isometric objects under the world, in tree order.</summary>
    public IReadOnlyList<IsoObject> Objects
    {
        get
        {
            Refresh();
            return _objects;
        }
    }

    /// <summary>The enabled colliders under the world, in tree order.</summary>
    public IReadOnlyList<IsoBoxCollider> Colliders
    {
        get
        {
            Refresh();
            return _colliders;
        }
    }

    /// <summary>Marks the drawing order stale: an object moved or was resized.</summary>
    public void MarkChanged() => _orderStale = true;

    private void Refresh()
    {
        if (Node is null || _listsVersion == Host.StructureVersion) return;
        _listsVersion = Host.StructureVersion;
        _objectCount = 0;
        _colliderCount = 0;
        bool changed = false;
        Collect(Node, ref changed);
        if (_objectCount != _objects.Count)
        {
            _objects.RemoveRange(_objectCount, _objects.Count - _objectCount);
            changed = true;
        }
        if (_colliderCount != _colliders.Count) _colliders.RemoveRange(_colliderCount, _colliders.Count - _colliderCount);
        if (changed) _orderStale = true;
    }

    private void Collect(Node node, ref bool changed)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case IsoObject o when o.IsActiveAndEnabled:
                    if (_objectCount < _objects.Count)
                    {
                        if (!ReferenceEquals(_objects[_objectCount], o))
                        {
                            _objects[_objectCount] = o;
                            changed = true;
                        }
                    }
                    else
                    {
                        _objects.Add(o);
                        changed = true;
                    }
                    _objectCount++;
                    break;
                case IsoBoxCollider c when c.IsActiveAndEnabled:
                    if (_colliderCount < _colliders.Count) _colliders[_colliderCount] = c;
                    else _colliders.Add(c);
                    _colliderCount++;
                    break;
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], ref changed);
    }

    /// <summary>Slab test; the distance of entry (or 0 when the origin is inside).</summary>
    private static bool RayBox(IsoRay ray, Vector3 min, Vector3 max, out float t)
    {
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                t = 0;
                return false;
            }
        }
        t = tMin;
        return true;
    }

    protected override void LateUpdate()
    {
        if (!SortingEnabled) return;
        Refresh();
        if (_orderStale) SortObjects();
    }

    // Buffers of the sort, grown as needed and kept.
    private Box[] _boxes = [];
    private int[] _inDegree = [];
    private int[] _edgeStart = [];
    private int[] _edgeFill = [];
    private int[] _edges = [];
    private (int Back, int Front)[] _pairs = [];
    private bool[] _done = [];
    private int[] _order = [];
    private readonly PriorityQueue<int, float> _ready = new();

    private struct Box
    {
        public Vector3 Min, Max;
        public float Depth;
        public Rect Screen;
    }

    /// <summary>
    /// Orders the active isometric objects under the world back to front and gives each a world z that
    /// the sprite drawing order follows (farther first). A is in front of B when A.maxX ≤ B.minX, or
    /// A.maxY ≤ B.minY, or A.minZ ≥ B.maxZ; objects whose pictures cannot overlap are not compared, and
    /// ties (or cycles) go by the depth of the box centres.
    /// </summary>
    public void SortObjects()
    {
        Refresh();
        _orderStale = false;
        SortCount++;
        var objects = _objects;
        int n = objects.Count;
        if (n == 0) return;
        if (_boxes.Length < n)
        {
            int cap = Math.Max(n, _boxes.Length * 2);
            _boxes = new Box[cap];
            _inDegree = new int[cap];
            _edgeStart = new int[cap + 1];
            _edgeFill = new int[cap];
            _done = new bool[cap];
            _order = new int[cap];
        }
        var boxes = _boxes;
        for (int i = 0; i < n; i++)
        {
            var o = objects[i];
            var min = o.Position;
            var max = o.Position + o.Size;
            var c = (min + max) / 2;
            boxes[i] = new Box { Min = min, Max = max, Depth = c.X + c.Y - c.Z, Screen = ProjectedBounds(min, max) };
            _inDegree[i] = 0;
            _done[i] = false;
            _edgeStart[i] = 0;
        }
        _edgeStart[n] = 0;
        int pairCount = 0;
        for (int a = 0; a < n; a++)
        {
            for (int b = a + 1; b < n; b++)
            {
                if (!boxes[a].Screen.Overlaps(boxes[b].Screen)) continue;
                bool aFront = InFront(boxes[a], boxes[b]);
                bool bFront = InFront(boxes[b], boxes[a]);
                if (aFront == bFront) continue; // no clear order: left to the depth tie-break
                int front = aFront ? a : b, back = aFront ? b : a;
                if (pairCount == _pairs.Length) System.Array.Resize(ref _pairs, Math.Max(64, _pairs.Length * 2));
                _pairs[pairCount++] = (back, front);
                _inDegree[front]++;
                _edgeStart[back + 1]++;
            }
        }
        // Edges grouped by the object behind: the objects to draw after it.
        for (int i = 0; i < n; i++) _edgeStart[i + 1] += _edgeStart[i];
        if (_edges.Length < pairCount) _edges = new int[Math.Max(pairCount, _edges.Length * 2)];
        for (int i = 0; i < n; i++) _edgeFill[i] = _edgeStart[i];
        for (int p = 0; p < pairCount; p++) _edges[_edgeFill[_pairs[p].Back]++] = _pairs[p].Front;

        var ready = _ready;
        ready.Clear();
        for (int i = 0; i < n; i++)
        {
            if (_inDegree[i] == 0) ready.Enqueue(i, -boxes[i].Depth);
        }
        int count = 0;
        while (count < n)
        {
            int next;
            if (ready.Count > 0)
            {
                next = ready.Dequeue();
                if (_done[next]) continue;
            }
            else
            {
                // A cycle: take the farthest object left.
                next = -1;
                for (int i = 0; i < n; i++)
                {
                    if (!_done[i] && (next < 0 || boxes[i].Depth > boxes[next].Depth)) next = i;
                }
            }
            _done[next] = true;
            _order[count++] = next;
            for (int e = _edgeStart[next]; e < _edgeStart[next + 1]; e++)
            {
                int f = _edges[e];
                if (--_inDegree[f] <= 0 && !_done[f]) ready.Enqueue(f, -boxes[f].Depth);
            }
        }
        for (int rank = 0; rank < n; rank++)
        {
            var node = objects[_order[rank]].Node;
            var p = node.Position;
            float z = (n - rank) * DepthStep;
            if (p.Z != z) node.Position = new Vector3(p.X, p.Y, z);
        }
    }

    private static bool InFront(in Box a, in Box b) =>
        a.Max.X <= b.Min.X || a.Max.Y <= b.Min.Y || a.Min.Z >= b.Max.Z;

    private Rect ProjectedBounds(Vector3 min, Vector3 max)
    {
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var w = IsoToWorld(corner);
            lo = Vector2.Min(lo, new Vector2(w.X, w.Y));
            hi = Vector2.Max(hi, new Vector2(w.X, w.Y));
        }
        // Pictures that only touch do not overlap.
        return Rect.FromMinMax(lo + new Vector2(1e-4f), hi - new Vector2(1e-4f));
    }
}
