using HotFix.ExcelTable;

namespace LocalServer;

/// <summary>
/// The tables a server started on its own serves from: a table folder when one is named, else the
/// content module the game ships (found as the game finds it: HALL_ASSETS, StreamingAssets beside
/// the program, or the repository's artifacts/StreamingAssets above it). Without either it does
/// not start: every story, gacha, workshop and task request would be refused.
/// </summary>
public sealed class GameContent : IDisposable
{
    private const string BuildHint =
        "build it with ./play.sh (or: dotnet build src/Desktop -c Release), or pass --tables DIR " +
        "(a DataTable folder written by: dotnet run --project tools/ContentBuilder -- tables OUT)";

    private readonly object _gate = new();
    private readonly ModuleFileReader? _module;
    private readonly string? _tablesDir;

    private GameContent(string where, string? problem, ModuleFileReader? module, string? tablesDir)
    {
        Where = where;
        Problem = problem;
        _module = module;
        _tablesDir = tablesDir;
    }

    /// <summary>The folder the tables come from.</summary>
    public string Where { get; }

    /// <summary>Why there is nothing to serve, for the user; null when the content was found.</summary>
    public string? Problem { get; }

    /// <summary>The content of a table folder, or with none named, of the game's module.</summary>
    public static GameContent Open(string? tablesDir)
    {
        if (tablesDir != null)
        {
            var full = Path.GetFullPath(tablesDir);
            return Directory.Exists(full) && Directory.EnumerateFiles(full, "*.bytes").Any()
                ? new GameContent(full, null, null, full)
                : new GameContent(full, $"no tables (*.bytes) in {full}: pass the DataTable folder the content builder wrote", null, null);
        }

        var module = Path.Combine(AssetPaths.StreamingAssets, ModuleManager.HallModule);
        if (!Directory.Exists(module))
        {
            return new GameContent(module, $"no game content: the game's module is not built (looked for {module}); {BuildHint}", null, null);
        }
        ModuleFileReader reader;
        try
        {
            reader = ModuleFileReader.Open(ModuleManager.HallModule);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new GameContent(module, $"no game content: {e.Message}; {BuildHint}", null, null);
        }

        var content = new GameContent(module, null, reader, null);
        if (content.Read(House.TableName) == null)
        {
            content.Dispose();
            return new GameContent(module, $"no game content: the module in {module} has no tables; {BuildHint}", null, null);
        }
        return content;
    }

    /// <summary>A table file's bytes by the table's name; null when it has none. Safe from any thread.</summary>
    public byte[]? Read(string table)
    {
        if (_tablesDir != null)
        {
            var path = Path.Combine(_tablesDir, table + ".bytes");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        lock (_gate)
        {
            return _module?.Read(TableFiles.PathOf(table));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _module?.Dispose();
        }
    }
}
