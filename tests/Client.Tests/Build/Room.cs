/*
 * Builds the house in which the placement tests drag pieces about. The constructor makes the
 * camera and the node tree on a headless driver, then Data over that tree, then the floor and wall
 * boxes under Data's roots. Piece, Partner and MainRole add objects under the item root through
 * the Box helper, and Screen turns isometric points into the screen points that a drag or tap
 * needs. Disposing the room disposes the driver. PageProbe takes the place of the build page and
 * counts automatic turns.
 */
using System.Numerics;
using Build;
using Engine.Iso;
using Engine.Scene;
using Engine.Testing;
using Engine.World;
using HotFix;
using Home;
using Houses;

namespace Client.Tests.Build;

/// <summary>
/// A small generated house on a headless host: floor "G_11" (11 x 7 bricks at the origin), free floor
/// "GB" beside it, a brick right wall "W_12" at x 20 and a brick left wall "W_11" at y 20, with
/// plain walls right in front of neither. The camera looks at the floor.
/// </summary>
public sealed class Room : House, IDisposable
{
    public readonly HeadlessDriver Driver = new();
    public readonly Node Root;
    public readonly Camera Camera;
    public readonly Data data;
    /// <summary>
    /// Brick counts by node name, so the keys here and in the two wall tables must match the names
    /// given to the boxes in the constructor. The floor counts bricks along X and Y, a wall along
    /// its length.
    /// </summary>
    public readonly Dictionary<string, GroundData> Grounds = new() { ["G_11"] = new GroundData(11, 7) };
    public readonly Dictionary<string, int> RightWalls = new() { ["W_12"] = 7 };
    public readonly Dictionary<string, int> LeftWalls = new() { ["W_11"] = 11 };

    public Room()
    {
        var host = Driver.Host;
        var cam = host.CreateNode("Camera");
        cam.Tag = "MainCamera";
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 12;
        Root = host.CreateNode("House");
        Root.AddComponent<IsoWorld>();
        var middle = new Node("Middle", Root);
        foreach (var part in new[] { "Ground", "Obstacle", "Wall", "Item" })
        {
            _ = new Node(part, middle);
        }
        // Data is handed the root alone, so the IsoWorld and the four part nodes have to be in
        // place first.
        data = new Data(Root);
        // Floors are 0.1 thick and start at -0.1, which puts their upper side at height 0. With
        // bricks of 1.427 this one measures 15.697 by 9.989.
        Box(data.groundRoot!, "G_11", Layer.Ground, new Vector3(0, 0, -0.1f), new Vector3(11 * Const.BrickWidth, 7 * Const.BrickWidth, 0.1f));
        // Starts at Y 11, beyond the brick floor's end at 9.989, so no floor point belongs to
        // both.
        Box(data.groundRoot!, "GB", Layer.GroundB, new Vector3(0, 11, -0.1f), new Vector3(15, 8, 0.1f));
        Box(data.wallRoot!, "W_12", Layer.WallRight, new Vector3(20, 0, 0), new Vector3(0.5f, 7 * Const.BrickWidth, 6));
        Box(data.wallRoot!, "W_11", Layer.WallLeft, new Vector3(0, 20, 0), new Vector3(11 * Const.BrickWidth, 0.5f, 6));
        Box(data.wallRoot!, "WA_R", Layer.WallRightA, new Vector3(20, 0, 0), new Vector3(0.5f, 12, 6));
        Box(data.wallRoot!, "WA_L", Layer.WallLeftA, new Vector3(0, 20, 0), new Vector3(20, 0.5f, 6));
        // Centres the view on floor point (8, 8). X and Y come from the projection, while Z is a
        // fixed -10.
        cam.Position = new Vector3(data.isoWorld!.IsoToWorld(new Vector3(8, 8, 0)).X, data.isoWorld!.IsoToWorld(new Vector3(8, 8, 0)).Y, -10);
    }

    public Data GetData => data;

    public Dictionary<string, GroundData>? GetGroundDic => Grounds;

    public Dictionary<string, int>? GetWallRightDic => RightWalls;

    public Dictionary<string, int>? GetWallLeftDic => LeftWalls;

    /// <summary>
    /// The constructor has already placed and sized the camera, so both arguments are ignored.
    /// </summary>
    public void Init(Vector3 cameraPos, float cameraSize)
    {
    }

    public void SetHouseLayer()
    {
    }

    /// <summary>
    /// With collider set to false the object has a size and position but no IsoBoxCollider.
    /// </summary>
    public static IsoObject Box(Node parent, string name, int layer, Vector3 position, Vector3 size, bool collider = true)
    {
        var node = new Node(name, parent) { Layer = layer };
        var o = node.AddComponent<IsoObject>();
        o.Size = size;
        o.Position = position;
        if (collider)
        {
            node.AddComponent<IsoBoxCollider>();
        }
        return o;
    }

    /// <summary>A furniture piece under the item root, named by its item id, with one sprite.</summary>
    public IsoObject Piece(int itemId, int layer, Vector3 size, Vector3? position = null, int sprites = 1)
    {
        // Without a position the piece waits at height 30, far above the walls, which end at 6, so
        // it is in nobody's way before it is dragged.
        var o = Box(data.itemRoot!, itemId.ToString(System.Globalization.CultureInfo.InvariantCulture), layer, position ?? new Vector3(0, 0, 30), size);
        for (int i = 0; i < sprites; i++)
        {
            var child = new Node(o.Node.Name + (i == 0 ? "A" : "C"), o.Node);
            var sprite = child.AddComponent<SpriteRenderer>();
            // The first sprite alone is enabled. Two sprites for item 100101 give the children
            // "100101A", on, and "100101C", off.
            sprite.Enabled = i == 0;
        }
        return o;
    }

    public IsoObject Partner(int id, Vector3 position)
    {
        var o = Box(data.itemRoot!, id.ToString(System.Globalization.CultureInfo.InvariantCulture), Layer.PartnerFree, position, new Vector3(0.6f, 0.6f, 2));
        o.Node.Tag = TagMgr.Partner;
        new Node(BuilderTool.Headmark, o.Node).SetActive(false);
        return o;
    }

    public IsoObject MainRole()
    {
        // Shares layer and size with the partners; the node's name and tag set it apart.
        var o = Box(data.itemRoot!, TagMgr.MainRole, Layer.PartnerFree, Vector3.Zero, new Vector3(0.6f, 0.6f, 2));
        o.Node.Tag = TagMgr.MainRole;
        new Node(BuilderTool.Headmark, o.Node).SetActive(false);
        return o;
    }

    /// <summary>The screen point of an isometric point.</summary>
    public Vector2 Screen(Vector3 iso) => data.isoWorld!.IsoToScreen(iso, Camera);

    public void Dispose() => Driver.Dispose();
}

/// <summary>Counts the engine's automatic turns.</summary>
public sealed class PageProbe : IBuildPage
{
    /// <summary>
    /// Runs on for the life of the probe, so tests compare totals: 1 after one turn, 3 after two
    /// more.
    /// </summary>
    public int AutoRotates;

    public void OnRotateClick()
    {
    }

    public void OnCancelCreation()
    {
    }

    public void OnCompleteCreation()
    {
    }

    public void OnAutoRotate() => AutoRotates++;
}
