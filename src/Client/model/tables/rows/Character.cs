namespace HotFix.ExcelTable;

/// <summary>Unused table, kept so its file still reads and writes.</summary>
public sealed class Character : ITableRow<Character>
{
    public int Id { get; set; }
    public string? Name { get; set; }

    public static int MemberCount => 2;

    public static string TableName => "Character";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, Character?>? Load(string? Name = null) => TableFiles.Load<Character>(Name);

    public static Character Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Name = row.String(),
    };

    public static Dictionary<int, Character?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<Character>(ref reader);

    public static void Serialize(TableWriter writer, Character? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
    }
}
