namespace HotFix.ExcelTable;

/// <summary>Text and reward of a daily task; the target count comes with the player's task record instead.</summary>
public sealed class DailyTask : ITableRow<DailyTask>
{
    public int Id { get; set; }
    public int Count { get; set; }
    public string? Detail { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }

    public static int MemberCount => 5;

    public static string TableName => "DailyTask";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, DailyTask?>? Load(string? Name = null) => TableFiles.Load<DailyTask>(Name);

    public static DailyTask Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Count = row.Int32(),
        Detail = row.String(),
        Coin = row.Int32(),
        Diamond = row.Int32(),
    };

    public static Dictionary<int, DailyTask?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<DailyTask>(ref reader);

    public static void Serialize(TableWriter writer, DailyTask? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Count);
        writer.WriteString(row.Detail);
        writer.WriteInt32(row.Coin);
        writer.WriteInt32(row.Diamond);
    }
}
