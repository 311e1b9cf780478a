/*
 * Shows two daily claims, stamina and a blind box, and sends a request when one is claimed. A
 * button's status isn't stored: it is worked out from the last claim time in MainDataMgr.welfareDB
 * and the current time. A click checks that status and sends the supply type, and the reply event
 * redraws both buttons. The status values and the button look come from TenDayRewardUI.
 */
using Engine.Scene;
using Engine.UI;
using HallPB;
using static HotFix.TenDayRewardUI;

namespace HotFix;

/// <summary>The supply station tab: stamina and a blind box, each once a calendar day from 06:00.</summary>
public sealed class SupplyStationUI : Behaviour
{
    public static readonly string ResPath = "Scene/Welfare/UI/SupplyStationUI.prefab";
    public const int OpeningHour = 6;

    public Button? StrengthButton;
    public Text? StrengthText;
    public Button? BlindBoxButton;
    public Text? BlindBoxText;

    protected override void Awake()
    {
        var content = Node.Find("Bg/Title/Content");
        StrengthButton = UiUtil.Find<Button>(content, "Strength/Button");
        StrengthText = UiUtil.Find<Text>(StrengthButton?.Node, "Text");
        BlindBoxButton = UiUtil.Find<Button>(content, "BlindBox/Button");
        BlindBoxText = UiUtil.Find<Text>(BlindBoxButton?.Node, "Text");
        UiUtil.AddClick(StrengthButton, OnStrengthClick);
        UiUtil.AddClick(BlindBoxButton, OnBlindBoxClick);
        RefreshButton();
        Singleton<EventMgr>.Instance.AddListener<SupplyStationOneResp>(EventType.OnSupplyStationOneResp, OnSupplyStationOneResp);
    }

    protected override void OnDestroy()
    {
        if (Singleton<EventMgr>.Exsit())
        {
            // Event type, message type and handler must match the AddListener call in Awake.
            Singleton<EventMgr>.Instance.RemoveListener<SupplyStationOneResp>(EventType.OnSupplyStationOneResp, OnSupplyStationOneResp);
        }
    }

    /// <summary>
    /// Without a welfare record the buttons keep the look they have.
    /// </summary>
    public void RefreshButton()
    {
        if (MainDataMgr.welfareDB is not { } welfare)
        {
            return;
        }
        SetButton(StrengthButton, StrengthText, welfare.SupplyStrength);
        SetButton(BlindBoxButton, BlindBoxText, welfare.SupplyBlindBox);
    }

    public void SetButton(Button? OneButton, Text? OneText, DateTime OneDateTime)
    {
        if (OneButton != null)
        {
            SetLook(OneButton, GetStatus(OneDateTime), Node, nativeSize: false);
        }
    }

    public static DayStatus GetStatus(DateTime LastDateTime) => GetStatus(LastDateTime, ScreenClock.Now());

    /// <summary>
    /// The same-day test comes first, so a claim made today gives End at any hour. With the last
    /// claim on an earlier day, 05:59 gives No and 06:00 gives Can.
    /// </summary>
    public static DayStatus GetStatus(DateTime last, DateTime now)
    {
        if (ScreenClock.SameDay(last, now))
        {
            return DayStatus.End;
        }
        return now.Hour < OpeningHour ? DayStatus.No : DayStatus.Can;
    }

    /// <summary>
    /// Works the status out again because the drawn one can be stale: a button drawn at 05:59 as No
    /// may be claimed from 06:00 without a redraw.
    /// </summary>
    public void OnStrengthClick()
    {
        if (MainDataMgr.welfareDB is { } welfare && GetStatus(welfare.SupplyStrength) == DayStatus.Can)
        {
            ScreenNet.Send(ProtoCode.ESupplyStationOne, new SupplyStationOne { SupplyType = 1 });
        }
    }

    public void OnBlindBoxClick()
    {
        if (MainDataMgr.welfareDB is { } welfare && GetStatus(welfare.SupplyBlindBox) == DayStatus.Can)
        {
            ScreenNet.Send(ProtoCode.ESupplyStationOne, new SupplyStationOne { SupplyType = 2 });
        }
    }

    /// <summary>
    /// Reads nothing from the message. The new look comes from welfareDB, so the record must hold
    /// the new claim time before this event is raised.
    /// </summary>
    public void OnSupplyStationOneResp(SupplyStationOneResp message) => RefreshButton();
}
