namespace HotFix.ExcelTable;

/// <summary>Row of the MallHome table: advertisement-mall furniture offers; key = item id.</summary>
public sealed class MallHome : ITableRow<MallHome>
{
    public int Id { get; set; }
    public int PriceType { get; set; }
    public int PriceValue { get; set; }
    public int RefreshCount { get; set; }

    public static int MemberCount => 4;

    public static string TableName => "MallHome";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "MallHome") again on every call.</summary>
    public static Dictionary<int, MallHome?>? Load(string? Name = null) => TableFiles.Load<MallHome>(Name);

    public static MallHome? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(4, nameof(MallHome));
        if (m < 0)
        {
            return null;
        }
        var row = new MallHome();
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

    public static void Serialize(TableWriter writer, MallHome? row)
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

    public static MallHome?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<MallHome>(ref reader);

    public static Dictionary<int, MallHome?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, MallHome?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
