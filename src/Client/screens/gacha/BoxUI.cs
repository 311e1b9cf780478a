/*
 * Runs one capsule machine on the gacha page. Awake binds nodes, buttons and events, then fills
 * the carousel and texts from the subclass's bindings; Init attaches the page. An animated draw
 * passes through PlayGachaAnimation, PlayGachaShake and PlayGachaSpawn, which hand the
 * continuation on through OnShakeEnd and OnSpawnEnd, so the request goes out only after the burst.
 * The drawing flag keeps one animation running at a time while later draws wait in queued. Two
 * one-second timers re-arm themselves for the period and advertisement countdowns; OnDestroy
 * cancels them and undoes an unfinished draw.
 */
using System.Collections;
using Engine.Graphics;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using static HotFix.AnyThinkHelper;
using GachaKind = HotFix.Common.Config.GachaType;

namespace Gacha.View;

/// <summary>
/// A capsule machine: the carousel of the set, owned count, period countdown, the diamond and
/// advertisement draws with their shake and spawn animations, and the prize overview button.
/// The two subclasses bind it to the home gacha and the clothing gacha.
/// </summary>
public abstract class BoxUI : Behaviour
{
    public static readonly string ResPath = "Scene/Gacha/UI/BoxUI.prefab";

    public Node? Bg;
    public Text? Owned;
    public Text? DaysRemain;
    public Image? Picture;
    public new Image? Name;
    public Button? TurnLeft;
    public Button? TurnRight;
    public Button? Overview;
    public SkeletonGraphic? GachaSkeleton;
    /// <summary>
    /// Position in IconList, not a picture id; the turn buttons wrap it and InitUI resets it to 0.
    /// </summary>
    public int CurrIndex;
    public List<int> IconList = [];
    public TimerHandle? RemainTimer;
    public Button? Diamond;
    public Button? Adv;
    public Text? AdvRemain;
    /// <summary>
    /// Kept equal to Adv.Interactable: OnAdvClick tests this flag, so whoever changes one must
    /// change the other.
    /// </summary>
    public bool AdvEnabled;
    public TimerHandle? AdvRemainTimer;
    /// <summary>
    /// Stays null until Init, so code reached from Awake must not rely on it.
    /// </summary>
    public GachaUI? gachaUI;
    /// <summary>
    /// Continuation of the shake, consumed by RunShakeEnd so that it runs once.
    /// </summary>
    public Action? OnShakeEnd;
    public Action? OnSpawnEnd;

    private bool drawing;
    /// <summary>
    /// True from the burst's completion to the end of that frame, when drawing is already false but
    /// the burst still stands; OnDestroy needs it to clean up in that gap.
    /// </summary>
    private bool spawnPending;

    /// <summary>True from the shake until the draw request goes out.</summary>
    public bool Drawing => drawing;

    // The subclass's bindings.
    public abstract int CurrTab { get; }

    public abstract AdvID AdvId { get; }

    public abstract GachaKind OverviewType { get; }

    protected abstract string PictureFormat { get; }

    protected abstract string NameFormat { get; }

    protected abstract int SetId { get; }

    protected abstract DateTime PeriodStart { get; }

    protected abstract IEnumerable<int> CarouselIds(int setId);

    protected override void Awake()
    {
        Bg = Node.Find("Bg");
        Owned = UiUtil.Find<Text>(Bg, "Owned");
        DaysRemain = UiUtil.Find<Text>(Bg, "DaysRemain");
        Picture = UiUtil.Find<Image>(Bg, "Picture");
        Name = UiUtil.Find<Image>(Bg, "Picture/Name");
        TurnLeft = UiUtil.Find<Button>(Bg, "Picture/TurnLeft");
        TurnRight = UiUtil.Find<Button>(Bg, "Picture/TurnRight");
        Overview = UiUtil.Find<Button>(Bg, "Overview");
        GachaSkeleton = UiUtil.Find<SkeletonGraphic>(Bg, "Gacha");
        Diamond = UiUtil.Find<Button>(Bg, "Diamond");
        Adv = UiUtil.Find<Button>(Bg, "Adv");
        AdvRemain = UiUtil.Find<Text>(Bg, "Adv/AdvRemain");
        UiUtil.AddClick(TurnLeft, OnTurnLeftClick);
        UiUtil.AddClick(TurnRight, OnTurnRightClick);
        UiUtil.AddClick(Overview, OnOverviewClick);
        UiUtil.AddClick(Diamond, OnDiamondClick);
        UiUtil.AddClick(Adv, OnAdvClick);
        if (GachaSkeleton != null)
        {
            GachaSkeleton.AnimationState?.SetAnimation(0, "idle", false);
            if (GachaSkeleton.AnimationState != null)
            {
                // This handler hears the idle animation's completion too, hence the name test in
                // OnShakeComplete.
                GachaSkeleton.AnimationState.Complete += OnShakeComplete;
            }
        }
        // Closed until RefreshUI_Adv_Allways below works out the real state.
        AdvEnabled = false;
        if (Adv != null)
        {
            Adv.Interactable = false;
        }
        SetOverView(OverviewType == GachaKind.Home ? GachaUI.GachaType.Home : GachaUI.GachaType.Clothing);
        InitUI();
        RefreshUI_Adv_Allways();
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.AddListener<GachaResp, bool>(EventType.OnGachaEnd, OnGachaEnd);
        }
    }

    protected override void OnDestroy()
    {
        CancelTimer();
        Cancel_AdvTimer();
        if (GachaSkeleton is { AnimationState: { } state })
        {
            state.Complete -= OnShakeComplete;
        }
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.RemoveListener<GachaResp, bool>(EventType.OnGachaEnd, OnGachaEnd);
        }
        if (drawing || spawnPending)
        {
            // Torn down mid-draw (a set switch rebuilds the machine): nothing will finish the draw,
            // so give the page its input back and take the spawn cover away.
            drawing = false;
            spawnPending = false;
            OnShakeEnd = null;
            OnSpawnEnd = null;
            queued.Clear();
            gachaUI?.SetMask(false);
            // Only the burst goes: a notice pushed over it stays for the player.
            SceneMgr.UIMgr?.Remove<SpawnUI>();
        }
    }

    public BoxUI Init(GachaUI page, bool isEnter)
    {
        gachaUI = page;
        if (Overview != null)
        {
            DOTweenHelper.Bloop(Overview.Node, null);
        }
        if (DaysRemain != null)
        {
            DOTweenHelper.MoveX(DaysRemain.Node, -100, 2f, null);
        }
        // The draw buttons slide in only when no machine stood here before; OnRefreshGachaBox
        // passes false for a replacement.
        if (isEnter)
        {
            if (Diamond != null)
            {
                DOTweenHelper.MoveY(Diamond.Node, -30, 1.5f, null);
            }
            if (Adv != null)
            {
                DOTweenHelper.MoveY(Adv.Node, -30, 1.5f, null);
            }
        }
        return this;
    }

    /// <summary>Carousel and first texts.</summary>
    protected void InitUI()
    {
        IconList = CarouselIds(SetId).ToList();
        CurrIndex = 0;
        RefreshPicture();
        RefreshTextUI();
        RefreshRemainUI();
    }

    public void SetOverView(GachaUI.GachaType type)
    {
        var stem = type == GachaUI.GachaType.Home ? "HomeOverview" : "ClothingOverview";
        if (Overview?.Node.GetComponent<Image>() is { } image)
        {
            // A picture that cannot be loaded leaves the present sprite in place.
            image.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(GachaUI.SpritePrefix + stem + ".png", Node) ?? image.Sprite;
        }
    }

    public void OnTurnLeftClick()
    {
        // With three ids, a left turn from index 0 gives 2 and a right turn from 2 gives 0; an
        // empty list gives 0.
        CurrIndex = GachaRules.TurnLeft(CurrIndex, IconList.Count);
        RefreshPicture();
    }

    public void OnTurnRightClick()
    {
        CurrIndex = GachaRules.TurnRight(CurrIndex, IconList.Count);
        RefreshPicture();
    }

    public virtual void RefreshPicture()
    {
        if (IconList.Count == 0)
        {
            return;
        }
        var id = IconList[Math.Clamp(CurrIndex, 0, IconList.Count - 1)];
        if (Picture != null)
        {
            Picture.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(ScreenFormat.F(PictureFormat, id), Node);
        }
        if (Name != null)
        {
            Name.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(ScreenFormat.F(NameFormat, id), Node);
            // Must follow the assignment, since the size is taken from the new sprite.
            Name.SetNativeSize();
        }
    }

    /// <summary>The owned count "已拥有：{0}/{1}".</summary>
    public abstract void RefreshTextUI();

    public abstract void RefreshUI_Adv();

    /// <summary>The period countdown of this machine's set.</summary>
    public void RefreshRemainUI()
    {
        // OnGachaEnd also comes here between ticks; without the cancel, a second chain of timers
        // would run beside the first.
        CancelTimer();
        var end = GachaRules.PeriodEnd(SetId, PeriodStart);
        if (end == null)
        {
            // No period row for the set: there is no length to count down.
            FrameworkLog.Warning("GDays 缺少扭蛋期数 " + SetId + "，不显示剩余时间");
            if (DaysRemain != null)
            {
                DaysRemain.Node.SetActive(false);
            }
            return;
        }
        // Undoes the hiding above when a later refresh does find a period row.
        DaysRemain?.Node.SetActive(true);
        var left = RefreshRemainUI(end.Value);
        // No timer is armed at zero, so the countdown does not repeat the next-period request
        // every second.
        if (left != TimeSpan.Zero)
        {
            RemainTimer = Host.Timers.Once(1f, RefreshRemainUI, this);
        }
    }

    /// <summary>Shows the time left until <paramref name="endTime"/>; at the end asks for the next period.</summary>
    public TimeSpan RefreshRemainUI(DateTime endTime)
    {
        // Only the largest nonzero unit is shown: 2 days 5 hours reads 2天, and 5 hours 10 minutes
        // reads 5小时.
        var (text, left) = GachaRules.Remain(ScreenClock.Now(), endTime);
        UiUtil.SetText(DaysRemain, text);
        if (left == TimeSpan.Zero)
        {
            FrameworkLog.Info("SendAsync EGoNextGacha ...");
            ScreenNet.Send(ProtoCode.EGoNextGacha, new GoNextGacha());
        }
        return left;
    }

    /// <summary>
    /// Refreshes the advertisement button and schedules itself again in a second. Cancelling before
    /// arming keeps a single timer pending, also when OnGachaEnd calls in between ticks.
    /// </summary>
    public void RefreshUI_Adv_Allways()
    {
        RefreshUI_Adv();
        Cancel_AdvTimer();
        AdvRemainTimer = Host.Timers.Once(1f, RefreshUI_Adv_Allways, this);
    }

    public void RefreshUI_Adv_Core(DateTime gachaAdvDate, int gachaAdvCount)
    {
        // The draw count picks the gap: 0 gives 0 minutes, 1 gives 15. A remaining wait of 14
        // minutes 30 seconds yields 14分30秒 and false, a zero wait yields 扭一次 and true, and a null
        // wait yields 明日再来 and false.
        var (label, available) = GachaRules.AdvLabel(ScreenClock.Now(), gachaAdvDate, gachaAdvCount);
        UiUtil.SetText(AdvRemain, label);
        AdvEnabled = available;
        if (Adv != null)
        {
            Adv.Interactable = available;
        }
    }

    public void Cancel_AdvTimer()
    {
        AdvRemainTimer?.Cancel();
        AdvRemainTimer = null;
    }

    public void CancelTimer()
    {
        RemainTimer?.Cancel();
        RemainTimer = null;
    }

    public virtual void OnDiamondClick()
    {
        // A balance of 19 stops here and 20 goes on; a missing record counts as 0. Nothing is
        // deducted locally.
        if ((MainDataMgr.userDB?.UserEconomy?.Diamond ?? 0) < GachaRules.DiamondPrice)
        {
            return;
        }
        int tab = CurrTab;
        // The request is the animation's continuation, so it is sent when the burst has completed,
        // not at the tap.
        PlayGachaAnimation(() => gachaUI?.DoGacha(tab, true), true);
    }

    /// <summary>
    /// Only shows the advertisement; the draw itself starts in GachaUI.OnToponNotEmpty, once a
    /// token is on record.
    /// </summary>
    public virtual void OnAdvClick()
    {
        if (AdvEnabled)
        {
            ShowAutoAd(AdvId);
        }
    }

    public virtual void OnOverviewClick() => OpenOverview().Forget();

    private async Task OpenOverview()
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        // The type can be set only after the push has delivered the page, so OverviewUI must cope
        // with running its Awake before it.
        var overview = await ui.Push_Async_Block<OverviewUI>();
        if (overview != null)
        {
            overview.CurrGachaType = OverviewType;
        }
    }

    /// <summary>
    /// Raised by GachaUI.InitAwardList once the cards are made. With setChanged the refresh is
    /// skipped, because OnSwitchGacha leads to a new machine for the new set.
    /// </summary>
    public void OnGachaEnd(GachaResp resp, bool setChanged)
    {
        if (setChanged)
        {
            return;
        }
        RefreshTextUI();
        RefreshRemainUI();
        // Updates the advertisement label at once instead of at the next tick.
        if (!resp.IsDiamond)
        {
            Cancel_AdvTimer();
            RefreshUI_Adv_Allways();
        }
    }

    /// <summary>Shake, then spawn, then <paramref name="onGachaAnimationEnd"/>; the page takes no input meanwhile.</summary>
    public void PlayGachaAnimation(Action onGachaAnimationEnd, bool isAnimation)
    {
        // Without animation the action runs immediately, bypassing the mask, the drawing flag and
        // the queue.
        if (!isAnimation)
        {
            onGachaAnimationEnd();
            return;
        }
        if (drawing)
        {
            // A draw is under way (a tap, or a token): this one follows it rather than replacing it.
            queued.Enqueue(onGachaAnimationEnd);
            return;
        }
        drawing = true;
        gachaUI?.SetMask(true);
        PlayGachaShake(() => PlayGachaSpawn(() =>
        {
            // Cleared before the callback, so a draw started from there runs instead of being
            // queued.
            drawing = false;
            gachaUI?.SetMask(false);
            onGachaAnimationEnd();
            // The callback may have destroyed this machine. One waiting draw is taken per run, and
            // its own end takes the next.
            if (!IsDestroyed && queued.TryDequeue(out var next))
            {
                PlayGachaAnimation(next, true);
            }
        }));
    }

    /// <summary>
    /// Draws that arrived during another's animation, in order of arrival; teardown during an
    /// unfinished draw drops them.
    /// </summary>
    private readonly Queue<Action> queued = new();

    public void PlayGachaShake(Action next)
    {
        // Stored before the animation starts, because RunShakeEnd may consume it within this very
        // call.
        OnShakeEnd = next;
        var state = GachaSkeleton?.AnimationState;
        state?.ClearTracks();
        var entry = state?.SetAnimation(0, "shake", false);
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayGachaShake();
        }
        if (entry == null)
        {
            // No figure to shake: go on at once rather than wait for a completion that never comes.
            RunShakeEnd();
        }
    }

    private void OnShakeComplete(TrackEntry entry)
    {
        if (entry.Animation.Name == "shake")
        {
            RunShakeEnd();
        }
    }

    private void RunShakeEnd()
    {
        // Taken out and cleared before the call, since next can lead to another shake whose
        // continuation a later clearing could erase.
        var next = OnShakeEnd;
        OnShakeEnd = null;
        next?.Invoke();
    }

    public void PlayGachaSpawn(Action last)
    {
        OnSpawnEnd = last;
        SpawnUI? spawn = null;
        try
        {
            spawn = SceneMgr.UIMgr?.Push<SpawnUI>();
        }
        catch (InvalidOperationException e)
        {
            // A failed push leaves spawn null, which makes entry null below; the draw then
            // completes at once and the mask does not stay on.
            FrameworkLog.Error("SpawnUI: " + e.Message);
        }
        spawnShown = spawn;
        var graphic = spawn?.Spawn;
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayGachaSpawn();
        }
        var entry = graphic?.AnimationState?.SetAnimation(0, "animation", false);
        if (entry == null)
        {
            OnSpawnComplete(null);
            return;
        }
        // Subscribed on this track entry alone, so each burst brings its own subscription and
        // needs no removal.
        entry.Complete += OnSpawnComplete;
    }

    private void OnSpawnComplete(TrackEntry? entry)
    {
        if (entry != null && entry.Animation.Name != "animation")
        {
            return;
        }
        spawnPending = true;
        // The burst is passed as an argument now, so a queued draw that replaces spawnShown within
        // this frame cannot redirect the removal.
        StartRoutine(DestroySpawnUI(spawnShown));
        var last = OnSpawnEnd;
        OnSpawnEnd = null;
        last?.Invoke();
    }

    private IEnumerator DestroySpawnUI(SpawnUI? spawn)
    {
        // Completion arrives from inside the skeleton's own event, so the burst is removed only
        // after that call has unwound.
        yield return EndOfFrame.Instance;
        spawnPending = false;
        // Only this burst goes: a period-switch notice pushed over it must stay until it is confirmed.
        if (spawn != null)
        {
            SceneMgr.UIMgr?.Remove(spawn);
        }
    }

    /// <summary>
    /// Burst of the latest PlayGachaSpawn, or null when none could be pushed.
    /// </summary>
    private SpawnUI? spawnShown;
}

/// <summary>The prize-spawn burst over the whole screen.</summary>
public sealed class SpawnUI : Behaviour
{
    public static readonly string ResPath = "Scene/Gacha/UI/SpawnUI.prefab";

    public SkeletonGraphic? Spawn;

    protected override void Awake()
    {
        Spawn = UiUtil.Find<SkeletonGraphic>(Node, "Cover/Spawn");
    }
}
