using Google.Protobuf;
using HallPB;

namespace HotFix;

/// <summary>The screens' replaceable services, one set per client context (<see cref="Current"/>).</summary>
public sealed class ScreenContext
{
    public static ScreenContext Current { get; internal set; } = new();

    /// <summary>Where the screens send their requests; tests replace it to see what was sent.</summary>
    public Action<ProtoCode, IMessage> Send { get; set; } = ScreenNet.DefaultSend;
}

/// <summary>
/// The one road by which screens and dialogs send a request: the current context's sender. A request
/// that finds no open session is logged with its code, so a lost click shows in the log.
/// </summary>
public static class ScreenNet
{
    public static Action<ProtoCode, IMessage> Send
    {
        get => ScreenContext.Current.Send;
        set => ScreenContext.Current.Send = value;
    }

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
