/*
 * Lists ten daily rewards and lets the player claim the one that is due. Awake builds a row per
 * day from the reward table and keeps its button in Day2GoDic. A row's status follows from two
 * values in the welfare record: the number of the day next in line and the time of the last claim.
 * A click sends a request, and the reply event redraws the claimed day and the one after it.
 * SupplyStationUI shares DayStatus and SetLook.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using HallPB;
using HotFix.ExcelTableMgr;

namespace HotFix;

/// <summary>Ten-day reward tab: days 1-10 are claimed in sequence, no more than one a calendar day.</summary>
public sealed class TenDayRewardUI : Behaviour
{
    public enum DayStatus
    {
        End = 0,
        Can = 1,
        No = 2,
    }

    public static readonly string ResPath = "Scene/Welfare/UI/TenDayRewardUI.prefab";
    public const string DayPath = "Scene/Welfare/UI/OneLine.prefab";
    public const string ReceiveY = "Scene/Welfare/UI/SupplyStation/ReceiveY.png";
    public const string ReceiveN = "Scene/Welfare/UI/SupplyStation/ReceiveN.png";
    public const string ReceiveEnd = "Scene/Welfare/UI/SupplyStation/ReceiveEnd.png";
    /// <summary>
    /// Height of the ten rows together, without the gaps and padding that Awake adds. It is a fixed
    /// total, so it must change if the number of rows or their height does.
    /// </summary>
    public const float RowsHeight = 1850;

    public Node? Content;
    /// <summary>
    /// Keyed by day number from 1, not by a zero-based index. A day whose row or button could not
    /// be set up has no entry.
    /// </summary>
    public Dictionary<int, Button> Day2GoDic = new();

    protected override void Awake()
    {
        Content = Node.Find("Bg/Reward10/Viewport/Content");
        for (var day = 1; day <= 10; day++)
        {
            var row = ExcelManager.TenDayReward_Get(day);
            var line = AssetMgr.Hall.Clone(DayPath);
            if (line == null || Content == null)
            {
                continue;
            }
            line.SetParent(Content, false);
            line.LocalPosition = Vector3.Zero;
            line.LocalScale = Vector3.One;
            UiUtil.SetText(UiUtil.Find<Text>(line, "Tip"), string.Format(CultureInfo.InvariantCulture, "第{0}天", day));
            if (row != null && ClothingMgr.Get(row.Clothing) is { } clothing)
            {
                ScreenView.SetSprite(UiUtil.Find<Image>(line, "Reward/1/Icon"),
                    string.Format(CultureInfo.InvariantCulture, "UI/Store/Clothing/{0}/{1}-X.png", clothing.ResPath, clothing.Id), Node, nativeSize: true);
            }
            var icon = UiUtil.Find<Image>(line, "Reward/2/Icon");
            if (row != null && Currency(row) is { } reward)
            {
                ScreenView.SetSprite(icon, reward.Sprite, Node);
                UiUtil.SetText(UiUtil.Find<Text>(line, "Reward/2/Bottom/Number"), "×" + reward.Amount.ToString(CultureInfo.InvariantCulture));
            }
            icon?.SetNativeSize();
            if (UiUtil.Find<Button>(line, "Button") is { } button)
            {
                // A for loop has one variable for all its passes. Without this copy each handler
                // would see its final value, 11.
                var d = day;
                button.OnClick.AddListener(() => OnDayClick(d));
                // Must come before RefreshButton, which finds the button through this dictionary.
                Day2GoDic[day] = button;
                RefreshButton(day);
            }
        }
        if (Content?.RectTransform is { } rect && Content.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            // Ten rows have nine gaps. With a spacing of 10 and paddings of 20 each, the height is
            // 1850 + 90 + 40 = 1980. The width stays as it is.
            rect.SizeDelta = new Vector2(rect.SizeDelta.X,
                RowsHeight + (9 * layout.Spacing) + layout.Padding.Top + layout.Padding.Bottom);
        }
        Singleton<EventMgr>.Instance.AddListener<TenDayRewardOneResp>(EventType.OnTenDayRewardOneResp, OnTenDayRewardOneResp);
    }

    protected override void OnDestroy()
    {
        if (Singleton<EventMgr>.Exsit())
        {
            Singleton<EventMgr>.Instance.RemoveListener<TenDayRewardOneResp>(EventType.OnTenDayRewardOneResp, OnTenDayRewardOneResp);
        }
    }

    /// <summary>The first currency of the row that is not 0, with its icon.</summary>
    public static (string Sprite, int Amount)? Currency(ExcelTable.TenDayReward row) =>
        row.Coin != 0 ? (DailyTaskUI.CoinIcon, row.Coin)
        : row.Diamond != 0 ? (DailyTaskUI.DiamondIcon, row.Diamond)
        : row.Strength != 0 ? ("UI/Common/Icon/StrengthZ.png", row.Strength)
        : null;

    public static DayStatus GetDayStatus(int day) => GetDayStatus(MainDataMgr.welfareDB, day, ScreenClock.Now());

    /// <summary>
    /// TenDayReward is the day next in line. At 4, days 1 to 3 are End, days 5 to 10 are No, and
    /// day 4 is Can, or No if the last claim was today. At 11 all ten days are End. A missing
    /// record gives No.
    /// </summary>
    public static DayStatus GetDayStatus(DB.WelfareDB? welfare, int day, DateTime now)
    {
        if (welfare == null || day > welfare.TenDayReward)
        {
            return DayStatus.No;
        }
        if (day < welfare.TenDayReward)
        {
            return DayStatus.End;
        }
        return ScreenClock.SameDay(welfare.TenDayRewardTime, now) ? DayStatus.No : DayStatus.Can;
    }

    /// <summary>The claim button's picture and label for a status.</summary>
    public static (string Sprite, string Label) Look(DayStatus status) => status switch
    {
        DayStatus.Can => (ReceiveY, "领取"),
        DayStatus.No => (ReceiveN, "领取"),
        _ => (ReceiveEnd, ""),
    };

    /// <summary>
    /// Changes the picture and label but not whether the button reacts. Buttons shown as No or End
    /// still raise clicks, so each click handler has to check the status itself.
    /// </summary>
    public static void SetLook(Button button, DayStatus status, Node owner, bool nativeSize)
    {
        var (sprite, label) = Look(status);
        var image = button.Node.GetComponent<Image>();
        ScreenView.SetSprite(image, sprite, owner);
        UiUtil.SetText(UiUtil.Find<Text>(button.Node, "Text"), label);
        if (nativeSize)
        {
            image?.SetNativeSize();
        }
    }

    public void RefreshButton(int day)
    {
        if (Day2GoDic.TryGetValue(day, out var button))
        {
            SetLook(button, GetDayStatus(day), Node, nativeSize: true);
        }
    }

    /// <summary>
    /// The day serves for the check here; the request itself carries no day number.
    /// </summary>
    public void OnDayClick(int day)
    {
        if (GetDayStatus(day) == DayStatus.Can)
        {
            ScreenNet.Send(ProtoCode.ETenDayRewardOne, new TenDayRewardOne());
        }
    }

    /// <summary>
    /// The message picks the rows, but their look is read from welfareDB, which must be up to date
    /// by then. At n = 4, day 3 turns to End and day 4 is redrawn as next in line. At 1 there is no
    /// earlier row to redraw, and at 11 there is no later one, so day 10 alone changes.
    /// </summary>
    public void OnTenDayRewardOneResp(TenDayRewardOneResp message)
    {
        var n = message.TenDayReward;
        if (n >= 2)
        {
            RefreshButton(n - 1);
        }
        if (n is >= 1 and <= 10)
        {
            RefreshButton(n);
        }
    }
}
