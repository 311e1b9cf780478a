/*
 * Switches between two reward pages with a tab bar. Awake collects the tabs, gives them their
 * unselected look and opens the supply station through the same OnTabClick that a player's click
 * uses. OnTabClick restores the old tab, marks the new one, destroys the old page and calls
 * OnBoxContent, which builds the page for CurrWelfareType inside Box. At most one page is held, in
 * monoBase.
 */
using Engine;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>The welfare page: a tab bar over the ten-day reward and the supply station.</summary>
public sealed class WelfareUI : Behaviour
{
    /// <summary>
    /// The first two values double as indexes into TabList. E_None lies outside the list and stands
    /// for no selection yet.
    /// </summary>
    public enum WelfareType
    {
        E_TenDayReward = 0,
        E_SupplyStation = 1,
        E_None = 100,
    }

    public static readonly string ResPath = "Scene/Welfare/UI/WelfareUI.prefab";
    public const string TabSprite = "Scene/Welfare/UI/TenDayReward/Tab.png";
    public const string TabSelectSprite = "Scene/Welfare/UI/TenDayReward/TabSelect.png";

    // The labels' colours on the 0..255 scale, fully opaque.
    public static readonly Color TabTextColor = new(187 / 255f, 145 / 255f, 91 / 255f, 1f);
    public static readonly Color TabSelectTextColor = new(181 / 255f, 97 / 255f, 64 / 255f, 1f);

    public Node? Navigate;
    public Node? Box;
    public List<Node> TabList = new();
    public WelfareType CurrWelfareType;
    public Behaviour? monoBase;

    protected override void Awake()
    {
        ScreenView.AddBars(Node);
        Navigate = Node.Find("Navigate");
        Box = Node.Find("Box");
        TabList = new List<Node>();
        // Listed in the order of the enum values, because the position in TabList is later cast to
        // WelfareType.
        foreach (var name in new[] { "TenDayReward", "SupplyStation" })
        {
            if (Navigate?.Find(name) is { } tab)
            {
                TabList.Add(tab);
            }
        }
        for (var i = 0; i < TabList.Count; i++)
        {
            var tab = TabList[i];
            ScreenView.SetSprite(tab.GetComponent<Image>(), TabSprite, Node);
            if (UiUtil.Find<Text>(tab, "Text") is { } text)
            {
                text.Color = TabTextColor;
            }
            if (UiUtil.Find<Image>(tab, "RedPoint") is { } red)
            {
                red.Enabled = false;
            }
            // Declared inside the loop body, so each click handler keeps the value of its own tab.
            var index = (WelfareType)i;
            UiUtil.AddClick(tab, () => OnTabClick(index));
        }
        // The field starts at 0, which equals E_TenDayReward. Setting E_None keeps the opening
        // click from treating that tab as the one to deselect.
        CurrWelfareType = WelfareType.E_None;
        monoBase = null;
        OnTabClick(WelfareType.E_SupplyStation);
    }

    public void OnTabClick(WelfareType index)
    {
        // A click on the open tab must not destroy and rebuild its page.
        if (index == CurrWelfareType)
        {
            return;
        }
        if (CurrWelfareType != WelfareType.E_None && (int)CurrWelfareType < TabList.Count)
        {
            SetTab(TabList[(int)CurrWelfareType], TabSprite, TabTextColor);
        }
        CurrWelfareType = index;
        if ((int)index < TabList.Count)
        {
            SetTab(TabList[(int)index], TabSelectSprite, TabSelectTextColor);
        }
        // The old page goes at once, before its successor is added to the same Box. It may already
        // have been destroyed elsewhere, hence the tests on both the behaviour and its node.
        if (monoBase != null && !monoBase.IsDestroyed && !monoBase.Node.IsDestroyed)
        {
            monoBase.Node.DestroyImmediate();
        }
        monoBase = null;
        OnBoxContent();
    }

    private void SetTab(Node tab, string sprite, Color color)
    {
        ScreenView.SetSprite(tab.GetComponent<Image>(), sprite, Node);
        if (UiUtil.Find<Text>(tab, "Text") is { } text)
        {
            text.Color = color;
        }
    }

    /// <summary>
    /// Reads CurrWelfareType, so OnTabClick sets that first. Without Box or a UI manager monoBase
    /// stays null, though the tab is already marked.
    /// </summary>
    public void OnBoxContent()
    {
        var ui = SceneMgr.UIMgr;
        if (Box == null || ui == null)
        {
            return;
        }
        // Each switch creates a new page, so its Awake runs again and reads the current record.
        monoBase = CurrWelfareType switch
        {
            WelfareType.E_SupplyStation => ui.Add<SupplyStationUI>(Box, RelativePos.Around),
            WelfareType.E_TenDayReward => ui.Add<TenDayRewardUI>(Box, RelativePos.Around),
            _ => null,
        };
    }
}
