namespace HotFix;

/// <summary>One received frame, or one connection event, on its way to the main thread.</summary>
public sealed class NetPacket
{
    public const int HEADER_SIZE = 4;

    public PacketType packetType;

    /// <summary>Message code of a received frame; 0 for events.</summary>
    public int protoCode;

    /// <summary>Bytes received so far of the header or body being read.</summary>
    public int currRecv;

    public byte[] PacketHeaderBytes = [];

    /// <summary>The whole body of the frame, code included.</summary>
    public byte[] PacketBodyBytes = [];

    public NetPacket(PacketType type)
    {
        packetType = type;
        protoCode = 0;
        currRecv = 0;
    }
}
