using System.Collections.Concurrent;
using BundlePB;

/// <summary>
/// Reads what the first screen needs on a worker while the window opens: the module's manifest (and
/// checks that each of its bundles opens), and the bundles of the named assets, opened with those
/// entries already read. The loader takes them over when it first asks for that file, and does its
/// own read for anything not ready yet, so nothing waits for the worker. What is left unclaimed is closed by <see cref="Drop"/>.
/// </summary>
public static class AssetPrefetch
{
    private static readonly ConcurrentDictionary<string, AssetBundle> Opened = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Task<AssetsData?>> Manifests = new(StringComparer.Ordinal);

    // Each module's bundle check, made on the manifest read ahead: the cause when a bundle is unreadable.
    private static readonly ConcurrentDictionary<string, (Task<AssetsData?> Manifest, Task<Exception?> Check)> Checks = new(StringComparer.Ordinal);
    private static volatile bool _dropped;

    /// <summary>
    /// Starts reading the module's manifest and the bundles of the given assets (paths under the
    /// module's resource root; a path ending in "/" stands for every asset under that folder).
    /// </summary>
    /// <param name="manifest">The module's manifest when the caller has read it already, so it is not read twice.</param>
    public static Task Begin(string module, IReadOnlyList<string> assetPaths, AssetsData? manifest = null)
    {
        _dropped = false;
        var manifestName = AssetLoader.ManifestName(module);
        var manifestPath = AssetLoader.ABConfigPath(BaseOrUpdate.Base, module, manifestName);
        var read = manifest != null ? Task.FromResult<AssetsData?>(manifest) : Engine.GameHost.OnWorker(() =>
        {
            try
            {
                return (AssetsData?)AssetLoader.ReadAssetBundleConfig_BIN(BaseOrUpdate.Base, module, manifestName);
            }
            catch (Exception)
            {
                // Only a head start: the loader reads it again and reports the problem.
                return null;
            }
        });
        Manifests[manifestPath] = read;
        // Opening every bundle's index is the start chain's next step: done here, it finds the answer waiting.
        var check = Engine.GameHost.OnWorker(() => CheckBundles(module, read.GetAwaiter().GetResult()));
        Checks[module] = (read, check);
        var reads = Engine.GameHost.OnWorker(() =>
        {
            ReadBundles(module, read.GetAwaiter().GetResult(), assetPaths);
            return true;
        });
        return Task.WhenAll(reads, check);
    }

    private static void ReadBundles(string module, AssetsData? manifest, IReadOnlyList<string> assetPaths)
    {
        if (manifest == null)
        {
            return;
        }
        // Bundles in the order their first asset was named, each with the entries asked of it.
        var order = new List<string>();
        var entries = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        void Want(AssetInfo info)
        {
            if (!entries.TryGetValue(info.BundleName, out var list))
            {
                entries[info.BundleName] = list = [];
                order.Add(info.BundleName);
            }
            list.Add(AssetLoader.FullPath(module, info.AssetPath));
        }
        foreach (var path in assetPaths)
        {
            if (path.EndsWith('/'))
            {
                foreach (var info in manifest.AssetArray.Values.Where(i => i.AssetPath.StartsWith(path, StringComparison.Ordinal)))
                {
                    Want(info);
                }
            }
            else if (manifest.AssetArray.TryGetValue(AssetUtility.KeyOf(AssetLoader.FullPath(module, path)), out var info))
            {
                Want(info);
            }
        }
        foreach (var name in order)
        {
            var file = AssetLoader.BundlePath(BaseOrUpdate.Base, module, name);
            if (Opened.ContainsKey(file) || AssetBundle.OpenAhead(file) is not { } bundle)
            {
                continue;
            }
            foreach (var entry in entries[name].Distinct(StringComparer.Ordinal))
            {
                bundle.ReadAhead(entry);
            }
            if (!Opened.TryAdd(file, bundle))
            {
                bundle.Unload(false);
            }
            if (_dropped)
            {
                Drop();
                return;
            }
        }
    }

    private static Exception? CheckBundles(string module, AssetsData? manifest)
    {
        if (manifest == null)
        {
            return null;
        }
        try
        {
            ModuleManager.CheckBundles(module, manifest);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return e;
        }
    }

    /// <summary>
    /// The bundle check made ahead on this very manifest (null for any other): its result is the
    /// cause the check would have raised, or null when every bundle opened.
    /// </summary>
    internal static Task<Exception?>? TakeBundleCheck(string module, AssetsData manifest) =>
        Checks.TryRemove(module, out var ahead) && ahead.Manifest.IsCompletedSuccessfully && ReferenceEquals(ahead.Manifest.GetAwaiter().GetResult(), manifest)
            ? ahead.Check
            : null;

    /// <summary>The manifest read ahead for this file, or null when none was started.</summary>
    internal static Task<AssetsData?>? TakeManifest(string path) => Manifests.TryRemove(path, out var task) ? task : null;

    /// <summary>The bundle opened ahead for this file, once; null when there is none (yet).</summary>
    internal static AssetBundle? TakeBundle(string path) => Opened.TryRemove(path, out var bundle) ? bundle : null;

    /// <summary>Closes the bundles nobody claimed and forgets the manifest.</summary>
    public static void Drop()
    {
        _dropped = true;
        Manifests.Clear();
        Checks.Clear();
        foreach (var file in Opened.Keys)
        {
            if (Opened.TryRemove(file, out var bundle))
            {
                bundle.Unload(false);
            }
        }
    }
}
