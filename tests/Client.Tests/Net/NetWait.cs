/*
 * Polls for the outcome of asynchronous network work, about every two milliseconds, until it is
 * there or a TimeoutException names what was missing.
 */
using System.Diagnostics;
using HotFix;

namespace Client.Tests.Net;

/// <summary>Waits for real socket I/O on loopback, bounded so a fault fails instead of hanging.</summary>
internal static class NetWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static async Task<List<NetPacket>> Packets(TCPClient client, int count, TimeSpan? limit = null)
    {
        var got = new List<NetPacket>();
        var sw = Stopwatch.StartNew();
        while (got.Count < count)
        {
            // One call may bring only part of the packets, so they add up over the polls. The
            // result can hold more than count, as a batch is kept whole.
            got.AddRange(client.GetPackets());
            if (got.Count >= count)
            {
                break;
            }
            // Checked after a fetch, so packets already waiting are returned even with a limit of
            // zero.
            if (sw.Elapsed > (limit ?? Limit))
            {
                throw new TimeoutException($"expected {count} items, got {got.Count}: {string.Join(",", got.Select(p => p.packetType))}");
            }
            await Task.Delay(2);
        }
        return got;
    }

    public static async Task Until(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > (limit ?? Limit))
            {
                throw new TimeoutException("timed out waiting for " + what);
            }
            await Task.Delay(2);
        }
    }
}
