using HallPB;

namespace HotFix;

/// <summary>The server's pushes about the session itself: logged in elsewhere, log in again.</summary>
public partial class ProtoMgr
{
    public const string LoginElsewhereText = "你的账号在别处登录，请下线";
    public const string LoginElsewhereButton = "确认";

    /// <summary>Another device took the account: no re-login; the box leads back to the login screen.</summary>
    public void OnLoginElsewhere(byte[] message)
    {
        NetHooks.StopNetwork();
        NetHooks.ShowBox(LoginElsewhereText, LoginElsewhereButton, () => NetHooks.BackToLoginUI());
    }

    /// <summary>The server asks for the login message again on the same connection.</summary>
    public void OnNotifyReLogin(byte[] message)
    {
        NetLog.Info("OnNotifyReLogin...");
        ClientManager.Current.SendLoginGame();
    }
}
