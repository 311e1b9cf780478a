namespace HotFix.ExcelTable;

/// <summary>Row of the DailyBatch table: never loaded.</summary>
public sealed class DailyBatch : ITableRow<DailyBatch>
{
    public int Id { get; set; }
    public string? Batch { get; set; }

    public static int MemberCount => 2;

    public static string TableName => "DailyBatch";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "DailyBatch") again on every call.</summary>
    public static Dictionary<int, DailyBatch?>? Load(string? Name = null) => TableFiles.Load<DailyBatch>(Name);

    public static DailyBatch? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(2, nameof(DailyBatch));
        if (m < 0)
        {
            return null;
        }
        var row = new DailyBatch();
        if (m == 2)
        {
            row.Id = reader.ReadInt32();
            row.Batch = reader.ReadString();
            return row;
        }
        if (m == 0)
        {
            return row;
        }
        row.Id = reader.ReadInt32();
        if (m == 1)
        {
            return row;
        }
        row.Batch = reader.ReadString();
        return row;
    }

    public static void Serialize(TableWriter writer, DailyBatch? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(2);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Batch);
    }

    public static DailyBatch?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<DailyBatch>(ref reader);

    public static Dictionary<int, DailyBatch?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, DailyBatch?>(TableCodec.InitialCapacity(count, reader.Remaining));
        for (int i = 0; i < count; i++)
        {
            int key = reader.ReadInt32();
            if (!table.TryAdd(key, Deserialize(ref reader)))
            {
                throw TableFormatException.DuplicateKey(key);
            }
        }
        return table;
    }

}
