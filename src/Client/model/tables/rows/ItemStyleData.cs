/*
 * Carries twelve columns per row: an id, a name, five Major_ values and five Minor_ values.
 * Deserialize fills them by position and Serialize repeats that sequence, so the two methods have
 * to change together. Load and ReadTable only choose the row type and leave the work to TableFiles
 * and TableCodec.
 */
namespace HotFix.ExcelTable;

/// <summary>Style points of one item category by rarity, for the main style and for each other style.</summary>
public sealed class ItemStyleData : ITableRow<ItemStyleData>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// The suffix is part of the property name, not an index, so code that picks a value by rarity
    /// has to map 1 to 5 onto Major_1 to Major_5 itself: 3 gives Major_3, and a number outside the
    /// range has no property.
    /// </summary>
    public int Major_1 { get; set; }
    public int Major_2 { get; set; }
    public int Major_3 { get; set; }
    public int Major_4 { get; set; }
    public int Major_5 { get; set; }
    public int Minor_1 { get; set; }
    public int Minor_2 { get; set; }
    public int Minor_3 { get; set; }
    public int Minor_4 { get; set; }
    public int Minor_5 { get; set; }

    /// <summary>
    /// Id and Name make 2, the Major_ and Minor_ columns 5 each, which gives 12; a sixth column in
    /// both groups would make it 14.
    /// </summary>
    public static int MemberCount => 12;

    public static string TableName => "ItemStyleData";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, ItemStyleData?>? Load(string? Name = null) => TableFiles.Load<ItemStyleData>(Name);

    public static ItemStyleData Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Name = row.String(),
        Major_1 = row.Int32(),
        Major_2 = row.Int32(),
        Major_3 = row.Int32(),
        Major_4 = row.Int32(),
        Major_5 = row.Int32(),
        Minor_1 = row.Int32(),
        Minor_2 = row.Int32(),
        Minor_3 = row.Int32(),
        Minor_4 = row.Int32(),
        Minor_5 = row.Int32(),
    };

    public static Dictionary<int, ItemStyleData?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<ItemStyleData>(ref reader);

    public static void Serialize(TableWriter writer, ItemStyleData? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteInt32(row.Major_1);
        writer.WriteInt32(row.Major_2);
        writer.WriteInt32(row.Major_3);
        writer.WriteInt32(row.Major_4);
        writer.WriteInt32(row.Major_5);
        writer.WriteInt32(row.Minor_1);
        writer.WriteInt32(row.Minor_2);
        writer.WriteInt32(row.Minor_3);
        writer.WriteInt32(row.Minor_4);
        writer.WriteInt32(row.Minor_5);
    }
}
