namespace HotFix.ExcelTable;

/// <summary>Row of the GDays table: gacha sets; key = set id.</summary>
public sealed class GDays : ITableRow<GDays>
{
    public int Id { get; set; }
    public int Day { get; set; }
    public string? Name { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GDays";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "GDays") again on every call.</summary>
    public static Dictionary<int, GDays?>? Load(string? Name = null) => TableFiles.Load<GDays>(Name);

    public static GDays? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(3, nameof(GDays));
        if (m < 0)
        {
            return null;
        }
        var row = new GDays();
        if (m == 3)
        {
            reader.Ensure(8);
            row.Id = reader.ReadInt32Unchecked();
            row.Day = reader.ReadInt32Unchecked();
            row.Name = reader.ReadString();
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
        row.Day = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.Name = reader.ReadString();
        return row;
    }

    public static void Serialize(TableWriter writer, GDays? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(3);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Day);
        writer.WriteString(row.Name);
    }

    public static GDays?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<GDays>(ref reader);

    public static Dictionary<int, GDays?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, GDays?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
