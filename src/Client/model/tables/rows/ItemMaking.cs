namespace HotFix.ExcelTable;

/// <summary>Row of the ItemMaking table: never loaded.</summary>
public sealed class ItemMaking : ITableRow<ItemMaking>
{
    public int Id { get; set; }
    public int Coin { get; set; }
    public string? RawlList { get; set; }
    public int PreItemId { get; set; }

    public static int MemberCount => 4;

    public static string TableName => "ItemMaking";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "ItemMaking") again on every call.</summary>
    public static Dictionary<int, ItemMaking?>? Load(string? Name = null) => TableFiles.Load<ItemMaking>(Name);

    public static ItemMaking? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(4, nameof(ItemMaking));
        if (m < 0)
        {
            return null;
        }
        var row = new ItemMaking();
        if (m == 4)
        {
            reader.Ensure(8);
            row.Id = reader.ReadInt32Unchecked();
            row.Coin = reader.ReadInt32Unchecked();
            row.RawlList = reader.ReadString();
            row.PreItemId = reader.ReadInt32();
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
        row.Coin = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.RawlList = reader.ReadString();
        if (m == 3)
        {
            return row;
        }
        row.PreItemId = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, ItemMaking? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(4);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Coin);
        writer.WriteString(row.RawlList);
        writer.WriteInt32(row.PreItemId);
    }

    public static ItemMaking?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<ItemMaking>(ref reader);

    public static Dictionary<int, ItemMaking?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, ItemMaking?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
