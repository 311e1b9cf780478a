/*
 * Supplies the two partial hooks that the panel calls: Awake starts the version check, whose
 * callback runs Init, and a tap on the channel's button reaches OnLogin, which hands the login
 * type to NetMgr.
 */
using Engine.Tasks;

namespace HotFix;

/// <summary>The login screen's version check and its login button.</summary>
public partial class LoginUI
{
    partial void StartVersionCheck(ref bool started)
    {
        // Tells Awake not to run Init itself, so the button is placed only from the check's
        // callback.
        started = true;
        VersionHelper.StartCheckVersion(() => EnterAfterCheck().Forget());
    }

    private async Task EnterAfterCheck()
    {
        Engine.StartupTrace.Mark("login panel: version passed");
        // The panel may be destroyed while the check runs, and Init would then work on a dead
        // node.
        if (IsDestroyed)
        {
            return;
        }
        await Init();
    }

    partial void OnLogin(NetMgr.LoginType loginType)
    {
        var type = loginType;
        var net = NetMgr.Instance!;
        // With a saved account, LoginAsync goes straight to StartClient, so even GooglePlay and
        // Apple proceed here instead of reaching the switch.
        if (UserAccountInfo.Get() != null)
        {
            net.AccountType = type;
            net.Login();
            return;
        }
        switch (type)
        {
            case NetMgr.LoginType.TapTap:
                Singleton<AudioMgr>.Instance.PlayButtonClick();
                net.AccountType = NetMgr.LoginType.TapTap;
                net.Login();
                break;
            case NetMgr.LoginType.Email:
                net.AccountType = NetMgr.LoginType.Email;
                net.Login();
                break;
            case NetMgr.LoginType.GooglePlay:
            case NetMgr.LoginType.Apple:
                // No sign-in of their own on this client: offer the button again.
                UIActive(true);
                break;
            default:
                NetLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "loginType == {0}", type));
                break;
        }
    }
}
