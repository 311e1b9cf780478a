using System.Runtime.CompilerServices;

namespace HotFix.ExcelTable;

/// <summary>
/// Whole tables and arrays of rows, shared by every row type. A table is a count, then key and
/// row per entry; the dictionary is only ever added to, so it keeps the file's row order.
/// </summary>
public static class TableCodec
{
    /// <summary>None when the count is -1; anything after the last row is left unread.</summary>
    public static Dictionary<int, T?>? DecodeTable<T>(ReadOnlySpan<byte> data) where T : class, ITableRow<T>
    {
        var reader = new TableReader(data);
        return ReadTable<T>(ref reader);
    }

    public static Dictionary<int, T?>? ReadTable<T>(ref TableReader reader) where T : class, ITableRow<T> =>
        T.ReadTable(ref reader);

    /// <summary>
    /// The one table loop. Each row type's ReadTable is just a call to this: inlined there, the
    /// row type is exact, so the per-row calls are direct instead of shared-generic lookups.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Dictionary<int, T?>? ReadRows<T>(ref TableReader reader) where T : class, ITableRow<T>
    {
        int count = ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, T?>(InitialCapacity(count, reader.Remaining));
        int members = T.MemberCount;
        for (int i = 0; i < count; i++)
        {
            int key = reader.ReadInt32();
            if (!table.TryAdd(key, reader.ReadRow<T>(members)))
            {
                throw TableFormatException.DuplicateKey(key);
            }
        }
        return table;
    }

    /// <summary>
    /// An entry takes at least five bytes (key and header), so a damaged count cannot make us
    /// reserve more than the file could hold.
    /// </summary>
    public static int InitialCapacity(int count, int remaining) => Math.Min(count, remaining / 5 + 1);

    /// <summary>A count, then that many rows; none when the count is -1.</summary>
    public static T?[]? ReadArray<T>(ref TableReader reader) where T : class, ITableRow<T>
    {
        int count = ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        // ReadCount has bounded the count by the bytes left, and each row takes at least one.
        var array = new T?[count];
        int members = T.MemberCount;
        for (int i = 0; i < count; i++)
        {
            array[i] = reader.ReadRow<T>(members);
        }
        return array;
    }

    public static T?[]? DecodeArray<T>(ReadOnlySpan<byte> data) where T : class, ITableRow<T>
    {
        var reader = new TableReader(data);
        return ReadArray<T>(ref reader);
    }

    /// <summary>A count header: -1 for none, otherwise no larger than the bytes that follow.</summary>
    public static int ReadCount(ref TableReader reader)
    {
        int count = reader.ReadInt32();
        if (count == -1)
        {
            return -1;
        }
        if (count < -1)
        {
            throw TableFormatException.InvalidCapacity(count);
        }
        if (count > reader.Remaining)
        {
            throw TableFormatException.LengthHeader(count);
        }
        return count;
    }

    public static byte[] EncodeTable<T>(IReadOnlyCollection<KeyValuePair<int, T?>>? table, bool utf8 = false)
        where T : class, ITableRow<T>
    {
        var writer = new TableWriter(utf8);
        WriteTable(writer, table);
        return writer.ToArray();
    }

    public static void WriteTable<T>(TableWriter writer, IReadOnlyCollection<KeyValuePair<int, T?>>? table)
        where T : class, ITableRow<T>
    {
        if (table is null)
        {
            writer.WriteInt32(-1);
            return;
        }
        writer.WriteInt32(table.Count);
        foreach (var (key, row) in table)
        {
            writer.WriteInt32(key);
            T.Serialize(writer, row);
        }
    }

    public static void WriteArray<T>(TableWriter writer, IReadOnlyCollection<T?>? rows) where T : class, ITableRow<T>
    {
        if (rows is null)
        {
            writer.WriteInt32(-1);
            return;
        }
        writer.WriteInt32(rows.Count);
        foreach (var row in rows)
        {
            T.Serialize(writer, row);
        }
    }
}
