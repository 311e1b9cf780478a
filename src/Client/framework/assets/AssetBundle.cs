using System.IO.Compression;

/// <summary>
/// An opened bundle file: a zip archive whose entries are named by full asset path.
/// Entries are read on demand; objects decoded from it are released with it.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly List<object> _loaded = new();
    private readonly Dictionary<(string, Type), object> _cache = new();

    // Entries read before anyone asked (see AssetPrefetch), each handed out once.
    private readonly Dictionary<string, byte[]> _ahead = new(StringComparer.Ordinal);

    private AssetBundle(string path, ZipArchive zip)
    {
        FilePath = path;
        _zip = zip;
        _entries = zip.Entries.ToDictionary(e => e.FullName, StringComparer.Ordinal);
    }

    public string FilePath { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>How many bundle files were opened in this process (tests check sharing with it).</summary>
    public static int OpenCount { get; private set; }

    /// <summary>Opens the file; null (with the cause in the log) when it cannot be read or is not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var bundle = AssetPrefetch.TakeBundle(path) ?? Open(path, report: true);
        if (bundle != null)
        {
            OpenCount++;
        }
        return bundle;
    }

    /// <summary>Opens the file off the main thread; the caller's await resumes on its own context.</summary>
    public static async Task<AssetBundle?> LoadFromFileAsync(string path)
    {
        // One opened ahead is taken at once, without a trip to a worker and back.
        var bundle = AssetPrefetch.TakeBundle(path) ?? await Engine.GameHost.OnWorker(() => Open(path, report: true)).ConfigureAwait(true);
        if (bundle != null)
        {
            OpenCount++;
        }
        return bundle;
    }

    /// <summary>Opens the file on any thread, with no log line; null when it cannot (the loader reports that itself).</summary>
    internal static AssetBundle? OpenAhead(string path) => Open(path, report: false);

    /// <summary>Reads an entry now so that its first <see cref="ReadBytes"/> finds it in memory; a damaged entry is left for that call.</summary>
    internal void ReadAhead(string name)
    {
        try
        {
            if (ReadEntry(name) is { } bytes)
            {
                lock (_gate)
                {
                    _ahead[name] = bytes;
                }
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    private bool HasAhead(string name)
    {
        lock (_gate)
        {
            return _ahead.ContainsKey(name);
        }
    }

    private static AssetBundle? Open(string path, bool report)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: false);
            try
            {
                return new AssetBundle(path, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
            }
            catch (InvalidDataException e)
            {
                stream.Dispose();
                if (report)
                {
                    HotFix.FrameworkLog.Error("bundle " + path + " is damaged: " + e.Message);
                }
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (report)
            {
                HotFix.FrameworkLog.Error("bundle " + path + " cannot be opened: " + e.Message);
            }
            return null;
        }
    }

    /// <summary>Opens the file's index and closes it again.</summary>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a bundle.</exception>
    internal static void Check(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: false);
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("the bundle " + path + " is damaged: " + e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("cannot open the bundle " + path + ": " + e.Message, e);
        }
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The raw bytes of an entry, or null when the bundle has no such entry.</summary>
    public byte[]? ReadBytes(string name)
    {
        lock (_gate)
        {
            if (!IsUnloaded && _ahead.Remove(name, out var ahead))
            {
                return ahead;
            }
        }
        return ReadEntry(name);
    }

    private byte[]? ReadEntry(string name)
    {
        lock (_gate)
        {
            if (IsUnloaded || !_entries.TryGetValue(name, out var entry))
            {
                return null;
            }
            using var stream = entry.Open();
            // The index gives the size: one array of it, not a growing buffer and a copy (a track is a megabyte).
            var bytes = new byte[entry.Length];
            try
            {
                stream.ReadExactly(bytes);
            }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException("the entry " + name + " is shorter than the bundle's index says", e);
            }
            return bytes;
        }
    }

    /// <summary>Loads an entry as the given type through the registered decoders; null when absent or of another kind.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (Cached(name, type) is { } hit)
        {
            return hit;
        }
        var bytes = ReadBytes(name);
        return bytes == null ? null : Decode(name, bytes, type);
    }

    /// <summary>Reads the entry off the main thread, decodes it on the caller's context.</summary>
    public async Task<object?> LoadAssetAsync(string name, Type type)
    {
        if (Cached(name, type) is { } hit)
        {
            return hit;
        }
        if (AssetDecoders.HasPrepare(type))
        {
            // Read and decode on the worker (a sound's samples); the main thread only wraps the result.
            var (read, prepared) = await Engine.GameHost.OnWorker(() =>
            {
                var b = ReadBytes(name);
                return (b, b == null ? null : AssetDecoders.Prepare(name, b, type));
            }).ConfigureAwait(true);
            return read == null ? null : Finish(name, type, prepared);
        }
        // An entry already in memory is decoded at once, without a trip to a worker and back.
        var bytes = HasAhead(name) ? ReadBytes(name) : await Engine.GameHost.OnWorker(() => ReadBytes(name)).ConfigureAwait(true);
        return bytes == null ? null : Decode(name, bytes, type);
    }

    private object? Finish(string name, Type type, object? prepared)
    {
        if (prepared == null)
        {
            return null;
        }
        // Another load may have made the object meanwhile, or the bundle closed: the work is dropped.
        if (Cached(name, type) is not null || IsUnloaded)
        {
            AssetDecoders.Discard(type, prepared);
            return Cached(name, type);
        }
        var asset = AssetDecoders.Finish(name, type, prepared, this);
        if (asset != null)
        {
            lock (_gate)
            {
                _loaded.Add(asset);
                _cache[(name, type)] = asset;
            }
        }
        return asset;
    }

    private object? Cached(string name, Type type)
    {
        lock (_gate)
        {
            return _cache.TryGetValue((name, type), out var hit) ? hit : null;
        }
    }

    /// <summary>
    /// Stops handing out the objects decoded from an entry that are made of other objects (a layout,
    /// a skeleton): those may hold pictures of bundles that close, so a later load makes them anew.
    /// Objects that own what they hold (a texture, a sound, a font) live as long as this bundle and
    /// are handed out again: decoding one anew on every visit would pile up copies until it closes.
    /// </summary>
    public void Forget(string name)
    {
        lock (_gate)
        {
            foreach (var (key, asset) in _cache.Where(kv => kv.Key.Item1 == name).ToList())
            {
                if (AssetDecoders.OwnsResources(asset))
                {
                    continue;
                }
                _cache.Remove(key);
                // It has nothing to release with the bundle; kept in the list it could never be collected.
                _loaded.Remove(asset);
            }
        }
    }

    // One object per entry and type, as long as the bundle is open: a picture named by
    // several layouts becomes one texture.
    private object? Decode(string name, byte[] bytes, Type type)
    {
        if (Cached(name, type) is { } hit)
        {
            return hit;
        }
        var asset = AssetDecoders.Decode(name, bytes, type, this);
        if (asset != null)
        {
            lock (_gate)
            {
                _loaded.Add(asset);
                _cache[(name, type)] = asset;
            }
        }
        return asset;
    }

    /// <summary>Closes the file; with unloadAllLoadedObjects the objects decoded from it are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (IsUnloaded)
            {
                return;
            }
            IsUnloaded = true;
            _ahead.Clear();
            _zip.Dispose();
            if (unloadAllLoadedObjects)
            {
                foreach (var asset in _loaded)
                {
                    AssetDecoders.Release(asset);
                }
            }
            _loaded.Clear();
            _cache.Clear();
        }
    }

    public void Dispose() => Unload(false);
}

/// <summary>Raw bytes of a ".bytes" (or any other non-engine) asset.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// Turns an entry's bytes into the object of a requested type. The engine side registers
/// decoders for pictures, sounds, fonts and layouts at start-up; raw bytes need none.
/// </summary>
public static class AssetDecoders
{
    public delegate object? Decoder(string name, byte[] bytes, AssetBundle bundle);

    private static readonly List<(Type Type, Decoder Decode)> Decoders = new();
    private static readonly List<(Type Type, Action<object> Release)> Releasers = new();

    /// <summary>Registers how to make a T; a later registration for the same type wins.</summary>
    public static void Register<T>(Func<string, byte[], AssetBundle, T?> decode, Action<T>? release = null)
        where T : class
    {
        Decoders.RemoveAll(d => d.Type == typeof(T));
        Prepared.Remove(typeof(T));
        Decoders.Add((typeof(T), (n, b, bundle) => decode(n, b, bundle)));
        Releasers.RemoveAll(r => r.Type == typeof(T));
        if (release != null)
        {
            Releasers.Add((typeof(T), o => release((T)o)));
        }
    }

    private static readonly Dictionary<Type, (Func<string, byte[], object?> Prepare, Func<string, object, AssetBundle, object?> Finish, Action<object> Discard)> Prepared = new();

    /// <summary>
    /// Registers a T made in two steps: <paramref name="prepare"/> does the heavy work on any thread,
    /// <paramref name="finish"/> makes the object on the main thread, <paramref name="discard"/> frees
    /// prepared work that is not wanted any more. Loads on the main thread do both steps there.
    /// </summary>
    public static void RegisterPrepared<T, TPrepared>(
        Func<string, byte[], TPrepared?> prepare,
        Func<string, TPrepared, AssetBundle, T?> finish,
        Action<TPrepared> discard,
        Action<T>? release = null)
        where T : class
        where TPrepared : class
    {
        Register<T>((n, b, bundle) => prepare(n, b) is { } p ? finish(n, p, bundle) : null, release);
        Prepared[typeof(T)] = ((n, b) => prepare(n, b), (n, p, bundle) => finish(n, (TPrepared)p, bundle), p => discard((TPrepared)p));
    }

    public static bool HasPrepare(Type type) => Prepared.ContainsKey(type);

    public static object? Prepare(string name, byte[] bytes, Type type) =>
        Prepared.TryGetValue(type, out var p) ? p.Prepare(name, bytes) : null;

    public static object? Finish(string name, Type type, object prepared, AssetBundle bundle) =>
        Prepared.TryGetValue(type, out var p) ? p.Finish(name, prepared, bundle) : null;

    public static void Discard(Type type, object prepared)
    {
        if (Prepared.TryGetValue(type, out var p))
        {
            p.Discard(prepared);
        }
    }

    public static object? Decode(string name, byte[] bytes, Type type, AssetBundle bundle)
    {
        foreach (var (t, decode) in Decoders)
        {
            if (type.IsAssignableFrom(t) || t == type)
            {
                var result = decode(name, bytes, bundle);
                if (result != null && type.IsInstanceOfType(result))
                {
                    return result;
                }
            }
        }
        if (type == typeof(TextAsset) || type == typeof(object))
        {
            return new TextAsset(name, bytes);
        }
        return null;
    }

    /// <summary>Whether the object holds resources of its own, freed when it is released (else it is only made of other objects).</summary>
    public static bool OwnsResources(object asset) =>
        asset is IDisposable || Releasers.Exists(r => r.Type.IsInstanceOfType(asset));

    public static void Release(object asset)
    {
        foreach (var (t, release) in Releasers)
        {
            if (t.IsInstanceOfType(asset))
            {
                release(asset);
                return;
            }
        }
        (asset as IDisposable)?.Dispose();
    }
}
