using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// Local saves: key -> JSON value, all in one file, written through on every change. Writes go to a
/// temporary file that then replaces the old one, so a crash leaves the old or the new file, never half
/// of one; on Unix the file is readable by its owner only. A file that cannot be read is kept aside
/// (".bad") and the store starts empty, rather than failing the game.
/// </summary>
public sealed class SaveStore
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
    private readonly object _gate = new();
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    public SaveStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The file under the user's data folder for an application (e.g. ~/.local/share/Hall/saves.json).</summary>
    public static string DefaultPath(string application)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), Environment.UserName);
        return Path.Combine(root, application, "saves.json");
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate) return _values.Keys.ToList();
        }
    }

    /// <summary>The value under the key, or <paramref name="fallback"/> when there is none or it does not read as a T.</summary>
    public T? Get<T>(string key, T? fallback = default)
    {
        JsonNode? node;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out node)) return fallback;
            node = node?.DeepClone();
        }
        try
        {
            return node is null ? fallback : node.Deserialize<T>(Options) ?? fallback;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"Saved value '{key}' does not read as {typeof(T).Name}: {ex.Message}");
            return fallback;
        }
    }

    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var node = JsonSerializer.SerializeToNode(value, Options);
        lock (_gate)
        {
            _values[key] = node;
            Write();
        }
    }

    public bool Delete(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return false;
            Write();
            return true;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, v) in root) _values[k] = v?.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = FilePath + ".bad";
            Log.Error($"Saves in '{FilePath}' cannot be read ({ex.Message}); kept as '{aside}', starting empty");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
                // The next write replaces the unreadable file anyway.
            }
            _values.Clear();
        }
    }

    private void Write()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        var temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, FilePath, overwrite: true);
    }
}
