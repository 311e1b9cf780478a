/*
 * Turns a module name and an asset path into a loaded object or a cloned layout, and decides when
 * bundle files can close. A request finds or makes the asset's record from the module's manifest,
 * opens the dependency bundles, then its own, decodes the entry, and enters a scene node as
 * holder. Two levels of references result: nodes hold asset records, and asset records hold
 * bundles. The sweep in Unload walks them in that order, dropping destroyed nodes, then records
 * without holders, then bundles without records. The module's manifest and its record table must
 * be in place before a path is looked up.
 */
using BundlePB;
using HotFix;
using SceneObject = Engine.Scene.Node;

/// <summary>One bundle, shared by the asset records that use it.</summary>
public class BundleRef
{
    public BundleInfo bundleInfo = null!;
    /// <summary>
    /// Chooses the folder the bundle file is read from, see BundlePath.
    /// </summary>
    public BaseOrUpdate witch;
    /// <summary>
    /// Null until the first open, after a failed one, and again once the sweep has closed the
    /// bundle.
    /// </summary>
    public AssetBundle? bundle;
    /// <summary>
    /// The records loaded through this bundle, whether it is their own or a dependency. It is a
    /// list, so each OnBundleRef call adds an entry and each Release takes one out; the bundle
    /// closes when it becomes empty.
    /// </summary>
    public List<AssetRef>? children;

    // A pending open, so that two loads that find the bundle closed share one open.
    internal Task<AssetBundle?>? opening;
}

/// <summary>One asset path ever requested: its bundles, its loaded object and its holders.</summary>
public class AssetRef
{
    public AssetInfo assetInfo = null!;
    public BundleRef bundleRef = null!;
    public BundleRef[] dependencies = [];
    /// <summary>
    /// Null until a load succeeds and again after the sweep; while it is set, loads return it
    /// without touching the bundles.
    /// </summary>
    public object? asset;
    /// <summary>
    /// The nodes that keep the asset alive. Null means it was never handed out, and the sweep skips
    /// such a record; an empty set means its holders are gone.
    /// </summary>
    public HashSet<SceneObject>? children;
}

/// <summary>
/// Loads assets out of the module bundles, records who holds them, and sweeps away what
/// nothing holds any more.
/// </summary>
public class AssetLoader : Singleton<AssetLoader>
{
    /// <summary>The game runs as the phone build: its platform steps (the age check after login) apply.</summary>
    public const bool InAndroid = true;

    /// <summary>
    /// Module name, then path key, to record. The inner table is not created on demand: a module
    /// without one raises in Records.
    /// </summary>
    public readonly Dictionary<string, Dictionary<uint, AssetRef>> base2Assets = new();
    /// <summary>
    /// Keyed by bundle name alone, so assets that name the same bundle share one record and one
    /// open file.
    /// </summary>
    public readonly Dictionary<string, BundleRef> name2BundleRef = new();

    /// <summary>
    /// Frees engine assets that nothing references; counted so that tests can see the call. Textures and
    /// clips already go with their bundles, so the default has nothing left to do.
    /// </summary>
    public static Action UnloadUnusedAssets
    {
        // Kept in the current framework context, so a replacement applies to that context only.
        get => FrameworkContext.Current.UnloadUnusedAssets;
        set => FrameworkContext.Current.UnloadUnusedAssets = value;
    }

    /// <summary>
    /// Rises by one for a sweep that released something, however many assets that was.
    /// </summary>
    public static int UnloadUnusedAssetsCalls { get; private set; }

    /// <summary>
    /// The name of the entry inside the bundle: module "Hall" and path "ui/a.png" give
    /// "Assets/XAssets/Hall/Res/ui/a.png". Bundles compare entry names exactly, so case matters.
    /// </summary>
    public static string FullPath(string moduleName, string path) => "Assets/XAssets/" + moduleName + "/Res/" + path;

    /// <summary>
    /// Base means the files shipped with the game; any other value means the Bundles folder under
    /// the persistent data.
    /// </summary>
    public static string BundlePath(BaseOrUpdate where, string moduleName, string bundleName) =>
        where == BaseOrUpdate.Base
            ? AssetPaths.StreamingAssets + "/" + moduleName + "/" + bundleName
            : AssetPaths.PersistentData + "/Bundles/" + moduleName + "/" + bundleName;

    /// <summary>
    /// A manifest lies in the same folder as its module's bundles.
    /// </summary>
    public static string ABConfigPath(BaseOrUpdate where, string moduleName, string fileName) => BundlePath(where, moduleName, fileName);

    /// <summary>The file name of a module's asset manifest.</summary>
    public static string ManifestName(string moduleName) => moduleName.ToLowerInvariant() + ".bin";

    /// <summary>Reads and parses one manifest file. A missing or unreadable file raises.</summary>
    public static async Task<AssetsData?> LoadAssetBundleConfig_BIN(BaseOrUpdate where, string moduleName, string bundleConfigName)
    {
        var path = ABConfigPath(where, moduleName, bundleConfigName);
        // A manifest read ahead is used if there is one. When there is none, or its task yields
        // null, the file is read below, so that a real failure raises with its cause.
        if (AssetPrefetch.TakeManifest(path) is { } ahead && await ahead.ConfigureAwait(true) is { } read)
        {
            return read;
        }
        byte[] bytes;
        try
        {
            // Only the file read runs on a worker; the await returns to the caller's context,
            // where the bytes are parsed.
            bytes = await Engine.GameHost.OnWorker(() => File.ReadAllBytes(path)).ConfigureAwait(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ManifestUnreadable(path, e);
        }
        return ParseManifest(path, bytes);
    }

    /// <summary>Reads one manifest file on the calling thread, failing as <see cref="LoadAssetBundleConfig_BIN"/> does.</summary>
    public static AssetsData ReadAssetBundleConfig_BIN(BaseOrUpdate where, string moduleName, string bundleConfigName)
    {
        var path = ABConfigPath(where, moduleName, bundleConfigName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw ManifestUnreadable(path, e);
        }
        return ParseManifest(path, bytes);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so both readers fail with the same text and
    /// keep the cause as the inner exception.
    /// </summary>
    private static IOException ManifestUnreadable(string path, Exception e) =>
        new("cannot read the asset manifest " + path + ": " + e.Message, e);

    /// <summary>
    /// Malformed bytes raise InvalidDataException with the path in the message. An empty file is a
    /// valid protobuf message and gives a manifest with no assets.
    /// </summary>
    private static AssetsData ParseManifest(string path, byte[] bytes)
    {
        try
        {
            return AssetsData.Parser.ParseFrom(bytes);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            throw new InvalidDataException("the asset manifest " + path + " is not valid: " + e.Message, e);
        }
    }

    /// <summary>
    /// A destroyed node is still a non-null reference, so both tests are needed. Also the predicate
    /// that prunes holder sets.
    /// </summary>
    public static bool CheckNull(SceneObject? obj) => obj == null || obj.IsDestroyed;

    /// <summary>
    /// Finds the record for a path. An empty path gives null silently, an unlisted one gives null
    /// with an error in the log, and a module that is not loaded raises.
    /// </summary>
    public AssetRef? CheckAssetRef(string moduleName, string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            return null;
        }
        var key = AssetUtility.KeyOf(assetPath);
        var found = GetAssetRef(moduleName, key);
        if (found != null)
        {
            return found;
        }
        FrameworkLog.Error("未找到资源：moduleName " + moduleName + " path " + assetPath + "assetPathCRC " + key);
        return null;
    }

    /// <summary>
    /// Returns the existing record or builds one from the manifest; no bundle is opened here. A key
    /// the manifest lacks gives null and is not remembered.
    /// </summary>
    public AssetRef? GetAssetRef(string moduleName, uint key)
    {
        var records = Records(moduleName);
        if (records.TryGetValue(key, out var found))
        {
            return found;
        }
        var manifest = Manifest(moduleName);
        if (!manifest.AssetArray.TryGetValue(key, out var info))
        {
            return null;
        }
        var record = new AssetRef
        {
            assetInfo = info,
            bundleRef = GetBundleRef(moduleName, info.BundleName)
                ?? throw new InvalidOperationException("asset " + info.AssetPath + " names the unknown bundle " + info.BundleName),
            dependencies = info.Dependencies
                .Select(d => GetBundleRef(moduleName, d) ?? throw new InvalidOperationException("asset " + info.AssetPath + " depends on the unknown bundle " + d))
                .ToArray(),
        };
        // Stored only after every bundle name has resolved, so an exception above leaves no
        // half-built record behind.
        records[key] = record;
        return record;
    }

    public BundleRef? GetBundleRef(string moduleName, string bundleName)
    {
        if (name2BundleRef.TryGetValue(bundleName, out var found))
        {
            return found;
        }
        var manifest = Manifest(moduleName);
        if (!manifest.BundleArray.TryGetValue(bundleName, out var info))
        {
            return null;
        }
        var record = new BundleRef { bundleInfo = info, witch = BaseOrUpdate.Base };
        name2BundleRef[bundleName] = record;
        return record;
    }

    public AssetRef? LoadAssetRef<T>(string moduleName, string assetPath) => LoadAssetRef(typeof(T), moduleName, assetPath);

    private AssetRef? LoadAssetRef(Type type, string moduleName, string assetPath)
    {
        var record = CheckAssetRef(moduleName, assetPath);
        if (record == null)
        {
            return null;
        }
        // An asset already loaded must not pass through OnBundleRef again: that would add further
        // entries to the bundles' lists, while the sweep removes one per bundle.
        if (record.asset != null)
        {
            return record;
        }
        // Dependencies come first because decoding a layout can ask LoadDependency for its
        // pictures, and that looks only in bundles already open. A dependency that fails to open
        // does not raise here; only the asset's own bundle does.
        foreach (var dep in record.dependencies)
        {
            OnBundleRef(dep, moduleName, record);
        }
        OnBundleRef(record.bundleRef, moduleName, record);
        var own = record.bundleRef.bundle
            ?? throw new IOException("cannot open the bundle " + BundlePath(record.bundleRef.witch, moduleName, record.bundleRef.bundleInfo.BundleName));
        // Null when the entry is absent or of another kind. The record is returned all the same,
        // so callers test its asset too.
        record.asset = own.LoadAsset(FullPath(moduleName, record.assetInfo.AssetPath), type);
        return record;
    }

    public async Task<AssetRef?> LoadAssetRef_Async<T>(string moduleName, string assetPath) =>
        await LoadAssetRef_Async(typeof(T), moduleName, assetPath);

    private async Task<AssetRef?> LoadAssetRef_Async(Type type, string moduleName, string assetPath)
    {
        var record = CheckAssetRef(moduleName, assetPath);
        if (record == null)
        {
            return null;
        }
        if (record.asset != null)
        {
            return record;
        }
        // The dependencies open side by side, but all must be finished before the asset's own
        // bundle is used for decoding.
        await Task.WhenAll(record.dependencies.Select(d => OnBundleRef_Async(d, moduleName, record)));
        await OnBundleRef_Async(record.bundleRef, moduleName, record);
        var own = record.bundleRef.bundle
            ?? throw new IOException("cannot open the bundle " + BundlePath(record.bundleRef.witch, moduleName, record.bundleRef.bundleInfo.BundleName));
        var asset = await own.LoadAssetAsync(FullPath(moduleName, record.assetInfo.AssetPath), type);
        // Another load may have filled it meanwhile; keep the first so holders share one object.
        record.asset ??= asset;
        return record;
    }

    /// <summary>
    /// Opens the bundle if it is closed and enters the record as a user of it, even when the open
    /// failed and the bundle stays null.
    /// </summary>
    public void OnBundleRef(BundleRef bundleRef, string moduleName, AssetRef assetRef)
    {
        if (bundleRef.bundle == null || bundleRef.bundle.IsUnloaded)
        {
            bundleRef.bundle = AssetBundle.LoadFromFile(BundlePath(bundleRef.witch, moduleName, bundleRef.bundleInfo.BundleName));
        }
        (bundleRef.children ??= new List<AssetRef>()).Add(assetRef);
    }

    public async Task OnBundleRef_Async(BundleRef bundleRef, string moduleName, AssetRef assetRef)
    {
        if (bundleRef.bundle == null || bundleRef.bundle.IsUnloaded)
        {
            // The task is kept in a local because the field can change during the await.
            var opening = bundleRef.opening;
            if (opening == null)
            {
                opening = AssetBundle.LoadFromFileAsync(BundlePath(bundleRef.witch, moduleName, bundleRef.bundleInfo.BundleName));
                bundleRef.opening = opening;
            }
            var opened = await opening;
            // Cleared only if it is still the task awaited here. Of two loads sharing an open, the
            // first to resume clears the field; the second must not wipe out a newer open started
            // in between.
            if (ReferenceEquals(bundleRef.opening, opening))
            {
                bundleRef.opening = null;
            }
            // A synchronous open may have won meanwhile; keep the bundle the record already holds.
            if (bundleRef.bundle == null || bundleRef.bundle.IsUnloaded)
            {
                bundleRef.bundle = opened;
            }
            else if (opened != null && !ReferenceEquals(opened, bundleRef.bundle))
            {
                // Reached only with a second copy of the file. Loads that shared one open find
                // their own bundle in the record and must leave it open.
                opened.Unload(false);
            }
        }
        (bundleRef.children ??= new List<AssetRef>()).Add(assetRef);
    }

    public SceneObject? Clone(string moduleName, string path)
    {
        var record = LoadAssetRef<LayoutTemplate>(moduleName, path);
        if (record?.asset == null)
        {
            return null;
        }
        return AfterAssetRef(record);
    }

    public async Task<SceneObject?> Clone_Async(string moduleName, string path)
    {
        var record = await LoadAssetRef_Async<LayoutTemplate>(moduleName, path);
        if (record?.asset == null)
        {
            return null;
        }
        return AfterAssetRef(record);
    }

    /// <summary>
    /// The clone is its own holder, so no owner is passed: destroying it is what lets a later sweep
    /// release the layout.
    /// </summary>
    public SceneObject? AfterAssetRef(AssetRef assetRef)
    {
        if (assetRef.asset is not LayoutTemplate template)
        {
            return null;
        }
        var clone = template.Instantiate();
        var holders = assetRef.children ??= new HashSet<SceneObject>();
        // Pruning at each hand-out keeps destroyed nodes from piling up between sweeps.
        holders.RemoveWhere(CheckNull);
        holders.Add(clone);
        return clone;
    }

    /// <summary>
    /// Loads an asset other than a layout and ties its life to the owner: it can be swept once all
    /// its owners are destroyed.
    /// </summary>
    public T? LoadAsset<T>(string moduleName, string assetPath, SceneObject? owner)
        where T : class
    {
        if (!CheckLoadable<T>(assetPath, owner))
        {
            return null;
        }
        return Hand<T>(LoadAssetRef<T>(moduleName, assetPath), owner!);
    }

    public async Task<T?> LoadAsset_Async<T>(string moduleName, string assetPath, SceneObject? owner)
        where T : class
    {
        if (!CheckLoadable<T>(assetPath, owner))
        {
            return null;
        }
        // The owner is checked before the wait, not after. One destroyed meanwhile is still
        // entered, and the next pruning drops it.
        return Hand<T>(await LoadAssetRef_Async<T>(moduleName, assetPath), owner!);
    }

    private static bool CheckLoadable<T>(string assetPath, SceneObject? owner)
    {
        // Nodes and layouts must go through Clone, which makes the holder itself. An empty path
        // passes here and ends as null in CheckAssetRef.
        if (typeof(SceneObject).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(LayoutTemplate) || (!string.IsNullOrEmpty(assetPath) && assetPath.EndsWith(".prefab", StringComparison.Ordinal)))
        {
            FrameworkLog.Error("GameObject 不能用 LoadAsset 加载，请使用 AssetLoader.Instance.Clone: " + assetPath);
            return false;
        }
        if (CheckNull(owner))
        {
            FrameworkLog.Error("LoadAsset 必须传入持有资源的 GameObject: " + assetPath);
            return false;
        }
        return true;
    }

    private static T? Hand<T>(AssetRef? record, SceneObject owner)
        where T : class
    {
        if (record?.asset == null)
        {
            return null;
        }
        var holders = record.children ??= new HashSet<SceneObject>();
        holders.RemoveWhere(CheckNull);
        holders.Add(owner);
        // Null when the record's object is not a T, since a record keeps one object whatever type
        // is asked for later.
        return record.asset as T;
    }

    /// <summary>
    /// Loads an asset that a layout names from the bundle that holds it, which the layout's
    /// dependencies have opened already; null when it is not listed or its bundle is closed.
    /// </summary>
    public object? LoadDependency(string moduleName, string relativePath, Type type)
    {
        var full = FullPath(moduleName, relativePath);
        var record = GetAssetRef(moduleName, AssetUtility.KeyOf(full));
        var bundle = record?.bundleRef.bundle;
        if (bundle == null || bundle.IsUnloaded)
        {
            return null;
        }
        // No holder is entered and the record's asset stays unset: the object lives in the
        // bundle's own cache, kept open by the layout that depends on it.
        return bundle.LoadAsset(full, type);
    }

    /// <summary>The sweep: releases assets whose holders are all gone and closes bundles nothing uses.</summary>
    public void Unload()
    {
        var released = false;
        foreach (var (moduleName, records) in base2Assets)
        {
            foreach (var record in records.Values)
            {
                if (record.children == null)
                {
                    continue;
                }
                record.children.RemoveWhere(CheckNull);
                if (record.children.Count > 0)
                {
                    continue;
                }
                // A bundle that stays open would hand the old object out again; a layout keeps the
                // pictures it resolved from other bundles, which may close now, so it must not come back.
                record.bundleRef.bundle?.Forget(FullPath(moduleName, record.assetInfo.AssetPath));
                // The record itself stays in the table; with no asset, the next load goes through
                // the bundles again and enters itself anew.
                record.asset = null;
                Release(record.bundleRef, record);
                foreach (var dep in record.dependencies)
                {
                    Release(dep, record);
                }
                released = true;
            }
        }
        if (released)
        {
            UnloadUnusedAssetsCalls++;
            UnloadUnusedAssets();
        }
    }

    /// <summary>
    /// Takes one use off the bundle and closes it at zero. With layouts A and B both using a
    /// picture bundle, sweeping A leaves one entry and the file open; sweeping B leaves none and
    /// closes it.
    /// </summary>
    private static void Release(BundleRef bundleRef, AssetRef record)
    {
        if (bundleRef.children == null)
        {
            return;
        }
        bundleRef.children.Remove(record);
        if (bundleRef.children.Count == 0 && bundleRef.bundle != null)
        {
            // True also releases the objects decoded from the bundle, such as textures; the null
            // after it makes the next use open the file again.
            bundleRef.bundle.Unload(true);
            bundleRef.bundle = null;
        }
    }

    private Dictionary<uint, AssetRef> Records(string moduleName) =>
        base2Assets.TryGetValue(moduleName, out var records)
            ? records
            : throw new InvalidOperationException("the module " + moduleName + " is not loaded");

    /// <summary>
    /// A module can be listed with a null manifest, which raises a different message from one that
    /// is not listed at all.
    /// </summary>
    private static AssetsData Manifest(string moduleName) =>
        ModuleManager.Instance.AssetsDataDic.TryGetValue(moduleName, out var manifest)
            ? manifest ?? throw new InvalidOperationException("the module " + moduleName + " has no manifest")
            : throw new InvalidOperationException("the module " + moduleName + " is not loaded");
}
