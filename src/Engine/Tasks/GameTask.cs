/*
 * Gives game code static access to the current host's frame waits, looked up anew at each call,
 * along with plain task combining that needs no host and a way to drop a task without losing its
 * failure.
 */
namespace Engine.Tasks;

/// <summary>Frame awaits on the current host, for game code: <c>await GameTask.NextFrame();</c>.</summary>
public static class GameTask
{
    public static Task NextFrame(CancellationToken cancel = default) => GameHost.RequireCurrent().NextFrame(cancel);

    public static Task Delay(float seconds, CancellationToken cancel = default) => GameHost.RequireCurrent().Delay(seconds, cancel);

    public static Task DelayReal(float seconds, CancellationToken cancel = default) => GameHost.RequireCurrent().DelayReal(seconds, cancel);

    public static Task WaitUntil(Func<bool> condition, CancellationToken cancel = default) => GameHost.RequireCurrent().WaitUntil(condition, cancel);

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    /// <summary>Runs a task without awaiting it; a failure is logged instead of lost.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            // A task that already succeeded or was cancelled needs no log entry; GetBaseException
            // unwraps the AggregateException to the error underneath.
            if (task.IsFaulted) Log.Error("Unobserved task failed", task.Exception!.GetBaseException());
            return;
        }
        // Runs only on failure, normally on the thread that fails the task; naming the default
        // scheduler keeps it independent of the caller's current one.
        task.ContinueWith(
            static t => Log.Error("Unobserved task failed", t.Exception!.GetBaseException()),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
