using HotFix;
using HotFix.ExcelTable;

namespace LocalServer;

/// <summary>Reads what a new player starts with from the DataTable files the content builder writes.</summary>
public static class StarterTablesLoader
{
    // The permanent gacha pools are not periods a player is placed in.
    private static readonly HashSet<int> PermanentPools = [101, 601];

    public static StarterTables FromDirectory(string dir, Action<string>? log = null) =>
        FromSource(name =>
        {
            var path = Path.Combine(dir, name + ".bytes");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }, log);

    /// <summary>
    /// The same from any table source (a table name to its file's bytes, or null when missing),
    /// such as the client's own module when the server runs inside the game.
    /// </summary>
    public static StarterTables FromSource(Func<string, byte[]?> source, Action<string>? log = null)
    {
        var tables = new StarterTables { Source = source };
        Dictionary<int, T?>? Read<T>() where T : class, ITableRow<T>
        {
            var bytes = source(T.TableName);
            if (bytes == null)
            {
                log?.Invoke($"table {T.TableName} not found; keeping the built-in start");
                return null;
            }
            return Decode<T>(bytes);
        }

        if (Read<House>() is { Count: > 0 } houses)
        {
            tables.HouseId = houses.ContainsKey(1001) ? 1001 : houses.Keys.Min();
        }
        if (Read<GHome>() is { } home && Rows(home).Select(r => r.SubjectId).Where(id => !PermanentPools.Contains(id)).DefaultIfEmpty().Min() is > 0 and var homeSet)
        {
            tables.HomeGachaSetId = homeSet;
        }
        if (Read<GClothing>() is { } clothingGacha && Rows(clothingGacha).Select(r => r.SubjectId).Where(id => !PermanentPools.Contains(id)).DefaultIfEmpty().Min() is > 0 and var clothingSet)
        {
            tables.ClothingGachaSetId = clothingSet;
        }
        if (Read<HotFix.ExcelTable.Drawing>() is { Count: > 0 } drawings)
        {
            tables.FirstBlueprintChapter = drawings.Keys.Min();
        }
        if (Read<DailyTask>() is { Count: > 0 } tasks)
        {
            tables.DailyTasks = Rows(tasks).Take(3).Select(t => (t.Id, t.Count)).ToList();
            // The first batch, when the table has one, so that refreshes go on to the next.
            if (Read<DailyBatch>() is { Count: > 0 } batches && Rows(batches).MinBy(b => b.Id) is { } first)
            {
                var ids = (first.Batch ?? "").Split('-', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(t => int.TryParse(t, out var id) ? tasks.GetValueOrDefault(id) : null)
                    .Where(t => t != null).Select(t => (t!.Id, t.Count)).ToList();
                if (ids.Count > 0)
                {
                    tables.DailyTasks = ids;
                    tables.DailyBatchId = first.Id;
                }
            }
        }
        if (Read<Clothing>() is { } clothing)
        {
            tables.DefaultOutfit = Rows(clothing).Where(c => c.SkinId == 1001).Select(c => (c.MType, c.Id)).ToList();
        }
        return tables;
    }

    /// <summary>A table file's rows.</summary>
    /// <exception cref="InvalidDataException">The file is damaged; the message names it.</exception>
    internal static Dictionary<int, T?>? Decode<T>(byte[] bytes) where T : class, ITableRow<T>
    {
        try
        {
            return TableCodec.DecodeTable<T>(bytes);
        }
        catch (Exception e) when (e is TableFormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"table {TableFiles.PathOf(T.TableName)} is damaged ({e.Message})", e);
        }
    }

    private static IEnumerable<T> Rows<T>(Dictionary<int, T?> table) where T : class =>
        table.Values.Where(v => v != null).Select(v => v!);
}
