/*
 * Holds an id with a name and converts the pair to and from the table's binary row form; reading
 * and writing must keep the same member order, and MemberCount must match it.
 */
namespace HotFix.ExcelTable;

/// <summary>Unused table, kept so its file still reads and writes.</summary>
public sealed class CharacterSpine : ITableRow<CharacterSpine>
{
    public int Id { get; set; }
    public string? Name { get; set; }

    public static int MemberCount => 2;

    public static string TableName => "CharacterSpine";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, CharacterSpine?>? Load(string? Name = null) => TableFiles.Load<CharacterSpine>(Name);

    public static CharacterSpine Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Name = row.String(),
    };

    public static Dictionary<int, CharacterSpine?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<CharacterSpine>(ref reader);

    public static void Serialize(TableWriter writer, CharacterSpine? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        // Null and empty names stay distinct: null is written as length -1, an empty string as
        // length 0.
        writer.WriteString(row.Name);
    }
}
