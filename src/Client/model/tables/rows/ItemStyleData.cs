namespace HotFix.ExcelTable;

/// <summary>Row of the ItemStyleData table: style values per item category; key = category key.</summary>
public sealed class ItemStyleData : ITableRow<ItemStyleData>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Major_1 { get; set; }
    public int Major_2 { get; set; }
    public int Major_3 { get; set; }
    public int Major_4 { get; set; }
    public int Major_5 { get; set; }
    public int Minor_1 { get; set; }
    public int Minor_2 { get; set; }
    public int Minor_3 { get; set; }
    public int Minor_4 { get; set; }
    public int Minor_5 { get; set; }

    public static int MemberCount => 12;

    public static string TableName => "ItemStyleData";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "ItemStyleData") again on every call.</summary>
    public static Dictionary<int, ItemStyleData?>? Load(string? Name = null) => TableFiles.Load<ItemStyleData>(Name);

    public static ItemStyleData? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(12, nameof(ItemStyleData));
        if (m < 0)
        {
            return null;
        }
        var row = new ItemStyleData();
        if (m == 12)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            reader.Ensure(40);
            row.Major_1 = reader.ReadInt32Unchecked();
            row.Major_2 = reader.ReadInt32Unchecked();
            row.Major_3 = reader.ReadInt32Unchecked();
            row.Major_4 = reader.ReadInt32Unchecked();
            row.Major_5 = reader.ReadInt32Unchecked();
            row.Minor_1 = reader.ReadInt32Unchecked();
            row.Minor_2 = reader.ReadInt32Unchecked();
            row.Minor_3 = reader.ReadInt32Unchecked();
            row.Minor_4 = reader.ReadInt32Unchecked();
            row.Minor_5 = reader.ReadInt32Unchecked();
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
        row.Major_1 = reader.ReadInt32();
        if (m == 3)
        {
            return row;
        }
        row.Major_2 = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.Major_3 = reader.ReadInt32();
        if (m == 5)
        {
            return row;
        }
        row.Major_4 = reader.ReadInt32();
        if (m == 6)
        {
            return row;
        }
        row.Major_5 = reader.ReadInt32();
        if (m == 7)
        {
            return row;
        }
        row.Minor_1 = reader.ReadInt32();
        if (m == 8)
        {
            return row;
        }
        row.Minor_2 = reader.ReadInt32();
        if (m == 9)
        {
            return row;
        }
        row.Minor_3 = reader.ReadInt32();
        if (m == 10)
        {
            return row;
        }
        row.Minor_4 = reader.ReadInt32();
        if (m == 11)
        {
            return row;
        }
        row.Minor_5 = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, ItemStyleData? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(12);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteInt32(row.Major_1);
        writer.WriteInt32(row.Major_2);
        writer.WriteInt32(row.Major_3);
        writer.WriteInt32(row.Major_4);
        writer.WriteInt32(row.Major_5);
        writer.WriteInt32(row.Minor_1);
        writer.WriteInt32(row.Minor_2);
        writer.WriteInt32(row.Minor_3);
        writer.WriteInt32(row.Minor_4);
        writer.WriteInt32(row.Minor_5);
    }

    public static ItemStyleData?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<ItemStyleData>(ref reader);

    public static Dictionary<int, ItemStyleData?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, ItemStyleData?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
