/*
 * Picks a benchmark by the first command-line argument, hands it the remaining arguments and
 * returns its result as the process exit code. Entries that return a task are blocked on here, so
 * all of them fit one synchronous signature.
 */
namespace Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench/Bench -- NAME [args]</c>.</summary>
public static class Program
{
    /// <summary>
    /// Names match without regard to case. The indexer form means a repeated name silently replaces
    /// the earlier entry instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        [EngineFrame.FrameBench.Name] = EngineFrame.FrameBench.Run,
        ["tables"] = Tables.TableDecodeBench.Run,
        ["session"] = args => Net.SessionBench.Run(args).GetAwaiter().GetResult(),
        [Framework.StartupBench.Name] = Framework.StartupBench.Run,
        [Framework.LayoutCloneBench.Name] = Framework.LayoutCloneBench.Run,
        [Window.WindowBench.Name] = Window.WindowBench.Run,
        [Build.BuildDragBench.Name] = Build.BuildDragBench.Run,
        [Story.DialogueBench.Name] = Story.DialogueBench.Run,
        [Screens.OverviewBench.Name] = Screens.OverviewBench.Run,
        [Warehouse.WarehouseBench.Name] = Warehouse.WarehouseBench.Run,
        [Dressup.DressupBench.Name] = Dressup.DressupBench.Run,
        [Home.HomeBench.Name] = args => Home.HomeBench.RunAsync(args).GetAwaiter().GetResult(),
        [Home.HomeWindow.Name] = Home.HomeWindow.Run,
        [Soak.SoakBench.Name] = Soak.SoakBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out var run))
        {
            return run(args[1..]);
        }

        Console.Error.WriteLine($"Usage: Bench <{string.Join("|", Benchmarks.Keys)}> [args]");
        // Asking for nothing just lists the names and exits 0; an unknown name exits 2.
        return args.Length == 0 ? 0 : 2;
    }
}
