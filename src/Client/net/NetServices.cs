using Engine;
using Engine.Scene;
using HallPB;

namespace HotFix;

/// <summary>
/// What the network code needs of the framework and the platform: overlays, boxes, timers, frames,
/// quitting, the scene switch. One set per network manager, so every start of the client (and every
/// test) begins from the defaults; start-up wires the real services in (<see cref="NetStartup"/>).
/// </summary>
public sealed class NetServices
{
    // Read when no network manager exists yet; never written.
    private static readonly NetServices Detached = new();

    /// <summary>The services of the current network manager, or the defaults when there is none.</summary>
    public static NetServices Current => NetMgr.Instance?.Services ?? Detached;

    /// <summary>The services of the current network manager; changing them needs one.</summary>
    internal static NetServices Writable => NetMgr.Instance?.Services
        ?? throw new InvalidOperationException("no network manager: create it (NetMgr.Create) before changing its services");

    /// <summary>One-shot timer of game time; disposing the handle cancels it.</summary>
    public Func<double, Action, IDisposable> After { get; set; } = EngineAfter;

    /// <summary>Repeating timer of game time, every so many seconds; disposing the handle cancels it.</summary>
    public Func<double, Action, IDisposable> Every { get; set; } = EngineEvery;

    /// <summary>Completes in a later frame.</summary>
    public Func<Task> NextFrame { get; set; } = () => GameHost.Current?.NextFrame() ?? Task.Yield().AsTask();

    public Action ShowWaiting { get; set; } = () => { };

    public Action HideWaiting { get; set; } = () => { };

    /// <summary>The two-button window box: message, first label and action, second label and action.</summary>
    public Action<string, string, Action, string, Action> ShowWindowBox { get; set; } = (_, _, _, _, _) => { };

    public Action DestroyWindowBox { get; set; } = () => { };

    /// <summary>The one-button box on the current scene: message, button label, action.</summary>
    public Action<string, string, Action> ShowBox { get; set; } = (text, _, _) => NetLog.Warning("no box to show: " + text);

    public Action QuitApplication { get; set; } = () => { };

    /// <summary>Fires an event-bus key without arguments.</summary>
    public Action<EventType> FireEvent { get; set; } = DefaultFireEvent;

    /// <summary>Stops the network without re-login (the start-up object's StopNetwork).</summary>
    public Action StopNetwork { get; set; } = DefaultStopNetwork;

    /// <summary>Offers the login button again (the start-up object's BackToLoginUI).</summary>
    public Action BackToLoginUI { get; set; }

    /// <summary>Removes the loading screen.</summary>
    public Action DestroyLoading { get; set; } = () => { };

    /// <summary>Network-error texts by index: message, retry, quit.</summary>
    public Func<int, string> Text { get; set; } = TextMgr.Get;

    /// <summary>The process id sent in the login message.</summary>
    public Func<string> ProcessId { get; set; } = () => "";

    /// <summary>Makes the per-frame driver of a session; disposing it ends the drain.</summary>
    public Func<Session, IDisposable?> CreateSessionDriver { get; set; } = Session.CreateDriverNode;

    /// <summary>The parent of each session's "session" object (the start-up object's node).</summary>
    public Func<Node?> SessionParent { get; set; } = () => null;

    /// <summary>The type of the current scene.</summary>
    public Func<NetMgr.SceneKind> CurrentScene { get; set; } = () => NetMgr.SceneKind.Other;

    /// <summary>Whether the client runs as the phone build, where the platform's age check applies.</summary>
    public Func<bool> InAndroid { get; set; } = () => true;

    /// <summary>Switches to the home scene showing the given house.</summary>
    public Action<int> EnterHome { get; set; } = NetMgr.NoHome;

    /// <summary>Shows a short toast: text, move time.</summary>
    public Action<string, float> Toast { get; set; } = (_, _) => { };

    /// <summary>Once per process: the advertisement placements get the first player's id.</summary>
    public Action AdvInitParam { get; set; } = AnyThinkHelper.InitParam;

    /// <summary>Replaces the default of a successful login (tests, tools).</summary>
    public Action<NetMgr, TokenLoginResult>? LoginSucceeded { get; set; }

    private ClientManager? _ownClient;

    /// <summary>Where the client manager lives (the start-up object keeps it).</summary>
    public Func<ClientManager> ClientManager { get; set; }

    public NetServices()
    {
        BackToLoginUI = () => FireEvent(EventType.OnBackToLoginUI);
        ClientManager = () => _ownClient ??= new HotFix.ClientManager();
    }

    public static void DefaultStopNetwork()
    {
        var manager = HotFix.ClientManager.Current;
        manager.Again = false;
        manager.SessionAgain = 0;
        NetMgr.Instance?.CloseSessions();
        Config.Platform.AutoLogin = false;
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

    private static IDisposable EngineEvery(double seconds, Action callback)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("no game host: timers need the frame loop");
        return new TimerLease(host.Timers.Repeat((float)seconds, callback));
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
