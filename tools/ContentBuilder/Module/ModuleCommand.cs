/*
 * Turns the command line into one HallModule.Build call and an exit code: 2 for bad usage, 1 for a
 * caught build failure, 0 for success, or the table builder's own non-zero code. OUTDIR has to
 * come first, and a repeated option keeps its last value.
 */
namespace ContentBuilder.Module;

/// <summary>The "module" command: module OUTDIR [--content DIR] [--tables DIR].</summary>
public static class ModuleCommand
{
    public static int Run(string[] args, Func<string, int>? buildTables = null)
    {
        if (args.Length < 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: module OUTDIR [--content DIR] [--tables DIR]");
            return 2;
        }
        var outDir = args[0];
        string? content = null;
        string? tables = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option that is the last argument, with no value after it, to
                // the default branch, where it is reported as unknown.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--tables" when i + 1 < args.Length:
                    tables = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        content ??= Program.FindContentDir()
            ?? throw new DirectoryNotFoundException("No content folder above the current directory; pass --content DIR");
        string? temp = null;
        try
        {
            // An explicit --tables wins over the builder; with neither, tables goes on to the
            // build as null.
            if (tables == null && buildTables != null)
            {
                temp = Directory.CreateTempSubdirectory("hall-tables-").FullName;
                var rc = buildTables(temp);
                if (rc != 0)
                {
                    return rc;
                }
                tables = temp;
            }
            HallModule.Build(content, outDir, tables, Console.WriteLine);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("module build failed: " + e.Message);
            return 1;
        }
        finally
        {
            // Runs on the early return and on exceptions too. temp is set only for the folder
            // created above, so one named by --tables is not deleted.
            if (temp != null)
            {
                Directory.Delete(temp, recursive: true);
            }
        }
    }
}
