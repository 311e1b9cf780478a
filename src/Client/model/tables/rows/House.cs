/*
 * Maps a seven-column table row to properties and back. Load goes through TableFiles and ReadTable
 * through TableCodec, both with this type as argument. Deserialize and Serialize carry the column
 * layout, so a new column needs a property, a read and a write at the same position, and a higher
 * MemberCount.
 */
namespace HotFix.ExcelTable;

/// <summary>A house on the city map: what its sale card says, the chapter that unlocks it and its price.</summary>
public sealed class House : ITableRow<House>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? HouseType { get; set; }
    /// <summary>
    /// Kept as text, so a caller that needs a number must parse it and allow for null.
    /// </summary>
    public string? Area { get; set; }
    public int Condition { get; set; }
    public int Price { get; set; }
    public int PriceType { get; set; }

    /// <summary>
    /// Equals the writes in Serialize: Id, three strings and three more integers.
    /// </summary>
    public static int MemberCount => 7;

    public static string TableName => "House";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, House?>? Load(string? Name = null) => TableFiles.Load<House>(Name);

    public static House Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Name = row.String(),
        HouseType = row.String(),
        Area = row.String(),
        Condition = row.Int32(),
        Price = row.Int32(),
        PriceType = row.Int32(),
    };

    public static Dictionary<int, House?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<House>(ref reader);

    public static void Serialize(TableWriter writer, House? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteString(row.HouseType);
        writer.WriteString(row.Area);
        writer.WriteInt32(row.Condition);
        writer.WriteInt32(row.Price);
        writer.WriteInt32(row.PriceType);
    }
}
