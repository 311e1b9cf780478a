namespace HotFix.ExcelTable;

/// <summary>Row of the GHome table: furniture prizes of the gacha sets.</summary>
public sealed class GHome : ITableRow<GHome>
{
    public int Id { get; set; }
    public int ItemId { get; set; }
    public int SubjectId { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GHome";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "GHome") again on every call.</summary>
    public static Dictionary<int, GHome?>? Load(string? Name = null) => TableFiles.Load<GHome>(Name);

    public static GHome? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(3, nameof(GHome));
        if (m < 0)
        {
            return null;
        }
        var row = new GHome();
        if (m == 3)
        {
            reader.Ensure(12);
            row.Id = reader.ReadInt32Unchecked();
            row.ItemId = reader.ReadInt32Unchecked();
            row.SubjectId = reader.ReadInt32Unchecked();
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
        row.ItemId = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.SubjectId = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, GHome? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(3);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.ItemId);
        writer.WriteInt32(row.SubjectId);
    }

    public static GHome?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<GHome>(ref reader);

    public static Dictionary<int, GHome?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, GHome?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
