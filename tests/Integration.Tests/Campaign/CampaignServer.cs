/*
 * Runs the server program as a child process and learns from its output which ports it got. Start
 * launches it and blocks until the line that names the ports appears, Kill ends it without a
 * chance to save, and a further Start brings it back on the same state file. The ports may differ
 * after each start, so callers must read them again.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Integration.Tests.Campaign;

/// <summary>The built standalone server as its own process on ephemeral loopback ports, killed and restarted at will.</summary>
internal sealed partial class CampaignServer : IDisposable
{
    private readonly string statePath;
    private readonly string tables;
    private Process? process;

    /// <summary>Every line the server printed, across restarts, for the report of a failed run.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public int HttpPort { get; private set; }
    public int TcpPort { get; private set; }
    public string StatePath => statePath;

    public CampaignServer(string statePath, string tables)
    {
        this.statePath = statePath;
        this.tables = tables;
    }

    public void Start()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "LocalServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        foreach (var a in new[] { exe, "--http-port", "0", "--tcp-port", "0", "--state", statePath, "--tables", tables })
        {
            start.ArgumentList.Add(a);
        }
        // Completed by the first line that contains "listening:"; further ones are ignored by
        // TrySetResult.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            Log.Enqueue(e.Data);
            if (e.Data.Contains("listening:", StringComparison.Ordinal))
            {
                listening.TrySetResult(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                Log.Enqueue("stderr: " + e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Stored before the wait, so that after a timeout Kill or Dispose can still end the
        // process.
        process = p;
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("the server did not listen: " + string.Join(" | ", Log));
        }
        // Both ports are taken from that one line, HTTP first and TCP second; the order is all
        // that tells them apart.
        var ports = Ports().Matches(listening.Task.GetAwaiter().GetResult()).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        (HttpPort, TcpPort) = (ports[0], ports[1]);
    }

    /// <summary>Ends the process at once, as a crash or a power cut would (nothing gets to save).</summary>
    public void Kill()
    {
        // Skipped for a process that has already ended, and waiting for the exit means its files
        // are released before a restart.
        if (process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        process?.Dispose();
        process = null;
    }

    public bool Running => process is { HasExited: false };

    public void Dispose() => Kill();

    [GeneratedRegex(@"127\.0\.0\.1:(\d+)")]
    private static partial Regex Ports();
}
