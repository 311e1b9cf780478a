namespace HotFix.ExcelTable;

/// <summary>Row of the DailyTask table: daily tasks; key = task id.</summary>
public sealed class DailyTask : ITableRow<DailyTask>
{
    public int Id { get; set; }
    public int Count { get; set; }
    public string? Detail { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }

    public static int MemberCount => 5;

    public static string TableName => "DailyTask";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "DailyTask") again on every call.</summary>
    public static Dictionary<int, DailyTask?>? Load(string? Name = null) => TableFiles.Load<DailyTask>(Name);

    public static DailyTask? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(5, nameof(DailyTask));
        if (m < 0)
        {
            return null;
        }
        var row = new DailyTask();
        if (m == 5)
        {
            reader.Ensure(8);
            row.Id = reader.ReadInt32Unchecked();
            row.Count = reader.ReadInt32Unchecked();
            row.Detail = reader.ReadString();
            reader.Ensure(8);
            row.Coin = reader.ReadInt32Unchecked();
            row.Diamond = reader.ReadInt32Unchecked();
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
        row.Count = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.Detail = reader.ReadString();
        if (m == 3)
        {
            return row;
        }
        row.Coin = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.Diamond = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, DailyTask? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(5);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Count);
        writer.WriteString(row.Detail);
        writer.WriteInt32(row.Coin);
        writer.WriteInt32(row.Diamond);
    }

    public static DailyTask?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<DailyTask>(ref reader);

    public static Dictionary<int, DailyTask?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, DailyTask?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
