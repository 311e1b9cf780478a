namespace HotFix.ExcelTable;

/// <summary>
/// The table encoding of whole files: a count header, then key and row per entry. Rows keep the
/// file's order (the dictionary is only ever added to).
/// </summary>
public static class TableCodec
{
    /// <summary>Decodes a table file; none when its count header is -1. Bytes after the last row are ignored.</summary>
    public static Dictionary<int, T?>? DecodeTable<T>(ReadOnlySpan<byte> data) where T : class, ITableRow<T>
    {
        var reader = new TableReader(data);
        return ReadTable<T>(ref reader);
    }

    /// <summary>Each row type decodes its own tables, so the row decoder is called directly.</summary>
    public static Dictionary<int, T?>? ReadTable<T>(ref TableReader reader) where T : class, ITableRow<T> =>
        T.ReadTable(ref reader);

    /// <summary>
    /// Room for the declared entries; every entry takes at least five bytes, which bounds what a
    /// damaged header can allocate.
    /// </summary>
    public static int InitialCapacity(int count, int remaining) => Math.Min(count, remaining / 5 + 1);

    /// <summary>Decodes a count-prefixed array of rows; none when the count is -1.</summary>
    public static T?[]? ReadArray<T>(ref TableReader reader) where T : class, ITableRow<T>
    {
        int count = ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        if (count == 0)
        {
            return [];
        }
        // Each row takes at least its header byte.
        var list = new List<T?>(Math.Min(count, reader.Remaining + 1));
        for (int i = 0; i < count; i++)
        {
            list.Add(T.Deserialize(ref reader));
        }
        return list.ToArray();
    }

    public static T?[]? DecodeArray<T>(ReadOnlySpan<byte> data) where T : class, ITableRow<T>
    {
        var reader = new TableReader(data);
        return ReadArray<T>(ref reader);
    }

    /// <summary>A count header: -1 for none, otherwise checked against the bytes that follow.</summary>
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
