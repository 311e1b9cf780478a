namespace HotFix;

/// <summary>One received frame, or one connection event, on its way to the main thread.</summary>
public struct NetPacket
{
    public const int HEADER_SIZE = 4;

    public PacketType packetType;

    /// <summary>The frame's message code; connection events carry 0.</summary>
    public int protoCode;

    /// <summary>How far the read of the current header or body has got.</summary>
    public int currRecv;

    public byte[] PacketHeaderBytes = [];

    /// <summary>The message of a received frame, without its code: what the handlers parse.</summary>
    public byte[] Message = [];

    /// <summary>Code and message together, rebuilt only when asked for: receiving keeps just the
    /// message so that each frame is copied once.</summary>
    public byte[] PacketBodyBytes
    {
        get
        {
            var body = new byte[Message.Length + 4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(body, protoCode);
            Message.CopyTo(body, 4);
            return body;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            protoCode = value.Length >= 4 ? System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(value) : 0;
            Message = value.Length > 4 ? value[4..] : [];
        }
    }

    public NetPacket(PacketType type)
    {
        packetType = type;
        protoCode = 0;
        currRecv = 0;
    }
}
