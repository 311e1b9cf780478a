namespace HotFix.ExcelTable;

/// <summary>Unused table, kept so its file still reads and writes (<see cref="RawlList"/> is spelled as the files spell it).</summary>
public sealed class ItemMaking : ITableRow<ItemMaking>
{
    public int Id { get; set; }
    public int Coin { get; set; }
    public string? RawlList { get; set; }
    public int PreItemId { get; set; }

    public static int MemberCount => 4;

    public static string TableName => "ItemMaking";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, ItemMaking?>? Load(string? Name = null) => TableFiles.Load<ItemMaking>(Name);

    public static ItemMaking Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Coin = row.Int32(),
        RawlList = row.String(),
        PreItemId = row.Int32(),
    };

    public static Dictionary<int, ItemMaking?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<ItemMaking>(ref reader);

    public static void Serialize(TableWriter writer, ItemMaking? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Coin);
        writer.WriteString(row.RawlList);
        writer.WriteInt32(row.PreItemId);
    }
}
