/*
 * Models one offer as four integers and moves it between objects and the table format, with Load
 * and ReadTable as the ways in and Serialize as the way out.
 */
namespace HotFix.ExcelTable;

/// <summary>A clothing offer of the advertisement mall; <see cref="RefreshCount"/> says which group it shows in.</summary>
public sealed class MallClothing : ITableRow<MallClothing>
{
    public int Id { get; set; }
    public int PriceType { get; set; }
    public int PriceValue { get; set; }
    public int RefreshCount { get; set; }

    public static int MemberCount => 4;

    public static string TableName => "MallClothing";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, MallClothing?>? Load(string? Name = null) => TableFiles.Load<MallClothing>(Name);

    /// <summary>
    /// The reader comes by ref, so a struct reader's advance past these four columns is seen by the
    /// caller and the next read starts after them.
    /// </summary>
    public static MallClothing Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        PriceType = row.Int32(),
        PriceValue = row.Int32(),
        RefreshCount = row.Int32(),
    };

    public static Dictionary<int, MallClothing?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<MallClothing>(ref reader);

    public static void Serialize(TableWriter writer, MallClothing? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            // Leaving here keeps the output in step: a row that BeginRow did not open gets no
            // columns after it.
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.PriceType);
        writer.WriteInt32(row.PriceValue);
        writer.WriteInt32(row.RefreshCount);
    }
}
