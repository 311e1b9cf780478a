/*
 * Checks the table codec against the row types that reflection finds in the assembly declaring
 * ITableRow. The theories pass a type name, look the type up again, which needs the name to be
 * unique, and invoke a private generic method closed over it. RoundTrip encodes and decodes rows
 * with awkward values in both string forms, while ShortRows writes the bytes by hand to vary the
 * number of members.
 */
using System.Reflection;
using HotFix.ExcelTable;

namespace Client.Tests.Model;

public class RowRoundTripTests
{
    public static readonly Type[] RowTypes = typeof(ITableRow<>).Assembly.GetTypes()
        .Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ITableRow<>)))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>
    /// Null and empty text must stay distinct, the emoji needs a surrogate pair, and 300 three-byte
    /// characters make 900 UTF-8 bytes, more than a one-byte length can hold.
    /// </summary>
    private static readonly string?[] Texts = ["山水", "", null, "a-b:c", "😀 emoji 汉字", new string('长', 300)];

    public static TheoryData<string, bool> Every()
    {
        var data = new TheoryData<string, bool>();
        foreach (var t in RowTypes)
        {
            data.Add(t.Name, false);
            data.Add(t.Name, true);
        }
        return data;
    }

    [Fact]
    public void ThereAreTwentyThreeRowTypesWithTheirMemberCounts()
    {
        var counts = RowTypes.ToDictionary(t => t.Name, t => (int)t.GetProperty("MemberCount")!.GetValue(null)!);
        Assert.Equal(23, counts.Count);
        Assert.Equal(1, counts["BlindBox"]);
        Assert.Equal(13, counts["Story"]);
        Assert.Equal(9, counts["Clothing"]);
        Assert.Equal(12, counts["ItemStyleData"]);
        foreach (var t in RowTypes)
        {
            // ShortRows cuts a row after its first m properties, so the property list must match
            // the member count and start with Id.
            Assert.Equal(counts[t.Name], t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length);
            Assert.Equal("Id", t.GetProperties(BindingFlags.Public | BindingFlags.Instance)[0].Name);
        }
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void EveryRowTypeRoundTrips(string typeName, bool utf8)
    {
        var type = RowTypes.Single(t => t.Name == typeName);
        // Invoke wraps a failed assertion in a TargetInvocationException; the inner exception
        // holds the compared values.
        typeof(RowRoundTripTests).GetMethod(nameof(RoundTrip), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, [utf8]);
    }

    private static void RoundTrip<T>(bool utf8) where T : class, ITableRow<T>, new()
    {
        var props = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        var table = new Dictionary<int, T?>();
        for (int k = 0; k < 6; k++)
        {
            var row = new T();
            for (int p = 0; p < props.Length; p++)
            {
                // Signs alternate by row and the last row reaches far below zero: k = 1, p = 2
                // gives -(7919 + 209458) = -217377, and k = 5, p = 0 gives -39595 - 1073741824 =
                // -1073781419. Texts shift by one per row, so over six rows a string member meets
                // all six.
                object? value = props[p].PropertyType == typeof(int)
                    ? (k * 7919 + p * 104729) * (k % 2 == 0 ? 1 : -1) + (k == 5 ? int.MinValue / 2 : 0)
                    : Texts[(k + p) % Texts.Length];
                props[p].SetValue(row, value);
            }
            // Keys run from -20 to 30 and differ from the row's Id, so the codec must store the
            // key itself and not take it from the row.
            table[k * 10 - 20] = row;
        }
        // A null row must keep its key and come back as null.
        table[999] = null;

        var bytes = TableCodec.EncodeTable(table, utf8);
        var back = TableCodec.DecodeTable<T>(bytes)!;
        Assert.Equal(table.Keys, back.Keys);
        foreach (var (key, row) in table)
        {
            if (row is null)
            {
                Assert.Null(back[key]);
                continue;
            }
            foreach (var p in props)
            {
                Assert.Equal(p.GetValue(row), p.GetValue(back[key]));
            }
        }
        // The other string form of the same rows decodes to the same values.
        var other = TableCodec.DecodeTable<T>(TableCodec.EncodeTable(table, !utf8))!;
        foreach (var (key, row) in back)
        {
            foreach (var p in props)
            {
                Assert.Equal(row is null ? null : p.GetValue(row), other[key] is null ? null : p.GetValue(other[key]));
            }
        }
    }

    public static TheoryData<string> EveryType()
    {
        var data = new TheoryData<string>();
        foreach (var t in RowTypes)
        {
            data.Add(t.Name);
        }
        return data;
    }

    // Older files may carry fewer members than the type: the rest read as defaults, and the row
    // after a short one must still start at the right byte.
    [Theory]
    [MemberData(nameof(EveryType))]
    public void ShorterRowsKeepDefaultsAndMoreMembersFail(string typeName)
    {
        var type = RowTypes.Single(t => t.Name == typeName);
        typeof(RowRoundTripTests).GetMethod(nameof(ShortRows), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, null);
    }

    private static void ShortRows<T>() where T : class, ITableRow<T>, new()
    {
        var props = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        var full = new T();
        for (int p = 0; p < props.Length; p++)
        {
            // No value is 0 or null, so a member that was not read can be told from one that was.
            props[p].SetValue(full, props[p].PropertyType == typeof(int) ? 1000 + p : "m" + p);
        }
        for (int m = 0; m <= props.Length; m++)
        {
            var writer = new TableWriter(utf8: m % 2 == 1);
            // The layout is the row count, then for each row its key, a member count byte and the
            // members.
            writer.WriteInt32(2);
            writer.WriteInt32(1);
            writer.WriteByte((byte)m);
            foreach (var prop in props.Take(m))
            {
                if (prop.GetValue(full) is int i)
                {
                    writer.WriteInt32(i);
                }
                else
                {
                    writer.WriteString((string?)prop.GetValue(full));
                }
            }
            // The full second row comes out right only if the reader used up exactly m members of
            // the first.
            writer.WriteInt32(2);
            T.Serialize(writer, full);

            var table = TableCodec.DecodeTable<T>(writer.ToArray())!;
            for (int p = 0; p < props.Length; p++)
            {
                object? expected = p < m ? props[p].GetValue(full) : props[p].PropertyType == typeof(int) ? 0 : null;
                Assert.Equal(expected, props[p].GetValue(table[1]));
                Assert.Equal(props[p].GetValue(full), props[p].GetValue(table[2]));
            }
        }

        var over = new TableWriter();
        over.WriteInt32(1);
        over.WriteInt32(1);
        // One member too many must be refused with the type's name, the count found and the count
        // expected; BlindBox, with 1 member, is given 2.
        over.WriteByte((byte)(props.Length + 1));
        for (int p = 0; p <= props.Length; p++)
        {
            over.WriteInt32(0);
        }
        var e = Assert.Throws<TableFormatException>(() => TableCodec.DecodeTable<T>(over.ToArray()));
        Assert.Equal((TableError.MemberCount, props.Length + 1L), (e.Error, e.Value));
        Assert.Contains($"{typeof(T).Name} member count", e.Message);
        Assert.Contains($"expected: {props.Length},", e.Message);
    }
}
