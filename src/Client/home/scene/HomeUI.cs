using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;
using HotFix;

namespace Home.View;

/// <summary>
/// The HUD over the house: avatar, feature buttons, economy bar, an effect and the new player's guide.
/// It tucks itself away once the player has been idle for 30 seconds and returns at the next input.
/// </summary>
public sealed class HomeUI : Behaviour
{
    public static readonly string ResPath = "Scene/Home/UI/Main/HomeUI.prefab";

    /// <summary>Seconds without input before the HUD slides away.</summary>
    public const float IdleSeconds = 30f;

    /// <summary>How far each group slides, and how long it takes.</summary>
    public const float SlideDistance = 200f;
    public const float SlideSeconds = 0.2f;

    private static readonly string[] EffectNames = ["guang_huang", "guang_lv", "huang_ban", "lv_ye"];

    /// <summary>The decorative effect of the process (1 to 5, 5 = none), 0 until chosen.</summary>
    public static int CurrEffect;

    public Button? Welfare;
    public SkeletonGraphic? skeletonGraphic;
    public Text? NameText;
    public Text? HouseText;

    /// <summary>Engine seconds of the last input; 0 not watching, 1 watching, 2 hidden.</summary>
    public float lastInputTime;
    public int isMonitor;

    public RectTransform? BottomRight, StartJourney, RightTop, Right, SysBg, LeftTop;
    private float _bottomRightY, _startJourneyY, _rightTopX, _rightY, _sysBgY, _leftTopX;
    private readonly Tween?[] _tweens = new Tween?[6];

    /// <summary>The shared economy bar over the HUD.</summary>
    public EconomyUI? EconomyBar;

    private EventMgr? _events;

    protected override void Awake()
    {
        Create().Forget();
    }

    private async Task Create()
    {
        // 1. The decorative effect, drawn once per process.
        if (CurrEffect == 0)
        {
            CurrEffect = GameRandom.Range(1, 6);
        }
        if (CurrEffect is >= 1 and <= 4 && Node.Find("Effect") is { } effectRoot)
        {
            var effect = AssetMgr.Hall.Clone("Spines/House/" + EffectNames[CurrEffect - 1] + ".prefab");
            if (effect != null)
            {
                effect.SetParent(effectRoot, false);
                effect.LocalPosition = Vector3.Zero;
                effect.LocalScale = Vector3.One;
            }
        }

        // 2, 3. The story and bottom-right groups, the top-right buttons.
        StartJourney = Node.Find("StartJourney")?.RectTransform;
        BottomRight = Node.Find("BottomRight")?.RectTransform;
        _startJourneyY = StartJourney?.AnchoredPosition.Y ?? 0;
        _bottomRightY = BottomRight?.AnchoredPosition.Y ?? 0;
        Bind("StartJourney", OnStartJourney);
        Bind("BottomRight/Arrange", OnArrange);
        Bind("BottomRight/DressUp", OnDressUp);
        Bind("BottomRight/Workshop", OnWorkshop);
        Bind("BottomRight/Gashapon", OnGashapon);
        RightTop = Node.Find("RightTop")?.RectTransform;
        _rightTopX = RightTop?.AnchoredPosition.X ?? 0;
        Bind("RightTop/Task", OnTask);
        Bind("RightTop/Map", OnMap);
        Bind("RightTop/Mall", OnMall);

        // 4. The economy bar and its two groups.
        EconomyBar = AddEconomyBar();
        Right = EconomyBar?.Node.Find("Right")?.RectTransform;
        SysBg = EconomyBar?.Node.Find("SysBg")?.RectTransform;
        _rightY = Right?.AnchoredPosition.Y ?? 0;
        _sysBgY = SysBg?.AnchoredPosition.Y ?? 0;

        // 5. The avatar, the welfare button, the player's name and house.
        LeftTop = Node.Find("LeftTop")?.RectTransform;
        _leftTopX = LeftTop?.AnchoredPosition.X ?? 0;
        Bind("LeftTop/Head/Button", OnAvatar);
        Welfare = Bind("LeftTop/Welfare", OnWelfare);
        Welfare?.Node.SetActive(MainDataMgr.welfareDB != null);
        NameText = UiUtil.Find<Text>(Node, "LeftTop/Info/Name");
        HouseText = UiUtil.Find<Text>(Node, "LeftTop/Info/House");
        skeletonGraphic = Node.Find("LeftTop/Head/Mask/SpineUI")?.GetComponent<SkeletonGraphic>();
        if (skeletonGraphic != null)
        {
            ApplySkin(skeletonGraphic);
        }
        Refresh();

        // 6. The listeners.
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            _events = HotFix.Singleton<EventMgr>.Instance;
            _events.AddListener(EventType.OnLevelUp, OnLevelUp);
            _events.AddListener(EventType.OnMainRoleDressResp, OnDressed);
            _events.AddListener(EventType.OnNotifyWelfareDB, OnWelfareRecord);
            _events.AddListener(EventType.OnGoldCoin, Refresh);
            _events.AddListener<string>(EventType.OnCreateName, OnName);
        }

        // 7. The first guide for a new player.
        if (MainDataMgr.userDB?.UserAttribute.GuideFinish == false && ShowFirstGuide != null)
        {
            await ShowFirstGuide();
        }

        // 8. The idle state.
        lastInputTime = 0;
        isMonitor = 0;
    }

    /// <summary>Pushes and starts the first guide; the first-guide screen sets it. Until then no guide is shown.</summary>
    public static Func<Task>? ShowFirstGuide { get; set; }

    protected override void OnDestroy()
    {
        TweenerStop();
        if (_events != null && HotFix.Singleton<EventMgr>.Exsit())
        {
            _events.RemoveListener(EventType.OnLevelUp, OnLevelUp);
            _events.RemoveListener(EventType.OnMainRoleDressResp, OnDressed);
            _events.RemoveListener(EventType.OnNotifyWelfareDB, OnWelfareRecord);
            _events.RemoveListener(EventType.OnGoldCoin, Refresh);
            _events.RemoveListener<string>(EventType.OnCreateName, OnName);
        }
    }

    private Button? Bind(string path, Action action)
    {
        var button = Node.Find(path)?.GetComponent<Button>();
        if (button == null)
        {
            FrameworkLog.Warning("HomeUI: no button " + path);
            return null;
        }
        button.OnClick.AddListener(() =>
        {
            if (HotFix.Singleton<AudioMgr>.Exsit())
            {
                HotFix.Singleton<AudioMgr>.Instance.PlayButtonClick();
            }
            action();
        });
        return button;
    }

    // ---------------------------------------------------------------- buttons
    // Each button opens its screen in one line.

    private void OnAvatar() => MainRole.Scene.Open().Forget(); // HUD-BUTTON Avatar

    private void OnDressUp() => MainRole.Scene.Open().Forget(); // HUD-BUTTON DressUp

    private void OnWelfare() => SceneMgr.Instance.Push_Async<Welfare.Scene>().Forget();

    private void OnTask() => SceneMgr.UIMgr?.Push_Async_Block<DailyTaskUI>().Forget();

    private void OnMap() => SceneMgr.Instance.Push_Async<Map.Scene>().Forget();

    private void OnMall() => AdvMall.Scene.Open().Forget();

    private void OnStartJourney() => global::Story.Scene.PushAtProgress().Forget();

    private void OnWorkshop() => SceneMgr.Instance.Push_Async<global::Drawing.Scene>().Forget();

    private void OnGashapon() => global::Gacha.Scene.Open().Forget();

    private void OnArrange() => Build.BuildUI.Open(this);

    // ---------------------------------------------------------------- economy bar

    /// <summary>Adds the shared economy bar over the HUD.</summary>
    private EconomyUI? AddEconomyBar()
    {
        if (SceneMgr.UIMgr is not { } root)
        {
            return null;
        }
        try
        {
            return root.Add<EconomyUI>(Node, RelativePos.Around);
        }
        catch (InvalidOperationException e)
        {
            FrameworkLog.Warning("no economy bar over the HUD: " + e.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- avatar and texts

    public static void ApplySkin(SkeletonGraphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (graphic.AnimationState is not { } state || graphic.Skeleton is not { } skeleton || graphic.SkeletonData is not { } data)
        {
            return;
        }
        state.ClearTracks();
        state.SetAnimation(0, MainAnim.head, false);
        var user = MainDataMgr.userDB;
        MainSpine.ApplySkin(user?.UserSkinType ?? HallPB.SkinType.Default, graphic.Node, skeleton, data, state, user?.UserDressPartDic ?? []);
    }

    private void OnDressed()
    {
        if (skeletonGraphic != null)
        {
            ApplySkin(skeletonGraphic);
        }
    }

    private void OnWelfareRecord() => Welfare?.Node.SetActive(MainDataMgr.welfareDB != null);

    private void OnName(string name) => Refresh();

    public void OnLevelUp()
    {
    }

    public void RefreshUI()
    {
    }

    /// <summary>The name the player chose (before that, the account id) and the house's name.</summary>
    public void Refresh()
    {
        UiUtil.SetText(NameText, PlayerName());
        FitName();
        UiUtil.SetText(HouseText, HouseName(Scene.HouseId));
    }

    private int nameSize;

    /// <summary>A long name (the account id before a nickname is chosen) gets a smaller size until it fits the plate on two lines.</summary>
    private void FitName()
    {
        if (NameText == null)
        {
            return;
        }
        if (nameSize == 0)
        {
            nameSize = NameText.FontSize;
        }
        NameText.FontSize = nameSize;
        var room = NameText.Node.RectTransform!.Size.Y;
        while (NameText.FontSize > 16 && NameText.PreferredHeight > room)
        {
            NameText.FontSize -= 2;
        }
    }

    public static string PlayerName()
    {
        var nick = MainDataMgr.userDB?.UserAttribute?.RoleNickName;
        if (!string.IsNullOrWhiteSpace(nick))
        {
            return nick;
        }
        var id = !string.IsNullOrEmpty(MainDataMgr.id) ? MainDataMgr.id : MainDataMgr.userDB?.Id ?? "";
        return "ID : " + id.ToUpperInvariant();
    }

    public static string HouseName(int houseId)
    {
        var name = ExcelManager.House_Get(houseId)?.Name;
        return string.IsNullOrEmpty(name) ? houseId.ToString(CultureInfo.InvariantCulture) : name;
    }

    // ---------------------------------------------------------------- idle hide

    protected override void OnEnable()
    {
        if (BuildPage.Current is { } page && page.house != null && !page.PanGestureEnable)
        {
            page.PanGestureEnable = true;
            FrameworkLog.Warning("buildPage.PanGestureEnable == false In HomeUI");
        }
        if (isMonitor == 2)
        {
            Shrink();
            isMonitor = 0;
        }
    }

    protected override void OnDisable()
    {
        if (isMonitor == 1)
        {
            isMonitor = 0;
        }
    }

    protected override void Update()
    {
        var now = (float)Host.Time.Time;
        if (isMonitor == 2)
        {
            if (CheckInput())
            {
                Shrink();
                isMonitor = 0;
            }
            return;
        }
        if (!Watching())
        {
            isMonitor = 0;
            return;
        }
        if (isMonitor == 0)
        {
            isMonitor = 1;
            lastInputTime = now;
        }
        if (CheckInput())
        {
            lastInputTime = now;
        }
        if (now - lastInputTime > IdleSeconds)
        {
            SpreadOut();
            isMonitor = 2;
        }
    }

    /// <summary>The HUD watches only while it is the home scene's top panel's own HUD.</summary>
    private bool Watching() =>
        SceneMgr.Exsit() && SceneMgr.Current is Scene && SceneMgr.UIMgr?.GetTop() is MainUI main && main.HomeUI != null && !main.HomeUI.IsDestroyed;

    /// <summary>
    /// Input is a press of any mouse button, a key, the wheel or a movement of the pointer. On the desktop a
    /// pointer that merely rests over the HUD is not input: otherwise a mouse left over a button would keep
    /// the HUD up for ever.
    /// </summary>
    public bool CheckInput()
    {
        var input = Host.Input;
        return input.GetButton(Engine.Backend.MouseButton.Left) || input.GetButton(Engine.Backend.MouseButton.Right)
            || input.GetButton(Engine.Backend.MouseButton.Middle) || input.AnyKeyPressed || input.WheelDelta != 0
            || input.MouseDelta != Vector2.Zero;
    }

    public void SpreadOut()
    {
        TweenerStop();
        Slide(0, BottomRight, _bottomRightY - SlideDistance, vertical: true);
        Slide(1, StartJourney, _startJourneyY - SlideDistance, vertical: true);
        Slide(2, RightTop, _rightTopX + SlideDistance, vertical: false);
        Slide(3, Right, _rightY + SlideDistance, vertical: true);
        Slide(4, SysBg, _sysBgY + SlideDistance, vertical: true);
        Slide(5, LeftTop, _leftTopX - SlideDistance, vertical: false);
    }

    public void Shrink()
    {
        TweenerStop();
        Slide(0, BottomRight, _bottomRightY, vertical: true);
        Slide(1, StartJourney, _startJourneyY, vertical: true);
        Slide(2, RightTop, _rightTopX, vertical: false);
        Slide(3, Right, _rightY, vertical: true);
        Slide(4, SysBg, _sysBgY, vertical: true);
        Slide(5, LeftTop, _leftTopX, vertical: false);
    }

    public void TweenerStop()
    {
        for (var i = 0; i < _tweens.Length; i++)
        {
            _tweens[i]?.Kill(false);
        }
    }

    // Each group's slide is one tween kept for the life of the HUD and restarted from the group's current
    // coordinate, so that sliding away and back makes no garbage however often it happens.
    private void Slide(int index, RectTransform? group, float target, bool vertical)
    {
        if (group == null || group.IsDestroyed)
        {
            return;
        }
        var tween = _tweens[index] ??= SlideTween(group.Node, vertical);
        var start = vertical ? group.AnchoredPosition.Y : group.AnchoredPosition.X;
        // The start value shows at once, as every slide of the game's panels does.
        Place(group.Node, vertical, start);
        tween.Restart(start, target);
    }

    private static Tween SlideTween(Node node, bool vertical) =>
        node.Host.Tweens.Reusable(SlideSeconds, v => Place(node, vertical, v), node).SetEase(Ease.OutSine);

    private static void Place(Node node, bool vertical, float v)
    {
        if (node.IsDestroyed || node.RectTransform is not { } r)
        {
            return;
        }
        r.AnchoredPosition = vertical ? new Vector2(r.AnchoredPosition.X, v) : new Vector2(v, r.AnchoredPosition.Y);
    }
}
