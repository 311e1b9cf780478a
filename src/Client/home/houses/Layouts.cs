/*
 * Holds the fixed data of each house: prefab path, camera start, floor and wall tables, and the
 * region for panning. The sealed classes derive from HouseLayout and hand their data over through
 * overrides, so the base class can use a layout without knowing its type. The tables are built
 * with the instance, while paths and camera defaults are static and can be read before a layout
 * exists. House01 adds behaviour: Init finds its roof nodes, a camera event then shows or hides
 * them on zoom, and OnDestroy lets go of that event. Some houses also replace the base's
 * SetHouseLayer step.
 */
using System.Numerics;
using HotFix;

namespace Houses;

/// <summary>House 1001: two rooms and the roofs that hide when the player zooms in.</summary>
public sealed class House01 : HouseLayout
{
    public static readonly string ResPath = "House/01/House01.prefab";

    /// <summary>At this camera size and above the roofs show.</summary>
    public const float RoofSize = 21.5f;

    public static Vector3 CameraDefaultPos => new(0, 6, -10);

    /// <summary>
    /// Equal to RoofSize, so a house opened at this default passes the test in OnOrthographicSize
    /// and starts with its roofs showing; any smaller default would start with them hidden.
    /// </summary>
    public static float CameraDefaultSize => 21.5f;

    /// <summary>
    /// The wall tables below repeat these numbers: W_11 = 11 and W_12 = 7 are the pair of G_11, and
    /// W_22 = 12 is 4 + 8, the second numbers of G_21 and G_22. Check the walls when a floor
    /// changes.
    /// </summary>
    public readonly Dictionary<string, GroundData> GroundDic = new()
    {
        ["G_11"] = new GroundData(11, 7),
        ["G_21"] = new GroundData(11, 4),
        ["G_22"] = new GroundData(6, 8),
        ["G_23"] = new GroundData(6, 4),
    };

    /// <summary>
    /// Wall names ending in an even digit stand here and odd ones in WallLeftDic. The other houses
    /// keep the same split, so no name is found in both tables.
    /// </summary>
    public readonly Dictionary<string, int> WallRightDic = new() { ["W_12"] = 7, ["W_22"] = 12 };

    public readonly Dictionary<string, int> WallLeftDic = new() { ["W_11"] = 11, ["W_21"] = 11 };

    /// <summary>
    /// Null until Init looks them up, and null afterwards too for a roof the prefab lacks;
    /// OnOrthographicSize passes over such entries.
    /// </summary>
    public Engine.Scene.Node? Roof_1;
    public Engine.Scene.Node? Roof_2;
    public Engine.World.SpriteRenderer? Roof_1_SP;
    public Engine.World.SpriteRenderer? Roof_2_SP;
    public Engine.Scene.Node? Roof_3;
    public Engine.Scene.Node? Roof_4;
    public Engine.Scene.Node? Roof_5;
    /// <summary>
    /// Keeps the subscription single: Init may run again without adding a second handler, and
    /// OnDestroy removes the handler just when one was added.
    /// </summary>
    private bool _subscribed;

    /// <summary>
    /// Hands out the dictionary itself, not a copy, so a caller that changes it changes this
    /// layout.
    /// </summary>
    public override Dictionary<string, GroundData> GetGroundDic => GroundDic;

    public override Dictionary<string, int> GetWallRightDic => WallRightDic;

    public override Dictionary<string, int> GetWallLeftDic => WallLeftDic;

    protected override (Vector2 Center, Vector2 Size) PanRegion => (Vector2.Zero, new Vector2(101.62f, 67.92f));

    public override void Init(Vector3 cameraPos, float cameraSize)
    {
        base.Init(cameraPos, cameraSize);
        var data = GetData;
        // The roofs hang under two parents, 3 to 5 under obstacleRoot and 1 and 2 under Near. A
        // missing parent leaves its roofs null instead of failing.
        Roof_3 = data.obstacleRoot?.Find("Roof_3");
        Roof_4 = data.obstacleRoot?.Find("Roof_4");
        Roof_5 = data.obstacleRoot?.Find("Roof_5");
        Roof_1 = data.Near?.Find("Roof_1");
        Roof_2 = data.Near?.Find("Roof_2");
        Roof_1_SP = Roof_1?.GetComponentInChildren<Engine.World.SpriteRenderer>(true);
        Roof_2_SP = Roof_2?.GetComponentInChildren<Engine.World.SpriteRenderer>(true);
        if (!_subscribed)
        {
            CameraMgr.OrthographicSizeChanged += OnOrthographicSize;
            _subscribed = true;
        }
        // The event tells of later changes, so the present size is applied once by hand. This must
        // follow the lookups above, or there would be no roofs to switch.
        OnOrthographicSize();
    }

    /// <summary>Every zoom decides again: the roofs show at the default size and above.</summary>
    public void OnOrthographicSize()
    {
        // With no main camera there is no size to judge by, so the roofs stay as they are.
        if (CameraMgr.Main == null)
        {
            return;
        }
        // The limit itself counts as zoomed out: 21.5 shows the roofs, 21.4 hides them.
        var show = CameraMgr.OrthographicSize >= RoofSize;
        foreach (var roof in new[] { Roof_1, Roof_2, Roof_3, Roof_4, Roof_5 })
        {
            // A stored reference can outlive its node, so destroyed roofs are passed over like
            // missing ones.
            if (roof != null && !roof.IsDestroyed)
            {
                roof.SetActive(show);
            }
        }
    }

    /// <summary>
    /// Reads the colour, rebuilds it with the same red, green and blue, and assigns it back whole.
    /// Alpha is passed on as given, without clamping here.
    /// </summary>
    public static void SetAlpha(Engine.World.SpriteRenderer renderer, float alpha)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var c = renderer.Color;
        renderer.Color = new Engine.Color(c.R, c.G, c.B, alpha);
    }

    protected override void OnDestroy()
    {
        // The static event would otherwise keep a reference to this layout and go on calling it at
        // each zoom after the house is gone.
        if (_subscribed)
        {
            CameraMgr.OrthographicSizeChanged -= OnOrthographicSize;
            _subscribed = false;
        }
        base.OnDestroy();
    }
}

public sealed class House02 : HouseLayout
{
    public static readonly string ResPath = "House/02/House02.prefab";
    /// <summary>
    /// Set by the static constructor, which runs before the first outside access, so readers do not
    /// see zeros. The fields are writable and shared, so a value written later also holds for the
    /// next instance of this house.
    /// </summary>
    public static Vector3 CameraDefaultPos;
    public static float CameraDefaultSize;

    static House02()
    {
        CameraDefaultPos = new Vector3(1.253356f, 2.670667f, -10);
        CameraDefaultSize = 17f;
    }

    public readonly Dictionary<string, GroundData> GroundDic = new()
    {
        ["G_01"] = new GroundData(5, 16),
        ["G_02"] = new GroundData(3, 18),
        ["G_03"] = new GroundData(12, 7),
        ["G_11"] = new GroundData(5, 7),
        ["G_21"] = new GroundData(4, 9),
        ["G_22"] = new GroundData(1, 2),
    };

    /// <summary>
    /// W_22 = 9 is the second number of G_21, while W_21 = 5 is 4 + 1, the first numbers of G_21
    /// and G_22.
    /// </summary>
    public readonly Dictionary<string, int> WallRightDic = new() { ["W_12"] = 7, ["W_22"] = 9 };
    public readonly Dictionary<string, int> WallLeftDic = new() { ["W_11"] = 5, ["W_21"] = 5 };

    public override Dictionary<string, GroundData> GetGroundDic => GroundDic;
    public override Dictionary<string, int> GetWallRightDic => WallRightDic;
    public override Dictionary<string, int> GetWallLeftDic => WallLeftDic;
    protected override (Vector2 Center, Vector2 Size) PanRegion => (Vector2.Zero, new Vector2(81.69f, 49.94f));
}

public sealed class House03 : HouseLayout
{
    public static readonly string ResPath = "House/03/House03.prefab";
    public static Vector3 CameraDefaultPos;
    public static float CameraDefaultSize;

    static House03()
    {
        CameraDefaultPos = new Vector3(1.134159f, 2.611069f, -10);
        CameraDefaultSize = 15.5f;
    }

    public readonly Dictionary<string, GroundData> GroundDic = new()
    {
        ["G_01"] = new GroundData(4, 10),
        ["G_02"] = new GroundData(13, 6),
        ["G_11"] = new GroundData(6, 7),
        ["G_21"] = new GroundData(4, 3),
    };

    /// <summary>
    /// Both walls follow G_11 (6, 7). There are no W_2x entries although G_21 exists, so a reader
    /// must not expect walls for each floor name.
    /// </summary>
    public readonly Dictionary<string, int> WallRightDic = new() { ["W_12"] = 7 };
    public readonly Dictionary<string, int> WallLeftDic = new() { ["W_11"] = 6 };

    public override Dictionary<string, GroundData> GetGroundDic => GroundDic;
    public override Dictionary<string, int> GetWallRightDic => WallRightDic;
    public override Dictionary<string, int> GetWallLeftDic => WallLeftDic;
    protected override (Vector2 Center, Vector2 Size) PanRegion => (Vector2.Zero, new Vector2(70.92f, 48.15f));

    /// <summary>
    /// Replaces the base's step without calling it, so nothing is layered here for this house;
    /// calling base.SetHouseLayer() would bring that step back.
    /// </summary>
    public override void SetHouseLayer()
    {
    }
}

public sealed class House05 : HouseLayout
{
    public static readonly string ResPath = "House/05/House05.prefab";
    public static Vector3 CameraDefaultPos;
    public static float CameraDefaultSize;

    static House05()
    {
        CameraDefaultPos = new Vector3(0, -1.146829f, -10);
        CameraDefaultSize = 18f;
    }

    public readonly Dictionary<string, GroundData> GroundDic = new()
    {
        ["G_01"] = new GroundData(4, 17),
        ["G_11"] = new GroundData(5, 6),
        ["G_12"] = new GroundData(6, 13),
        ["G_13"] = new GroundData(3, 4),
        ["G_14"] = new GroundData(7, 3),
        ["G_15"] = new GroundData(4, 1),
        ["G_21"] = new GroundData(6, 8),
        ["G_22"] = new GroundData(3, 6),
    };

    /// <summary>
    /// The walls follow G_21 (6, 8). This house has no W_11 or W_12 although it has G_11 to G_15,
    /// so look names up with a test.
    /// </summary>
    public readonly Dictionary<string, int> WallRightDic = new() { ["W_22"] = 8 };
    public readonly Dictionary<string, int> WallLeftDic = new() { ["W_21"] = 6 };

    public override Dictionary<string, GroundData> GetGroundDic => GroundDic;
    public override Dictionary<string, int> GetWallRightDic => WallRightDic;
    public override Dictionary<string, int> GetWallLeftDic => WallLeftDic;
    protected override (Vector2 Center, Vector2 Size) PanRegion => (Vector2.Zero, new Vector2(78.18f, 54.66f));
}

public sealed class House07 : HouseLayout
{
    public static readonly string ResPath = "House/07/House07.prefab";
    public static Vector3 CameraDefaultPos;
    public static float CameraDefaultSize;

    static House07()
    {
        CameraDefaultPos = new Vector3(-1.908081f, 2.605098f, -10);
        CameraDefaultSize = 15.5f;
    }

    public readonly Dictionary<string, GroundData> GroundDic = new()
    {
        ["G_01"] = new GroundData(9, 4),
        ["G_02"] = new GroundData(8, 17),
        ["G_03"] = new GroundData(13, 5),
        ["G_04"] = new GroundData(3, 4),
        ["G_11"] = new GroundData(5, 5),
        ["G_12"] = new GroundData(10, 5),
        ["G_21"] = new GroundData(4, 5),
        ["G_22"] = new GroundData(1, 3),
    };

    /// <summary>
    /// Here the W_1x walls run to W_14. W_21 = 5 is again a sum, 4 + 1 from G_21 and G_22.
    /// </summary>
    public readonly Dictionary<string, int> WallRightDic = new() { ["W_12"] = 5, ["W_14"] = 5, ["W_22"] = 5 };
    public readonly Dictionary<string, int> WallLeftDic = new() { ["W_11"] = 5, ["W_13"] = 3, ["W_21"] = 5 };

    public override Dictionary<string, GroundData> GetGroundDic => GroundDic;
    public override Dictionary<string, int> GetWallRightDic => WallRightDic;
    public override Dictionary<string, int> GetWallLeftDic => WallLeftDic;
    protected override (Vector2 Center, Vector2 Size) PanRegion => (Vector2.Zero, new Vector2(76.99f, 54.2f));

    /// <summary>
    /// Sets the layers itself and does not call the base. The name test comes first, so B_15 gets
    /// 20 even when it lies on ObstacleNoRay; obstacles that match neither test are left untouched.
    /// </summary>
    public override void SetHouseLayer()
    {
        foreach (var o in GetData.obstacleList)
        {
            if (o.Node.Name == "B_15")
            {
                Home.BuilderTool.OneIsoObjectLayer(o, 20);
            }
            else if (o.Node.Layer == Layer.ObstacleNoRay)
            {
                Home.BuilderTool.OneIsoObjectLayer(o, 30);
            }
        }
    }
}

public sealed class House08 : HouseLayout
{
    public static readonly string ResPath = "House/08/House08.prefab";
    public static Vector3 CameraDefaultPos;
    public static float CameraDefaultSize;

    static House08()
    {
        CameraDefaultPos = new Vector3(-0.7479113f, 4.90485f, -10);
        CameraDefaultSize = 15.5f;
    }

    public readonly Dictionary<string, GroundData> GroundDic = new()
    {
        ["G_01"] = new GroundData(6, 19),
        ["G_02"] = new GroundData(13, 7),
        ["G_11"] = new GroundData(10, 9),
        ["G_21"] = new GroundData(4, 2),
        ["G_22"] = new GroundData(3, 3),
        ["G_23"] = new GroundData(4, 4),
    };

    /// <summary>
    /// W_22 = 9 is 2 + 3 + 4, the second numbers of G_21 to G_23, while W_21 = 4 is no sum but the
    /// first number of G_21 and of G_23.
    /// </summary>
    public readonly Dictionary<string, int> WallRightDic = new() { ["W_12"] = 9, ["W_22"] = 9 };
    public readonly Dictionary<string, int> WallLeftDic = new() { ["W_11"] = 10, ["W_21"] = 4 };

    public override Dictionary<string, GroundData> GetGroundDic => GroundDic;
    public override Dictionary<string, int> GetWallRightDic => WallRightDic;
    public override Dictionary<string, int> GetWallLeftDic => WallLeftDic;
    protected override (Vector2 Center, Vector2 Size) PanRegion => (Vector2.Zero, new Vector2(68.68f, 50.28f));

    /// <summary>
    /// As in House03, the empty override keeps the base's step from running.
    /// </summary>
    public override void SetHouseLayer()
    {
    }
}

/// <summary>A small cabin layout that no house id maps to.</summary>
public sealed class Cabin : HouseLayout
{
    public static readonly string ResPath = "House/Cabin/Cabin.prefab";

    /// <summary>
    /// Null rather than an empty table, here and in the two getters below, so callers must test
    /// before they look a name up.
    /// </summary>
    public override Dictionary<string, GroundData>? GetGroundDic => null;
    public override Dictionary<string, int>? GetWallRightDic => null;
    public override Dictionary<string, int>? GetWallLeftDic => null;
    /// <summary>
    /// The one region not centred on the origin; its centre lies close to the camera position that
    /// Init() sets, (-1.4, 8.5).
    /// </summary>
    protected override (Vector2 Center, Vector2 Size) PanRegion => (new Vector2(-0.4f, 8.23f), new Vector2(70.92f, 48.15f));

    public Vector3 SpawnPoint => Vector3.Zero;

    /// <summary>
    /// An overload without parameters, not an override of Init(cameraPos, cameraSize): it moves the
    /// camera to this view and runs none of the base's setup.
    /// </summary>
    public void Init()
    {
        CameraMgr.SetPosition(new Vector3(-1.4f, 8.5f, -10));
        CameraMgr.SetOrthographicSize(10);
    }

    public override void SetHouseLayer()
    {
    }
}
