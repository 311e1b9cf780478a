using HotFix;
using HotFix.ExcelTable;
using LocalServer;

namespace Integration.Tests;

/// <summary>The sample tables, built once per test run by the content builder's table step.</summary>
internal static class SampleTables
{
    private static readonly Lazy<string> Built = new(() =>
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Hall.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root not found");
        }
        var outDir = Path.Combine(Path.GetTempPath(), "hall-nettest-tables-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Tables.TableStep.Build(Path.Combine(root, "content"), outDir);
        DeleteAtExit(outDir);
        return Path.Combine(outDir, "DataTable");
    });

    /// <summary>Removes a scratch folder when the test run ends.</summary>
    public static void DeleteAtExit(string dir) => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    };

    public static string DataTableDir => Built.Value;

    /// <summary>The start from the sample tables, with the character made and the first guide done (tests that start in the house).</summary>
    public static StarterTables Starter
    {
        get
        {
            var tables = StarterTablesLoader.FromDirectory(DataTableDir);
            tables.RoleCreated = true;
            tables.GuideFinished = true;
            return tables;
        }
    }

    /// <summary>The start of a player who has never played: no character yet.</summary>
    public static StarterTables FreshStarter => StarterTablesLoader.FromDirectory(DataTableDir);

    /// <summary>Loads the tables into the client, as start-up does, unless they are loaded (a client run's end forgets them).</summary>
    public static void LoadIntoClient()
    {
        if (ExcelManager.HouseDic != null && ClientContext.Current.Model.TableSource != null)
        {
            return;
        }
        var dir = Path.GetDirectoryName(DataTableDir)!;
        ClientContext.Current.Model.TableSource = path =>
        {
            var file = Path.Combine(dir, path);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        };
        ExcelManager.Init();
    }
}
