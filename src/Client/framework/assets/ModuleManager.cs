using BundlePB;

/// <summary>Where a bundle file lies.</summary>
public enum BaseOrUpdate
{
    /// <summary>The application's read-only asset folder.</summary>
    Base = 0,

    /// <summary>The folder "Bundles" in the writable data folder; nothing selects it.</summary>
    Update = 1,
}

/// <summary>Reads each module's manifest once and keeps it for the process.</summary>
public class ModuleManager : Singleton<ModuleManager>
{
    public const string HallModule = "Hall";

    public readonly Dictionary<string, AssetsData?> AssetsDataDic = new();

    public async Task Load()
    {
        await LoadBundle();
    }

    public async Task LoadBundle()
    {
        var module = HallModule;
        var manifest = await AssetLoader.LoadAssetBundleConfig_BIN(BaseOrUpdate.Base, module, AssetLoader.ManifestName(module));
        AssetsDataDic.Add(module, manifest);
        AssetLoader.Instance.base2Assets.Add(module, new Dictionary<uint, AssetRef>());
    }
}
