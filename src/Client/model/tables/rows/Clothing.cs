/*
 * Describes a clothing row and its binary layout of nine members. Load hands the file to
 * TableFiles, while Deserialize builds a row by reading members in the sequence Serialize writes
 * them. ClothingMgr keeps the loaded rows by id and also groups them by SkinId.
 */
namespace HotFix.ExcelTable;

/// <summary>A wearable piece for the main character: the body part it dresses, the skin that draws it and where its icons are.</summary>
public sealed class Clothing : ITableRow<Clothing>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Star { get; set; }
    public int MType { get; set; }
    public int SkinId { get; set; }
    /// <summary>
    /// Slot numbers joined by '-'. ClothingMgr.GetSlots appends those of Effects: "3-5" with "12"
    /// gives "3", "5", "12".
    /// </summary>
    public string? Slots { get; set; }
    public string? Effects { get; set; }
    public string? ResPath { get; set; }
    public int SellCoin { get; set; }

    public static int MemberCount => 9;

    public static string TableName => "Clothing";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, Clothing?>? Load(string? Name = null) => TableFiles.Load<Clothing>(Name);

    public static Clothing Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        // Initializers run from top to bottom, so their order is the read order. Swapping two of
        // them would put values in the wrong members.
        Id = row.Int32(),
        Name = row.String(),
        Star = row.Int32(),
        MType = row.Int32(),
        SkinId = row.Int32(),
        Slots = row.String(),
        Effects = row.String(),
        ResPath = row.String(),
        SellCoin = row.Int32(),
    };

    public static Dictionary<int, Clothing?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<Clothing>(ref reader);

    public static void Serialize(TableWriter writer, Clothing? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteInt32(row.Star);
        writer.WriteInt32(row.MType);
        writer.WriteInt32(row.SkinId);
        writer.WriteString(row.Slots);
        writer.WriteString(row.Effects);
        writer.WriteString(row.ResPath);
        writer.WriteInt32(row.SellCoin);
    }
}
