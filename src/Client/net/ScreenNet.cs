using Google.Protobuf;
using HallPB;

namespace HotFix;

/// <summary>
/// The one road by which screens and dialogs send a request; tests replace it to see what was sent.
/// A request that finds no open session is logged with its code, so a lost click shows in the log.
/// </summary>
public static class ScreenNet
{
    public static Action<ProtoCode, IMessage> Send { get; set; } = DefaultSend;

    public static void DefaultSend(ProtoCode code, IMessage message)
    {
        if (NetMgr.Instance is not { SessionClient: not null } net)
        {
            NetLog.Warning("request " + NetMgr.CodeName(code) + " not sent: no open session");
            return;
        }
        net.SendAsync(code, message);
    }
}
