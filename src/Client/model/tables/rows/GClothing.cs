/*
 * Defines a three-integer table row whose Deserialize and Serialize must take the columns in the
 * same order, while Load and ReadTable hand the type to shared code that returns the rows by
 * integer key.
 */
namespace HotFix.ExcelTable;

/// <summary>Places a clothing piece in one clothing gacha set.</summary>
public sealed class GClothing : ITableRow<GClothing>
{
    public int Id { get; set; }
    public int ClothingId { get; set; }
    public int SubjectId { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GClothing";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, GClothing?>? Load(string? Name = null) => TableFiles.Load<GClothing>(Name);

    public static GClothing Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        // Initializers run top to bottom, so this order is the column order; swapping two lines
        // still compiles but puts values in the wrong properties.
        Id = row.Int32(),
        ClothingId = row.Int32(),
        SubjectId = row.Int32(),
    };

    public static Dictionary<int, GClothing?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<GClothing>(ref reader);

    public static void Serialize(TableWriter writer, GClothing? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.ClothingId);
        writer.WriteInt32(row.SubjectId);
    }
}
