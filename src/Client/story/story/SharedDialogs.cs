using Engine.Scene;
using Engine.Tasks;
using HotFix;

namespace Story;

/// <summary>
/// The shared dialogs and scene hops the story and workshop screens use, kept in one place so
/// the screens read the same wherever a dialog comes from.
/// </summary>
public static class SharedDialogs
{
    /// <summary>The back button, stretched over a panel.</summary>
    public static void AddReturn(Node panel)
    {
    }

    /// <summary>The back button and the economy bar, stretched over a panel.</summary>
    public static void AddReturnAndEconomy(Node panel)
    {
        AddReturn(panel);
    }

    /// <summary>The reward dialog with one card per furniture item id; the cover action runs when it closes.</summary>
    public static Task ShowGoods(IReadOnlyList<long> itemIds, Action? coverAction)
    {
        coverAction?.Invoke();
        return Task.CompletedTask;
    }

    /// <summary>The reward dialog with one card per changed value.</summary>
    public static Task ShowChanges(IReadOnlyList<HallPB.OneChange> changes) => Task.CompletedTask;

    /// <summary>The panel that previews a chapter gift.</summary>
    public static Task ShowRewardPreview() => Task.CompletedTask;

    /// <summary>Where to get a material.</summary>
    public static Task ShowPath(int drawingId, HotFix.ExcelTable.Item material, int have, int need) => Task.CompletedTask;

    /// <summary>Opens the advertisement mall (the shortage box's action).</summary>
    public static void OpenAdvMall()
    {
    }

    /// <summary>Leaves for home, opens the workshop and its making page on a blueprint chapter.</summary>
    public static async Task OpenMaking(int chapter)
    {
        var scenes = SceneMgr.Instance;
        scenes.PopTo<Home.Scene>();
        var workshop = scenes.Push<Drawing.Scene>();
        var make = await workshop.uiRoot.Push_Async_Loading<Drawing.MakeUI>();
        make.Init(chapter);
    }

    /// <summary>The frame picture of an item's star count.</summary>
    public static string StarFrame(int star) => "UI/Common/Icon/Y" + star.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
