namespace HotFix.ExcelTable;

/// <summary>What it takes to make one furniture item; <see cref="RawList"/> is "id:count" pairs joined by '-'.</summary>
public sealed class DrawingMake : ITableRow<DrawingMake>
{
    public int Id { get; set; }
    public string? RawList { get; set; }

    public static int MemberCount => 2;

    public static string TableName => "DrawingMake";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, DrawingMake?>? Load(string? Name = null) => TableFiles.Load<DrawingMake>(Name);

    public static DrawingMake Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        RawList = row.String(),
    };

    public static Dictionary<int, DrawingMake?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<DrawingMake>(ref reader);

    public static void Serialize(TableWriter writer, DrawingMake? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.RawList);
    }
}
