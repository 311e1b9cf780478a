/*
 * Pins the byte format of the table files by decoding hex written out by hand and by encoding
 * known rows back to hex. Most of the decoding goes through one theory, whose expected text
 * selects the assertions: an error, no table, an empty table, a null row or the three fields of a
 * Backdrop. The remaining tests cover the error message, the encoder in both string forms, arrays,
 * rows with fewer members than their type, and row order. They share only the hex constants, so
 * they can run in any order.
 */
using HotFix.ExcelTable;

namespace Client.Tests.Model;

/// <summary>
/// All integers are little-endian. A table is a count, then for each row its key, a one-byte member
/// count and that many members. A count of -1 means no table, and a member count of 255 means a
/// null row.
/// </summary>
public class TableCodecTests
{
    /// <summary>
    /// Count 1, then key 7; a case appends the row's header byte and members to this prefix.
    /// </summary>
    private const string Count1Key7 = "01 00 00 00 07 00 00 00";
    /// <summary>
    /// Header byte 3 announces three members: Id 7, Name and ResPath. Name starts with 3, the
    /// number of UTF-16 units, so six bytes follow; ResPath is -1, which reads as null.
    /// </summary>
    private const string WorkedUtf16 = Count1Key7 + " 03 07 00 00 00 03 00 00 00 61 00 62 00 63 00 FF FF FF FF";
    /// <summary>
    /// In the UTF-8 form the string header is the bitwise complement of the byte count: FC FF FF FF
    /// is -4, which is ~3. A second integer gives the length in UTF-16 units, so the single
    /// character E5 B1 B1 has header ~3 but length 1.
    /// </summary>
    private const string WorkedUtf8 = Count1Key7 + " 03 07 00 00 00 FC FF FF FF 03 00 00 00 61 62 63 FF FF FF FF";

    // (file bytes, expected: "none", "empty", "row:Id|Name|ResPath" with ∅ for none, or "error:Kind:Value")
    public static TheoryData<string, string, string> Cases => new()
    {
        { "four zero bytes: empty table", "00 00 00 00", "empty" },
        { "count -1: no table", "FF FF FF FF", "none" },
        { "empty file", "", "error:EndOfData:0" },
        { "worked example, UTF-16", WorkedUtf16, "row:7|abc|∅" },
        { "worked example, UTF-8", WorkedUtf8, "row:7|abc|∅" },
        { "both string forms in one row", Count1Key7 + " 03 07 00 00 00 FC FF FF FF 03 00 00 00 61 62 63 02 00 00 00 78 00 79 00", "row:7|abc|xy" },
        { "row header 2 leaves ResPath none", Count1Key7 + " 02 07 00 00 00 01 00 00 00 61 00", "row:7|a|∅" },
        { "row header 0 reads nothing", Count1Key7 + " 00", "row:0|∅|∅" },
        { "row header 4 is more than Backdrop has", Count1Key7 + " 04 07 00 00 00", "error:MemberCount:4" },
        { "row header 255 stores none", Count1Key7 + " FF", "null-row" },
        { "string header 0 is empty", Count1Key7 + " 02 07 00 00 00 00 00 00 00", "row:7||∅" },
        { "U+5C71 in UTF-8", Count1Key7 + " 02 07 00 00 00 FC FF FF FF 01 00 00 00 E5 B1 B1", "row:7|山|∅" },
        { "U+5C71 in UTF-16", Count1Key7 + " 02 07 00 00 00 01 00 00 00 71 5C", "row:7|山|∅" },
        { "count 5 and three bytes", "05 00 00 00 01 02 03", "error:LengthHeader:5" },
        { "bytes after the last row are ignored", WorkedUtf16 + " DE AD BE EF 00", "row:7|abc|∅" },
        { "count -2", "FE FF FF FF", "error:InvalidCapacity:-2" },
        { "count int.MinValue", "00 00 00 80", "error:InvalidCapacity:-2147483648" },
        { "count int.MaxValue", "FF FF FF 7F 00", "error:LengthHeader:2147483647" },
        { "a key twice", "02 00 00 00 07 00 00 00 01 07 00 00 00 07 00 00 00 01 08 00 00 00", "error:DuplicateKey:7" },
        { "UTF-16 header above the bytes left", Count1Key7 + " 02 07 00 00 00 05 00 00 00 61 00", "error:LengthHeader:5" },
        { "UTF-16 units cut short by the end", Count1Key7 + " 02 07 00 00 00 03 00 00 00 61 00 62 00", "error:EndOfData:0" },
        { "UTF-16 header int.MaxValue", Count1Key7 + " 02 07 00 00 00 FF FF FF 7F 61 00", "error:LengthHeader:2147483647" },
        { "UTF-8 length field far too large", Count1Key7 + " 02 07 00 00 00 FC FF FF FF FF FF FF 7F 61 62 63", "error:LengthHeader:3" },
        { "UTF-8 length field wrong but plausible is ignored", Count1Key7 + " 02 07 00 00 00 FC FF FF FF 09 00 00 00 61 62 63", "row:7|abc|∅" },
        { "UTF-8 length field too small is ignored", Count1Key7 + " 02 07 00 00 00 FC FF FF FF 02 00 00 00 61 62 63", "row:7|abc|∅" },
        { "UTF-8 length field 0 or negative is ignored", Count1Key7 + " 02 07 00 00 00 FC FF FF FF F0 FF FF FF 61 62 63", "row:7|abc|∅" },
        { "UTF-8 header int.MinValue", Count1Key7 + " 02 07 00 00 00 00 00 00 80 01 00 00 00 61", "error:EndOfData:0" },
        { "UTF-8 bytes cut short", Count1Key7 + " 02 07 00 00 00 FC FF FF FF 03 00 00 00 61 62", "error:EndOfData:0" },
        { "ill-formed UTF-8 reads as U+FFFD", Count1Key7 + " 02 07 00 00 00 FC FF FF FF 03 00 00 00 61 FF 63", "row:7|a\uFFFDc|∅" },
        { "truncated UTF-8 sequence reads as U+FFFD", Count1Key7 + " 02 07 00 00 00 FD FF FF FF 02 00 00 00 61 E5", "row:7|a\uFFFD|∅" },
        { "row header missing", Count1Key7, "error:EndOfData:0" },
        { "integer member cut short", Count1Key7 + " 01 07 00", "error:EndOfData:0" },
    };

    /// <summary>
    /// The error cases also fix which check fires first. A UTF-16 header is compared with the bytes
    /// left, not with twice its value: 5 units with two bytes left gives LengthHeader, while 3
    /// units with four bytes left passes that check and then gives EndOfData because six are
    /// needed. For the oversized UTF-8 length field, the reported value is the byte count 3, not
    /// the length field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void DecodesBackdropFiles(string name, string hex, string expected)
    {
        // The name only labels the case in the test output; discarding it marks the parameter as
        // used.
        _ = name;
        var data = Hex.Bytes(hex);
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            // "error:DuplicateKey:7" splits into the marker, the TableError name and the number
            // expected in Value. EndOfData cases carry 0 there.
            var parts = expected.Split(':');
            var e = Assert.Throws<TableFormatException>(() => TableCodec.DecodeTable<Backdrop>(data));
            Assert.Equal(Enum.Parse<TableError>(parts[1]), e.Error);
            Assert.Equal(long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), e.Value);
            return;
        }
        var table = TableCodec.DecodeTable<Backdrop>(data);
        // These three words have no fields to compare, so each case returns before the row text is
        // cut up below.
        switch (expected)
        {
            case "none":
                Assert.Null(table);
                return;
            case "empty":
                Assert.NotNull(table);
                Assert.Empty(table);
                return;
            case "null-row":
                Assert.NotNull(table);
                // The key must be present with a null value, which differs from the row being left
                // out.
                Assert.True(table.ContainsKey(7));
                Assert.Null(table[7]);
                return;
        }
        // "row:7||∅" gives "7", "" and "∅", so an empty Name and a null ResPath stay distinct.
        var fields = expected["row:".Length..].Split('|');
        // Only the value is compared. The key is stored apart from the row's Id, which is why
        // header 0 under key 7 yields a row with Id 0.
        var row = Assert.Single(table!).Value;
        Assert.NotNull(row);
        Assert.Equal(int.Parse(fields[0], System.Globalization.CultureInfo.InvariantCulture), row.Id);
        Assert.Equal(fields[1] == "∅" ? null : fields[1], row.Name);
        Assert.Equal(fields[2] == "∅" ? null : fields[2], row.ResPath);
    }

    /// <summary>
    /// The message has to tell a reader which type failed and both member counts, here 3 against 4.
    /// </summary>
    [Fact]
    public void MemberCountErrorNamesTypeExpectedAndFound()
    {
        var e = Assert.Throws<TableFormatException>(() => TableCodec.DecodeTable<Backdrop>(Hex.Bytes(Count1Key7 + " 04 07 00 00 00")));
        Assert.Contains("Backdrop", e.Message);
        Assert.Contains("expected: 3", e.Message);
        Assert.Contains("found: 4", e.Message);
    }

    /// <summary>
    /// Encoding must give exactly the bytes the decoder cases start from, which ties the two
    /// directions to one layout.
    /// </summary>
    [Theory]
    [InlineData(false, WorkedUtf16)]
    [InlineData(true, WorkedUtf8)]
    public void EncoderWritesTheWorkedExample(bool utf8, string hex)
    {
        var table = new Dictionary<int, Backdrop?> { [7] = new Backdrop { Id = 7, Name = "abc", ResPath = null } };
        Assert.Equal(hex, Hex.Of(TableCodec.EncodeTable(table, utf8)));
    }

    /// <summary>
    /// The flag changes only how non-empty text is written. An empty string is a zero header and
    /// null is -1 in either form, so both rows share the same eight closing bytes.
    /// </summary>
    [Theory]
    [InlineData(false, "01 00 00 00 71 5C")]
    [InlineData(true, "FC FF FF FF 01 00 00 00 E5 B1 B1")]
    public void EncoderWritesBothStringForms(bool utf8, string hex)
    {
        var writer = new TableWriter(utf8);
        writer.WriteString("山");
        writer.WriteString("");
        writer.WriteString(null);
        Assert.Equal(hex + " 00 00 00 00 FF FF FF FF", Hex.Of(writer.WrittenSpan));
    }

    /// <summary>
    /// Null at the table level is a four-byte -1, while a null row keeps its key and takes the
    /// single byte FF.
    /// </summary>
    [Fact]
    public void NoneTableAndNoneRowEncode()
    {
        Assert.Equal("FF FF FF FF", Hex.Of(TableCodec.EncodeTable<Backdrop>(null)));
        var table = new Dictionary<int, Backdrop?> { [7] = null };
        Assert.Equal(Count1Key7 + " FF", Hex.Of(TableCodec.EncodeTable(table)));
    }

    [Fact]
    public void ArraysOfRowsDecode()
    {
        var writer = new TableWriter();
        // Array elements have no keys, so the null entry can be recognised only by its position
        // after decoding.
        TableCodec.WriteArray<Backdrop>(writer, [new Backdrop { Id = 1, Name = "a" }, null]);
        var rows = TableCodec.DecodeArray<Backdrop>(writer.ToArray());
        Assert.NotNull(rows);
        Assert.Equal(2, rows.Length);
        Assert.Equal("a", rows[0]!.Name);
        Assert.Null(rows[1]);
        Assert.Null(TableCodec.DecodeArray<Backdrop>(Hex.Bytes("FF FF FF FF")));
        // A count of 5 with one byte left must be refused, as it is for tables.
        Assert.Throws<TableFormatException>(() => TableCodec.DecodeArray<Backdrop>(Hex.Bytes("05 00 00 00 01")));
    }

    [Fact]
    public void ClothingCutAfterSkinIdKeepsDefaults()
    {
        var writer = new TableWriter();
        writer.WriteInt32(1);
        writer.WriteInt32(100004);
        // Five members are announced, and exactly five follow: Id, Name, Star, MType and SkinId.
        // The 100004 before this byte is the table key and the one after it is the Id. Members
        // past the fifth take no bytes and must keep their defaults, null or 0.
        writer.WriteByte(5);
        writer.WriteInt32(100004);
        writer.WriteString("短发");
        writer.WriteInt32(2);
        writer.WriteInt32(11);
        writer.WriteInt32(1001);
        var row = TableCodec.DecodeTable<Clothing>(writer.ToArray())![100004]!;
        Assert.Equal((100004, "短发", 2, 11, 1001), (row.Id, row.Name, row.Star, row.MType, row.SkinId));
        Assert.Null(row.Slots);
        Assert.Null(row.Effects);
        Assert.Null(row.ResPath);
        Assert.Equal(0, row.SellCoin);
    }

    [Fact]
    public void RowsKeepFileOrder()
    {
        var table = new Dictionary<int, GDays?>();
        // The keys are in neither ascending nor descending order, so sorting anywhere on the way
        // would show. The test relies on Dictionary enumerating in insertion order when nothing
        // has been removed.
        foreach (int key in new[] { 30, 10, 20, 5 })
        {
            table[key] = new GDays { Id = key };
        }
        var decoded = TableCodec.DecodeTable<GDays>(TableCodec.EncodeTable(table))!;
        Assert.Equal([30, 10, 20, 5], decoded.Keys);
        Assert.Equal([30, 10, 20, 5], decoded.Values.Select(r => r!.Id));
    }
}
