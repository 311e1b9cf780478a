namespace HotFix.ExcelTable;

/// <summary>Row of the BlindBox table: never loaded.</summary>
public sealed class BlindBox : ITableRow<BlindBox>
{
    public int Id { get; set; }

    public static int MemberCount => 1;

    public static string TableName => "BlindBox";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "BlindBox") again on every call.</summary>
    public static Dictionary<int, BlindBox?>? Load(string? Name = null) => TableFiles.Load<BlindBox>(Name);

    public static BlindBox? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(1, nameof(BlindBox));
        if (m < 0)
        {
            return null;
        }
        var row = new BlindBox();
        if (m == 1)
        {
            row.Id = reader.ReadInt32();
            return row;
        }
        if (m == 0)
        {
            return row;
        }
        row.Id = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, BlindBox? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(1);
        writer.WriteInt32(row.Id);
    }

    public static BlindBox?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<BlindBox>(ref reader);

    public static Dictionary<int, BlindBox?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, BlindBox?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
