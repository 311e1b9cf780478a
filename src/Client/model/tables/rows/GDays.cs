namespace HotFix.ExcelTable;

/// <summary>A gacha set: its title and how many days it stays on.</summary>
public sealed class GDays : ITableRow<GDays>
{
    public int Id { get; set; }
    public int Day { get; set; }
    public string? Name { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GDays";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, GDays?>? Load(string? Name = null) => TableFiles.Load<GDays>(Name);

    public static GDays Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Day = row.Int32(),
        Name = row.String(),
    };

    public static Dictionary<int, GDays?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<GDays>(ref reader);

    public static void Serialize(TableWriter writer, GDays? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Day);
        writer.WriteString(row.Name);
    }
}
