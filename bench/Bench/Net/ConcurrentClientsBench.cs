/*
 * Opens equal numbers of loopback connections to a game server and to an echo server, then
 * measures how fast each side answers the same heartbeat frame. Run steps through the client
 * counts, logs in one socket per client and hands each side's sockets to Trial, which runs one
 * Client loop per socket. IdleMemory then reuses the same game server, so it first waits for the
 * sockets of those rounds to go away. Servers and clients share this process, and so compete for
 * the same processors and thread pool.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using HallPB;
using LocalServer;

namespace Bench.Net;

/// <summary>
/// The local server's round trips with 1, 10, 100 and 1,000 logged-in clients, each with one request
/// in flight, beside a plain echo server on the same machine: paired trials in alternating order,
/// the median of their ratios against the goal of half the echo server's rate. Then what an idle
/// logged-in connection costs in memory (goal under 16 KiB).
/// </summary>
public static class ConcurrentClientsBench
{
    /// <summary>
    /// Inclusive: a median ratio of exactly 0.50 is met. The memory goal below is strict, so
    /// exactly 16 KiB is a miss.
    /// </summary>
    public const double GoalRatio = 0.5;
    public const double IdleGoalKiB = 16;
    /// <summary>
    /// Keep this odd so that Median has a true middle: with 9 values it returns index 4, four on
    /// either side. An even count would give the upper of the two middle values.
    /// </summary>
    private const int Trials = 9;
    private static readonly TimeSpan TrialTime = TimeSpan.FromMilliseconds(400);

    /// <summary>
    /// True only if the ratio goal holds at every client count and the memory goal holds too. A
    /// missed goal does not stop the run, but a refused login or a closed connection throws.
    /// </summary>
    public static async Task<bool> Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var beat = ServerFraming.Build((int)ProtoCode.EHeartBeat, new HeartBeat().ToByteArray());
        // The limit must stay above the largest client count below and above the 1000 idle
        // connections of IdleMemory.
        await using var server = new GameServer(new GameServerOptions { MaxConnections = 1100 });
        server.Start();
        using var echo = new EchoServer();
        var met = true;
        Console.WriteLine(string.Create(inv, $"server round trips, one request in flight per client, median of {Trials} paired trials of {TrialTime.TotalMilliseconds:F0} ms"));
        Console.WriteLine("  clients   project/s   reference/s   ratio   goal");
        // Runs on across the rounds so that no account name repeats. After 1 + 10 + 100 + 1000
        // logins it stands at 1111, which IdleMemory takes as its first number.
        var account = 0;
        foreach (var clients in new[] { 1, 10, 100, 1000 })
        {
            var ours = new List<Socket>();
            var theirs = new List<Socket>();
            try
            {
                for (var i = 0; i < clients; i++)
                {
                    ours.Add(await LoggedIn(server, "bench" + account++));
                    theirs.Add(await Connect(echo.Port));
                }
                // Warm both sides (JIT, pools, the thread pool's size) before anything counts.
                await Trial(ours, beat);
                await Trial(theirs, beat);
                var ratios = new double[Trials];
                var projectRates = new double[Trials];
                var referenceRates = new double[Trials];
                for (var t = 0; t < Trials; t++)
                {
                    // Alternate which side goes first, so drift in the machine's load falls on both.
                    if (t % 2 == 0)
                    {
                        projectRates[t] = await Trial(ours, beat);
                        referenceRates[t] = await Trial(theirs, beat);
                    }
                    else
                    {
                        referenceRates[t] = await Trial(theirs, beat);
                        projectRates[t] = await Trial(ours, beat);
                    }
                    // Each quotient comes from two neighbouring trials. The printed ratio is the
                    // median of these, so it need not equal the two printed median rates divided.
                    ratios[t] = projectRates[t] / referenceRates[t];
                }
                var ratio = Median(ratios);
                met &= ratio >= GoalRatio;
                Console.WriteLine(string.Create(inv,
                    $"  {clients,7}   {Median(projectRates),9:N0}   {Median(referenceRates),11:N0}   {ratio,5:F2}   >= {GoalRatio:F2} ({(ratio >= GoalRatio ? "met" : "MISSED")})"));
            }
            finally
            {
                ours.ForEach(s => s.Dispose());
                theirs.ForEach(s => s.Dispose());
            }
        }
        // The &= operator does not short-circuit, so memory is measured even after a missed ratio.
        met &= await IdleMemory(server, account);
        return met;
    }

    // Managed memory each idle logged-in connection adds, both ends counted (the clients live in
    // this process too), so the server's own share is below the figure.
    private static async Task<bool> IdleMemory(GameServer server, int firstAccount)
    {
        const int count = 1000;
        // Let the closed connections of the rounds above leave first.
        var wait = Stopwatch.StartNew();
        // Ends at zero connections or after 10 seconds, whichever comes first.
        while (server.Connections.Count > 0 && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(20);
        }
        // Keeps the sockets open and reachable until the finally block, so the second forced
        // collection cannot reclaim them.
        var sockets = new List<Socket>();
        try
        {
            // The accounts exist beforehand, so only the connections are counted.
            var logins = Enumerable.Range(firstAccount, count).Select(i => server.State.IssueToken(1, "tap:idle" + i, null)).ToList();
            // Log every account in once and close it again, so that whatever a first login leaves
            // behind is already part of the baseline. The same tokens are used again for the
            // measured logins.
            foreach (var (acc, token, _) in logins)
            {
                (await LoggedIn(server, acc, token)).Dispose();
            }
            // The stopwatch still runs from the first wait, so the 20 seconds include the time
            // spent there and on the logins.
            while (server.Connections.Count > 0 && wait.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(20);
            }
            var before = GC.GetTotalMemory(forceFullCollection: true);
            var rssBefore = Environment.WorkingSet;
            foreach (var (acc, token, _) in logins)
            {
                sockets.Add(await LoggedIn(server, acc, token));
            }
            // Gives work still running after the last login answer time to finish before the heap
            // is read.
            await Task.Delay(200);
            var after = GC.GetTotalMemory(forceFullCollection: true);
            var rssAfter = Environment.WorkingSet;
            // Growth of 10,240,000 bytes over 1000 connections gives 10 KiB each. Only this
            // managed figure decides the result; the RSS figure is just printed.
            var perKiB = (after - before) / 1024.0 / count;
            var rssKiB = (rssAfter - rssBefore) / 1024.0 / count;
            var met = perKiB < IdleGoalKiB;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle connection: {perKiB:F2} KiB managed each ({count} logged in, both ends), goal < {IdleGoalKiB:F0} KiB ({(met ? "met" : "MISSED")}); process RSS {rssKiB:F1} KiB each"));
            return met;
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    // Round trips per second over all clients in one timed trial.
    private static async Task<double> Trial(List<Socket> sockets, byte[] request)
    {
        using var stop = new CancellationTokenSource();
        // One slot per client, written once when its loop ends, so no lock is needed. The sum is
        // taken after all the tasks have finished.
        var counts = new long[sockets.Count];
        var watch = Stopwatch.StartNew();
        var runs = sockets.Select((s, i) => Task.Run(() => Client(s, request, stop.Token, counts, i))).ToArray();
        await Task.Delay(TrialTime);
        await stop.CancelAsync();
        // Every client completes its last trip here, so no answer is left in a socket to be read
        // by the next trial. The watch is read afterwards, so the time of those last trips counts
        // too.
        await Task.WhenAll(runs);
        return counts.Sum() / watch.Elapsed.TotalSeconds;
    }

    // One request in flight: send a heartbeat frame, read its 8-byte answer, again until stopped.
    private static async Task Client(Socket socket, byte[] request, CancellationToken stop, long[] counts, int index)
    {
        var answer = new byte[request.Length];
        var trips = 0L;
        // The token is checked only between trips and is not passed to the socket calls, so a
        // request once sent is read to the end.
        while (!stop.IsCancellationRequested)
        {
            await socket.SendAsync(request, SocketFlags.None);
            var got = 0;
            // TCP may split an answer: 5 bytes and then 3 still make one 8-byte trip.
            while (got < answer.Length)
            {
                var n = await socket.ReceiveAsync(answer.AsMemory(got), SocketFlags.None);
                if (n == 0)
                {
                    throw new IOException("server closed");
                }
                got += n;
            }
            trips++;
        }
        counts[index] = trips;
    }

    private static async Task<Socket> Connect(int port)
    {
        // NoDelay turns off Nagle's algorithm, which could hold back small frames and distort the
        // round trips.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(IPAddress.Loopback, port);
        return s;
    }

    private static Task<Socket> LoggedIn(GameServer server, string name)
    {
        var (account, token, _) = server.State.IssueToken(1, "tap:" + name, null);
        return LoggedIn(server, account, token);
    }

    /// <summary>
    /// Returns the socket only after the server has accepted the login, so a trial never includes
    /// the handshake.
    /// </summary>
    private static async Task<Socket> LoggedIn(GameServer server, AccountRecord account, string token)
    {
        var s = await Connect(server.TcpPort);
        var login = new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = token };
        await s.SendAsync(ServerFraming.Build((int)ProtoCode.ELoginGame, login.ToByteArray()), SocketFlags.None);
        // The stream does not own the socket, so disposing it here leaves the connection open for
        // the caller.
        using var stream = new NetworkStream(s, ownsSocket: false);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var answer = await ServerFraming.ReadAsync(stream, cts.Token);
        // A null answer also lands here: its code compares as unequal, and the right-hand side,
        // which needs a value, is not evaluated.
        if (answer?.Code != (int)ProtoCode.ETokenLoginResult || TokenLoginResult.Parser.ParseFrom(answer.Value.Message).Result != 0)
        {
            throw new InvalidOperationException("bench login refused");
        }
        return s;
    }

    /// <summary>The reference: a plain echo server that writes back whatever it reads.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly CancellationTokenSource stop = new();

        public EchoServer()
        {
            // Port 0 lets the system pick a free port, which the Port property reads back.
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // The backlog exceeds the 1000 clients of the largest round.
            listener.Listen(1024);
            _ = Accept();
        }

        public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

        private async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                Socket s;
                try
                {
                    s = await listener.AcceptAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                s.NoDelay = true;
                _ = Task.Run(() => Echo(s));
            }
        }

        private static async Task Echo(Socket s)
        {
            using var _ = s;
            var buffer = new byte[4096];
            try
            {
                while (true)
                {
                    // Chunks go back as they arrive, with no regard to frame borders; the client
                    // puts its answer together by length.
                    var n = await s.ReceiveAsync(buffer, SocketFlags.None);
                    if (n == 0)
                    {
                        return;
                    }
                    await s.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client left.
            }
        }

        /// <summary>
        /// Ends the accept loop only. Each Echo task ends when its client closes, which Run does at
        /// the end of every round.
        /// </summary>
        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
        }
    }
}
