/*
 * Runs the rewards tab, where three rows each offer a reward for a watched advertisement. Awake
 * binds each Row to its views and starts a self-renewing timer that recomputes the row from the
 * shared counters in MainDataMgr. A tap on an enabled row shows the advertisement; the claim goes
 * out separately, when OnToponNotEmpty finds a matching token. The server's reply comes back as an
 * event, opens the reward dialog and ends in RefreshTagRow. OnDestroy undoes the timers and
 * listeners that Awake set up.
 */
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using static HotFix.AnyThinkHelper;

namespace AdvMall;

/// <summary>The claim tag of a cash reward.</summary>
public enum AdvCashType
{
    /// <summary>
    /// These numbers travel as CashTag in the claim and are matched again in the reply, so they
    /// must agree with the server.
    /// </summary>
    Coin = 1,
    Diamond = 2,
    Strength = 3,
}

/// <summary>
/// The rewards tab: stamina, coins and diamonds for watched advertisements, five a day and five
/// minutes apart per row, and the way to the coin exchange.
/// </summary>
public partial class CashUI : Behaviour
{
    public static readonly string ResPath = "Scene/AdvMall/CashUI.prefab";

    /// <summary>One reward row: its views, its pending tick and whether it can be used now.</summary>
    public sealed class Row(string name, AdvID adv, AdvCashType tag)
    {
        public readonly string Name = name;
        public readonly AdvID Adv = adv;
        public readonly AdvCashType Tag = tag;
        public Node? Node;
        public Image? Mask;
        public Text? Remain;
        public TimerHandle? Timer;
        public bool Enabled;
        public Button? Button;
    }

    /// <summary>
    /// Each row ties a prefab node name to the advertisement it plays and the tag it claims under;
    /// Counters picks the stored date and count by that tag.
    /// </summary>
    private readonly Row s5 = new("AdvS5", AdvID.AdvMallStrength, AdvCashType.Strength);
    private readonly Row c500 = new("AdvC500", AdvID.AdvMallCoin, AdvCashType.Coin);
    private readonly Row d5 = new("AdvD5", AdvID.AdvMallDiamond, AdvCashType.Diamond);

    // Each row's views and state under the row's own names; the rows share one refresh.
    public Node? AdvS5 => s5.Node;
    public Image? AdvS5Mask => s5.Mask;
    public Text? AdvS5Remain => s5.Remain;
    public TimerHandle? AdvS5RemainTimer => s5.Timer;
    public bool AdvS5Enabled => s5.Enabled;

    public Node? AdvC500 => c500.Node;
    public Image? AdvC500Mask => c500.Mask;
    public Text? AdvC500Remain => c500.Remain;
    public TimerHandle? AdvC500RemainTimer => c500.Timer;
    public bool AdvC500Enabled => c500.Enabled;

    public Node? AdvD5 => d5.Node;
    public Image? AdvD5Mask => d5.Mask;
    public Text? AdvD5Remain => d5.Remain;
    public TimerHandle? AdvD5RemainTimer => d5.Timer;
    public bool AdvD5Enabled => d5.Enabled;

    public Node? Content;
    public Node? Title;

    /// <summary>
    /// Each read builds a new array, but around the same three Row objects, so state set through it
    /// lasts.
    /// </summary>
    public IEnumerable<Row> Rows => [s5, c500, d5];

    protected override void Awake()
    {
        Title = Node.Find("Bg/Title");
        Content = Node.Find("Bg/Content");
        UiUtil.AddClick(Content?.Find("500/Button"), On500Click);
        foreach (var row in Rows)
        {
            row.Node = Content?.Find(row.Name);
            row.Mask = UiUtil.Find<Image>(row.Node, "Mask");
            row.Remain = UiUtil.Find<Text>(row.Node, "Remain");
            var r = row;
            row.Button = UiUtil.Find<Button>(row.Node, "Button");
            UiUtil.AddClick(row.Button, () => OnRowClick(r));
        }
        foreach (var row in Rows)
        {
            RefreshRow_Allways(row);
        }
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.AddListener<AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
            EventMgr.Instance.AddListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
            EventMgr.Instance.AddListener<AdvCashRewardResp>(EventType.OnAdvCashRewardResp, OnAdvCashRewardResp);
        }
        if (Content != null)
        {
            DOTweenHelper.MoveY(Content, -30, 0.7f, null);
        }
        if (Title != null)
        {
            DOTweenHelper.MoveX(Title, -60, 0.7f, null);
        }
    }

    protected override void OnDestroy()
    {
        // A pending tick would otherwise call RefreshRow_Allways on the destroyed tab and arm the
        // next one.
        foreach (var row in Rows)
        {
            CancelRow(row);
        }
        if (EventMgr.Exsit())
        {
            // Mirrors the three registrations in Awake; a listener added there needs its removal
            // here, or events keep reaching the destroyed tab.
            EventMgr.Instance.RemoveListener<AdvID, bool>(EventType.OnAdVideoClosed, OnAdVideoClosed);
            EventMgr.Instance.RemoveListener(EventType.OnToponNotEmpty, OnToponNotEmpty);
            EventMgr.Instance.RemoveListener<AdvCashRewardResp>(EventType.OnAdvCashRewardResp, OnAdvCashRewardResp);
        }
    }

    /// <summary>The reward dialog with one card per change of the reply.</summary>
    partial void ShowReward(AdvCashRewardResp resp);

    /// <summary>The coin exchange dialog.</summary>
    partial void OpenExchange();

    public void On500Click() => OpenExchange();

    public void OnAdvS5Click() => OnRowClick(s5);

    public void OnAdvC500Click() => OnRowClick(c500);

    public void OnAdvD5Click() => OnRowClick(d5);

    private static (DateTime Date, int Count) Counters(Row row)
    {
        // While the mall data is missing, the row falls back to the earliest date and a count of
        // 0, as if nothing had been claimed.
        var cash = MainDataMgr.advMallDB?.OneCashDB;
        return row.Tag switch
        {
            AdvCashType.Strength => (cash?.S5Date ?? DateTime.MinValue, cash?.S5Count ?? 0),
            AdvCashType.Coin => (cash?.C500Date ?? DateTime.MinValue, cash?.C500Count ?? 0),
            _ => (cash?.D5Date ?? DateTime.MinValue, cash?.D5Count ?? 0),
        };
    }

    public void RefreshRow(Row row)
    {
        var (date, count) = Counters(row);
        // MallRules makes the decision from the current time, last date and count; this method
        // only passes the result to the views and to Enabled, which OnRowClick checks.
        var (mask, text, usable) = MallRules.CashRow(ScreenClock.Now(), date, count);
        if (row.Mask != null)
        {
            row.Mask.Node.SetActive(mask);
        }
        UiUtil.SetText(row.Remain, text);
        row.Enabled = usable;
        ShowUsable(row.Button, usable);
    }

    /// <summary>
    /// Divides byte channels by 255 to get the 0 to 1 range: 0xE3 is 227, or about 0.89, 0xD8 about
    /// 0.85 and 0xCC exactly 0.8.
    /// </summary>
    private static readonly Engine.Color DisabledTint = new(0xE3 / 255f, 0xD8 / 255f, 0xCC / 255f);

    /// <summary>A row that cannot be used now looks it: a muted button that takes no taps.</summary>
    private static void ShowUsable(Button? button, bool usable)
    {
        if (button == null)
        {
            return;
        }
        button.Interactable = usable;
        // Tints every image under the button, not just its background; turning usable again resets
        // them to white, so a prefab colour of their own would be lost.
        foreach (var image in button.Node.GetComponentsInChildren<Image>())
        {
            image.Color = usable ? Engine.Color.White : DisabledTint;
        }
    }

    public void RefreshRow_Allways(Row row)
    {
        RefreshRow(row);
        // Cancelling before arming keeps one pending timer per row. RefreshTagRow also calls this
        // between ticks, and without the cancel each such call would start another chain that
        // renews itself.
        CancelRow(row);
        row.Timer = Host.Timers.Once(1f, () => RefreshRow_Allways(row), this);
    }

    public void RefreshUI_AdvS5() => RefreshRow(s5);

    public void RefreshUI_AdvC500() => RefreshRow(c500);

    public void RefreshUI_AdvD5() => RefreshRow(d5);

    public void RefreshUI_AdvS5_Allways() => RefreshRow_Allways(s5);

    public void RefreshUI_AdvC500_Allways() => RefreshRow_Allways(c500);

    public void RefreshUI_AdvD5_Allways() => RefreshRow_Allways(d5);

    public void Cancel_AdvS5Timer() => CancelRow(s5);

    public void Cancel_AdvC500Timer() => CancelRow(c500);

    public void Cancel_AdvD5Timer() => CancelRow(d5);

    private static void CancelRow(Row row)
    {
        row.Timer?.Cancel();
        row.Timer = null;
    }

    private void OnRowClick(Row row)
    {
        // Enabled dates from the last refresh, so a tap on a row that is used up or still waiting
        // is ignored here.
        if (row.Enabled)
        {
            ShowAutoAd(row.Adv);
        }
    }

    private void OnAdVideoClosed(AdvID id, bool rewarded)
    {
        // Passes on just the three advertisements of this tab; other ids are ignored.
        if (id is AdvID.AdvMallCoin or AdvID.AdvMallDiamond or AdvID.AdvMallStrength)
        {
            AdvUITool.OnAdVideoClosed(id, rewarded);
        }
    }

    /// <summary>Claims the first cash token; one event sends at most one claim.</summary>
    public void OnToponNotEmpty()
    {
        if (MainDataMgr.toponDB?.OneAdvDic is not { } tokens)
        {
            return;
        }
        foreach (var token in tokens.Values)
        {
            // Tokens for other advertisements map to null and are skipped, so the loop goes on to
            // the next one.
            AdvCashType? tag = token.advID switch
            {
                AdvID.AdvMallCoin => AdvCashType.Coin,
                AdvID.AdvMallDiamond => AdvCashType.Diamond,
                AdvID.AdvMallStrength => AdvCashType.Strength,
                _ => null,
            };
            if (tag is { } t)
            {
                ScreenNet.Send(ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = (int)t });
                // Leaves after the first match. With a coin and a diamond token present, one is
                // claimed now and the other waits for a later event.
                return;
            }
        }
    }

    private void OnAdvCashRewardResp(AdvCashRewardResp resp) => ShowReward(resp);

    /// <summary>After the cards: the row of the reply's tag is refreshed at once.</summary>
    public void RefreshTagRow(int cashTag)
    {
        // An unknown tag gives null and refreshes nothing.
        var row = cashTag switch
        {
            (int)AdvCashType.Coin => c500,
            (int)AdvCashType.Diamond => d5,
            (int)AdvCashType.Strength => s5,
            _ => null,
        };
        if (row != null)
        {
            RefreshRow_Allways(row);
        }
    }
}
