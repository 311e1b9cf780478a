using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using HotFix;

namespace Houses;

/// <summary>What every house layout gives the code: its camera set-up, its template's view and brick grids.</summary>
public interface House
{
    void Init(Vector3 cameraPos, float cameraSize);

    void SetHouseLayer();

    Data GetData { get; }

    Dictionary<string, GroundData>? GetGroundDic { get; }

    Dictionary<string, int>? GetWallRightDic { get; }

    Dictionary<string, int>? GetWallLeftDic { get; }
}

/// <summary>A floor piece's grid: XCount bricks along x by YCount along y from the piece's position.</summary>
public sealed class GroundData(int xCount, int yCount)
{
    public int XCount = xCount;
    public int YCount = yCount;
}

/// <summary>Sizes of the house grid, in isometric units.</summary>
public static class Const
{
    public static readonly float BrickWidth = 1.427f;
    public static readonly float Thickness = 0.01f;
    public static readonly float Gap = 0.01f;
    public static readonly float GapHeight = 0.1f;
    public static readonly float BrickHeight = 4.97f;
    public static readonly float LessHalf = 0.499f;
}

/// <summary>The runtime view of a layout's template: its world, its pieces and the roots under which things go.</summary>
public sealed class Data : IDestroy
{
    public readonly IsoWorld isoWorld;
    public readonly Node middle;
    public readonly Node groundRoot;
    public readonly List<IsoObject> groundList = [];
    public readonly Node obstacleRoot;
    public readonly List<IsoObject> obstacleList = [];
    public readonly Node wallRoot;
    public readonly List<IsoObject> wallList = [];
    public readonly Node itemRoot;
    public readonly Node Near;
    public readonly Dictionary<int, IsoObjectInfo> itemDic = [];
    public Base.Gesture? gesture;

    public Data(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A template without some of the roots (a room built in code) gets empty ones.
        isoWorld = root.GetComponent<IsoWorld>() ?? root.AddComponent<IsoWorld>();
        middle = root.FindChild("Middle") ?? new Node("Middle", root);
        groundRoot = middle.FindChild("Ground") ?? new Node("Ground", middle);
        obstacleRoot = middle.FindChild("Obstacle") ?? new Node("Obstacle", middle);
        wallRoot = middle.FindChild("Wall") ?? new Node("Wall", middle);
        itemRoot = middle.FindChild("Item") ?? new Node("Item", middle);
        Near = root.FindChild("Near") ?? new Node("Near", root);
        Fill(groundRoot, groundList);
        Fill(obstacleRoot, obstacleList);
        Fill(wallRoot, wallList);
    }

    private static void Fill(Node parent, List<IsoObject> into)
    {
        foreach (var child in parent.Children)
        {
            if (child.GetComponent<IsoObject>() is { } iso)
            {
                into.Add(iso);
            }
        }
    }

    /// <summary>The corners of a region given by its centre and size.</summary>
    public static (Vector2 Min, Vector2 Max) MinMax(Vector2 center, Vector2 size) => (center - (size / 2), center + (size / 2));

    public void InitCamera(Vector3 position, float size)
    {
        CameraMgr.SetPosition(position);
        CameraMgr.SetOrthographicSize(size);
    }

    public void SetGesture(Base.Gesture g) => gesture = g;

    public void OnDestroy() => gesture?.OnDestroy();

    /// <summary>A placed piece and its facing.</summary>
    public sealed class IsoObjectInfo(IsoObject isoObject, Home.IsoRotate isoRotate)
    {
        public IsoObject isoObject = isoObject;
        public Home.IsoRotate isoRotate = isoRotate;
    }
}

/// <summary>What the six layouts share: the view made at creation, the camera at Init, the gesture set's end.</summary>
public abstract class HouseLayout : Behaviour, House
{
    private Data? _data;

    public Data GetData => _data ??= new Data(Node);

    public abstract Dictionary<string, GroundData>? GetGroundDic { get; }

    public abstract Dictionary<string, int>? GetWallRightDic { get; }

    public abstract Dictionary<string, int>? GetWallLeftDic { get; }

    /// <summary>The region the camera may show: centre and size.</summary>
    protected abstract (Vector2 Center, Vector2 Size) PanRegion { get; }

    protected override void Awake()
    {
        _data = new Data(Node);
        var (min, max) = Data.MinMax(PanRegion.Center, PanRegion.Size);
        _data.gesture = new Build.View.Gesture(min, max);
    }

    public virtual void Init(Vector3 cameraPos, float cameraSize)
    {
        CameraMgr.SetPosition(cameraPos);
        CameraMgr.SetOrthographicSize(cameraSize);
    }

    public virtual void SetHouseLayer()
    {
        foreach (var o in GetData.obstacleList)
        {
            if (o.Node.Layer == Layer.ObstacleNoRay)
            {
                Home.BuilderTool.OneIsoObjectLayer(o, 30);
            }
        }
    }

    protected override void OnDestroy() => _data?.gesture?.OnDestroy();
}
