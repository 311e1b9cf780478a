namespace HotFix.ExcelTable;

/// <summary>Row of the GClothingSkin table: clothing skins of the gacha; key = skin id.</summary>
public sealed class GClothingSkin : ITableRow<GClothingSkin>
{
    public int Id { get; set; }
    public int IsOther { get; set; }
    public string? Name { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GClothingSkin";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "GClothingSkin") again on every call.</summary>
    public static Dictionary<int, GClothingSkin?>? Load(string? Name = null) => TableFiles.Load<GClothingSkin>(Name);

    public static GClothingSkin? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(3, nameof(GClothingSkin));
        if (m < 0)
        {
            return null;
        }
        var row = new GClothingSkin();
        if (m == 3)
        {
            reader.Ensure(8);
            row.Id = reader.ReadInt32Unchecked();
            row.IsOther = reader.ReadInt32Unchecked();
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
        row.IsOther = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.Name = reader.ReadString();
        return row;
    }

    public static void Serialize(TableWriter writer, GClothingSkin? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(3);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.IsOther);
        writer.WriteString(row.Name);
    }

    public static GClothingSkin?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<GClothingSkin>(ref reader);

    public static Dictionary<int, GClothingSkin?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, GClothingSkin?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
