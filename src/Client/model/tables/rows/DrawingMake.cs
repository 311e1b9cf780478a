namespace HotFix.ExcelTable;

/// <summary>Row of the DrawingMake table: making recipes; key = item id.</summary>
public sealed class DrawingMake : ITableRow<DrawingMake>
{
    public int Id { get; set; }
    public string? RawList { get; set; }

    public static int MemberCount => 2;

    public static string TableName => "DrawingMake";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "DrawingMake") again on every call.</summary>
    public static Dictionary<int, DrawingMake?>? Load(string? Name = null) => TableFiles.Load<DrawingMake>(Name);

    public static DrawingMake? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(2, nameof(DrawingMake));
        if (m < 0)
        {
            return null;
        }
        var row = new DrawingMake();
        if (m == 2)
        {
            row.Id = reader.ReadInt32();
            row.RawList = reader.ReadString();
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
        row.RawList = reader.ReadString();
        return row;
    }

    public static void Serialize(TableWriter writer, DrawingMake? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(2);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.RawList);
    }

    public static DrawingMake?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<DrawingMake>(ref reader);

    public static Dictionary<int, DrawingMake?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, DrawingMake?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
