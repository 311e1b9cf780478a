/*
 * Describes one row of an eight-column table and translates it to and from the table format.
 * Deserialize takes the columns from a reader in file order, and Serialize announces the row with
 * MemberCount and then sends the same columns in the same order. Load and ReadTable return
 * dictionaries that can be null and can hold null rows, so callers check both.
 */
namespace HotFix.ExcelTable;

/// <summary>A furniture or material item: name, rarity, category, main style and the folder of its assets.</summary>
public sealed class Item : ITableRow<Item>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? ResPath { get; set; }
    public int Star { get; set; }
    public int First { get; set; }
    public int Second { get; set; }
    public int Major { get; set; }
    public string? Details { get; set; }

    public static int MemberCount => 8;

    public static string TableName => "Item";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, Item?>? Load(string? Name = null) => TableFiles.Load<Item>(Name);

    public static Item Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        // Star, First, Second and Major are four integers in a row, so a mix-up among them raises
        // no type error and shows only as wrong values.
        Id = row.Int32(),
        Name = row.String(),
        ResPath = row.String(),
        Star = row.Int32(),
        First = row.Int32(),
        Second = row.Int32(),
        Major = row.Int32(),
        Details = row.String(),
    };

    public static Dictionary<int, Item?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<Item>(ref reader);

    public static void Serialize(TableWriter writer, Item? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteString(row.ResPath);
        writer.WriteInt32(row.Star);
        writer.WriteInt32(row.First);
        writer.WriteInt32(row.Second);
        writer.WriteInt32(row.Major);
        writer.WriteString(row.Details);
    }
}
