/*
 * Describes one reward as five integers and carries it from a reader into an object and from an
 * object to a writer.
 */
namespace HotFix.ExcelTable;

/// <summary>What the ten-day reward gives on one day.</summary>
public sealed class TenDayReward : ITableRow<TenDayReward>
{
    public int Id { get; set; }
    public int Clothing { get; set; }
    public int Coin { get; set; }
    public int Diamond { get; set; }
    public int Strength { get; set; }

    public static int MemberCount => 5;

    public static string TableName => "TenDayReward";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, TenDayReward?>? Load(string? Name = null) => TableFiles.Load<TenDayReward>(Name);

    public static TenDayReward Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Clothing = row.Int32(),
        Coin = row.Int32(),
        Diamond = row.Int32(),
        Strength = row.Int32(),
    };

    public static Dictionary<int, TenDayReward?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<TenDayReward>(ref reader);

    public static void Serialize(TableWriter writer, TenDayReward? row)
    {
        // MemberCount goes in with the row, so the count has to be right before the first value is
        // written.
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        // Id goes first because Deserialize reads it first; the other four follow in its order, so
        // Coin stays before Diamond and Strength comes last.
        writer.WriteInt32(row.Id);
        writer.WriteInt32(row.Clothing);
        writer.WriteInt32(row.Coin);
        writer.WriteInt32(row.Diamond);
        writer.WriteInt32(row.Strength);
    }
}
