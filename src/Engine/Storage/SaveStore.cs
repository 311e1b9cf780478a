using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// The local key-value save store: every key maps to one JSON value, all kept in one file.
/// Each change rewrites the file through a temporary file and a rename, so a crash leaves
/// either the old file or the new one, never half of one. The file is readable by its owner only.
/// </summary>
public sealed class SaveStore
{
    private static readonly object DefaultGate = new();
    private static SaveStore? _default;

    private readonly object _gate = new();
    private readonly JsonObject _values;

    /// <summary>JSON options shared by every record: public fields count, names as declared.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public SaveStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _values = Read(Path, out var problem);
        LoadProblem = problem;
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
    public string Path { get; }

    /// <summary>Why the file could not be read at start (it was set aside), or null.</summary>
    public string? LoadProblem { get; }

    /// <summary>Replaces the default store by one over the given file.</summary>
    public static SaveStore UsePath(string path) => Default = new SaveStore(path);

    /// <summary>HALL_SAVE_FILE when set, else saves.json in the user's data folder.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("HALL_SAVE_FILE");
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(root, "Hall", "saves.json");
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
                return _values.Select(p => p.Key).ToList();
            }
        }
    }

    /// <summary>The value under the key as a new T, or default when the key is missing or holds another shape.</summary>
    public T? Get<T>(string key)
    {
        return TryGet<T>(key, out var value) ? value : default;
    }

    public bool TryGet<T>(string key, out T? value)
    {
        string? json;
        lock (_gate)
        {
            json = _values.TryGetPropertyValue(key, out var node) ? node?.ToJsonString() : null;
        }
        if (json == null)
        {
            value = default;
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, JsonOptions);
            return true;
        }
        catch (JsonException)
        {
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

    private void Write()
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        var temp = Path + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    _values.WriteTo(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
            {
                // An existing temp file keeps its old mode; make sure the result is private.
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static JsonObject Read(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return new JsonObject();
        }
        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is JsonObject obj)
            {
                return obj;
            }
            problem = "the file does not hold a JSON object";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        // Keep the unreadable file beside the new one instead of overwriting what the player had.
        try
        {
            File.Copy(path, path + ".corrupt", overwrite: true);
        }
        catch (IOException)
        {
        }
        return new JsonObject();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
