namespace HotFix.ExcelTable;

/// <summary>Row of the House table: houses for sale; key = house id.</summary>
public sealed class House : ITableRow<House>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? HouseType { get; set; }
    public string? Area { get; set; }
    public int Condition { get; set; }
    public int Price { get; set; }
    public int PriceType { get; set; }

    public static int MemberCount => 7;

    public static string TableName => "House";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "House") again on every call.</summary>
    public static Dictionary<int, House?>? Load(string? Name = null) => TableFiles.Load<House>(Name);

    public static House? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(7, nameof(House));
        if (m < 0)
        {
            return null;
        }
        var row = new House();
        if (m == 7)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            row.HouseType = reader.ReadString();
            row.Area = reader.ReadString();
            reader.Ensure(12);
            row.Condition = reader.ReadInt32Unchecked();
            row.Price = reader.ReadInt32Unchecked();
            row.PriceType = reader.ReadInt32Unchecked();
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
        row.HouseType = reader.ReadString();
        if (m == 3)
        {
            return row;
        }
        row.Area = reader.ReadString();
        if (m == 4)
        {
            return row;
        }
        row.Condition = reader.ReadInt32();
        if (m == 5)
        {
            return row;
        }
        row.Price = reader.ReadInt32();
        if (m == 6)
        {
            return row;
        }
        row.PriceType = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, House? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(7);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteString(row.HouseType);
        writer.WriteString(row.Area);
        writer.WriteInt32(row.Condition);
        writer.WriteInt32(row.Price);
        writer.WriteInt32(row.PriceType);
    }

    public static House?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<House>(ref reader);

    public static Dictionary<int, House?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, House?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
