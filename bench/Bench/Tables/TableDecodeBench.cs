using System.Diagnostics;
using System.Text.Json;
using ContentBuilder.Tables;
using HotFix.ExcelTable;

using TableOracle;

namespace Bench.Tables;

/// <summary>
/// Decodes the whole sample table set with our decoder and with MemoryPack on the same files and
/// prints the time ratio (below 1 means ours is faster).
/// </summary>
public static class TableDecodeBench
{
    private static readonly Dictionary<string, Func<byte[], int>> Ours = new()
    {
        ["Backdrop"] = b => Count(TableCodec.DecodeTable<Backdrop>(b)),
        ["BlindBox"] = b => Count(TableCodec.DecodeTable<BlindBox>(b)),
        ["Character"] = b => Count(TableCodec.DecodeTable<Character>(b)),
        ["CharacterSpine"] = b => Count(TableCodec.DecodeTable<CharacterSpine>(b)),
        ["Clothing"] = b => Count(TableCodec.DecodeTable<Clothing>(b)),
        ["DailyBatch"] = b => Count(TableCodec.DecodeTable<DailyBatch>(b)),
        ["DailyTask"] = b => Count(TableCodec.DecodeTable<DailyTask>(b)),
        ["Drawing"] = b => Count(TableCodec.DecodeTable<HotFix.ExcelTable.Drawing>(b)),
        ["DrawingMake"] = b => Count(TableCodec.DecodeTable<DrawingMake>(b)),
        ["GClothing"] = b => Count(TableCodec.DecodeTable<GClothing>(b)),
        ["GClothingSkin"] = b => Count(TableCodec.DecodeTable<GClothingSkin>(b)),
        ["GDays"] = b => Count(TableCodec.DecodeTable<GDays>(b)),
        ["GHome"] = b => Count(TableCodec.DecodeTable<GHome>(b)),
        ["House"] = b => Count(TableCodec.DecodeTable<House>(b)),
        ["Item"] = b => Count(TableCodec.DecodeTable<Item>(b)),
        ["ItemMaking"] = b => Count(TableCodec.DecodeTable<ItemMaking>(b)),
        ["ItemStyleData"] = b => Count(TableCodec.DecodeTable<ItemStyleData>(b)),
        ["MallClothing"] = b => Count(TableCodec.DecodeTable<MallClothing>(b)),
        ["MallHome"] = b => Count(TableCodec.DecodeTable<MallHome>(b)),
        ["Partner"] = b => Count(TableCodec.DecodeTable<Partner>(b)),
        ["Story"] = b => Count(TableCodec.DecodeTable<HotFix.ExcelTable.Story>(b)),
        ["StoryContents"] = b => Count(TableCodec.DecodeTable<StoryContents>(b)),
        ["TenDayReward"] = b => Count(TableCodec.DecodeTable<TenDayReward>(b)),
    };

    // The same tables read into their rows, as JSON, to compare contents and not only counts.
    private static readonly Dictionary<string, Func<byte[], string>> OursAsJson = new()
    {
        ["Backdrop"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<Backdrop>(b)),
        ["BlindBox"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<BlindBox>(b)),
        ["Character"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<Character>(b)),
        ["CharacterSpine"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<CharacterSpine>(b)),
        ["Clothing"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<Clothing>(b)),
        ["DailyBatch"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<DailyBatch>(b)),
        ["DailyTask"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<DailyTask>(b)),
        ["Drawing"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<HotFix.ExcelTable.Drawing>(b)),
        ["DrawingMake"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<DrawingMake>(b)),
        ["GClothing"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<GClothing>(b)),
        ["GClothingSkin"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<GClothingSkin>(b)),
        ["GDays"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<GDays>(b)),
        ["GHome"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<GHome>(b)),
        ["House"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<House>(b)),
        ["Item"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<Item>(b)),
        ["ItemMaking"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<ItemMaking>(b)),
        ["ItemStyleData"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<ItemStyleData>(b)),
        ["MallClothing"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<MallClothing>(b)),
        ["MallHome"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<MallHome>(b)),
        ["Partner"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<Partner>(b)),
        ["Story"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<HotFix.ExcelTable.Story>(b)),
        ["StoryContents"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<StoryContents>(b)),
        ["TenDayReward"] = b => JsonSerializer.Serialize(TableCodec.DecodeTable<TenDayReward>(b)),
    };

    private static int Count<T>(Dictionary<int, T?>? table) where T : class => table?.Count ?? -1;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 400;
        string content = ContentBuilder.Program.FindContentDir()
            ?? throw new DirectoryNotFoundException("No content/tables folder above the current directory");
        string outDir = Directory.CreateTempSubdirectory("bench-tables-").FullName;
        try
        {
            var files = TableStep.Build(content, outDir)
                .Select(f => (Type: TypeOf(f), Bytes: File.ReadAllBytes(f)))
                .ToArray();
            // Decoders resolved once per file, the same way for both.
            var ours = files.Select(f => (Ours[f.Type], f.Bytes)).ToArray();
            var theirs = files.Select(f => (OracleTables.Decoders[f.Type], f.Bytes)).ToArray();
            long totalBytes = files.Sum(f => (long)f.Bytes.Length);

            // Both must read the same rows with the same contents before their times mean anything.
            foreach (var (type, bytes) in files)
            {
                if (Ours[type](bytes) != OracleTables.Decode(type, bytes) || OursAsJson[type](bytes) != OracleTables.DecodeToJson(type, bytes))
                {
                    Console.Error.WriteLine($"tables: the decoders disagree on a {type} file");
                    return 1;
                }
            }

            // Warm both up to their optimised code first.
            Time(ours, rounds);
            Time(theirs, rounds);
            // Paired trials in alternating order; the median of their ratios resists load from
            // other processes better than one long run.
            const int Trials = 15;
            var ratios = new double[Trials];
            double oursBest = double.MaxValue;
            double theirsBest = double.MaxValue;
            for (int trial = 0; trial < Trials; trial++)
            {
                double a, b;
                if (trial % 2 == 0)
                {
                    a = Time(ours, rounds);
                    b = Time(theirs, rounds);
                }
                else
                {
                    b = Time(theirs, rounds);
                    a = Time(ours, rounds);
                }
                ratios[trial] = a / b;
                oursBest = Math.Min(oursBest, a);
                theirsBest = Math.Min(theirsBest, b);
            }
            Array.Sort(ratios);
            Console.WriteLine($"tables: {files.Length} files, {totalBytes} bytes per pass, {Trials} paired trials of {rounds} passes");
            Console.WriteLine($"tables: best ours {oursBest * 1e6:F1} us/pass, best MemoryPack {theirsBest * 1e6:F1} us/pass");
            Console.WriteLine($"tables: ratio ours/MemoryPack = {ratios[Trials / 2]:F2} median ({ratios[0]:F2} to {ratios[^1]:F2}; target <= 1.00)");
            return 0;
        }
        finally
        {
            Directory.Delete(outDir, recursive: true);
        }
    }

    private static string TypeOf(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        return name.StartsWith("Story_", StringComparison.Ordinal) ? "Story" : name;
    }

    private static double Time((Func<byte[], int> Decode, byte[] Bytes)[] files, int rounds)
    {
        int sink = 0;
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var (decode, bytes) in files)
            {
                sink += decode(bytes);
            }
        }
        clock.Stop();
        GC.KeepAlive(sink);
        return clock.Elapsed.TotalSeconds / rounds;
    }
}
