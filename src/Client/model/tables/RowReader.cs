using System.Runtime.CompilerServices;

namespace HotFix.ExcelTable;

/// <summary>Where a row decoder takes its members from, in file order.</summary>
public interface IMemberReader
{
    int Int32();

    string? String();
}

/// <summary>
/// Members of a row that declares fewer than its type has (an older table): the ones it lacks
/// read as 0 or none, so a row decoder stays one plain list of reads. Full rows skip this and
/// read straight from the <see cref="TableReader"/>.
/// </summary>
public ref struct RowReader : IMemberReader
{
    private TableReader _reader;
    private int _left;

    public RowReader(TableReader reader, int memberCount)
    {
        _reader = reader;
        _left = memberCount;
    }

    /// <summary>The underlying reader, positioned after the members read so far.</summary>
    public readonly TableReader Reader => _reader;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Int32()
    {
        if (_left == 0)
        {
            return 0;
        }
        _left--;
        return _reader.ReadInt32();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string? String()
    {
        if (_left == 0)
        {
            return null;
        }
        _left--;
        return _reader.ReadString();
    }
}
