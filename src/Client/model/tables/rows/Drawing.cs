/*
 * Carries a blueprint chapter between its binary row and an object, five members in a fixed order
 * shared by Deserialize and Serialize. DrawingMgr loads these rows and splits ItemList into item
 * ids.
 */
namespace HotFix.ExcelTable;

/// <summary>A blueprint chapter: the furniture it unlocks and the one shown as its cover.</summary>
public sealed class Drawing : ITableRow<Drawing>
{
    public int Id { get; set; }
    /// <summary>
    /// Item ids joined by '-', such as "11-12". The text is stored here unparsed.
    /// </summary>
    public string? ItemList { get; set; }
    public int ItemShow { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }

    public static int MemberCount => 5;

    public static string TableName => "Drawing";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, Drawing?>? Load(string? Name = null) => TableFiles.Load<Drawing>(Name);

    public static Drawing Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        ItemList = row.String(),
        ItemShow = row.Int32(),
        Coin = row.Int32(),
        Diamond = row.Int32(),
    };

    public static Dictionary<int, Drawing?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<Drawing>(ref reader);

    public static void Serialize(TableWriter writer, Drawing? row)
    {
        // The header holds the member count, 5. With a null ItemList the whole row takes 21 bytes:
        // one for the header and four for each member.
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.ItemList);
        writer.WriteInt32(row.ItemShow);
        writer.WriteInt32(row.Coin);
        writer.WriteInt32(row.Diamond);
    }
}
