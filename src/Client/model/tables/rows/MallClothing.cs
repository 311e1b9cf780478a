namespace HotFix.ExcelTable;

/// <summary>Row of the MallClothing table: advertisement-mall clothing offers; key = clothing id.</summary>
public sealed class MallClothing : ITableRow<MallClothing>
{
    public int Id { get; set; }
    public int PriceType { get; set; }
    public int PriceValue { get; set; }
    public int RefreshCount { get; set; }

    public static int MemberCount => 4;

    public static string TableName => "MallClothing";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "MallClothing") again on every call.</summary>
    public static Dictionary<int, MallClothing?>? Load(string? Name = null) => TableFiles.Load<MallClothing>(Name);

    public static MallClothing? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(4, nameof(MallClothing));
        if (m < 0)
        {
            return null;
        }
        var row = new MallClothing();
        if (m == 4)
        {
            reader.Ensure(16);
            row.Id = reader.ReadInt32Unchecked();
            row.PriceType = reader.ReadInt32Unchecked();
            row.PriceValue = reader.ReadInt32Unchecked();
            row.RefreshCount = reader.ReadInt32Unchecked();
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
        row.PriceType = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.PriceValue = reader.ReadInt32();
        if (m == 3)
        {
            return row;
        }
        row.RefreshCount = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, MallClothing? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(4);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.PriceType);
        writer.WriteInt32(row.PriceValue);
        writer.WriteInt32(row.RefreshCount);
    }

    public static MallClothing?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<MallClothing>(ref reader);

    public static Dictionary<int, MallClothing?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, MallClothing?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
