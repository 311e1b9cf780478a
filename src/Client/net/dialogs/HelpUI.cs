namespace HotFix;

/// <summary>The new-player manual. Its tabs are shared with the saved guide flags.</summary>
public partial class HelpUI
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
}
