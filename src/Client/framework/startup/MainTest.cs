using Engine.Scene;
using Engine.Tasks;

namespace HotFix;

/// <summary>A diagnostic component: logs which threads the main loop, a thread, a pool task and an await run on.</summary>
public class MainTest : Behaviour
{
    protected override void Awake()
    {
        FrameworkLog.Info("主线程id: " + Environment.CurrentManagedThreadId);
        var thread = new Thread(() => FrameworkLog.Info("thread 线程id: " + Environment.CurrentManagedThreadId)) { IsBackground = true };
        thread.Start();
        Task.Run(() => FrameworkLog.Info("task 线程id: " + Environment.CurrentManagedThreadId)).Forget();
        AfterDelay().Forget();
    }

    private async Task AfterDelay()
    {
        await Host.Delay(3f);
        FrameworkLog.Info("await 之后的代码段 线程id: " + Environment.CurrentManagedThreadId);
    }
}
