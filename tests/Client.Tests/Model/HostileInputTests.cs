/*
 * Feeds damaged table files to TableCodec and checks that decoding ends in a table or a
 * TableFormatException. SampleFile encodes a valid table, which the tests cut short, overwrite or
 * mutate. DecodeOrFormatError then tries the bytes as several row types, and any other exception
 * escapes and fails the test.
 */
using HotFix.ExcelTable;

namespace Client.Tests.Model;

public class HostileInputTests
{
    /// <summary>
    /// Seven entries: five full rows, a null row at 200 and a sparse one at 201, so damage can land
    /// in text, numbers and row headers alike.
    /// </summary>
    private static byte[] SampleFile(bool utf8)
    {
        var table = new Dictionary<int, HotFix.ExcelTable.Story?>();
        for (int i = 101; i < 106; i++)
        {
            table[i] = new HotFix.ExcelTable.Story { Id = i, Name = "旁白", Back = 3, Pos1 = 1001, Anim1 = "idle", Music = 101, Content = "##，你好呀，今天天气真好！" };
        }
        table[200] = null;
        table[201] = new HotFix.ExcelTable.Story { Id = 201, Content = "" };
        return TableCodec.EncodeTable(table, utf8);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryTruncationFailsCleanly(bool utf8)
    {
        var file = SampleFile(utf8);
        // The whole file must decode first, so that the failures below come from the cut alone.
        Assert.Equal(7, TableCodec.DecodeTable<HotFix.ExcelTable.Story>(file)!.Count);
        // Starts at 0 and stops one byte short of the whole file, so empty input must fail too and
        // not pass as an empty table.
        for (int length = 0; length < file.Length; length++)
        {
            var e = Assert.Throws<TableFormatException>(() => TableCodec.DecodeTable<HotFix.ExcelTable.Story>(file.AsSpan(0, length)));
            Assert.True(e.Error is TableError.EndOfData or TableError.LengthHeader, $"length {length}: {e.Error}");
        }
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(1 << 30)]
    public void HugeOrNegativeHeadersAnywhereFailCleanly(int header)
    {
        var file = SampleFile(true);
        // Put the header at every 4-byte-aligned and unaligned position in turn.
        for (int at = 0; at + 4 <= file.Length; at++)
        {
            // A fresh copy for each position keeps one overwritten header from adding to the next.
            var copy = (byte[])file.Clone();
            BitConverter.TryWriteBytes(copy.AsSpan(at), header);
            DecodeOrFormatError(copy);
        }
    }

    [Fact]
    public void RandomBytesAndMutationsEndInAFormatErrorOrATable()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(20240611);
        var file = SampleFile(true);
        for (int round = 0; round < 3000; round++)
        {
            byte[] data;
            // Even rounds use 0 to 63 random bytes; odd rounds overwrite one to five bytes of a
            // valid file, which gets past the first headers more often.
            if (round % 2 == 0)
            {
                data = new byte[random.Next(0, 64)];
                random.NextBytes(data);
            }
            else
            {
                data = (byte[])file.Clone();
                for (int flips = random.Next(1, 6); flips > 0; flips--)
                {
                    data[random.Next(data.Length)] = (byte)random.Next(256);
                }
            }
            DecodeOrFormatError(data);
        }
    }

    [Fact]
    public void NineHostileBytesFailCleanly()
    {
        // A one-entry count followed by a huge UTF-16 header in the first row.
        DecodeOrFormatError(Hex.Bytes("01 00 00 00 00 00 00 00 0D"));
        DecodeOrFormatError(Hex.Bytes("01 00 00 00 05 00 00 00 02 00 00 00 00 FF FF FF 7F"));
    }

    private static void DecodeOrFormatError(byte[] data)
    {
        foreach (var decode in new Action[]
                 {
                     () => TableCodec.DecodeTable<HotFix.ExcelTable.Story>(data),
                     () => TableCodec.DecodeTable<ItemStyleData>(data),
                     () => TableCodec.DecodeTable<Clothing>(data),
                     () => TableCodec.DecodeArray<Backdrop>(data),
                 })
        {
            // The try sits inside the loop, so a format error from one row type still lets the
            // next ones run.
            try
            {
                decode();
            }
            catch (TableFormatException)
            {
            }
        }
    }
}
