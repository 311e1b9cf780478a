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

/// <summary>
/// A connection's buffered reader: one receive may bring many frames, cut by the frame reader. Between
/// frames it waits for data without a buffer and gives its buffer back to the shared pool, so an idle
/// connection holds none.
/// </summary>
public sealed class ServerFrameReader(Stream stream) : IDisposable
{
    private const int FirstSize = 4096;
    private byte[]? buffer;
    private int start;
    private int end;

    /// <summary>The next frame; null when the peer closed cleanly between frames.</summary>
    /// <exception cref="InvalidDataException">The length is out of bounds or the stream ended mid-frame.</exception>
    public async ValueTask<(int Code, byte[] Message)?> ReadAsync(CancellationToken ct)
    {
        while (true)
        {
            if (buffer == null)
            {
                // A read of nothing completes once data is there (or the peer closed).
                await stream.ReadAsync(Memory<byte>.Empty, ct).ConfigureAwait(false);
                buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(FirstSize);
                start = end = 0;
            }
            var held = buffer.AsSpan(start, end - start);
            switch (FrameReader.TryRead(held, out var code, out var consumed))
            {
                case FrameReader.Status.Frame:
                    var message = held[(FrameReader.HeaderSize + 4)..consumed].ToArray();
                    start += consumed;
                    if (start == end)
                    {
                        Release();
                    }
                    return (code, message);
                case FrameReader.Status.BadLength:
                    throw new InvalidDataException("frame length out of bounds");
            }
            MakeRoom();
            var n = await stream.ReadAsync(buffer.AsMemory(end), ct).ConfigureAwait(false);
            if (n == 0)
            {
                var partial = end > start;
                Release();
                if (!partial)
                {
                    return null;
                }
                throw new InvalidDataException("stream ended inside a frame");
            }
            end += n;
        }
    }

    // Room after what is held for the rest of the frame begun (or a header): the partial frame moves
    // to the front, into a bigger buffer when the frame needs one.
    private void MakeRoom()
    {
        // Only called while a frame is being read, so the buffer is rented.
        var current = buffer!;
        var held = end - start;
        var need = held < FrameReader.HeaderSize
            ? FrameReader.HeaderSize
            : FrameReader.HeaderSize + System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(current.AsSpan(start));
        if (current.Length - start >= need && end < current.Length)
        {
            return;
        }
        var target = current.Length >= need ? current : System.Buffers.ArrayPool<byte>.Shared.Rent(need);
        current.AsSpan(start, held).CopyTo(target);
        if (target != current)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(current);
            buffer = target;
        }
        start = 0;
        end = held;
    }

    private void Release()
    {
        if (buffer != null)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
        start = end = 0;
    }

    /// <summary>Gives the buffer back; for a reader no longer read from.</summary>
    public void Dispose() => Release();
}
