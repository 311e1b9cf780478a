/*
 * Gives network tests a clock they move by hand and a harness that puts a new NetMgr and
 * ClientManager behind the static hooks. The harness routes timers to ManualTimers and records log
 * lines, hook calls and events in lists. A test acts on Net, moves time with Timers.Advance and
 * then reads the lists. As the hooks are static, tests using them join the NetState collection,
 * which does not run in parallel with others.
 */
using HotFix;

namespace Client.Tests.Net;

[CollectionDefinition("NetState", DisableParallelization = true)]
public sealed class NetStateCollection
{
}

/// <summary>A one-shot timer facility driven by the test.</summary>
internal sealed class ManualTimers
{
    private sealed class Entry(double due, Action action, double every = 0) : IDisposable
    {
        public double Due = due;
        /// <summary>
        /// Zero marks a one-shot timer.
        /// </summary>
        public double Every = every;
        public Action Action = action;
        public bool Cancelled;

        /// <summary>
        /// Only marks the entry, so an action may cancel timers while Advance is running; Advance
        /// removes the marked ones at its end.
        /// </summary>
        public void Dispose() => Cancelled = true;
    }

    private readonly List<Entry> entries = [];

    public double Now { get; private set; }

    public IDisposable After(double seconds, Action action)
    {
        var e = new Entry(Now + seconds, action);
        entries.Add(e);
        return e;
    }

    public IDisposable Every(double seconds, Action action)
    {
        var e = new Entry(Now + seconds, action, seconds);
        entries.Add(e);
        return e;
    }

    public int Pending => entries.Count(e => !e.Cancelled);

    public void Advance(double seconds)
    {
        var end = Now + seconds;
        while (true)
        {
            // Searched afresh on each pass because an action may add or cancel timers. With
            // Every(2), Advance(5) runs the action at 2 and at 4 and leaves the clock at 5.
            var next = entries.Where(e => !e.Cancelled && e.Due <= end).OrderBy(e => e.Due).FirstOrDefault();
            if (next == null)
            {
                break;
            }
            // The clock stands at the due time during the action, so a timer started inside it
            // counts from there and may still fall due in this same Advance.
            Now = next.Due;
            if (next.Every > 0)
            {
                next.Due += next.Every;
            }
            else
            {
                entries.Remove(next);
            }
            next.Action();
        }
        Now = end;
        entries.RemoveAll(e => e.Cancelled);
    }
}

/// <summary>Fresh network state per test, with every outside service recorded.</summary>
internal sealed class NetHarness : IDisposable
{
    public readonly ManualTimers Timers = new();
    public readonly List<string> Log = [];
    public readonly List<string> Calls = [];
    public readonly List<int> Events = [];
    public readonly ClientManager Manager = new();
    /// <summary>
    /// The two buttons' actions of the box shown last, for a test to press.
    /// </summary>
    public Action? BoxRetry;
    public Action? BoxQuit;
    public string ProcessId = new('A', 64);

    public NetMgr Net { get; }

    public string StorePath { get; }

    public NetHarness()
    {
        NetMgr.Instance?.Dispose();
        Net = NetMgr.Create();
        ClientManager.Provider = () => Manager;
        ClientContext.Current.Net.LogSink = (level, text) =>
        {
            // Lets several threads log at once without damaging the list.
            lock (Log)
            {
                Log.Add($"{level}:{text}");
            }
        };
        NetHooks.After = Timers.After;
        NetHooks.Every = Timers.Every;
        NetHooks.ShowWaiting = () => Calls.Add("ShowWaiting");
        NetHooks.HideWaiting = () => Calls.Add("HideWaiting");
        NetHooks.DestroyWindowBox = () => Calls.Add("DestroyWindowBox");
        NetHooks.ShowWindowBox = (msg, first, firstAction, second, secondAction) =>
        {
            Calls.Add($"Box:{msg}|{first}|{second}");
            BoxRetry = firstAction;
            BoxQuit = secondAction;
        };
        NetHooks.QuitApplication = () => Calls.Add("Quit");
        NetHooks.FireEvent = key => Events.Add((int)key);
        NetHooks.ProcessId = () => ProcessId;
        // Already complete, so code that waits for a frame goes on without a frame loop.
        NetHooks.NextFrame = () => Task.CompletedTask;
        NetHooks.DestroyLoading = () => Calls.Add("DestroyLoading");
        NetHooks.BackToLoginUI = () => Calls.Add("BackToLoginUI");
        // A new directory for each harness keeps saved accounts from leaking between tests.
        StorePath = Path.Combine(Path.GetTempPath(), "hall-net-" + Guid.NewGuid().ToString("N"), "save.json");
        var store = new Engine.Storage.SaveStore(StorePath);
        ClientContext.Current.Net.AccountStore = () => store;
    }

    public void Dispose()
    {
        NetMgr.Instance?.SessionClient?.Close();
        NetMgr.Instance?.Dispose();
        ClientContext.Current.Net.LogSink = null!;
        ClientContext.Current.Net.AccountStore = () => Engine.Storage.SaveStore.Default;
        try
        {
            Directory.Delete(Path.GetDirectoryName(StorePath)!, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
