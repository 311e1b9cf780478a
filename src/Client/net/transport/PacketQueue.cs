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

    /// <summary>Appends the items in order under one lock.</summary>
    public void EnqueueAll(List<NetPacket> packets)
    {
        if (packets.Count == 0)
        {
            return;
        }
        lock (netPackets)
        {
            foreach (var packet in packets)
            {
                netPackets.Enqueue(packet);
            }
        }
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

    /// <summary>Moves every waiting item, oldest first, onto the end of the list; nothing is allocated.</summary>
    public void DrainInto(List<NetPacket> into)
    {
        lock (netPackets)
        {
            while (netPackets.Count > 0)
            {
                into.Add(netPackets.Dequeue());
            }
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
