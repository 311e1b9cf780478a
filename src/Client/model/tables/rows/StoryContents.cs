namespace HotFix.ExcelTable;

/// <summary>Row of the StoryContents table: story sections; key = section id (chapter * 100 + section).</summary>
public sealed class StoryContents : ITableRow<StoryContents>
{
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

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "StoryContents") again on every call.</summary>
    public static Dictionary<int, StoryContents?>? Load(string? Name = null) => TableFiles.Load<StoryContents>(Name);

    public static StoryContents? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(10, nameof(StoryContents));
        if (m < 0)
        {
            return null;
        }
        var row = new StoryContents();
        if (m == 10)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            reader.Ensure(32);
            row.Strength = reader.ReadInt32Unchecked();
            row.Coin = reader.ReadInt32Unchecked();
            row.Diamond = reader.ReadInt32Unchecked();
            row.ItemA = reader.ReadInt32Unchecked();
            row.ItemB = reader.ReadInt32Unchecked();
            row.ItemC = reader.ReadInt32Unchecked();
            row.Index = reader.ReadInt32Unchecked();
            row.PartnerId = reader.ReadInt32Unchecked();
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
        row.Strength = reader.ReadInt32();
        if (m == 3)
        {
            return row;
        }
        row.Coin = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.Diamond = reader.ReadInt32();
        if (m == 5)
        {
            return row;
        }
        row.ItemA = reader.ReadInt32();
        if (m == 6)
        {
            return row;
        }
        row.ItemB = reader.ReadInt32();
        if (m == 7)
        {
            return row;
        }
        row.ItemC = reader.ReadInt32();
        if (m == 8)
        {
            return row;
        }
        row.Index = reader.ReadInt32();
        if (m == 9)
        {
            return row;
        }
        row.PartnerId = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, StoryContents? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(10);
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

    public static StoryContents?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<StoryContents>(ref reader);

    public static Dictionary<int, StoryContents?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, StoryContents?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
