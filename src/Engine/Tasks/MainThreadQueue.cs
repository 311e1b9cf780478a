/*
 * Hands work from any thread to the thread that calls Drain: Post enqueues first and then signals
 * the host, so a loop woken by the signal finds the action waiting.
 */
using System.Collections.Concurrent;

namespace Engine.Tasks;

/// <summary>Actions posted from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly GameHost? _host;

    internal MainThreadQueue(GameHost? host = null) => _host = host;

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _host?.SignalWork();
    }

    internal void Drain()
    {
        // The count is taken once, so an action that posts another cannot prolong this drain: with
        // three queued, a fourth posted meanwhile stays for the next.
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                if (_host is not null) _host.RaiseError("Unhandled exception in a main-thread action", ex);
                else GameHost.ReportError("Unhandled exception in a main-thread action", ex);
            }
        }
    }
}
