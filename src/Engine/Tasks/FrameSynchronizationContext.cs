using System.Collections.Concurrent;

namespace Engine.Tasks;

/// <summary>
/// Runs posted callbacks on the main thread during the routine step of a later frame, so an
/// <c>await</c> in game code always continues on the main thread. Exceptions escaping a callback
/// (an async void method, a faulted continuation) are logged, never thrown into the loop.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameHost _host;

    internal FrameSynchronizationContext(GameHost host) => _host = host;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        _host.SignalWork();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_host.IsMainThread)
        {
            d(state);
            return;
        }
        throw new NotSupportedException("Send from another thread would block it on the frame loop; use Post");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks queued before this call; those they queue wait for the next frame.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                _host.RaiseError("Unhandled exception in an awaited continuation", ex);
            }
        }
    }
}
