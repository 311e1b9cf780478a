/*
 * Opens the purchase dialog for a goods id, choosing the goods table by the shop's type; without a
 * UI manager or a matching row, nothing opens.
 */
using HotFix;
using HotFix.ExcelTableMgr;

namespace AdvMall.View;

public abstract partial class ShopUI
{
    partial void OpenBuy(int id)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        if (MallType == AdvMallType.E_Home && MallHomeMgr.MallHomeDic?.GetValueOrDefault(id) is { } home)
        {
            ui.Push<BuyUI>().InitAdvMallHome(home);
        }
        else if (MallType == AdvMallType.E_Clothing && MallClothingMgr.MallClothingDic?.GetValueOrDefault(id) is { } clothing)
        {
            ui.Push<BuyUI>().InitAdvMallClothing(clothing);
        }
    }
}
