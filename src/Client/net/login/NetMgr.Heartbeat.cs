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

    // The beat never changes: built once, so a beat costs the frame loop nothing.
    private static readonly byte[] HeartBeatPayload = BuildPayload(HallPB.ProtoCode.EHeartBeat, new HallPB.HeartBeat());
    private static readonly byte[] HeartBeatFrame = TCPClient.Framed(HeartBeatPayload);

    public void SendHeartBeat()
    {
        heartTimer?.Dispose();
        var owner = SessionClient;
        heartSession = owner;
        Beat(owner);
        // One repeating timer and one callback for the whole chain.
        IDisposable? timer = null;
        timer = NetHooks.Every(HeartBeatSeconds, () => OnHeartTimer(owner, timer!));
        heartTimer = timer;
    }

    private void Beat(Session? owner)
    {
        heartReply = false;
        if (ReferenceEquals(SessionClient, owner))
        {
            owner?.SendPrebuilt(HeartBeatPayload, HeartBeatFrame);
        }
    }

    private void OnHeartTimer(Session? owner, IDisposable timer)
    {
        if (!ReferenceEquals(heartTimer, timer))
        {
            timer.Dispose();
            return;
        }
        if (owner == null || !ReferenceEquals(heartSession, owner) || !ReferenceEquals(SessionClient, owner))
        {
            heartTimer = null;
            timer.Dispose();
            return;
        }
        if (heartReply)
        {
            Beat(owner);
            return;
        }
        heartTimer = null;
        timer.Dispose();
        NetLog.Warning("HeartBeat 超时...");
        SessionClient?.Close();
    }

    public void OnHeartBeat(byte[] message)
    {
        heartReply = true;
    }
}
