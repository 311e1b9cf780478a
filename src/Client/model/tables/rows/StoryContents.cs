/*
 * Stores the settings of one section in ten columns, nine of them integers. Deserialize builds the
 * object from a reader, and Serialize writes it back in the same column order after giving
 * BeginRow the count. Load and ReadTable both yield a dictionary of such rows, which may be null.
 */
namespace HotFix.ExcelTable;

/// <summary>A story section: title, stamina cost and rewards; the id is chapter * 100 + section.</summary>
public sealed class StoryContents : ITableRow<StoryContents>
{
    /// <summary>
    /// Chapter 2, section 3 is 203. The scheme stays unique only below 100 sections, as 2 * 100 +
    /// 100 equals 300, which already falls in the range of chapter 3.
    /// </summary>
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Strength { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
    public int ItemA { get; set; }
    public int ItemB { get; set; }
    public int ItemC { get; set; }
    public int Index { get; set; }
    public int PartnerId { get; set; }

    public static int MemberCount => 10;

    public static string TableName => "StoryContents";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, StoryContents?>? Load(string? Name = null) => TableFiles.Load<StoryContents>(Name);

    public static StoryContents Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        // Name is the one string; the eight integers after it have nothing to tell them apart but
        // their position.
        Id = row.Int32(),
        Name = row.String(),
        Strength = row.Int32(),
        Coin = row.Int32(),
        Diamond = row.Int32(),
        ItemA = row.Int32(),
        ItemB = row.Int32(),
        ItemC = row.Int32(),
        Index = row.Int32(),
        PartnerId = row.Int32(),
    };

    public static Dictionary<int, StoryContents?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<StoryContents>(ref reader);

    public static void Serialize(TableWriter writer, StoryContents? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteInt32(row.Strength);
        writer.WriteInt32(row.Coin);
        writer.WriteInt32(row.Diamond);
        writer.WriteInt32(row.ItemA);
        writer.WriteInt32(row.ItemB);
        writer.WriteInt32(row.ItemC);
        writer.WriteInt32(row.Index);
        writer.WriteInt32(row.PartnerId);
    }
}
