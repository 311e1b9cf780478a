namespace HotFix.ExcelTable;

/// <summary>Row of the Item table: furniture and material items; key = item id.</summary>
public sealed class Item : ITableRow<Item>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? ResPath { get; set; }
    public int Star { get; set; }
    public int First { get; set; }
    public int Second { get; set; }
    public int Major { get; set; }
    public string? Details { get; set; }

    public static int MemberCount => 8;

    public static string TableName => "Item";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "Item") again on every call.</summary>
    public static Dictionary<int, Item?>? Load(string? Name = null) => TableFiles.Load<Item>(Name);

    public static Item? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(8, nameof(Item));
        if (m < 0)
        {
            return null;
        }
        var row = new Item();
        if (m == 8)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            row.ResPath = reader.ReadString();
            reader.Ensure(16);
            row.Star = reader.ReadInt32Unchecked();
            row.First = reader.ReadInt32Unchecked();
            row.Second = reader.ReadInt32Unchecked();
            row.Major = reader.ReadInt32Unchecked();
            row.Details = reader.ReadString();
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
        row.Name = reader.ReadString();
        if (m == 2)
        {
            return row;
        }
        row.ResPath = reader.ReadString();
        if (m == 3)
        {
            return row;
        }
        row.Star = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.First = reader.ReadInt32();
        if (m == 5)
        {
            return row;
        }
        row.Second = reader.ReadInt32();
        if (m == 6)
        {
            return row;
        }
        row.Major = reader.ReadInt32();
        if (m == 7)
        {
            return row;
        }
        row.Details = reader.ReadString();
        return row;
    }

    public static void Serialize(TableWriter writer, Item? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(8);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteString(row.ResPath);
        writer.WriteInt32(row.Star);
        writer.WriteInt32(row.First);
        writer.WriteInt32(row.Second);
        writer.WriteInt32(row.Major);
        writer.WriteString(row.Details);
    }

    public static Item?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<Item>(ref reader);

    public static Dictionary<int, Item?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, Item?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
