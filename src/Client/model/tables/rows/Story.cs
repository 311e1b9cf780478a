namespace HotFix.ExcelTable;

/// <summary>Row of the Story table: one line of a story's dialogue; one table per story ("Story_{0}"); key = line number.</summary>
public sealed class Story : ITableRow<Story>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Back { get; set; }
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

    public static int MemberCount => 13;

    public static string TableName => "Story";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "Story") again on every call.</summary>
    public static Dictionary<int, Story?>? Load(string? Name = null) => TableFiles.Load<Story>(Name);

    public static Story? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(13, nameof(Story));
        if (m < 0)
        {
            return null;
        }
        var row = new Story();
        if (m == 13)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            reader.Ensure(8);
            row.Back = reader.ReadInt32Unchecked();
            row.Pos1 = reader.ReadInt32Unchecked();
            row.Anim1 = reader.ReadString();
            row.Pos2 = reader.ReadInt32();
            row.Anim2 = reader.ReadString();
            row.Pos3 = reader.ReadInt32();
            row.Anim3 = reader.ReadString();
            row.Pos4 = reader.ReadInt32();
            row.Anim4 = reader.ReadString();
            row.Music = reader.ReadInt32();
            row.Content = reader.ReadString();
            return row;
        }
        if (m == 0)
        {
            return row;
        }
        row.Id = reader.ReadInt32();
        if (m == 1)
        {
            return row;
        }
        row.Name = reader.ReadString();
        if (m == 2)
        {
            return row;
        }
        row.Back = reader.ReadInt32();
        if (m == 3)
        {
            return row;
        }
        row.Pos1 = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.Anim1 = reader.ReadString();
        if (m == 5)
        {
            return row;
        }
        row.Pos2 = reader.ReadInt32();
        if (m == 6)
        {
            return row;
        }
        row.Anim2 = reader.ReadString();
        if (m == 7)
        {
            return row;
        }
        row.Pos3 = reader.ReadInt32();
        if (m == 8)
        {
            return row;
        }
        row.Anim3 = reader.ReadString();
        if (m == 9)
        {
            return row;
        }
        row.Pos4 = reader.ReadInt32();
        if (m == 10)
        {
            return row;
        }
        row.Anim4 = reader.ReadString();
        if (m == 11)
        {
            return row;
        }
        row.Music = reader.ReadInt32();
        if (m == 12)
        {
            return row;
        }
        row.Content = reader.ReadString();
        return row;
    }

    public static void Serialize(TableWriter writer, Story? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(13);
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

    public static Story?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<Story>(ref reader);

    public static Dictionary<int, Story?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, Story?>(TableCodec.InitialCapacity(count, reader.Remaining));
        for (int i = 0; i < count; i++)
        {
            int key = reader.ReadInt32();
            if (!table.TryAdd(key, Deserialize(ref reader)))
            {
                throw TableFormatException.DuplicateKey(key);
            }
        }
        return table;
    }

}
