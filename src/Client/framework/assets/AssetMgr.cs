/*
 * Forwards each request to the shared AssetLoader, adding the module name and turning the caller's
 * relative path into the full path that the loader expects.
 */
using SceneObject = Engine.Scene.Node;

/// <summary>The door to each module's assets by paths relative to its resource root.</summary>
public static class AssetMgr
{
    public static class Hall
    {
        /// <summary>
        /// Passed to the loader with each request; EngineAssets.ModuleOf also falls back to it for
        /// a path with no module folder under Assets/XAssets/.
        /// </summary>
        public const string Module = "Hall";

        public static string FullPath(string path) => AssetLoader.FullPath(Module, path);

        public static SceneObject? Clone(string path) => AssetLoader.Instance.Clone(Module, FullPath(path));

        public static async Task<SceneObject?> Clone_Async(string path) => await AssetLoader.Instance.Clone_Async(Module, FullPath(path));

        public static T? LoadAsset<T>(string assetPath, SceneObject? owner)
            where T : class => AssetLoader.Instance.LoadAsset<T>(Module, FullPath(assetPath), owner);

        public static async Task<T?> LoadAsset_Async<T>(string assetPath, SceneObject? owner)
            where T : class => await AssetLoader.Instance.LoadAsset_Async<T>(Module, FullPath(assetPath), owner);
    }
}
