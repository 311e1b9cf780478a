/*
 * Adds the return button and economy bar to the mall page, and pushes the coin exchange dialog;
 * without a UI manager both do nothing.
 */
using HotFix;

namespace AdvMall;

public partial class AdvMallUI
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

public partial class CashUI
{
    partial void OpenExchange() => SceneMgr.UIMgr?.Push<ExchangeUI>();
}
