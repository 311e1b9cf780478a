/*
 * Represents a four-integer offer row that reads and writes itself column by column; its layout
 * matches MallClothing's, but the two are separate types, so a column added to one does not appear
 * in the other.
 */
namespace HotFix.ExcelTable;

/// <summary>A furniture offer of the advertisement mall, laid out like the clothing offers.</summary>
public sealed class MallHome : ITableRow<MallHome>
{
    public int Id { get; set; }
    public int PriceType { get; set; }
    public int PriceValue { get; set; }
    public int RefreshCount { get; set; }

    /// <summary>
    /// Passed to BeginRow ahead of the columns, so it must equal the number of writes in Serialize,
    /// here one for Id and three for the price and refresh columns.
    /// </summary>
    public static int MemberCount => 4;

    public static string TableName => "MallHome";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, MallHome?>? Load(string? Name = null) => TableFiles.Load<MallHome>(Name);

    public static MallHome Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        PriceType = row.Int32(),
        PriceValue = row.Int32(),
        RefreshCount = row.Int32(),
    };

    public static Dictionary<int, MallHome?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<MallHome>(ref reader);

    public static void Serialize(TableWriter writer, MallHome? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.PriceType);
        writer.WriteInt32(row.PriceValue);
        writer.WriteInt32(row.RefreshCount);
    }
}
