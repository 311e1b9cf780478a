/*
 * Checks which log messages reach a capture and which reach a file sink. The logger is shared
 * state: the first test changes its minimum level and sink list, and its finally block puts both
 * back even when an assert fails. Messages carry a fresh GUID tag, so output from tests running
 * alongside is not counted.
 */
namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void Capture_sees_its_own_flow_and_sinks_see_messages_at_or_above_the_minimum_level()
    {
        var path = Path.Combine(Path.GetTempPath(), $"engine-log-{Guid.NewGuid():N}", "game.log");
        using var capture = Log.Capture();
        var sink = new FileLogSink(path);
        var level = Log.MinimumLevel;
        Log.AddSink(sink);
        try
        {
            Log.MinimumLevel = LogLevel.Info;
            string tag = Guid.NewGuid().ToString("N");
            Log.Debug($"debug {tag}");
            Log.Info($"info {tag}");
            Log.Error($"AddHandler失败: {tag} 重复注册处理函数");
            // The capture holds the debug message too, so MinimumLevel does not filter it; the
            // file gets two of the three.
            Assert.Equal(3, capture.Entries.Count(e => e.Message.Contains(tag, StringComparison.Ordinal)));
            Log.RemoveSink(sink);
            sink.Dispose();
            var lines = File.ReadAllLines(path).Where(l => l.Contains(tag, StringComparison.Ordinal)).ToList();
            Assert.Equal(2, lines.Count);
            Assert.Contains("[INFO ]", lines[0]);
            Assert.Contains("[ERROR] AddHandler失败", lines[1]);
        }
        finally
        {
            Log.MinimumLevel = level;
            Log.RemoveSink(sink);
            sink.Dispose();
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void A_capture_in_another_flow_does_not_see_these_messages()
    {
        string tag = Guid.NewGuid().ToString("N");
        CaptureLogSink? other = null;
        // The capture is opened on the other thread and stays open, so the warning misses it
        // because of the flow alone.
        var thread = new Thread(() => other = Log.Capture());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Log.Warning(tag);
        Assert.DoesNotContain(other!.Entries, e => e.Message == tag);
    }
}
