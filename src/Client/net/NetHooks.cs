namespace HotFix;

/// <summary>
/// What the network code needs of the framework and the platform: overlays, boxes, timers,
/// frames, quitting. Wired to the real services at start-up; tests put their own in.
/// </summary>
public static class NetHooks
{
    /// <summary>One-shot timer of game time; disposing the handle cancels it.</summary>
    public static Func<double, Action, IDisposable> After { get; set; } = (_, _) => NoTimer.Instance;

    /// <summary>Completes in a later frame.</summary>
    public static Func<Task> NextFrame { get; set; } = () => Task.Yield().AsTask();

    public static Action ShowWaiting { get; set; } = () => { };

    public static Action HideWaiting { get; set; } = () => { };

    /// <summary>The two-button window box: message, first label and action, second label and action.</summary>
    public static Action<string, string, Action, string, Action> ShowWindowBox { get; set; } = (_, _, _, _, _) => { };

    public static Action DestroyWindowBox { get; set; } = () => { };

    public static Action QuitApplication { get; set; } = () => { };

    /// <summary>Fires an event-bus key without arguments.</summary>
    public static Action<EventType> FireEvent { get; set; } = key =>
    {
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.Fire(key);
        }
    };

    /// <summary>Stops the network without re-login (the start-up object's StopNetwork).</summary>
    public static Action StopNetwork { get; set; } = DefaultStopNetwork;

    /// <summary>Offers the login button again (the start-up object's BackToLoginUI).</summary>
    public static Action BackToLoginUI { get; set; } = () => FireEvent(EventType.OnBackToLoginUI);

    /// <summary>Removes the loading screen.</summary>
    public static Action DestroyLoading { get; set; } = () => { };

    /// <summary>Network-error texts by index: message, retry, quit.</summary>
    public static Func<int, string> Text { get; set; } = TextMgr.Get;

    /// <summary>The process id sent in the login message.</summary>
    public static Func<string> ProcessId { get; set; } = () => "";

    /// <summary>Makes the per-frame driver of a session; disposing it ends the drain.</summary>
    public static Func<Session, IDisposable?> CreateSessionDriver { get; set; } = _ => null;

    public static void DefaultStopNetwork()
    {
        var manager = ClientManager.Current;
        manager.Again = false;
        manager.SessionAgain = 0;
        NetMgr.Instance?.SessionClient?.Close();
        Config.Platform.AutoLogin = false;
    }

    private sealed class NoTimer : IDisposable
    {
        public static readonly NoTimer Instance = new();

        public void Dispose()
        {
        }
    }
}

internal static class TaskYieldExtensions
{
    public static async Task AsTask(this System.Runtime.CompilerServices.YieldAwaitable y) => await y;
}
