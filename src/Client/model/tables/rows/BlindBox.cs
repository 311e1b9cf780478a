namespace HotFix.ExcelTable;

/// <summary>Nothing loads this table; the type is kept so its file still reads and writes.</summary>
public sealed class BlindBox : ITableRow<BlindBox>
{
    public int Id { get; set; }

    public static int MemberCount => 1;

    public static string TableName => "BlindBox";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, BlindBox?>? Load(string? Name = null) => TableFiles.Load<BlindBox>(Name);

    public static BlindBox Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
    };

    public static Dictionary<int, BlindBox?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<BlindBox>(ref reader);

    public static void Serialize(TableWriter writer, BlindBox? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
    }
}
