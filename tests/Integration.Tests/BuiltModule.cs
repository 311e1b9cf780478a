namespace Integration.Tests;

/// <summary>The game's content module built once per test run from the repository's content and the sample tables.</summary>
internal static class BuiltModule
{
    private static readonly Lazy<string> Dir = new(() =>
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Hall.slnx")))
        {
            root = Path.GetDirectoryName(root)!;
        }
        var assets = Path.Combine(Path.GetTempPath(), "hall-nettest-module-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Module.HallModule.Build(Path.Combine(root, "content"), assets,
            Path.GetDirectoryName(SampleTables.DataTableDir));
        SampleTables.DeleteAtExit(assets);
        return assets;
    });

    public static string Assets => Dir.Value;
}
