namespace HotFix.ExcelTable;

/// <summary>
/// The bridge from row types to the module's assets. Start-up points <see cref="Source"/> at the
/// asset loader (bytes of e.g. "DataTable/Item.bytes", null when absent); tests point it at fixtures.
/// </summary>
public static class TableFiles
{
    public static Func<string, byte[]?>? Source
    {
        get => ModelContext.Current.TableSource;
        set => ModelContext.Current.TableSource = value;
    }

    public const string Folder = "DataTable/";

    public static string PathOf(string name) => Folder + name + ".bytes";

    /// <summary>No cache: callers that want a table kept hold on to the result.</summary>
    public static Dictionary<int, T?>? Load<T>(string? name) where T : class, ITableRow<T>
    {
        string path = PathOf(name ?? T.TableName);
        var source = Source ?? throw new InvalidOperationException("Table source is not set: start-up sets TableFiles.Source before loading tables.");
        var bytes = source(path) ?? throw new FileNotFoundException($"配置表缺失: {path}", path);
        return TableCodec.DecodeTable<T>(bytes);
    }
}
