using System.IO.Compression;
using BundlePB;

/// <summary>
/// Reads assets' raw bytes straight out of a module's bundle files, touching none of the loader's
/// records or caches: safe on a worker thread while the main thread loads through the loader.
/// </summary>
public sealed class ModuleFileReader : IDisposable
{
    private readonly string _module;
    private readonly AssetsData _manifest;
    private readonly Dictionary<string, ZipArchive?> _bundles = new(StringComparer.Ordinal);

    private ModuleFileReader(string module, AssetsData manifest)
    {
        _module = module;
        _manifest = manifest;
    }

    /// <summary>Opens a module by its manifest; raises as the loader does when the manifest is missing or damaged.</summary>
    public static ModuleFileReader Open(string module)
    {
        return new ModuleFileReader(module, AssetLoader.ReadAssetBundleConfig_BIN(BaseOrUpdate.Base, module, module.ToLowerInvariant() + ".bin"));
    }

    /// <summary>The bytes of an asset by its path under the module's resource root; null when absent or unreadable.</summary>
    public byte[]? Read(string assetPath)
    {
        var full = AssetLoader.FullPath(_module, assetPath);
        if (!_manifest.AssetArray.TryGetValue(AssetUtility.KeyOf(full), out var info)
            || Bundle(info.BundleName)?.GetEntry(full) is not { } entry)
        {
            return null;
        }
        try
        {
            using var stream = entry.Open();
            using var ms = new MemoryStream((int)Math.Max(0, entry.Length));
            stream.CopyTo(ms);
            return ms.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private ZipArchive? Bundle(string name)
    {
        if (_bundles.TryGetValue(name, out var open))
        {
            return open;
        }
        ZipArchive? zip = null;
        try
        {
            zip = ZipFile.OpenRead(AssetLoader.BundlePath(BaseOrUpdate.Base, _module, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Treated as absent here; the loader reports the damage when the game reads it.
        }
        _bundles[name] = zip;
        return zip;
    }

    public void Dispose()
    {
        foreach (var zip in _bundles.Values)
        {
            zip?.Dispose();
        }
        _bundles.Clear();
    }
}
