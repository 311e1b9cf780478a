namespace HotFix;

/// <summary>Keeps the session honest: a beat goes out every 5 s, and one left unanswered closes the session.</summary>
public partial class NetMgr
{
    public const double HeartBeatSeconds = 5.0;

    public bool heartReply;

    // The chain belongs to the session it was started for: it ends when that session is no
    // longer current, so a re-login never leaves two chains running side by side.
    private Session? heartSession;
    private IDisposable? heartTimer;

    public void SendHeartBeat()
    {
        heartTimer?.Dispose();
        var owner = SessionClient;
        heartSession = owner;
        Beat(owner);
    }

    private void Beat(Session? owner)
    {
        heartReply = false;
        SendAsync(HallPB.ProtoCode.EHeartBeat, new HallPB.HeartBeat());
        IDisposable? timer = null;
        timer = NetHooks.After(HeartBeatSeconds, () => OnHeartTimer(owner, timer!));
        heartTimer = timer;
    }

    private void OnHeartTimer(Session? owner, IDisposable timer)
    {
        if (!ReferenceEquals(heartTimer, timer))
        {
            return;
        }
        heartTimer = null;
        if (owner == null || !ReferenceEquals(heartSession, owner) || !ReferenceEquals(SessionClient, owner))
        {
            return;
        }
        if (heartReply)
        {
            Beat(owner);
            return;
        }
        NetLog.Warning("HeartBeat 超时...");
        SessionClient?.Close();
    }

    public void OnHeartBeat(byte[] message)
    {
        heartReply = true;
    }
}
