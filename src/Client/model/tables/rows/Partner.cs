namespace HotFix.ExcelTable;

/// <summary>Row of the Partner table: partners; key = partner id.</summary>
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

    public static string TableName => "Partner";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "Partner") again on every call.</summary>
    public static Dictionary<int, Partner?>? Load(string? Name = null) => TableFiles.Load<Partner>(Name);

    public static Partner? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(9, nameof(Partner));
        if (m < 0)
        {
            return null;
        }
        var row = new Partner();
        if (m == 9)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            row.Details = reader.ReadString();
            reader.Ensure(8);
            row.Primary = reader.ReadInt32Unchecked();
            row.Quality = reader.ReadInt32Unchecked();
            row.ResPath = reader.ReadString();
            reader.Ensure(12);
            row.Skill_1 = reader.ReadInt32Unchecked();
            row.Skill_2 = reader.ReadInt32Unchecked();
            row.Skill_3 = reader.ReadInt32Unchecked();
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
        row.Details = reader.ReadString();
        if (m == 3)
        {
            return row;
        }
        row.Primary = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.Quality = reader.ReadInt32();
        if (m == 5)
        {
            return row;
        }
        row.ResPath = reader.ReadString();
        if (m == 6)
        {
            return row;
        }
        row.Skill_1 = reader.ReadInt32();
        if (m == 7)
        {
            return row;
        }
        row.Skill_2 = reader.ReadInt32();
        if (m == 8)
        {
            return row;
        }
        row.Skill_3 = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, Partner? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(9);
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

    public static Partner?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<Partner>(ref reader);

    public static Dictionary<int, Partner?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, Partner?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
