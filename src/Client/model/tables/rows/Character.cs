namespace HotFix.ExcelTable;

/// <summary>Row of the Character table: never loaded.</summary>
public sealed class Character : ITableRow<Character>
{
    public int Id { get; set; }
    public string? Name { get; set; }

    public static int MemberCount => 2;

    public static string TableName => "Character";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "Character") again on every call.</summary>
    public static Dictionary<int, Character?>? Load(string? Name = null) => TableFiles.Load<Character>(Name);

    public static Character? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(2, nameof(Character));
        if (m < 0)
        {
            return null;
        }
        var row = new Character();
        if (m == 2)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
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
        return row;
    }

    public static void Serialize(TableWriter writer, Character? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(2);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
    }

    public static Character?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<Character>(ref reader);

    public static Dictionary<int, Character?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, Character?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
