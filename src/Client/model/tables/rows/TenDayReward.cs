namespace HotFix.ExcelTable;

/// <summary>Row of the TenDayReward table: ten-day reward; key = day 1 to 10.</summary>
public sealed class TenDayReward : ITableRow<TenDayReward>
{
    public int Id { get; set; }
    public int Clothing { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
    public int Strength { get; set; }

    public static int MemberCount => 5;

    public static string TableName => "TenDayReward";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "TenDayReward") again on every call.</summary>
    public static Dictionary<int, TenDayReward?>? Load(string? Name = null) => TableFiles.Load<TenDayReward>(Name);

    public static TenDayReward? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(5, nameof(TenDayReward));
        if (m < 0)
        {
            return null;
        }
        var row = new TenDayReward();
        if (m == 5)
        {
            reader.Ensure(20);
            row.Id = reader.ReadInt32Unchecked();
            row.Clothing = reader.ReadInt32Unchecked();
            row.Coin = reader.ReadInt32Unchecked();
            row.Diamond = reader.ReadInt32Unchecked();
            row.Strength = reader.ReadInt32Unchecked();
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
        row.Clothing = reader.ReadInt32();
        if (m == 2)
        {
            return row;
        }
        row.Coin = reader.ReadInt32();
        if (m == 3)
        {
            return row;
        }
        row.Diamond = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.Strength = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, TenDayReward? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(5);
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Clothing);
        writer.WriteInt32(row.Coin);
        writer.WriteInt32(row.Diamond);
        writer.WriteInt32(row.Strength);
    }

    public static TenDayReward?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<TenDayReward>(ref reader);

    public static Dictionary<int, TenDayReward?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, TenDayReward?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
