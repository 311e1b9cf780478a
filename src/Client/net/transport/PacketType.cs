namespace HotFix;

/// <summary>What an item of the hand-over queue carries: a received frame or a connection event.</summary>
public enum PacketType
{
    None = 0,
    ConnectSuccess = 1,
    ConnectFailed = 2,
    TcpPacket = 3,
    ConnectDisconnect = 4,
}
