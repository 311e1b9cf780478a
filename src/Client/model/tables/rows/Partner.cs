/*
 * Keeps a nine-column row, with three strings and six integers, and converts it in both
 * directions. Deserialize reads by position, not by name, and Serialize writes in that same
 * sequence once BeginRow has returned true. Load and ReadTable pass the work on and give back a
 * dictionary keyed by integer.
 */
namespace HotFix.ExcelTable;

/// <summary>A partner character; so far only the id is used.</summary>
public sealed class Partner : ITableRow<Partner>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Details { get; set; }
    public int Primary { get; set; }
    public int Quality { get; set; }
    public string? ResPath { get; set; }
    public int Skill_1 { get; set; }
    public int Skill_2 { get; set; }
    public int Skill_3 { get; set; }

    public static int MemberCount => 9;

    /// <summary>
    /// A literal, so renaming the class would not change it.
    /// </summary>
    public static string TableName => "Partner";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, Partner?>? Load(string? Name = null) => TableFiles.Load<Partner>(Name);

    public static Partner Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        // Name and Details are neighbouring strings and the three Skill_ columns neighbouring
        // integers, so a swap inside either group still reads, but with the values exchanged.
        Id = row.Int32(),
        Name = row.String(),
        Details = row.String(),
        Primary = row.Int32(),
        Quality = row.Int32(),
        ResPath = row.String(),
        Skill_1 = row.Int32(),
        Skill_2 = row.Int32(),
        Skill_3 = row.Int32(),
    };

    public static Dictionary<int, Partner?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<Partner>(ref reader);

    public static void Serialize(TableWriter writer, Partner? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteString(row.Details);
        writer.WriteInt32(row.Primary);
        writer.WriteInt32(row.Quality);
        writer.WriteString(row.ResPath);
        writer.WriteInt32(row.Skill_1);
        writer.WriteInt32(row.Skill_2);
        writer.WriteInt32(row.Skill_3);
    }
}
