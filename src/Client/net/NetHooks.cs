using Engine;
using Engine.Scene;

namespace HotFix;

/// <summary>
/// What the network code needs of the framework and the platform: overlays, boxes, timers,
/// frames, quitting. Wired to the real services at start-up; tests put their own in.
/// </summary>
public static class NetHooks
{
    static NetHooks() => Reset();

    /// <summary>One-shot timer of game time; disposing the handle cancels it.</summary>
    public static Func<double, Action, IDisposable> After { get; set; } = null!;

    /// <summary>Completes in a later frame.</summary>
    public static Func<Task> NextFrame { get; set; } = null!;

    public static Action ShowWaiting { get; set; } = null!;

    public static Action HideWaiting { get; set; } = null!;

    /// <summary>The two-button window box: message, first label and action, second label and action.</summary>
    public static Action<string, string, Action, string, Action> ShowWindowBox { get; set; } = null!;

    public static Action DestroyWindowBox { get; set; } = null!;

    public static Action QuitApplication { get; set; } = null!;

    /// <summary>Fires an event-bus key without arguments.</summary>
    public static Action<EventType> FireEvent { get; set; } = null!;

    /// <summary>Stops the network without re-login (the start-up object's StopNetwork).</summary>
    public static Action StopNetwork { get; set; } = null!;

    /// <summary>Offers the login button again (the start-up object's BackToLoginUI).</summary>
    public static Action BackToLoginUI { get; set; } = null!;

    /// <summary>Removes the loading screen.</summary>
    public static Action DestroyLoading { get; set; } = null!;

    /// <summary>Network-error texts by index: message, retry, quit.</summary>
    public static Func<int, string> Text { get; set; } = null!;

    /// <summary>The process id sent in the login message.</summary>
    public static Func<string> ProcessId { get; set; } = null!;

    /// <summary>Makes the per-frame driver of a session; disposing it ends the drain.</summary>
    public static Func<Session, IDisposable?> CreateSessionDriver { get; set; } = null!;

    /// <summary>The parent of each session's "session" object (the start-up object's node).</summary>
    public static Func<Node?> SessionParent { get; set; } = null!;

    public static void DefaultStopNetwork()
    {
        var manager = ClientManager.Current;
        manager.Again = false;
        manager.SessionAgain = 0;
        NetMgr.Instance?.CloseSessions();
        Config.Platform.AutoLogin = false;
    }

    /// <summary>Puts every hook back to its default (the engine's and the framework's services).</summary>
    public static void Reset()
    {
        After = EngineAfter;
        NextFrame = () => GameHost.Current?.NextFrame() ?? Task.Yield().AsTask();
        ShowWaiting = () => { };
        HideWaiting = () => { };
        ShowWindowBox = (_, _, _, _, _) => { };
        DestroyWindowBox = () => { };
        QuitApplication = () => { };
        FireEvent = DefaultFireEvent;
        StopNetwork = DefaultStopNetwork;
        BackToLoginUI = () => FireEvent(EventType.OnBackToLoginUI);
        DestroyLoading = () => { };
        Text = TextMgr.Get;
        ProcessId = () => "";
        CreateSessionDriver = Session.CreateDriverNode;
        SessionParent = () => null;
    }

    private static void DefaultFireEvent(EventType key)
    {
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.Fire(key);
        }
    }

    private static IDisposable EngineAfter(double seconds, Action callback)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("no game host: timers need the frame loop");
        return new TimerLease(host.Timers.Once((float)seconds, callback));
    }

    private sealed class TimerLease(Engine.Tasks.TimerHandle handle) : IDisposable
    {
        public void Dispose() => handle.Cancel();
    }
}

internal static class TaskYieldExtensions
{
    public static async Task AsTask(this System.Runtime.CompilerServices.YieldAwaitable y) => await y;
}
