namespace HotFix;

/// <summary>One received frame, or one connection event, on its way to the main thread.</summary>
public struct NetPacket
{
    public const int HEADER_SIZE = 4;

    public PacketType packetType;

    /// <summary>Message code of a received frame; 0 for events.</summary>
    public int protoCode;

    /// <summary>Bytes received so far of the header or body being read.</summary>
    public int currRecv;

    public byte[] PacketHeaderBytes = [];

    /// <summary>The message of a received frame, without its code: what the handlers parse.</summary>
    public byte[] Message = [];

    /// <summary>The whole body of the frame, code included. Built on request: the receive path
    /// keeps only the message, so a frame costs one copy of its bytes.</summary>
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
