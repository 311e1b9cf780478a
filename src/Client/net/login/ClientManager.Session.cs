namespace HotFix;

/// <summary>How the game reacts when its session connects or breaks.</summary>
public partial class ClientManager
{
    /// <summary>Where the one instance lives (the start-up object keeps it; see <see cref="NetServices.ClientManager"/>).</summary>
    public static Func<ClientManager> Provider
    {
        get => NetServices.Current.ClientManager;
        set => NetServices.Writable.ClientManager = value;
    }

    public static ClientManager Current => Provider();

    /// <summary>Would silence break handling while the app shuts down; currently never set.</summary>
    public bool ExitingPlayMode;

    /// <summary>Starts a login; the break policy calls it for the silent re-login and for retry.</summary>
    public Action Relogin { get; set; } = () => NetMgr.Instance?.Login();

    public bool OnSessionConnected(Session session)
    {
        var net = NetMgr.Instance!;
        if (net.SessionClient != null)
        {
            // Another session is current: this one would only hold a socket open for nothing.
            session.Close();
            return false;
        }
        NetLog.Info("OnSessionConnected");
        net.SessionClient = session;
        NetHooks.HideWaiting();
        SessionAgain = 0;
        net.SendHeartBeat();
        SendLoginGame();
        return true;
    }

    public void SendLoginGame()
    {
        var net = NetMgr.Instance!;
        var account = net.userRedisInfo;
        var login = new HallPB.LoginGame
        {
            Id = account?.Id ?? "",
            OpenId = account?.OpenId ?? "",
            SecureToken = account?.SecureToken ?? "",
            ProcessId = NetHooks.ProcessId(),
        };
        net.SendAsync(HallPB.ProtoCode.ELoginGame, login);
    }

    public void OnSessionBreak(Session session)
    {
        var net = NetMgr.Instance!;
        if (net.SessionClient != null && !ReferenceEquals(net.SessionClient, session))
        {
            return;
        }
        NetLog.Info("OnSessionBreak");
        net.SessionClient = null;
        NetHooks.HideWaiting();
        NetHooks.DestroyWindowBox();
        if (ExitingPlayMode || !Again)
        {
            return;
        }
        if (SessionAgain != 1)
        {
            SessionAgain++;
            Relogin();
            return;
        }
        NetHooks.ShowWindowBox(NetHooks.Text(0), NetHooks.Text(1), () => Relogin(), NetHooks.Text(2),
            () => NetHooks.QuitApplication());
    }

    public void StopAgain()
    {
        Again = false;
        SessionAgain = 0;
    }
}
