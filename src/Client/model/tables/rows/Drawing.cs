namespace HotFix.ExcelTable;

/// <summary>Row of the Drawing table: blueprint chapters; key = chapter id.</summary>
public sealed class Drawing : ITableRow<Drawing>
{
    public int Id { get; set; }
    public string? ItemList { get; set; }
    public int ItemShow { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }

    public static int MemberCount => 5;

    public static string TableName => "Drawing";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "Drawing") again on every call.</summary>
    public static Dictionary<int, Drawing?>? Load(string? Name = null) => TableFiles.Load<Drawing>(Name);

    public static Drawing? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(5, nameof(Drawing));
        if (m < 0)
        {
            return null;
        }
        var row = new Drawing();
        if (m == 5)
        {
            row.Id = reader.ReadInt32();
            row.ItemList = reader.ReadString();
            reader.Ensure(12);
            row.ItemShow = reader.ReadInt32Unchecked();
            row.Coin = reader.ReadInt32Unchecked();
            row.Diamond = reader.ReadInt32Unchecked();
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
        row.ItemList = reader.ReadString();
        if (m == 2)
        {
            return row;
        }
        row.ItemShow = reader.ReadInt32();
        if (m == 3)
        {
            return row;
        }
        row.Coin = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.Diamond = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, Drawing? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(5);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.ItemList);
        writer.WriteInt32(row.ItemShow);
        writer.WriteInt32(row.Coin);
        writer.WriteInt32(row.Diamond);
    }

    public static Drawing?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<Drawing>(ref reader);

    public static Dictionary<int, Drawing?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, Drawing?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
