using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace HotFix.ExcelTable;

/// <summary>
/// Builds table files for the content tools and tests; the game itself never writes one.
/// <see cref="Utf8"/> picks the string form, and readers take either.
/// </summary>
public sealed class TableWriter
{
    private byte[] _buffer;
    private int _length;

    public TableWriter(bool utf8 = false, int capacity = 256)
    {
        Utf8 = utf8;
        _buffer = new byte[Math.Max(16, capacity)];
    }

    public bool Utf8 { get; }

    public int Length => _length;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    private Span<byte> Grab(int count)
    {
        if (_buffer.Length - _length < count)
        {
            long wanted = Math.Max((long)_buffer.Length * 2, (long)_length + count);
            Array.Resize(ref _buffer, (int)Math.Min(wanted, Array.MaxLength));
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grab(4), value);

    public void WriteByte(byte value) => Grab(1)[0] = value;

    /// <summary>The header of a row: its full member count, or 255 for none.</summary>
    public void WriteRowHeader(int memberCount) => WriteByte(checked((byte)memberCount));

    public void WriteNullRow() => WriteByte(255);

    /// <summary>The header of <paramref name="row"/>; false when it was none, which needs nothing more.</summary>
    public bool BeginRow<T>([NotNullWhen(true)] T? row, int memberCount) where T : class
    {
        if (row is null)
        {
            WriteNullRow();
            return false;
        }
        WriteRowHeader(memberCount);
        return true;
    }

    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteInt32(-1);
            return;
        }
        if (value.Length == 0)
        {
            WriteInt32(0);
            return;
        }
        if (Utf8)
        {
            int n = Encoding.UTF8.GetByteCount(value);
            WriteInt32(~n);
            WriteInt32(value.Length);
            Encoding.UTF8.GetBytes(value, Grab(n));
            return;
        }
        WriteInt32(value.Length);
        var dst = Grab(checked(2 * value.Length));
        for (int i = 0; i < value.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(dst.Slice(2 * i), value[i]);
        }
    }
}
