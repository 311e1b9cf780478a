/*
 * Holds one row of a three-integer table and converts it both ways, with the reading order in
 * Deserialize matched by the writing order in Serialize.
 */
namespace HotFix.ExcelTable;

/// <summary>Places a furniture item in one home gacha set.</summary>
public sealed class GHome : ITableRow<GHome>
{
    public int Id { get; set; }
    public int ItemId { get; set; }
    public int SubjectId { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "GHome";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, GHome?>? Load(string? Name = null) => TableFiles.Load<GHome>(Name);

    public static GHome Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        ItemId = row.Int32(),
        SubjectId = row.Int32(),
    };

    public static Dictionary<int, GHome?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<GHome>(ref reader);

    public static void Serialize(TableWriter writer, GHome? row)
    {
        // BeginRow gets the row before any column is written; when it returns false the method
        // ends, so row is not dereferenced and no column follows.
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.ItemId);
        writer.WriteInt32(row.SubjectId);
    }
}
