using System.Buffers.Binary;

namespace HotFix;

/// <summary>
/// The game frame read from bytes, apart from any socket: a big-endian 32-bit length, then that
/// many bytes of body (a big-endian 32-bit code and the message). The client and the local server
/// both read through it, so both apply the same bounds.
/// </summary>
public static class FrameReader
{
    /// <summary>Smallest body: room for the code.</summary>
    public const int MinLength = 4;

    /// <summary>Largest body accepted.</summary>
    public const int MaxLength = 0xA000;

    public const int HeaderSize = 4;

    public enum Status
    {
        /// <summary>The bytes end before the frame does.</summary>
        NeedMore,

        /// <summary>One whole frame is at the front.</summary>
        Frame,

        /// <summary>The length is out of bounds; the stream cannot be read further.</summary>
        BadLength,
    }

    /// <summary>Reads the frame at the front of <paramref name="bytes"/>. On Frame, the body is
    /// bytes[HeaderSize..consumed] and starts with the code.</summary>
    public static Status TryRead(ReadOnlySpan<byte> bytes, out int code, out int consumed)
    {
        code = 0;
        consumed = 0;
        if (bytes.Length < HeaderSize)
        {
            return Status.NeedMore;
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(bytes);
        if (!InBounds(length))
        {
            return Status.BadLength;
        }

        if (bytes.Length < HeaderSize + length)
        {
            return Status.NeedMore;
        }

        code = BinaryPrimitives.ReadInt32BigEndian(bytes[HeaderSize..]);
        consumed = HeaderSize + length;
        return Status.Frame;
    }

    /// <summary>Whether a body of this many bytes is accepted.</summary>
    public static bool InBounds(int length) => length >= MinLength && length <= MaxLength;

    /// <summary>Reads a body that arrives whole, without the length in front (a WebSocket binary
    /// message): the same bounds, and the code is its first 4 bytes.</summary>
    public static Status TryReadBody(ReadOnlySpan<byte> body, out int code)
    {
        code = 0;
        if (!InBounds(body.Length))
        {
            return Status.BadLength;
        }

        code = BinaryPrimitives.ReadInt32BigEndian(body);
        return Status.Frame;
    }
}

/// <summary>
/// A receive buffer that holds at least one largest frame: a socket reads into <see cref="Free"/>,
/// reports what it got with <see cref="Advance"/>, then takes whole frames out.
/// </summary>
public sealed class FrameBuffer
{
    private readonly byte[] _bytes = new byte[64 * 1024];
    private int _start;
    private int _end;

    /// <summary>Where the next receive writes; never empty while no frame waits to be taken.</summary>
    public Memory<byte> Free
    {
        get
        {
            if (_start > 0 && _bytes.Length - _end < FrameReader.HeaderSize + FrameReader.MaxLength)
            {
                // Move the partial frame to the front so the largest frame still fits after it.
                _bytes.AsSpan(_start, _end - _start).CopyTo(_bytes);
                _end -= _start;
                _start = 0;
            }

            return _bytes.AsMemory(_end);
        }
    }

    public int Buffered => _end - _start;

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _bytes.Length - _end);
        _end += count;
    }

    /// <summary>Takes the next whole frame; the message span is valid until the next call on this buffer.</summary>
    public FrameReader.Status TryTake(out int code, out ReadOnlySpan<byte> message)
    {
        var status = FrameReader.TryRead(_bytes.AsSpan(_start, _end - _start), out code, out var consumed);
        if (status != FrameReader.Status.Frame)
        {
            message = default;
            return status;
        }

        message = _bytes.AsSpan(_start + FrameReader.HeaderSize + 4, consumed - FrameReader.HeaderSize - 4);
        _start += consumed;
        if (_start == _end)
        {
            _start = _end = 0;
        }

        return status;
    }
}
