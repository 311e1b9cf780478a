using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace HotFix.ExcelTable;

/// <summary>
/// Decodes table values in place from a file's bytes. Each read checks what is left first, so a
/// damaged file throws <see cref="TableFormatException"/> instead of reading out of bounds.
/// </summary>
public ref struct TableReader : IMemberReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public TableReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public readonly int Position => _pos;

    public readonly int Remaining => _data.Length - _pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void Ensure(int count)
    {
        if ((uint)count > (uint)(_data.Length - _pos))
        {
            throw TableFormatException.EndOfData();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32()
    {
        Ensure(4);
        int v = Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref MemoryMarshal.GetReference(_data), _pos));
        _pos += 4;
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        Ensure(1);
        return Unsafe.Add(ref MemoryMarshal.GetReference(_data), _pos++);
    }

    /// <summary>
    /// One row of <typeparamref name="T"/>: none for the 255 marker; a row with fewer members than
    /// the type leaves the rest at their defaults.
    /// </summary>
    public T? ReadRow<T>() where T : class, ITableRow<T> => ReadRow<T>(T.MemberCount);

    // Table loops look the member count up once, not per row.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T? ReadRow<T>(int memberCount) where T : class, ITableRow<T>
    {
        int m = ReadByte();
        if (m == memberCount)
        {
            return T.Deserialize(ref this);
        }
        if (m == 255)
        {
            return null;
        }
        if (m > memberCount)
        {
            throw TableFormatException.MemberCount(typeof(T).Name, memberCount, m);
        }
        var shorter = new RowReader(this, m);
        var row = T.Deserialize(ref shorter);
        this = shorter.Reader;
        return row;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int IMemberReader.Int32() => ReadInt32();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    string? IMemberReader.String() => ReadString();

    public string? ReadString()
    {
        int h = ReadInt32();
        if (h == -1)
        {
            return null;
        }
        if (h == 0)
        {
            return string.Empty;
        }
        long left = Remaining;
        if (h > 0)
        {
            // The header counts UTF-16 units, the check compares it with bytes.
            if (h > left)
            {
                throw TableFormatException.LengthHeader(h);
            }
            long byteCount = 2L * h;
            if (byteCount > left)
            {
                throw TableFormatException.EndOfData();
            }
            var units = _data.Slice(_pos, (int)byteCount);
            _pos += (int)byteCount;
            return Utf16(units);
        }

        long n = -(long)h - 1;
        int u = ReadInt32();
        if (u > 0 && 3L * (left + 1) < u)
        {
            throw TableFormatException.LengthHeader(n);
        }
        if (n > Remaining)
        {
            throw TableFormatException.EndOfData();
        }
        var bytes = _data.Slice(_pos, (int)n);
        _pos += (int)n;
        return Utf8(bytes, u);
    }

    // The UTF-16 length field only sizes the string when it is exactly right; any other value
    // gives the same text through the general path. Ill-formed sequences become U+FFFD.
    private static string Utf8(ReadOnlySpan<byte> bytes, int utf16Length)
    {
        if (utf16Length > 0 && utf16Length <= bytes.Length)
        {
            Span<bool> exact = stackalloc bool[1];
            string text = string.Create(utf16Length, new Utf8Job(bytes, exact), static (chars, job) =>
            {
                var status = System.Text.Unicode.Utf8.ToUtf16(job.Source, chars, out int read, out int written, replaceInvalidSequences: true);
                job.Exact[0] = status == System.Buffers.OperationStatus.Done && read == job.Source.Length && written == chars.Length;
            });
            if (exact[0])
            {
                return text;
            }
        }
        return GeneralUtf8(bytes);
    }

    /// <summary>The bytes to transcode and where to say whether the length was exact.</summary>
    private readonly ref struct Utf8Job(ReadOnlySpan<byte> source, Span<bool> exact)
    {
        public readonly ReadOnlySpan<byte> Source = source;
        public readonly Span<bool> Exact = exact;
    }

    private static string GeneralUtf8(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);

    private static string Utf16(ReadOnlySpan<byte> units)
    {
        if (BitConverter.IsLittleEndian)
        {
            return new string(MemoryMarshal.Cast<byte, char>(units));
        }
        return string.Create(units.Length / 2, units.ToArray(), static (dst, src) =>
        {
            for (int i = 0; i < dst.Length; i++)
            {
                dst[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(src.AsSpan(2 * i));
            }
        });
    }
}
