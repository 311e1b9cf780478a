using HallPB;

namespace HotFix;

/// <summary>The answer to the login message.</summary>
public partial class NetMgr
{
    /// <summary>What a successful login goes on to (records, welfare request, next scene).</summary>
    public static Action<NetMgr, TokenLoginResult> LoginSucceeded { get; set; } = (net, _) =>
        net.SendAsync(ProtoCode.ERefreshWelfareDb, new RefreshWelfareDB());

    public void OnTokenLoginResult(byte[] message)
    {
        var result = TokenLoginResult.Parser.ParseFrom(message);
        NetLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnTokenLoginResult: {0}", result.Result));
        if (result.Result != 0)
        {
            UserAccountInfo.Delete();
            NetHooks.StopNetwork();
            NetHooks.BackToLoginUI();
            return;
        }
        OnLoginSuccess(result);
    }

    public void OnLoginSuccess(TokenLoginResult result)
    {
        NetLog.Info("OnLoginSuccess...");
        LoginSucceeded(this, result);
    }
}
