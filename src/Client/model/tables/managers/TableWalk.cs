using System.Globalization;

namespace HotFix.ExcelTableMgr;

internal static class TableWalk
{
    /// <summary>The table a manager groups; a missing or none table fails the manager's load.</summary>
    public static Dictionary<int, T?> Require<T>(Dictionary<int, T?>? table, string name) where T : class =>
        table ?? throw new InvalidDataException($"配置表为空: {name}");

    /// <summary>
    /// The rows of a table in file order. Rows the file marks as none stay under their keys in the
    /// table but take no part in any grouping.
    /// </summary>
    public static IEnumerable<KeyValuePair<int, T>> Rows<T>(Dictionary<int, T?> table) where T : class
    {
        foreach (var (key, row) in table)
        {
            if (row is not null)
            {
                yield return new KeyValuePair<int, T>(key, row);
            }
        }
    }

    /// <summary>A decimal integer; surrounding white space and a sign are accepted.</summary>
    public static int ParseInt(string? text, string table, int rowId)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw new InvalidDataException($"配置表 {table} 的行 {rowId} 含有无效的数字: \"{text}\"");
        }
        return value;
    }

    public static TValue GetOrCreate<TKey, TValue>(Dictionary<TKey, TValue> map, TKey key) where TKey : notnull where TValue : new()
    {
        if (!map.TryGetValue(key, out var value))
        {
            value = new TValue();
            map.Add(key, value);
        }
        return value;
    }
}
