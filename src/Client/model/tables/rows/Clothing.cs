namespace HotFix.ExcelTable;

/// <summary>Row of the Clothing table: clothing pieces of the main character; key = clothing id.</summary>
public sealed class Clothing : ITableRow<Clothing>
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Star { get; set; }
    public int MType { get; set; }
    public int SkinId { get; set; }
    public string? Slots { get; set; }
    public string? Effects { get; set; }
    public string? ResPath { get; set; }
    public int SellCoin { get; set; }

    public static int MemberCount => 9;

    public static string TableName => "Clothing";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "Clothing") again on every call.</summary>
    public static Dictionary<int, Clothing?>? Load(string? Name = null) => TableFiles.Load<Clothing>(Name);

    public static Clothing? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(9, nameof(Clothing));
        if (m < 0)
        {
            return null;
        }
        var row = new Clothing();
        if (m == 9)
        {
            row.Id = reader.ReadInt32();
            row.Name = reader.ReadString();
            reader.Ensure(12);
            row.Star = reader.ReadInt32Unchecked();
            row.MType = reader.ReadInt32Unchecked();
            row.SkinId = reader.ReadInt32Unchecked();
            row.Slots = reader.ReadString();
            row.Effects = reader.ReadString();
            row.ResPath = reader.ReadString();
            row.SellCoin = reader.ReadInt32();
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
        row.Star = reader.ReadInt32();
        if (m == 3)
        {
            return row;
        }
        row.MType = reader.ReadInt32();
        if (m == 4)
        {
            return row;
        }
        row.SkinId = reader.ReadInt32();
        if (m == 5)
        {
            return row;
        }
        row.Slots = reader.ReadString();
        if (m == 6)
        {
            return row;
        }
        row.Effects = reader.ReadString();
        if (m == 7)
        {
            return row;
        }
        row.ResPath = reader.ReadString();
        if (m == 8)
        {
            return row;
        }
        row.SellCoin = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, Clothing? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(9);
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

    public static Clothing?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<Clothing>(ref reader);

    public static Dictionary<int, Clothing?>? ReadTable(ref TableReader reader)
    {
        int count = TableCodec.ReadCount(ref reader);
        if (count < 0)
        {
            return null;
        }
        var table = new Dictionary<int, Clothing?>(TableCodec.InitialCapacity(count, reader.Remaining));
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
