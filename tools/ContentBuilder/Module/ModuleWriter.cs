using System.IO.Compression;
using BundlePB;
using Google.Protobuf;

namespace ContentBuilder.Module;

/// <summary>
/// Collects the assets of one module and writes its bundles (zip archives whose entries are
/// named by full asset path) and its manifest (one serialised AssetsData).
/// </summary>
public sealed class ModuleWriter
{
    private readonly Dictionary<string, PendingAsset> _assets = new(StringComparer.Ordinal);

    public ModuleWriter(string moduleName)
    {
        ModuleName = moduleName;
    }

    public string ModuleName { get; }

    /// <summary>"Assets/XAssets/" + module + "/Res/".</summary>
    public string Prefix => "Assets/XAssets/" + ModuleName + "/Res/";

    public IReadOnlyCollection<string> Paths => _assets.Keys;

    /// <summary>Adds one asset under its path relative to the module's resource root.</summary>
    public void Add(string path, string bundle, byte[] data, IEnumerable<string>? dependsOnAssets = null)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('/') || path.Contains('\\') || path.Split('/').Contains(".."))
        {
            throw new ArgumentException("bad asset path: " + path);
        }
        if (!_assets.TryAdd(path, new PendingAsset(path, bundle, data, dependsOnAssets?.ToList() ?? new List<string>())))
        {
            throw new InvalidOperationException("asset added twice: " + path);
        }
    }

    public bool Has(string path) => _assets.ContainsKey(path);

    /// <summary>The bundle of the house's world pictures, packed on larger pages.</summary>
    public const string WorldBundle = "house_sprites.bundle";

    /// <summary>
    /// Packs the small pictures of each bundle whose name ends with "_sprites.bundle" into atlas
    /// pages: the pages join the bundle and each picture's entry becomes a reference into a page.
    /// </summary>
    public void PackAtlases()
    {
        foreach (var group in _assets.Values.Where(a => a.Bundle.EndsWith("_sprites.bundle", StringComparison.Ordinal)).GroupBy(a => a.Bundle).ToList())
        {
            // The house's world pictures (furniture, characters) share big pages: the house is drawn in depth
            // order, so every change of texture between two neighbours costs a draw call.
            var world = group.Key == WorldBundle;
            var small = group
                .Where(a => a.Path.EndsWith(".png", StringComparison.Ordinal) && Art.AtlasPacker.Fits(a.Data, world ? 512 : 256, out _, out _))
                .OrderBy(a => a.Path, StringComparer.Ordinal)
                .ToList();
            if (small.Count < 2)
            {
                continue;
            }
            var prefix = "Atlas/" + group.Key[..^".bundle".Length];
            var (pages, references) = Art.AtlasPacker.Pack(prefix, small.Select(a => (a.Path, a.Data)).ToList(), world ? 2048 : Art.AtlasPacker.PageSize);
            foreach (var (page, png) in pages)
            {
                Add(page, group.Key, png);
            }
            foreach (var (path, reference) in references)
            {
                var old = _assets[path];
                _assets[path] = old with { Data = reference };
            }
        }
    }

    /// <summary>Builds the manifest in memory: bundle dependencies follow from the assets each asset names.</summary>
    public AssetsData BuildManifest()
    {
        var data = new AssetsData();
        foreach (var group in _assets.Values.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var info = new BundleInfo { BundleName = group.Key };
            info.Assets.AddRange(group.Select(a => a.Path).OrderBy(p => p, StringComparer.Ordinal));
            data.BundleArray[group.Key] = info;
        }
        // In path order, so the manifest's bytes do not hang on which content class added an asset first.
        foreach (var asset in _assets.Values.OrderBy(a => a.Path, StringComparer.Ordinal))
        {
            var info = new AssetInfo { AssetPath = asset.Path, BundleName = asset.Bundle };
            foreach (var dep in asset.DependsOn)
            {
                if (!_assets.TryGetValue(dep, out var target))
                {
                    throw new InvalidOperationException(asset.Path + " names a missing asset " + dep);
                }
                if (target.Bundle != asset.Bundle && !info.Dependencies.Contains(target.Bundle))
                {
                    info.Dependencies.Add(target.Bundle);
                }
            }
            var key = AssetUtility.KeyOf(Prefix + asset.Path);
            if (data.AssetArray.TryGetValue(key, out var clash))
            {
                throw new InvalidOperationException("asset key clash: " + clash.AssetPath + " and " + asset.Path);
            }
            data.AssetArray[key] = info;
        }
        return data;
    }

    /// <summary>
    /// Writes the module into moduleDir (e.g. .../StreamingAssets/Hall): a fresh folder is built
    /// beside it and swapped in, so a reader never sees half a module.
    /// </summary>
    public void WriteTo(string moduleDir)
    {
        var manifest = BuildManifest();
        var full = Path.GetFullPath(moduleDir);
        var parent = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(parent);
        var staging = full + ".new";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }
        Directory.CreateDirectory(staging);

        foreach (var (name, info) in manifest.BundleArray)
        {
            var bundleFile = Path.Combine(staging, name);
            using var zip = ZipFile.Open(bundleFile, ZipArchiveMode.Create);
            foreach (var path in info.Assets)
            {
                var asset = _assets[path];
                // Pictures and sounds are compressed already; layouts and tables shrink well.
                var level = path.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Fastest;
                var entry = zip.CreateEntry(Prefix + path, level);
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(asset.Data);
            }
        }
        foreach (var info in manifest.BundleArray.Values)
        {
            var file = new FileInfo(Path.Combine(staging, info.BundleName));
            info.Size = (int)file.Length;
            info.Crc = AssetUtility.CRC32.Compute(File.ReadAllBytes(file.FullName));
        }
        File.WriteAllBytes(Path.Combine(staging, ModuleName.ToLowerInvariant() + ".bin"), manifest.ToByteArray());

        var old = full + ".old";
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }
        if (Directory.Exists(full))
        {
            Directory.Move(full, old);
        }
        Directory.Move(staging, full);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }
    }

    private sealed record PendingAsset(string Path, string Bundle, byte[] Data, List<string> DependsOn);
}
