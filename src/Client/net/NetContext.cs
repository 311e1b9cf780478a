using Engine.Storage;
using Engine.Web;

namespace HotFix;

/// <summary>
/// The network layer's replaceable services that live for the whole process rather than one network
/// manager (those are <see cref="NetServices"/>): the log sink, the account store, the platform and
/// advertising services, the version panel and the web timings. One set per client context (<see cref="Current"/>).
/// </summary>
public sealed class NetContext
{
    public static NetContext Current { get; internal set; } = new();

    private Action<NetLogLevel, string> _logSink = NetLog.DefaultSink;

    /// <summary>Where the network log goes; thread-safe, as socket threads write to it. Null puts the default back.</summary>
    public Action<NetLogLevel, string> LogSink
    {
        get => _logSink;
        set => _logSink = value ?? NetLog.DefaultSink;
    }

    /// <summary>Where the saved account record is kept.</summary>
    public Func<SaveStore> AccountStore { get; set; } = () => SaveStore.Default;

    /// <summary>Shows the version notice panel: title, content, confirm label (null keeps the layout's), action.</summary>
    public Action<string, string, string?, Action> ShowVersionUI { get; set; } = (_, _, _, _) => { };

    /// <summary>Runs once the module can be read, before anything reaches the server.</summary>
    public Action? ModuleLoaded { get; set; }

    public IAdvertisementSdk AdSdk { get; set; } = new DesktopAdvertisementSdk();

    /// <summary>Queues an action on the main thread (advertising callbacks come from other threads).</summary>
    public Action<Action> PostToMainThread { get; set; } = AnyThinkHelper.PostToMainHost;

    /// <summary>Announces a closed video with its reward and whether it paid.</summary>
    public Action<AnyThinkHelper.AdvID, bool> FireAdVideoClosed { get; set; } = AnyThinkHelper.FireOnEventBus;

    /// <summary>The one-button box that follows a rewarded video: text, button label, action.</summary>
    public Action<string, string, Action> AdBox { get; set; } = (_, _, action) => action();

    public IGamePlatform GamePlatform { get; set; } = new DesktopGamePlatform();

    /// <summary>Time limit of one web request.</summary>
    public TimeSpan WebTimeout { get; set; } = WebRequest.DefaultTimeout;

    /// <summary>Web requests wait for this first (the desktop's in-process server starting); it never faults.</summary>
    public Task ServerStarting { get; set; } = Task.CompletedTask;
}
