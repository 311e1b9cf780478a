/*
 * Runs a small cube-building scene on a voxel grid. FreeBuildScene loads the page and its panel;
 * FreeBuildPage builds the world, floor and camera, then answers taps passed on by
 * FreeBuildGestureMgr and cubes dragged in from the panel. Each screen point is turned into a ray,
 * the object it hits into a cell, and the cell's value in cubeMap decides what happens. cubeMap
 * and the nodes must change together: each step that adds or removes a cube or marker also writes
 * its cell.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Iso;
using Engine.Scene;
using Engine.World;
using HotFix;

namespace FreeBuild;

/// <summary>Developer-only prototype: stacking cubes on an isometric voxel grid.</summary>
public class FreeBuildScene : Base.Scene
{
    /// <summary>Which neighbours a tap offers: the eight on the same level, or the cells above and below.</summary>
    public bool IsHorizontal;
    public FreeBuildPage? freeBuildPage;
    public FreeBuildUI? freeBuildUI;

    public FreeBuildScene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad()
    {
        // Set before the panel loads, because the panel ticks its direction boxes from this flag
        // when it wakes.
        IsHorizontal = true;
        freeBuildPage = pageRoot.Push<FreeBuildPage>();
        freeBuildUI = uiRoot.Replace<FreeBuildUI>();
    }

    /// <summary>The free-building scene on top of the stack, or null.</summary>
    public static FreeBuildScene? Current => SceneMgr.Exsit() ? SceneMgr.Current as FreeBuildScene : null;
}

/// <summary>The voxel grid: 17 x 17 floor cells, 10 levels; each cell empty, a cube or a candidate.</summary>
public sealed class FreeBuildPage : Behaviour
{
    /// <summary>
    /// Cell values stored in cubeMap. At adds -1 for a cell outside the grid.
    /// </summary>
    public const int Empty = 0, Cube = 1, Candidate = 2;
    private const int IgnoreRaycastLayer = 2;

    /// <summary>Room for the hits of a ray cast; the page's casts take the first hit only and leave it unused.</summary>
#pragma warning disable CA1707
    public static readonly IsoRaycastHit[] _raycastBuffer = new IsoRaycastHit[16];
#pragma warning restore CA1707
    /// <summary>
    /// How far a hit coordinate may lie from a whole number and still count as on a cube's face.
    /// </summary>
    private const float FaceTolerance = 1e-3f;

    /// <summary>
    /// These must equal the dimensions of cubeMap below: InGrid checks against them before the
    /// array is indexed.
    /// </summary>
    public readonly int xCount = 17, yCount = 17, zCount = 10;
    public int[,,] cubeMap = new int[17, 17, 10];
    public Node? world;
    public IsoWorld? isoWorld;
    public Node? gridRoot;
    public Node? boxRoot;
    /// <summary>
    /// The cube whose neighbours are on offer, or null. It is set and cleared together with
    /// virtualBoxList.
    /// </summary>
    public IsoObject? selectedBox;
    public List<IsoObject> virtualBoxList = [];
    public FreeBuildGestureMgr? buildGestureMgr;
    public FreeBuildScene? buildScene;

    protected override void Awake()
    {
        buildScene = FreeBuildScene.Current;
        world = AssetMgr.Hall.Clone("Page/FreeBuild/World.prefab") ?? new Node("World");
        world.SetParent(Node, false);
        isoWorld = world.GetComponent<IsoWorld>() ?? world.AddComponent<IsoWorld>();
        gridRoot = new Node("GridRoot", world);
        for (int x = 0; x < xCount; x++)
        {
            for (int y = 0; y < yCount; y++)
            {
                // Without the tile prefab the floor has no tiles to hit, but cubes can still be
                // dropped on it: MoveCube then works out the cell from the floor plane.
                var tile = AssetMgr.Hall.Clone("Page/FreeBuild/Grid.prefab");
                if (tile == null)
                {
                    continue;
                }
                tile.SetParent(gridRoot, false);
                Iso(tile).Position = new Vector3(x, y, 0);
            }
        }
        Host.ClearColor = new Color(161 / 255f, 207 / 255f, 99 / 255f, 1);
        CameraMgr.SetPosition(0, yCount * 0.5f - 1, -10);
        CameraMgr.SetOrthographicSize(12);
        boxRoot = new Node("BoxRoot", world);
        selectedBox = null;
        virtualBoxList = [];
        // Read after SetPosition above, since the lower gesture bound is measured from the camera;
        // the upper bound is measured from this page's node.
        var cam = CameraMgr.Main?.Position ?? Vector3.Zero;
        var page = Node.Position;
        buildGestureMgr = new FreeBuildGestureMgr(new Vector2(cam.X - 1000, cam.Y - 500), new Vector2(page.X + 1000, page.Y + 500), buildScene, this);
    }

    protected override void OnDestroy() => buildGestureMgr?.OnDestroy();

    private static IsoObject Iso(Node n) => n.GetComponent<IsoObject>() ?? n.AddComponent<IsoObject>();

    /// <summary>
    /// The cube starts with no cell of its own. The caller must set its position and write cubeMap,
    /// as ClickCube and PlaceCube do. The name "1001" is also the first part of its picture's file
    /// name, which BoxSprite relies on.
    /// </summary>
    public IsoObject CreateCube()
    {
        var node = AssetMgr.Hall.Clone("Page/FreeBuild/Cube.prefab") ?? new Node("Cube");
        SetGrid(node, "Page/FreeBuild/Box/1001A.png");
        node.SetParent(boxRoot!, false);
        node.Name = "1001";
        return Iso(node);
    }

    /// <summary>A cube's picture: "A" plain, "B" selected.</summary>
    public static string BoxSprite(string cube, string state) =>
        string.Format(CultureInfo.InvariantCulture, "Page/FreeBuild/Box/{0}{1}.png", cube, state);

    private static void SetGrid(Node cube, string sprite)
    {
        if (cube.FindChild("Grid")?.GetComponent<SpriteRenderer>() is { } renderer)
        {
            // If the picture cannot be loaded the old one stays; a cube without a "Grid" child is
            // left as it is.
            renderer.Sprite = AssetMgr.Hall.LoadAsset<Engine.Graphics.Sprite>(sprite, cube) ?? renderer.Sprite;
        }
    }

    /// <summary>A cell: each coordinate rounded to the nearest integer, halves to even.</summary>
    public static (int X, int Y, int Z) Cell(Vector3 p) =>
        ((int)MathF.Round(p.X, MidpointRounding.ToEven), (int)MathF.Round(p.Y, MidpointRounding.ToEven), (int)MathF.Round(p.Z, MidpointRounding.ToEven));

    private bool InGrid(int x, int y, int z) => x >= 0 && x < xCount && y >= 0 && y < yCount && z >= 0 && z < zCount;

    /// <summary>
    /// The -1 for outside cells falls into the default branch of both switches: MoveCube throws,
    /// ClickCube clears the offer.
    /// </summary>
    private int At((int X, int Y, int Z) c) => InGrid(c.X, c.Y, c.Z) ? cubeMap[c.X, c.Y, c.Z] : -1;

    private Camera? MainCamera => Camera.MainOf(Host);

    /// <summary>
    /// Goes from screen to world to the isometric plane at height z. Without a camera it gives the
    /// origin.
    /// </summary>
    private Vector3 ScreenToIso(Vector2 screen, float z) =>
        MainCamera is { } cam ? isoWorld!.WorldToIso(cam.ScreenToWorldPoint(new Vector3(screen, 0)), z) : Vector3.Zero;

    public bool Detect(float x, float y, out IsoRaycastHit hit)
    {
        hit = default;
        if (isoWorld == null)
        {
            return false;
        }
        // The ray aims at the floor point under the pointer, so it meets whatever stands in front
        // of that point first.
        var ray = isoWorld.RayFromIsoCameraToIsoPoint(ScreenToIso(new Vector2(x, y), 0));
        // The inverted mask takes in all layers but number 2.
        return isoWorld.Raycast(ray, out hit, float.PositiveInfinity, ~(1 << IgnoreRaycastLayer));
    }

    /// <summary>Moves a cube under the pointer; true when it stands on a free cell.</summary>
    public bool MoveCube(IsoObject cube, Vector2 screen)
    {
        // A cube being dragged must have its collider off, as CubeIcon arranges; otherwise the ray
        // could hit the cube itself.
        if (Detect(screen.X, screen.Y, out var hit) && hit.IsoObject is { } hitObject)
        {
            var c = Cell(hitObject.Position);
            switch (At(c))
            {
                // The hit object is a floor tile with nothing on it or a candidate marker, so the
                // cube takes that very cell.
                case Empty or Candidate:
                    cube.Position = new Vector3(c.X, c.Y, c.Z);
                    return true;
                case Cube:
                    var p = hit.Point;
                    var r = Cell(p);
                    var d = p - new Vector3(r.X, r.Y, r.Z);
                    // A point on a face has one whole coordinate, and that tells which face was
                    // hit. On an edge or corner two or three are whole, and no target is chosen.
                    bool dx = MathF.Abs(d.X) < FaceTolerance, dy = MathF.Abs(d.Y) < FaceTolerance, dz = MathF.Abs(d.Z) < FaceTolerance;
                    (int X, int Y, int Z)? target = null;
                    // For a cube in cell (3, 3, 0), a hit at (3.0, 3.4, 0.3) is on its x face and
                    // gives (2, 3, 0). A hit at (3.4, 3.4, 1.0) is on top: z rounds to 1, which is
                    // already the level above, so nothing is subtracted.
                    if (dx && !dy && !dz && r.X - 1 >= 0) target = (r.X - 1, c.Y, c.Z);
                    else if (dy && !dx && !dz && r.Y - 1 >= 0) target = (c.X, r.Y - 1, c.Z);
                    else if (dz && !dx && !dy && r.Z >= 0 && r.Z < zCount) target = (c.X, c.Y, r.Z);
                    // A candidate cell is refused here; it can be taken only by hitting its marker
                    // or a floor tile in the same cell.
                    if (target is { } t && At(t) == Empty)
                    {
                        Engine.Log.Debug("cube.position: " + cube.Position.ToString("F2", CultureInfo.InvariantCulture));
                        cube.Position = new Vector3(t.X, t.Y, t.Z);
                        return true;
                    }
                    break;
                default:
                    throw new InvalidOperationException("MoveCube...");
            }
        }
        else
        {
            // Nothing was hit, so the pointer is projected on the floor and level 0 is tried. Only
            // an empty cell is accepted.
            var floor = ScreenToIso(screen, 0);
            var c = Cell(floor);
            if (c.X >= 0 && c.X < xCount && c.Y >= 0 && c.Y < yCount && cubeMap[c.X, c.Y, 0] == Empty)
            {
                cube.Position = new Vector3(c.X, c.Y, 0);
                return true;
            }
        }
        // No free cell: the cube still follows the pointer, at a position that need not be whole,
        // and false warns PlaceCube not to keep it.
        cube.Position = ScreenToIso(screen, 0);
        return false;
    }

    public void PlaceCube(IsoObject? cube, Vector2 screen)
    {
        if (cube == null)
        {
            return;
        }
        // The last move decides: a cube let go where no cell is free is destroyed and cubeMap
        // stays untouched.
        if (!MoveCube(cube, screen))
        {
            cube.Node.DestroyImmediate();
            return;
        }
        var c = Cell(cube.Position);
        // A cube dropped on a candidate ends the offer, which removes the marker from the cell it
        // now fills. Dropped elsewhere, it leaves the offer standing.
        if (cubeMap[c.X, c.Y, c.Z] == Candidate)
        {
            ClearVirtualBox();
        }
        // Off during the drag; from now on the cube must be hit by rays, so that it can be tapped
        // and stacked on.
        SetCollider(cube, true);
        cubeMap[c.X, c.Y, c.Z] = Cube;
    }

    public static void SetCollider(IsoObject o, bool enabled)
    {
        if (o.GetComponent<IsoBoxCollider>() is { } c)
        {
            c.Enabled = enabled;
        }
    }

    /// <summary>A tap: offers the neighbours of a cube, adds a cube on a candidate, or clears the offer.</summary>
    public void ClickCube(float x, float y)
    {
        // Panning is switched off while a cube is dragged out of the bar, and taps are ignored for
        // that time.
        if (buildGestureMgr is { panGesture.Enabled: false })
        {
            return;
        }
        if (!Detect(x, y, out var hit) || hit.IsoObject is not { } o)
        {
            ClearVirtualBox();
            return;
        }
        var c = Cell(o.Position);
        switch (At(c))
        {
            case Candidate:
                // Clearing destroys the marker that was hit and empties its cell, which is why c
                // was worked out before and the cell is written again below.
                ClearVirtualBox();
                var cube = CreateCube();
                cube.Position = new Vector3(c.X, c.Y, c.Z);
                cubeMap[c.X, c.Y, c.Z] = Cube;
                break;
            // A floor tile under a cube on level 0 has the same cell, so the value alone is not
            // enough; the parent tells the cube from the tile.
            case Cube when o.Node.Parent == boxRoot:
                CreateVirtualCube(o, c.X, c.Y, c.Z);
                break;
            default:
                // Only cubes can be selected: a floor tile just clears the offer.
                ClearVirtualBox();
                break;
        }
    }

    private static readonly (int, int, int)[] Horizontal = [(1, 0, 0), (0, 1, 0), (1, 1, 0), (1, -1, 0), (-1, 0, 0), (0, -1, 0), (-1, -1, 0), (-1, 1, 0)];
    private static readonly (int, int, int)[] Vertical = [(0, 0, 1), (0, 0, -1)];

    public void CreateVirtualCube(IsoObject o, int x, int y, int z)
    {
        // The old offer goes first: its cells become empty and may be offered again, and the call
        // also resets selectedBox, which is set just after.
        ClearVirtualBox();
        selectedBox = o;
        SetGrid(o.Node, BoxSprite(o.Node.Name, "B"));
        foreach (var (dx, dy, dz) in buildScene?.IsHorizontal ?? true ? Horizontal : Vertical)
        {
            int cx = x + dx, cy = y + dy, cz = z + dz;
            // Cells beyond the edge or already filled are left out, so a cube in the corner (0, 0,
            // 0) offers at most three horizontal neighbours: (1, 0, 0), (0, 1, 0) and (1, 1, 0).
            if (!InGrid(cx, cy, cz) || cubeMap[cx, cy, cz] != Empty)
            {
                continue;
            }
            cubeMap[cx, cy, cz] = Candidate;
            var marker = AssetMgr.Hall.Clone("Page/FreeBuild/VirtualCube.prefab") ?? new Node("VirtualCube");
            marker.SetParent(world!, false);
            var iso = Iso(marker);
            iso.Position = new Vector3(cx, cy, cz);
            virtualBoxList.Add(iso);
        }
    }

    public void ClearVirtualBox()
    {
        if (selectedBox is { IsDestroyed: false } selected)
        {
            SetGrid(selected.Node, BoxSprite(selected.Node.Name, "A"));
        }
        selectedBox = null;
        foreach (var marker in virtualBoxList)
        {
            var c = Cell(marker.Position);
            // Only candidate cells are emptied, so a cell that has become a cube meanwhile keeps
            // its value.
            if (InGrid(c.X, c.Y, c.Z) && cubeMap[c.X, c.Y, c.Z] == Candidate)
            {
                cubeMap[c.X, c.Y, c.Z] = Empty;
            }
            if (!marker.IsDestroyed)
            {
                marker.Node.DestroyImmediate();
            }
        }
        virtualBoxList.Clear();
    }

    public void DeleteSelectedBox()
    {
        if (selectedBox is not { IsDestroyed: false } selected)
        {
            return;
        }
        // The selection is cleared first: clearing touches the cube's picture.
        ClearVirtualBox();
        // The local variable still holds the cube, although ClearVirtualBox has set the field to
        // null.
        var c = Cell(selected.Position);
        cubeMap[c.X, c.Y, c.Z] = Empty;
        selected.Node.DestroyImmediate();
    }

    /// <summary>Logs what a screen point hits; for trying the grid out.</summary>
    public void Test(float x, float y)
    {
        if (Detect(x, y, out var hit) && hit.IsoObject is { } o)
        {
            Engine.Log.Debug("FreeBuildPage Test: " + o.Position.ToString("F2", CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>The prototype's camera gestures: a tap goes to the grid.</summary>
public sealed class FreeBuildGestureMgr(Vector2 minPos, Vector2 maxPos, FreeBuildScene? buildScene, FreeBuildPage page)
    : Base.Gesture(minPos, maxPos)
{
    public FreeBuildScene? buildScene = buildScene;

    public override void OnClick(Engine.Input.GestureRecognizer gesture, float x, float y) => page.ClickCube(x, y);

    public override void OnClick2(float x, float y) =>
        Engine.Log.Debug("FreeBuildGestureMgr OnClick2 : " + x.ToString(CultureInfo.InvariantCulture) + " " + y.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Panning and scaling do nothing in this scene. The pan gesture's Enabled flag still matters,
    /// because ClickCube reads it.
    /// </summary>
    public override void OnPan(Engine.Input.GestureRecognizer gesture)
    {
    }

    public override void OnScale(Engine.Input.GestureRecognizer gesture)
    {
    }
}
