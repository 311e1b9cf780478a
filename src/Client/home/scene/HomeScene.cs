using System.Numerics;
using Engine.Scene;
using Engine.Tasks;
using HotFix;

namespace Home;

/// <summary>
/// Shows the house the player is in, with the HUD on top. It picks what to load, holds on to the camera
/// while another scene is in front, and plays the home music.
/// </summary>
public class Scene : Base.Scene
{
    /// <summary>The house to show; login sets it from the player's record before switching here.</summary>
    public static int HouseId = 1003;

    /// <summary>
    /// Opens the create-role page for a player without a character; the create-role screen sets it.
    /// Until then such a player is shown the house.
    /// </summary>
    public static Func<Scene, Task>? ShowCreateRole { get; set; }

    public Vector3 cameraPos;
    public float cameraSize;
    public View.MainUI? mainUI;
    public BuildPage? buildPage;
    public bool IsLoadOK;

    // Left before the load ended: the load stops where it is.
    private bool unloaded;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad() => Load().Forget();

    private async Task Load()
    {
        if (MainDataMgr.userDB?.UserAttribute.RoleCreate != false || ShowCreateRole == null)
        {
            await ToMain_Async(HouseId);
        }
        else
        {
            await ShowCreateRole(this);
        }
        if (unloaded)
        {
            return;
        }
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.StartHomeAudio();
        }
        IsLoadOK = true;
    }

    /// <summary>Loads the house with that id; an id without a layout loads nothing.</summary>
    public Task ToMain_Async(int houseId) => houseId switch
    {
        1001 => ToMain_Async<Houses.House01>(),
        1002 => ToMain_Async<Houses.House02>(),
        1003 => ToMain_Async<Houses.House03>(),
        1005 => ToMain_Async<Houses.House05>(),
        1007 => ToMain_Async<Houses.House07>(),
        1008 => ToMain_Async<Houses.House08>(),
        _ => Task.CompletedTask,
    };

    public async Task ToMain_Async<T>()
        where T : Engine.Scene.Behaviour, Houses.House, new()
    {
        await LoadingUIMgr.Load(async () =>
        {
            var (position, size) = ToMainBefore<T>();
            try
            {
                await buildPage!.InitHouse_Async<T>(position, size);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or KeyNotFoundException or NullReferenceException)
            {
                // A house that fails to load part of itself still gets its HUD: the player keeps a way out.
                FrameworkLog.Error("the house " + BuilderTool.GetHouseId<T>() + " did not load completely: " + ex);
            }
        }, false);
        if (!unloaded)
        {
            ToMainAfter();
        }
    }

    public void ToMain<T>()
        where T : Engine.Scene.Behaviour, Houses.House, new()
    {
        var (position, size) = ToMainBefore<T>();
        buildPage!.InitHouse<T>(position, size);
        ToMainAfter();
    }

    /// <summary>Makes the house page and picks the camera: the live one, else the saved one, else the layout's.</summary>
    public (Vector3 Position, float Size) ToMainBefore<T>()
    {
        buildPage = pageRoot.Push<BuildPage>();
        var position = GetCameraDefaultPos<T>();
        var size = GetCameraDefaultSize<T>();
        var id = BuilderTool.GetHouseId<T>();
        if (MainDataMgr.buildDB?.HouseDic.GetValueOrDefault(id)?.CameraInfo is { } saved)
        {
            position = new Vector3(saved.CameraPos.X, saved.CameraPos.Y, saved.CameraPos.Z);
            size = saved.CameraSize;
        }
        if (id == CameraMgr.HouseId && CameraMgr.Main != null)
        {
            position = CameraMgr.Position;
            size = CameraMgr.OrthographicSize;
        }
        return (position, size);
    }

    public void ToMainAfter()
    {
        mainUI = uiRoot.Push<View.MainUI>();
        mainUI.Init();
    }

    public static Vector3 GetCameraDefaultPos<T>() => BuilderTool.GetHouseId<T>() switch
    {
        1001 => Houses.House01.CameraDefaultPos,
        1002 => Houses.House02.CameraDefaultPos,
        1003 => Houses.House03.CameraDefaultPos,
        1005 => Houses.House05.CameraDefaultPos,
        1007 => Houses.House07.CameraDefaultPos,
        1008 => Houses.House08.CameraDefaultPos,
        _ => Vector3.Zero,
    };

    public static float GetCameraDefaultSize<T>() => BuilderTool.GetHouseId<T>() switch
    {
        1001 => Houses.House01.CameraDefaultSize,
        1002 => Houses.House02.CameraDefaultSize,
        1003 => Houses.House03.CameraDefaultSize,
        1005 => Houses.House05.CameraDefaultSize,
        1007 => Houses.House07.CameraDefaultSize,
        1008 => Houses.House08.CameraDefaultSize,
        _ => 0f,
    };

    public override void OnLeaveTop()
    {
        if (CameraMgr.Main != null)
        {
            cameraPos = CameraMgr.Position;
            cameraSize = CameraMgr.OrthographicSize;
        }
        if (mainUI != null && !mainUI.IsDestroyed)
        {
            mainUI.Node.SetActive(false);
        }
        if (buildPage != null && !buildPage.IsDestroyed)
        {
            buildPage.Node.SetActive(false);
            buildPage.house?.GetData.gesture?.RemoveGesture();
        }
    }

    public override void OnBackTop()
    {
        CameraMgr.SetPosition(cameraPos);
        CameraMgr.SetOrthographicSize(cameraSize);
        if (mainUI != null && !mainUI.IsDestroyed)
        {
            mainUI.Node.SetActive(true);
        }
        if (buildPage != null && !buildPage.IsDestroyed)
        {
            buildPage.Node.SetActive(true);
            buildPage.house?.GetData.gesture?.AddGesture();
        }
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.StartHomeAudio();
        }
    }

    public override void UnLoad()
    {
        unloaded = true;
        base.UnLoad();
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.StopHomeAudio();
        }
        AssetLoader.Instance.Unload();
    }
}
