namespace HotFix.ExcelTable;

/// <summary>
/// Where table files come from. Set by start-up to the module's asset access, which returns
/// the raw bytes of an asset path such as "DataTable/Item.bytes" (or none when it is missing)
/// and keeps the asset referenced for the life of the process.
/// </summary>
public static class TableFiles
{
    public static Func<string, byte[]?>? Source { get; set; }

    public const string Folder = "DataTable/";

    public static string PathOf(string name) => Folder + name + ".bytes";

    /// <summary>Reads and decodes one table file again; keeps nothing.</summary>
    public static Dictionary<int, T?>? Load<T>(string? name) where T : class, ITableRow<T>
    {
        string path = PathOf(name ?? T.TableName);
        var source = Source ?? throw new InvalidOperationException("Table source is not set: start-up sets TableFiles.Source before loading tables.");
        var bytes = source(path) ?? throw new FileNotFoundException($"配置表缺失: {path}", path);
        return TableCodec.DecodeTable<T>(bytes);
    }
}
