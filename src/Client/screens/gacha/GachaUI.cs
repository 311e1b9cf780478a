/*
 * Keeps one machine at a time under a tab bar and routes draws between the machine, the server and
 * the reward dialog. OnTabClick records the tab, then OnRefreshGachaBox destroys the old BoxUI
 * before OnBoxContent adds the next. DoGacha sends the request; the reply event reaches
 * ShowPrizes, whose dialog calls InitAwardList to make the cards and raise OnGachaEnd for the
 * machine. After a set change, OnSwitchGacha shows a notice whose callback rebuilds the machine.
 * BoxUI blocks input through SetMask while it animates.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using HallPB;
using HotFix;
using static HotFix.AnyThinkHelper;

namespace Gacha;

/// <summary>The gacha page: the tab bar, the machine of the selected tab, draws and their prizes.</summary>
public partial class GachaUI : Behaviour
{
    public static readonly string ResPath = "Scene/Gacha/UI/GachaUI.prefab";

    public const string SwitchNotice = "本期活动已集齐,即将开启下期扭蛋!";
    public const string SpritePrefix = "Scene/Gacha/UI/Sprites/";

    /// <summary>
    /// Home and Clothing index ProductTypes and TabList, so their values must match the array
    /// order; None lies outside both, so the first tab click counts as a change. The tab number
    /// sent with a draw comes from elsewhere, BoxUI.CurrTab or a token.
    /// </summary>
    public enum GachaType
    {
        Home = 0,
        Clothing = 1,
        None = 100,
    }

    public Node? Navigate;
    public Node? Box;
    public readonly string[] ProductTypes = ["Home", "Clothing"];
    public readonly List<Node> TabList = [];
    public GachaType CurrGachaType = GachaType.None;
    public View.BoxUI? monoBase;
    public Image? TransMask;

    protected override void Awake()
    {
        AddChrome();
        Navigate = Node.Find("Navigate");
        Box = Node.Find("Box");
        for (int i = 0; i < ProductTypes.Length; i++)
        {
            var name = ProductTypes[i];
            var tab = Navigate?.Find(name);
            if (tab == null)
            {
                FrameworkLog.Error("GachaUI 缺少页签 " + name);
                continue;
            }
            TabList.Add(tab);
            SetTabSprite(tab, name, false);
            // Each handler needs its own copy: the loop variable is shared, and after the loop it
            // would read 2 in both.
            int index = i;
            UiUtil.AddClick(tab, () => OnTabClick(index));
        }
        CurrGachaType = GachaType.None;
        monoBase = null;
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.AddListener<AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
            EventMgr.Instance.AddListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
            EventMgr.Instance.AddListener<GachaResp, bool>(EventType.OnGachaResp, OnGachaResp);
            EventMgr.Instance.AddListener(EventType.OnSwitchGacha, OnSwitchGacha);
        }
        var mask = Node.Find("TransMask");
        if (mask != null)
        {
            // Done after AddChrome, so that the mask comes after the chrome among the page's
            // children.
            mask.SetAsLastSibling();
            TransMask = mask.GetComponent<Image>();
            SetMask(false);
        }
        if (Navigate != null)
        {
            DOTweenHelper.MoveX(Navigate, -60, 1.5f, null);
        }
    }

    protected override void OnDestroy()
    {
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.RemoveListener<AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
            EventMgr.Instance.RemoveListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
            EventMgr.Instance.RemoveListener<GachaResp, bool>(EventType.OnGachaResp, OnGachaResp);
            EventMgr.Instance.RemoveListener(EventType.OnSwitchGacha, OnSwitchGacha);
        }
    }

    /// <summary>The return button and the economy bar around the page.</summary>
    partial void AddChrome();

    /// <summary>The reward dialog with the prize cards of a draw.</summary>
    partial void ShowPrizes(GachaResp resp, bool setChanged);

    /// <summary>Turns the input-blocking mask on or off.</summary>
    public void SetMask(bool on)
    {
        // A machine being torn down calls this from its OnDestroy, when the page's mask may
        // already be destroyed.
        if (TransMask != null && !TransMask.IsDestroyed)
        {
            TransMask.Enabled = on;
            TransMask.RaycastTarget = on;
        }
    }

    public bool MaskOn => TransMask is { IsDestroyed: false, Enabled: true };

    private void SetTabSprite(Node tab, string name, bool selected)
    {
        if (tab.GetComponent<Image>() is { } image)
        {
            image.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(SpritePrefix + name + (selected ? "Select.png" : ".png"), Node) ?? image.Sprite;
        }
    }

    public void OnTabClick(int index)
    {
        // A second tap on the open tab must not rebuild the machine, which would cancel a draw in
        // progress.
        if (index == (int)CurrGachaType)
        {
            return;
        }
        // Resets the old tab's picture before CurrGachaType is overwritten; None, at 100, skips
        // this on the first click.
        if (CurrGachaType != GachaType.None && (int)CurrGachaType < TabList.Count)
        {
            SetTabSprite(TabList[(int)CurrGachaType], ProductTypes[(int)CurrGachaType], false);
        }
        CurrGachaType = (GachaType)index;
        if (index >= 0 && index < TabList.Count)
        {
            SetTabSprite(TabList[index], ProductTypes[index], true);
        }
        OnRefreshGachaBox();
    }

    /// <summary>
    /// Rebuilds the machine of the current tab without OnTabClick's same-tab check, which the
    /// set-switch notice relies on.
    /// </summary>
    public void OnRefreshGachaBox()
    {
        bool isEnter = true;
        if (monoBase != null)
        {
            if (!monoBase.IsDestroyed && !monoBase.Node.IsDestroyed)
            {
                // The old machine goes before its successor is added, so BoxUI.OnDestroy lifts the
                // mask and removes the burst while no new draw can be affected.
                monoBase.Node.DestroyImmediate();
            }
            monoBase = null;
            isEnter = false;
        }
        OnBoxContent(isEnter);
    }

    public void OnBoxContent(bool isEnter)
    {
        if (Box == null || SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        View.BoxUI? box = CurrGachaType switch
        {
            GachaType.Home => ui.Add<View.HomeUI>(Box, RelativePos.Center),
            GachaType.Clothing => ui.Add<View.ClothingUI>(Box, RelativePos.Center),
            _ => null,
        };
        // Init needs the nodes that Awake finds, so it follows Add; a type without a machine
        // leaves monoBase null.
        monoBase = box?.Init(this, isEnter);
    }

    public void DoGacha(int currTab, bool isDiamond)
    {
        ScreenNet.Send(ProtoCode.EGacha, new HallPB.Gacha { CurrTab = currTab, IsDiamond = isDiamond, Count = 1 });
    }

    private void OnAdVideoClosed(AdvID id, bool rewarded)
    {
        // The event carries closings of other advertisements too; only the two gacha ones are
        // passed on.
        if (id is AdvID.GachaHome or AdvID.GachaClothing)
        {
            AdvUITool.OnAdVideoClosed(id, rewarded);
        }
    }

    /// <summary>The first gacha token pays for one draw; the reply's token record replaces the set.</summary>
    public void OnToponNotEmpty()
    {
        if (MainDataMgr.toponDB?.OneAdvDic is not { } tokens)
        {
            return;
        }
        foreach (var token in tokens.Values)
        {
            if (token.advID is not (AdvID.GachaHome or AdvID.GachaClothing))
            {
                continue;
            }
            // The tab comes from the token, not from the open page: a clothing token with the home
            // tab open shakes the home machine but still draws clothing.
            int tab = (int)token.advID;
            if (monoBase is { IsDestroyed: false } machine)
            {
                machine.PlayGachaAnimation(() => DoGacha(tab, false), true);
            }
            else
            {
                // No machine to animate: the draw still goes out.
                DoGacha(tab, false);
            }
            // One token per event; further tokens wait for the next one.
            return;
        }
    }

    private void OnGachaResp(GachaResp resp, bool setChanged) => ShowPrizes(resp, setChanged);

    /// <summary>Fills the reward dialog's cards; the caller passes the dialog's card makers.</summary>
    public void InitAwardList(GachaResp resp, bool setChanged, Action<long, bool, int> item, Action<long, bool, int> clothing)
    {
        foreach (var one in resp.OneGachaList)
        {
            // The reply's tab decides the kind of card; a value other than 1 or 2 makes none, yet
            // OnGachaEnd is still raised below.
            if (resp.CurrTab == 1)
            {
                item(one.Id, one.IsNew, one.IdCount);
            }
            else if (resp.CurrTab == 2)
            {
                clothing(one.Id, one.IsNew, one.IdCount);
            }
        }
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.Fire(EventType.OnGachaEnd, resp, setChanged);
        }
    }

    public void OnSwitchGacha()
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var box = ui.Push<SingleBoxUI>();
        // The callback rebuilds the machine, and its Awake then reads the new set id and period
        // from the record.
        box.Init(SwitchNotice, "确认", OnRefreshGachaBox);
    }
}
