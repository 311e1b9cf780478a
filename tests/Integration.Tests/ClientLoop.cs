/*
 * Gives client code a single-threaded synchronization context to run on in tests. The constructor
 * points the static network hooks at this instance, so the loop created last receives new sessions
 * and frame waits. Run installs the context, starts the action, then alternates between one queued
 * callback and an update of the live sessions until the condition holds or time runs out.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using HotFix;

namespace Integration.Tests;

/// <summary>
/// The client's main thread, headless: continuations posted here run on the test thread, and
/// each turn drains the live sessions as the frame loop would.
/// </summary>
internal sealed class ClientLoop : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly List<Session> sessions = [];

    public IReadOnlyList<Session> Sessions => sessions;

    public ClientLoop()
    {
        NetHooks.CreateSessionDriver = session =>
        {
            sessions.Add(session);
            return new Driver(() => sessions.Remove(session));
        };
        NetHooks.NextFrame = () =>
        {
            // The task completes only when Run takes this callback from the queue, so awaiting a
            // frame needs a turning loop.
            var tcs = new TaskCompletionSource();
            Post(_ => tcs.SetResult(), null);
            return tcs.Task;
        };
    }

    private sealed class Driver(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs the action on the loop, then turns until the condition holds.</summary>
    public void Run(Action start, Func<bool> until, string what, double seconds = 20)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            start();
            var sw = Stopwatch.StartNew();
            while (!until())
            {
                // Waits up to 5 ms for work, which keeps an idle loop from spinning while sessions
                // still get updated.
                if (queue.TryTake(out var work, 5))
                {
                    work.Callback(work.State);
                }
                // Iterates over a copy because an update may dispose a session's driver, which
                // removes it from the list.
                foreach (var s in sessions.ToArray())
                {
                    s.OnUpdate();
                }
                if (sw.Elapsed.TotalSeconds > seconds)
                {
                    throw new TimeoutException("timed out waiting for " + what);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    public void Dispose() => queue.Dispose();
}
