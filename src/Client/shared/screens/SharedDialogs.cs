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
    public static void AddReturn(Node panel) => SceneMgr.UIMgr?.Add<ReturnUI>(panel, RelativePos.Around);

    /// <summary>The back button and the economy bar, stretched over a panel.</summary>
    public static void AddReturnAndEconomy(Node panel)
    {
        AddReturn(panel);
        SceneMgr.UIMgr?.Add<EconomyUI>(panel, RelativePos.Around);
    }

    /// <summary>The reward dialog with one card per furniture item id; the cover action runs when it closes.</summary>
    public static async Task ShowGoods(IReadOnlyList<long> itemIds, Action? coverAction)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            coverAction?.Invoke();
            return;
        }
        var acquire = await ui.Push_Async_Block<AcquireUI>();
        acquire.Init(() =>
        {
            foreach (var id in itemIds)
            {
                AcquireUI.CreateItem(acquire, id, false, 1);
            }
        }, coverAction);
    }

    /// <summary>The reward dialog with one card per changed value.</summary>
    public static async Task ShowChanges(IReadOnlyList<HallPB.OneChange> changes)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var acquire = await ui.Push_Async_Block<AcquireUI>();
        acquire.Init(() =>
        {
            foreach (var change in changes)
            {
                AcquireUI.CreateChange(acquire, change);
            }
        }, null);
    }

    /// <summary>The panel that previews a chapter gift.</summary>
    public static async Task ShowRewardPreview()
    {
        if (SceneMgr.UIMgr is { } ui)
        {
            await ui.Push_Async_Block<RewardPreviewUI>();
        }
    }

    /// <summary>Where to get a material.</summary>
    public static async Task ShowPath(int drawingId, HotFix.ExcelTable.Item material, int have, int need)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var path = await ui.Push_Async_Block<PathUI>();
        path.Init(drawingId, material, have, need);
    }

    /// <summary>Opens the advertisement mall (the shortage box's action).</summary>
    public static void OpenAdvMall() => DialogRoutes.OpenAdvMall().Forget();

    /// <summary>The frame picture of an item's star count.</summary>
    public static string StarFrame(int star) => PathHelper.ItemPath_Y(star);
}
