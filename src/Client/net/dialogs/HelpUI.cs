/*
 * Runs the tabbed manual and tracks which pages were looked at. Awake loads the saved flags into
 * guideInfo, maps each tab to its button and hides the red points of tabs already seen. SetTab
 * switches the page and sets flags in that in-memory record only; OnCoverClick checks the record,
 * saves it and pops the panel. The bus hears OnHelpUI with true on opening and false on
 * destruction, so listeners can follow whether the manual is up.
 */
using Engine.Scene;
using Engine.UI;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The new-player manual: five tabs, each with a red point until seen. It closes only once every
/// tab was seen; the first time, the guide's reward box follows.
/// </summary>
public partial class HelpUI : Behaviour
{
    public enum TabEnum
    {
        None = 0,
        RoleOp = 1,
        ScreenOp = 2,
        ItemOp = 3,
        DressOp = 4,
        CashOp = 5,
    }

    public static readonly string ResPath = "UI/HelpUI/HelpUI.prefab";
    public const string TabSprite = "UI/HelpUI/Sprites/Tab.png";
    public const string TabSelectSprite = "UI/HelpUI/Sprites/TabSelect.png";
    public const string UnseenText = "点完左侧的页签，看完新人手册，再关闭界面哟!";

    public Node? Cover;
    public Node? Bg;
    public Node? Left;
    public Image? Content;
    public TabEnum CurrTabEnum;
    public GuideInfo guideInfo = new();

    /// <summary>
    /// Holds only the tabs whose button was found, which is why SetTab looks them up with
    /// TryGetValue.
    /// </summary>
    private readonly Dictionary<TabEnum, Node> tabs = [];

    protected override void Awake()
    {
        CurrTabEnum = TabEnum.None;
        guideInfo = GuideInfo.Get();
        Cover = Node.Find("Cover");
        Bg = Node.Find("Bg");
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Close"), () => OnCoverClick().Forget());
        Left = Bg?.Find("Left");
        Content = UiUtil.Find<Image>(Bg, "Right/Content");
        for (var tab = TabEnum.RoleOp; tab <= TabEnum.CashOp; tab++)
        {
            // The enum name doubles as the node name: TabEnum.ItemOp looks for a child called
            // "ItemOp".
            var button = Left?.Find(tab.ToString());
            if (button == null)
            {
                continue;
            }
            tabs[tab] = button;
            if (guideInfo.GuideDict.GetValueOrDefault(tab))
            {
                button.Find("RedPoint")?.SetActive(false);
            }
            // A for loop has one variable shared by all its lambdas. Without this copy each button
            // would pass the value left after the loop, 6, instead of its own tab.
            var chosen = tab;
            UiUtil.AddClick(button.GetComponent<Button>(), () => SetTab(chosen));
        }
        if (Bg != null)
        {
            DOTweenHelper.MoveX(Bg, -200, 1, null);
        }
        DialogUtil.Bus?.Fire(EventType.OnHelpUI, true);
    }

    protected override void OnDestroy() => DialogUtil.Bus?.Fire(EventType.OnHelpUI, false);

    public void SetTab(TabEnum tabEnum)
    {
        if (tabEnum == CurrTabEnum)
        {
            return;
        }
        // The old tab gets its plain sprite back before CurrTabEnum is overwritten; afterwards it
        // could no longer be told which one to reset. None, the state after Awake, has no button.
        if (CurrTabEnum != TabEnum.None && tabs.TryGetValue(CurrTabEnum, out var old))
        {
            DialogUtil.SetSprite(old.GetComponent<Image>(), TabSprite, Node, nativeSize: false);
        }
        CurrTabEnum = tabEnum;
        if (!guideInfo.GuideDict.GetValueOrDefault(tabEnum))
        {
            guideInfo.GuideDict[tabEnum] = true;
        }
        if (tabs.TryGetValue(tabEnum, out var current))
        {
            current.Find("RedPoint")?.SetActive(false);
            DialogUtil.SetSprite(current.GetComponent<Image>(), TabSelectSprite, Node, nativeSize: false);
        }
        DialogUtil.SetSprite(Content, "UI/HelpUI/Sprites/" + tabEnum + ".png", Node, nativeSize: false);
    }

    /// <summary>Every tab must have been seen; the flags are saved only then.</summary>
    public async Task OnCoverClick()
    {
        // The count matters too: a saved record with only three entries, all true, passes the
        // first test but still lacks two tabs.
        if (guideInfo.GuideDict.Values.Any(seen => !seen) || guideInfo.GuideDict.Count < 5)
        {
            DialogUtil.Toast(UnseenText);
            return;
        }
        GuideInfo.Save(guideInfo);
        var ui = DialogUtil.UI;
        // The reward box is offered only if this panel really was popped.
        if (ui == null || !ui.TryPop(typeof(HelpUI)))
        {
            return;
        }
        if (MainDataMgr.userDB is { UserAttribute.GuideFinish: false })
        {
            await ui.Push_Async_Block<GuideBoxUI>();
        }
    }
}
