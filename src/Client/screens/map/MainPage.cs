/*
 * Runs the city map, where a tap on a house site enters an owned house or opens the sale card for
 * another. Awake saves the camera, sets the fixed view and prepares the sites through RefreshUI;
 * OnDestroy puts the saved camera back. Each site carries a SiteTrigger that passes its taps to
 * OnHouseClick. A purchase reply redraws the one site it names.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using Engine.World;
using HallPB;

namespace HotFix;

/// <summary>The city map page: the camera's fixed view, the pan bounds and the eight house sites.</summary>
public sealed class MainPage : Behaviour
{
    public static readonly string ResPath = "Scene/Map/Page/MainPage.prefab";
    public static readonly Vector3 CameraPosition = new(0, 0, -10);
    public const float CameraSize = 5f;

    /// <summary>The map's extent around the origin: 23.4 by 10.8 world units.</summary>
    public static readonly Vector2 MapSize = new(23.4f, 10.8f);

    public Map.View.Gesture? gesture;
    public Vector3 prevCameraPos;
    public float prevCameraSize;
    public Node? Bg;

    /// <summary>
    /// The map is centred on the origin, so the corners are (-11.7, -5.4) and (11.7, 5.4).
    /// </summary>
    public static (Vector2 Min, Vector2 Max) Bounds() => (-MapSize / 2, MapSize / 2);

    protected override void Awake()
    {
        if (CameraMgr.Main != null)
        {
            // Saved before the view is changed below, because OnDestroy restores these values for
            // the scene underneath.
            prevCameraPos = CameraMgr.Position;
            prevCameraSize = CameraMgr.OrthographicSize;
        }
        CameraMgr.SetPosition(CameraPosition);
        CameraMgr.SetOrthographicSize(CameraSize);
        var (min, max) = Bounds();
        gesture = new Map.View.Gesture(min, max);
        Bg = Node.Find("Bg");
        for (var i = 1; i <= 8; i++)
        {
            RefreshUI(i);
        }
        Singleton<EventMgr>.Instance.AddListener<BuyHouseResp>(EventType.OnBuyHouseResp, OnBuyHouseResp);
    }

    protected override void OnDestroy()
    {
        gesture?.OnDestroy();
        if (CameraMgr.Main != null)
        {
            CameraMgr.SetPosition(prevCameraPos);
            CameraMgr.SetOrthographicSize(prevCameraSize);
        }
        if (Singleton<EventMgr>.Exsit())
        {
            Singleton<EventMgr>.Instance.RemoveListener<BuyHouseResp>(EventType.OnBuyHouseResp, OnBuyHouseResp);
        }
    }

    /// <summary>
    /// A missing database or a house without an entry counts as not owned; an entry must also have
    /// its Have flag set.
    /// </summary>
    public static bool Owns(int houseId) =>
        MainDataMgr.buildDB?.HouseDic.TryGetValue(houseId, out var house) == true && house.Have;

    public void RefreshUI(int i)
    {
        var node = Bg?.Find(string.Format(CultureInfo.InvariantCulture, "0{0}", i));
        if (node == null)
        {
            return;
        }
        // Site number, node name and house id are tied together: site 3 is the node "03" and house
        // 1003.
        var houseId = 1000 + i;
        if (UiUtil.Find<SpriteRenderer>(node, "Lock") is { } mark)
        {
            mark.Enabled = !Owns(houseId);
        }
        if (node.GetComponent<WorldPointerTarget>() == null)
        {
            node.AddComponent<WorldPointerTarget>();
        }
        var trigger = node.GetComponent<SiteTrigger>() ?? node.AddComponent<SiteTrigger>();
        // RefreshUI runs again after a purchase. Without clearing, the site would hold two entries
        // and one tap would call OnHouseClick twice.
        trigger.Clear();
        trigger.Add(() => OnHouseClick(houseId).Forget());
        DOTweenHelper.Bloop(node, null);
    }

    public void OnBuyHouseResp(BuyHouseResp buyHouseResp)
    {
        if (buyHouseResp.HouseDB != null)
        {
            // Turns the id back into a site number, so 1003 redraws site 3.
            RefreshUI(buyHouseResp.HouseDB.HouseId - 1000);
        }
    }

    public async Task OnHouseClick(int houseId)
    {
        if (Singleton<AudioMgr>.Exsit())
        {
            Singleton<AudioMgr>.Instance.PlayButtonClick();
        }
        if (Owns(houseId))
        {
            // The home beneath the map already shows this house, so it is enough to return to it.
            if (houseId == Home.Scene.HouseId)
            {
                SceneMgr.Instance.PopTo<Home.Scene>();
            }
            else
            {
                // Set before the push so that the new home scene finds the chosen house. The two
                // pops remove the map and the old home under it.
                Home.Scene.HouseId = houseId;
                SceneMgr.Instance.Pop();
                SceneMgr.Instance.Pop();
                SceneMgr.Instance.Push<Home.Scene>();
            }
            return;
        }
        var ui = SceneMgr.UIMgr;
        if (ui == null)
        {
            return;
        }
        var card = await ui.Push_Async_Block<HouseSaleUI>();
        await card.Init(houseId);
    }
}

/// <summary>A site's pointer-click entries: taps on the map's house sites arrive here.</summary>
public sealed class SiteTrigger : Behaviour, IPointerClickHandler
{
    private readonly List<Action> entries = new();

    public int Count => entries.Count;

    public void Clear() => entries.Clear();

    public void Add(Action entry) => entries.Add(entry);

    public void OnPointerClick(PointerEventData eventData)
    {
        // Iterates over a copy, since an entry that leads to Clear or Add would otherwise change
        // the list during the loop and make it throw.
        foreach (var entry in entries.ToArray())
        {
            entry();
        }
    }
}
