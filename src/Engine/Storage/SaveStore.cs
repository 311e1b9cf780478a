using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// The local key-value save store: every key maps to one JSON value, all kept in one file under
/// the user's data folder and written through on every change. Writes go to a temporary file that
/// then replaces the old one, so a crash leaves the old file or the new one, never half of one; on
/// Unix the file is readable by its owner only. A file that cannot be read is kept aside (a copy
/// beside it, ".corrupt") and the store starts empty, rather than failing the game.
/// </summary>
public sealed class SaveStore
{
    private static readonly object DefaultGate = new();
    private static SaveStore? _default;

    private readonly object _gate = new();
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    /// <summary>JSON options shared by every record: public fields count, names as declared.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public SaveStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = System.IO.Path.GetFullPath(path);
        Load();
    }

    /// <summary>The store the game uses; tests point it elsewhere with <see cref="UsePath"/>.</summary>
    public static SaveStore Default
    {
        get
        {
            lock (DefaultGate)
            {
                return _default ??= new SaveStore(DefaultPath());
            }
        }
        set
        {
            lock (DefaultGate)
            {
                _default = value;
            }
        }
    }

    /// <summary>The file of this store.</summary>
    public string FilePath { get; }

    /// <summary>The file of this store (the same as <see cref="FilePath"/>).</summary>
    public string Path => FilePath;

    /// <summary>Why the file could not be read at start (it was set aside), or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Replaces the default store by one over the given file.</summary>
    public static SaveStore UsePath(string path) => Default = new SaveStore(path);

    /// <summary>HALL_SAVE_FILE when set, else the game's file in the user's data folder.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("HALL_SAVE_FILE");
        return string.IsNullOrEmpty(env) ? DefaultPath("Hall") : env;
    }

    /// <summary>The file under the user's data folder for an application (e.g. ~/.local/share/Hall/saves.json).</summary>
    public static string DefaultPath(string application)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), Environment.UserName);
        }
        return System.IO.Path.Combine(root, application, "saves.json");
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return _values.Keys.ToList();
            }
        }
    }

    /// <summary>The value under the key, or <paramref name="fallback"/> when there is none or it does not read as a T.</summary>
    public T? Get<T>(string key, T? fallback = default) => TryGet<T>(key, out var value) ? value : fallback;

    /// <summary>True when the key holds a value that reads as a T.</summary>
    public bool TryGet<T>(string key, out T? value)
    {
        JsonNode? node;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out node))
            {
                value = default;
                return false;
            }
            node = node?.DeepClone();
        }
        try
        {
            value = node is null ? default : node.Deserialize<T>(JsonOptions);
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"Saved value '{key}' does not read as {typeof(T).Name}: {ex.Message}");
            value = default;
            return false;
        }
    }

    /// <summary>Stores the value under the key (replacing what was there) and writes the file.</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var node = JsonSerializer.SerializeToNode(value, JsonOptions);
        lock (_gate)
        {
            _values[key] = node;
            Write();
        }
    }

    /// <summary>Removes the key; true when it was there.</summary>
    public bool Delete(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key))
            {
                return false;
            }
            Write();
            return true;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, v) in root)
            {
                _values[k] = v?.DeepClone();
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = FilePath + ".corrupt";
            LoadProblem = ex.Message;
            Log.Error($"Saves in '{FilePath}' cannot be read ({ex.Message}); kept as '{aside}', starting empty");
            try
            {
                File.Copy(FilePath, aside, overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                // Nothing more to keep: the next write replaces the unreadable file.
            }
            _values.Clear();
        }
    }

    private void Write()
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var obj = new JsonObject();
        foreach (var (k, v) in _values)
        {
            obj[k] = v?.DeepClone();
        }
        var temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
            {
                // A temporary file left by a crash keeps its old mode; make sure the result is private.
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }
}
