namespace HotFix.ExcelTable;

/// <summary>Row of the Backdrop table: story backgrounds; key = backdrop id.</summary>
public sealed class Backdrop : ITableRow<Backdrop>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? ResPath { get; set; }

    public static int MemberCount => 3;

    public static string TableName => "Backdrop";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "Backdrop") again on every call.</summary>
    public static Dictionary<int, Backdrop?>? Load(string? Name = null) => TableFiles.Load<Backdrop>(Name);

    public static Backdrop? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(3, nameof(Backdrop));
        if (m < 0)
        {
            return null;
        }
        var row = new Backdrop();
        if (m == 3)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            row.ResPath = reader.ReadString();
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
        row.ResPath = reader.ReadString();
        return row;
    }

    public static void Serialize(TableWriter writer, Backdrop? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(3);
        writer.WriteInt32(row.Id);
        writer.WriteString(row.Name);
        writer.WriteString(row.ResPath);
    }

    public static Backdrop?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<Backdrop>(ref reader);

    public static Dictionary<int, Backdrop?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, Backdrop?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
