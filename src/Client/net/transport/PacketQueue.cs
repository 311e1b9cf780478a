namespace HotFix;

/// <summary>First-in first-out hand-over from the socket threads to the main thread.</summary>
public sealed class PacketQueue
{
    private readonly Queue<NetPacket> netPackets = new();

    /// <summary>Called after each item is queued, on the queuing thread (wakes a frame loop that idles).</summary>
    public Action? Arrived { get; set; }

    public void Enqueue(NetPacket packet)
    {
        lock (netPackets)
        {
            netPackets.Enqueue(packet);
        }
        Arrived?.Invoke();
    }

    public NetPacket? Dequeue()
    {
        lock (netPackets)
        {
            return netPackets.Count > 0 ? netPackets.Dequeue() : null;
        }
    }

    public void Clear()
    {
        lock (netPackets)
        {
            netPackets.Clear();
        }
    }

    /// <summary>Takes every waiting item, oldest first, in one step.</summary>
    public List<NetPacket> DrainAll()
    {
        lock (netPackets)
        {
            var all = new List<NetPacket>(netPackets.Count);
            while (netPackets.Count > 0)
            {
                all.Add(netPackets.Dequeue());
            }
            return all;
        }
    }

    public int Count
    {
        get
        {
            lock (netPackets)
            {
                return netPackets.Count;
            }
        }
    }
}
