/*
 * Turns one line of a scene into thirteen columns and back. Four pairs of a position and an
 * animation sit in the middle, and Deserialize and Serialize both take each pair together,
 * position first. Load forwards its Name argument to TableFiles, which lets a caller ask for the
 * file of one story.
 */
namespace HotFix.ExcelTable;

/// <summary>One line of dialogue: speaker, background, who stands where doing what, music and text. Every story has its own file, "Story_{n}".</summary>
public sealed class Story : ITableRow<Story>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Back { get; set; }
    /// <summary>
    /// Starts the first of four pairs, each an integer and then a nullable string. Because the
    /// types alternate here, a read that slips by one place asks for an integer where a string is
    /// stored, or the reverse.
    /// </summary>
    public int Pos1 { get; set; }
    public string? Anim1 { get; set; }
    public int Pos2 { get; set; }
    public string? Anim2 { get; set; }
    public int Pos3 { get; set; }
    public string? Anim3 { get; set; }
    public int Pos4 { get; set; }
    public string? Anim4 { get; set; }
    public int Music { get; set; }
    public string? Content { get; set; }

    /// <summary>
    /// Id, Name and Back make 3, the four pairs 8, Music and Content 2, which gives 13; a fifth
    /// pair would raise it to 15.
    /// </summary>
    public static int MemberCount => 13;

    public static string TableName => "Story";

    /// <summary>Reads the file again on every call; nothing is cached.</summary>
    public static Dictionary<int, Story?>? Load(string? Name = null) => TableFiles.Load<Story>(Name);

    public static Story Deserialize<TReader>(ref TReader row) where TReader : IMemberReader, allows ref struct => new()
    {
        Id = row.Int32(),
        Name = row.String(),
        Back = row.Int32(),
        Pos1 = row.Int32(),
        Anim1 = row.String(),
        Pos2 = row.Int32(),
        Anim2 = row.String(),
        Pos3 = row.Int32(),
        Anim3 = row.String(),
        Pos4 = row.Int32(),
        Anim4 = row.String(),
        Music = row.Int32(),
        Content = row.String(),
    };

    public static Dictionary<int, Story?>? ReadTable(ref TableReader reader) => TableCodec.ReadRows<Story>(ref reader);

    public static void Serialize(TableWriter writer, Story? row)
    {
        if (!writer.BeginRow(row, MemberCount))
        {
            return;
        }
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteInt32(row.Back);
        writer.WriteInt32(row.Pos1);
        writer.WriteString(row.Anim1);
        writer.WriteInt32(row.Pos2);
        writer.WriteString(row.Anim2);
        writer.WriteInt32(row.Pos3);
        writer.WriteString(row.Anim3);
        writer.WriteInt32(row.Pos4);
        writer.WriteString(row.Anim4);
        writer.WriteInt32(row.Music);
        writer.WriteString(row.Content);
    }
}
