namespace HotFix.ExcelTable;

/// <summary>Row of the GClothing table: clothing prizes of the gacha sets.</summary>
public sealed class GClothing : ITableRow<GClothing>
{
    public int Id { get; set; }
    public int ClothingId { get; set; }
    public int SubjectId { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GClothing";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "GClothing") again on every call.</summary>
    public static Dictionary<int, GClothing?>? Load(string? Name = null) => TableFiles.Load<GClothing>(Name);

    public static GClothing? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(3, nameof(GClothing));
        if (m < 0)
        {
            return null;
        }
        var row = new GClothing();
        if (m == 3)
        {
            reader.Ensure(12);
            row.Id = reader.ReadInt32Unchecked();
            row.ClothingId = reader.ReadInt32Unchecked();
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
        row.ClothingId = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.SubjectId = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, GClothing? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(3);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.ClothingId);
        writer.WriteInt32(row.SubjectId);
    }

    public static GClothing?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<GClothing>(ref reader);

    public static Dictionary<int, GClothing?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, GClothing?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
