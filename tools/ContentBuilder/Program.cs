/*
 * Handles the "tables" command by running TableStep.Build and mapping the outcome to exit code 0,
 * 1 or 2. It also holds the search for the content folder, which ModuleCommand uses as well when
 * no --content is given.
 */
using ContentBuilder.Tables;

namespace ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "tables")
        {
            return RunTables(args[1], args.Skip(2).ToArray());
        }
        Console.Error.WriteLine("usage: ContentBuilder tables OUTDIR [--content DIR]");
        return 2;
    }

    private static int RunTables(string outDir, string[] rest)
    {
        try
        {
            string content = Option(rest, "--content") ?? FindContentDir()
                ?? throw new DirectoryNotFoundException("No content/tables folder above the current directory; pass --content DIR");
            var files = TableStep.Build(content, outDir);
            Console.WriteLine($"tables: {files.Count} files written to {Path.Combine(outDir, "DataTable")}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("tables: " + e.Message);
            return 1;
        }
    }

    private static string? Option(string[] args, string name)
    {
        // IndexOf gives -1 for a missing option; that case, and a name with nothing after it, both
        // yield null, so the caller falls back to the folder search.
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The content folder of the repository this runs in.</summary>
    public static string? FindContentDir()
    {
        // The working directory and its parents are tried before the program's own folder.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                // A folder named content counts only if it holds tables, so an unrelated one
                // further down does not stop the climb.
                if (Directory.Exists(Path.Combine(candidate, "tables")))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
