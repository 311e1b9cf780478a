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
        if (manifest != null)
        {
            // A bundle that cannot be opened would fail only when a screen first needs it (a sound, a
            // house), leaving a dead button or an empty scene: found now, it stops the start with its name.
            // Checked ahead while the window opened, the answer is there and no frame passes waiting.
            var check = AssetPrefetch.TakeBundleCheck(module, manifest) ?? Engine.GameHost.OnWorker(() =>
            {
                CheckBundles(module, manifest);
                return (Exception?)null;
            });
            if (await check is { } damaged)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(damaged);
            }
        }
        AssetsDataDic.Add(module, manifest);
        AssetLoader.Instance.base2Assets.Add(module, new Dictionary<uint, AssetRef>());
    }

    /// <exception cref="IOException">A bundle of the manifest is missing or unreadable.</exception>
    /// <exception cref="InvalidDataException">A bundle of the manifest is not a bundle (cut short, overwritten).</exception>
    internal static void CheckBundles(string module, AssetsData manifest)
    {
        foreach (var name in manifest.BundleArray.Keys.Order(StringComparer.Ordinal))
        {
            AssetBundle.Check(AssetLoader.BundlePath(BaseOrUpdate.Base, module, name));
        }
    }
}
