using HotFix;
using HotFix.ExcelTable;

namespace Client.Tests.Model;

/// <summary>The configuration tables and the player records are process-wide; their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TablesCollection
{
    public const string Name = "Tables";
}

/// <summary>In-memory table files served to the loaders, with a count of reads per file. Adding a table again replaces it.</summary>
public sealed class TableFixture
{
    private readonly Dictionary<string, byte[]> _files = [];

    public Dictionary<string, int> Reads { get; } = [];

    public TableFixture Add<T>(params T?[] rows) where T : class, ITableRow<T> => AddAs(T.TableName, rows);

    public TableFixture AddAs<T>(string name, params T?[] rows) where T : class, ITableRow<T>
    {
        var table = new Dictionary<int, T?>();
        foreach (var row in rows)
        {
            table.Add(row is null ? -1 - table.Count : (int)typeof(T).GetProperty("Id")!.GetValue(row)!, row);
        }
        _files[TableFiles.PathOf(name)] = TableCodec.EncodeTable(table, utf8: true);
        return this;
    }

    public TableFixture Raw(string name, byte[] bytes)
    {
        _files[TableFiles.PathOf(name)] = bytes;
        return this;
    }

    /// <summary>Every table of the start-up list, empty, so that Init runs to its end.</summary>
    public TableFixture WithEmptyStartupTables()
    {
        foreach (var name in new[] { "Item", "Clothing", "Partner", "Backdrop", "ItemStyleData", "House", "GDays", "GHome", "GClothingSkin", "GClothing", "MallHome", "MallClothing", "StoryContents", "Drawing", "DrawingMake", "DailyTask" })
        {
            _files.TryAdd(TableFiles.PathOf(name), [0, 0, 0, 0]);
        }
        return this;
    }

    /// <summary>Forgets every loaded table and serves this fixture's files.</summary>
    public TableFixture Install()
    {
        ExcelManager.Reset();
        ClientContext.Current.Model.InteractInit = null;
        ClientContext.Current.Model.TableSource = path =>
        {
            Reads[path] = Reads.GetValueOrDefault(path) + 1;
            return _files.GetValueOrDefault(path);
        };
        return this;
    }
}
