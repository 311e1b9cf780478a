using Engine.Scene;

namespace HotFix;

/// <summary>
/// The steps of a new player's first visit: the home hands a player without a character to the
/// creation page, and a player who has not finished the guide to the first guide.
/// </summary>
public static class FirstTime
{
    /// <summary>Hands the home's first-visit steps to these screens; start-up calls it once.</summary>
    public static void Register()
    {
        Home.Scene.ShowCreateRole = ShowCreateRole;
        Home.View.HomeUI.ShowFirstGuide = ShowFirstGuide;
    }

    /// <summary>The creation page behind the full loading screen, instead of the house.</summary>
    public static async Task ShowCreateRole(Home.Scene scene) =>
        await scene.uiRoot.Push_Async_Loading<CreateRoleUI>().ConfigureAwait(true);

    public static async Task ShowFirstGuide()
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var guide = await ui.Push_Async_Block<FirstGuideUI>().ConfigureAwait(true);
        guide.Init();
    }

    /// <summary>Opens the player's house once the character exists.</summary>
    public static async Task EnterHouse()
    {
        if (SceneMgr.Current is Home.Scene home)
        {
            await home.ToMain_Async(Home.Scene.HouseId).ConfigureAwait(true);
        }
    }

    /// <summary>The new-player manual on its first tab, as the first guide ends.</summary>
    public static async Task OpenManual()
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var help = await ui.Push_Async_Block<HelpUI>().ConfigureAwait(true);
        help.SetTab(HelpUI.TabEnum.RoleOp);
    }

    /// <summary>Adds the back button over a page; without its home button the page is left only backwards.</summary>
    public static void AddReturn(Node page, bool hideHome)
    {
        if (SceneMgr.UIMgr?.Add<ReturnUI>(page, RelativePos.Around) is { } back && hideHome)
        {
            back.Home?.Node.SetActive(false);
        }
    }
}
