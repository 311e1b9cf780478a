namespace HotFix.ExcelTable;

/// <summary>Row of the BlindBox table: never loaded.</summary>
public sealed class BlindBox : ITableRow<BlindBox>
{
    public int Id { get; set; }

    public static int MemberCount => 1;

    public static string TableName => "BlindBox";

    /// <summary>Reads DataTable/&lt;Name&gt;.bytes (default "BlindBox") again on every call.</summary>
    public static Dictionary<int, BlindBox?>? Load(string? Name = null) => TableFiles.Load<BlindBox>(Name);

    public static BlindBox? Deserialize(ref TableReader reader)
    {
        int m = reader.ReadRowHeader(1, nameof(BlindBox));
        if (m < 0)
        {
            return null;
        }
        var row = new BlindBox();
        if (m == 1)
        {
            row.Id = reader.ReadInt32();
            return row;
        }
        if (m == 0)
        {
            return row;
        }
        row.Id = reader.ReadInt32();
        return row;
    }

    public static void Serialize(TableWriter writer, BlindBox? row)
    {
        if (row is null)
        {
            writer.WriteNullRow();
            return;
        }
        writer.WriteRowHeader(1);
        writer.WriteInt32(row.Id);
    }

    public static BlindBox?[]? DeserializeArray(ref TableReader reader) => TableCodec.ReadArray<BlindBox>(ref reader);

}
