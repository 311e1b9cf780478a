namespace HotFix.ExcelTable;

/// <summary>Unused table, kept so its file still reads and writes.</summary>
public sealed class DailyBatch : ITableRow<DailyBatch>
{
    public int Id { get; set; }
    public string? Batch { get; set; }

    public static int MemberCount => 2;

    public static string TableName => "DailyBatch";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, DailyBatch?>? Load(string? Name = null) => TableFiles.Load<DailyBatch>(Name);

    public static DailyBatch Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Batch = row.String(),
    };

    public static Dictionary<int, DailyBatch?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<DailyBatch>(ref reader);

    public static void Serialize(TableWriter writer, DailyBatch? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Batch);
    }
}
