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
    private sealed record Decoder(Func<byte[], int> Rows, Func<byte[], string> Json);

    // Keyed by table name; the JSON form lets the contents be compared, not only the counts.
    private static readonly Dictionary<string, Decoder> Ours = new[]
    {
        Of<Backdrop>(), Of<BlindBox>(), Of<Character>(), Of<CharacterSpine>(), Of<Clothing>(),
        Of<DailyBatch>(), Of<DailyTask>(), Of<HotFix.ExcelTable.Drawing>(), Of<DrawingMake>(),
        Of<GClothing>(), Of<GClothingSkin>(), Of<GDays>(), Of<GHome>(), Of<House>(), Of<Item>(),
        Of<ItemMaking>(), Of<ItemStyleData>(), Of<MallClothing>(), Of<MallHome>(), Of<HotFix.ExcelTable.Partner>(),
        Of<HotFix.ExcelTable.Story>(), Of<StoryContents>(), Of<TenDayReward>(),
    }.ToDictionary(d => d.Name, d => d.Decoder);

    private static (string Name, Decoder Decoder) Of<T>() where T : class, ITableRow<T> =>
        (T.TableName, new Decoder(b => Count(TableCodec.DecodeTable<T>(b)), b => JsonSerializer.Serialize(TableCodec.DecodeTable<T>(b))));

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
            var ours = files.Select(f => (Ours[f.Type].Rows, f.Bytes)).ToArray();
            var theirs = files.Select(f => (OracleTables.Decoders[f.Type], f.Bytes)).ToArray();
            long totalBytes = files.Sum(f => (long)f.Bytes.Length);

            // Both must read the same rows with the same contents before their times mean anything.
            foreach (var (type, bytes) in files)
            {
                if (Ours[type].Rows(bytes) != OracleTables.Decode(type, bytes) || Ours[type].Json(bytes) != OracleTables.DecodeToJson(type, bytes))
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
