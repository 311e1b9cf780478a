/// <summary>The folders the loader reads from; start-up and tests set them.</summary>
public static class AssetPaths
{
    private static string? _streamingAssets;
    private static string? _persistentData;

    /// <summary>The read-only asset folder that holds one folder per module.</summary>
    public static string StreamingAssets
    {
        get => _streamingAssets ??= FindStreamingAssets();
        set => _streamingAssets = value;
    }

    /// <summary>The writable data folder.</summary>
    public static string PersistentData
    {
        get => _persistentData ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Hall");
        set => _persistentData = value;
    }

    /// <summary>
    /// HALL_ASSETS when set; else StreamingAssets next to the program; else artifacts/StreamingAssets
    /// in the first folder above the program that has one (a build from the repository).
    /// </summary>
    public static string FindStreamingAssets()
    {
        var env = Environment.GetEnvironmentVariable("HALL_ASSETS");
        if (!string.IsNullOrEmpty(env))
        {
            return Path.GetFullPath(env);
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "artifacts", "StreamingAssets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return beside;
    }
}
