/*
 * Shows the reward dialog for a draw reply and gives it two callbacks, one that fills in the cards
 * and one that announces a changed set.
 */
using HallPB;
using Engine.Tasks;
using HotFix;

namespace Gacha;

public partial class GachaUI
{
    partial void ShowPrizes(GachaResp resp, bool setChanged) => ShowPrizesAsync(resp, setChanged).Forget();

    private async Task ShowPrizesAsync(GachaResp resp, bool setChanged)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var dialog = await ui.Push_Async_Block<AcquireUI>();
        if (dialog == null)
        {
            return;
        }
        dialog.Init(
            () => InitAwardListUI(dialog, resp, setChanged),
            () =>
            {
                // Leads to GachaUI.OnSwitchGacha, which rebuilds the machine; for an unchanged
                // set, BoxUI.OnGachaEnd has already refreshed it.
                if (setChanged && EventMgr.Exsit())
                {
                    EventMgr.Instance.Fire(EventType.OnSwitchGacha);
                }
            });
    }

    public void InitAwardListUI(AcquireUI acquireUI, GachaResp gachaResp, bool setChanged) =>
        InitAwardList(gachaResp, setChanged,
            (id, isNew, count) => AcquireUI.CreateItem(acquireUI, id, isNew, count),
            (id, isNew, count) => AcquireUI.CreateClothing(acquireUI, id, isNew, count));
}
