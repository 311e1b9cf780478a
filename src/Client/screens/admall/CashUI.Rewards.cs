/*
 * Shows the reward dialog for a claim reply, with one card per change, and then refreshes the row
 * that the reply's tag names.
 */
using HallPB;
using Engine.Tasks;
using HotFix;

namespace AdvMall;

public partial class CashUI
{
    partial void ShowReward(AdvCashRewardResp resp) => ShowRewardAsync(resp).Forget();

    private async Task ShowRewardAsync(AdvCashRewardResp resp)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var dialog = await ui.Push_Async_Block<AcquireUI>();
        dialog?.Init(() =>
        {
            foreach (var change in resp.NotifyChangeList)
            {
                AcquireUI.CreateChange(dialog, change);
            }
            // The tab may have been destroyed while the dialog was opening; refreshing it then
            // would start a new row timer.
            if (!IsDestroyed)
            {
                RefreshTagRow(resp.CashTag);
            }
        }, null);
    }
}
