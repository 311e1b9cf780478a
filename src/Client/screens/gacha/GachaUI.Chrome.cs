/*
 * Adds the two panels around the page, or nothing without a UI manager.
 */
using HotFix;

namespace Gacha;

public partial class GachaUI
{
    partial void AddChrome()
    {
        if (SceneMgr.UIMgr is { } ui)
        {
            ui.Add<ReturnUI>(Node, RelativePos.Around);
            ui.Add<EconomyUI>(Node, RelativePos.Around);
        }
    }
}
