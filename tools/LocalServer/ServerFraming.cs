using System.Buffers.Binary;
using HotFix;

namespace LocalServer;

/// <summary>The server's side of the game frame: big-endian length, big-endian code, message.
/// Cutting and bounds are the client's own frame reader, so both ends agree.</summary>
public static class ServerFraming
{
    public const int MinLength = FrameReader.MinLength;
    public const int MaxLength = FrameReader.MaxLength;

    /// <summary>Reads exactly one frame, nothing past it (for peers that read a frame at a time);
    /// null when the peer closed cleanly between frames.</summary>
    /// <exception cref="InvalidDataException">The length is out of bounds or the stream ended mid-frame.</exception>
    public static async Task<(int Code, byte[] Message)?> ReadAsync(Stream stream, CancellationToken ct)
    {
        var header = new byte[4];
        if (!await FillAsync(stream, header, ct, allowEof: true))
        {
            return null;
        }
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length < MinLength || length > MaxLength)
        {
            throw new InvalidDataException("frame length out of bounds: " + length);
        }
        var body = new byte[length];
        await FillAsync(stream, body, ct, allowEof: false);
        return (BinaryPrimitives.ReadInt32BigEndian(body), body[4..]);
    }

    private static async Task<bool> FillAsync(Stream stream, byte[] buffer, CancellationToken ct, bool allowEof)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(got), ct).ConfigureAwait(false);
            if (n == 0)
            {
                if (allowEof && got == 0)
                {
                    return false;
                }
                throw new InvalidDataException("stream ended inside a frame");
            }
            got += n;
        }
        return true;
    }

    public static byte[] Build(int code, byte[] message)
    {
        var frame = new byte[8 + message.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 4 + message.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), code);
        message.CopyTo(frame, 8);
        return frame;
    }
}

/// <summary>A connection's buffered reader: one receive may bring many frames, cut by the frame reader.</summary>
public sealed class ServerFrameReader(Stream stream)
{
    private readonly FrameBuffer buffer = new();

    /// <summary>The next frame; null when the peer closed cleanly between frames.</summary>
    /// <exception cref="InvalidDataException">The length is out of bounds or the stream ended mid-frame.</exception>
    public async ValueTask<(int Code, byte[] Message)?> ReadAsync(CancellationToken ct)
    {
        while (true)
        {
            switch (buffer.TryTake(out var code, out var message))
            {
                case FrameReader.Status.Frame:
                    return (code, message.ToArray());
                case FrameReader.Status.BadLength:
                    throw new InvalidDataException("frame length out of bounds");
            }
            var n = await stream.ReadAsync(buffer.Free, ct).ConfigureAwait(false);
            if (n == 0)
            {
                if (buffer.Buffered == 0)
                {
                    return null;
                }
                throw new InvalidDataException("stream ended inside a frame");
            }
            buffer.Advance(n);
        }
    }
}
