/*
 * Gives CloseSession its effect by passing the call to NetMgr, if an instance exists.
 */
namespace HotFix;

public partial class ClientManager
{
    partial void OnCloseSession() => NetMgr.Instance?.CloseSessions();
}
