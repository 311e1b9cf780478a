using BundlePB;

/// <summary>
/// Reads assets' raw bytes straight out of a module's bundle files, touching none of the loader's
/// records or caches: safe on a worker thread while the main thread loads through the loader.
/// </summary>
public sealed class ModuleFileReader : IDisposable
{
    private readonly string _module;
    private readonly AssetsData _manifest;
    private readonly Dictionary<string, AssetBundle?> _bundles = new(StringComparer.Ordinal);

    private ModuleFileReader(string module, AssetsData manifest)
    {
        _module = module;
        _manifest = manifest;
    }

    /// <summary>The module's manifest as this reader read it.</summary>
    public AssetsData Manifest => _manifest;

    /// <summary>Opens a module by its manifest; raises as the loader does when the manifest is missing or damaged.</summary>
    public static ModuleFileReader Open(string module)
    {
        return new ModuleFileReader(module, AssetLoader.ReadAssetBundleConfig_BIN(BaseOrUpdate.Base, module, AssetLoader.ManifestName(module)));
    }

    /// <summary>The bytes of an asset by its path under the module's resource root; null when absent or unreadable.</summary>
    public byte[]? Read(string assetPath)
    {
        var full = AssetLoader.FullPath(_module, assetPath);
        if (!_manifest.AssetArray.TryGetValue(AssetUtility.KeyOf(full), out var info))
        {
            return null;
        }
        try
        {
            return Bundle(info.BundleName)?.ReadBytes(full);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private AssetBundle? Bundle(string name)
    {
        if (!_bundles.TryGetValue(name, out var open))
        {
            // Treated as absent here when it cannot be opened; the loader reports the damage when the game reads it.
            _bundles[name] = open = AssetBundle.OpenAhead(AssetLoader.BundlePath(BaseOrUpdate.Base, _module, name));
        }
        return open;
    }

    public void Dispose()
    {
        foreach (var bundle in _bundles.Values)
        {
            bundle?.Unload(false);
        }
        _bundles.Clear();
    }
}
