/*
 * Holds one backdrop row and its binary form, with Deserialize and Serialize as mirror images: Id,
 * Name, ResPath. A new member has to be added to both at the same position and counted in
 * MemberCount.
 */
namespace HotFix.ExcelTable;

/// <summary>A story background picture, looked up by <see cref="Story.Back"/>.</summary>
public sealed class Backdrop : ITableRow<Backdrop>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? ResPath { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "Backdrop";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, Backdrop?>? Load(string? Name = null) => TableFiles.Load<Backdrop>(Name);

    public static Backdrop Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Name = row.String(),
        ResPath = row.String(),
    };

    public static Dictionary<int, Backdrop?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<Backdrop>(ref reader);

    public static void Serialize(TableWriter writer, Backdrop? row)
    {
        // A null row becomes the single byte 255. BeginRow has already written that, so nothing
        // may follow it.
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteString(row.ResPath);
    }
}
