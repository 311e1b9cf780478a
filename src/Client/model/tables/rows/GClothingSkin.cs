namespace HotFix.ExcelTable;

/// <summary>How the gacha overview groups the pieces of one skin, and the group's title.</summary>
public sealed class GClothingSkin : ITableRow<GClothingSkin>
{
    public int Id { get; set; }
    public int IsOther { get; set; }
    public string? Name { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GClothingSkin";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, GClothingSkin?>? Load(string? Name = null) => TableFiles.Load<GClothingSkin>(Name);

    public static GClothingSkin Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        IsOther = row.Int32(),
        Name = row.String(),
    };

    public static Dictionary<int, GClothingSkin?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<GClothingSkin>(ref reader);

    public static void Serialize(TableWriter writer, GClothingSkin? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.IsOther);
        writer.WriteString(row.Name);
    }
}
