/*
 * Registers a decoder that turns a bundle asset's bytes into SkeletonData. Register's callback
 * passes only names with the skeleton extension to Decode, which parses the UTF-8 text and hands
 * the parser a Pictures resolver. The resolver then answers each picture path that the parser asks
 * for.
 */
using System.Text;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.Skeletal;
using HotFix;

/// <summary>
/// Teaches the bundles to read skeleton data (".skel.json"). Its pictures are found like a layout's:
/// in the bundles its users opened, else beside it in its own bundle.
/// </summary>
public static class SkeletonAssets
{
    public const string Extension = ".skel.json";

    public static void Register(GameHost host) =>
        AssetDecoders.Register<SkeletonData>((name, bytes, bundle) => name.EndsWith(Extension, StringComparison.Ordinal) ? Decode(name, bytes, bundle) : null);

    /// <summary>
    /// Bad data is logged and gives null, the same answer as for a name that is not a skeleton;
    /// other exception types pass through.
    /// </summary>
    private static SkeletonData? Decode(string name, byte[] bytes, AssetBundle bundle)
    {
        try
        {
            return SkeletonData.Parse(Encoding.UTF8.GetString(bytes), new Pictures(name, bundle));
        }
        catch (InvalidDataException e)
        {
            FrameworkLog.Error("skeleton " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    private sealed class Pictures(string name, AssetBundle bundle) : IAssetResolver
    {
        /// <summary>
        /// Cuts the asset's name just after "/Res/", since picture paths are relative to that
        /// folder and the bundle fallback needs the full path.
        /// </summary>
        private readonly string root = name[..(name.IndexOf("/Res/", StringComparison.Ordinal) + "/Res/".Length)];

        public object? Resolve(Type type, string path)
        {
            var module = ModuleOf(root);
            var found = AssetLoader.Instance.LoadDependency(module, path, type) ?? bundle.LoadAsset(root + path, type);
            if (found == null)
            {
                FrameworkLog.Error("skeleton " + name + " names a missing picture " + path);
            }
            return found;
        }

        // "Assets/XAssets/Hall/Res/" gives "Hall".
        private static string ModuleOf(string prefix)
        {
            // The split gives "Assets", "XAssets", "Hall", "Res" and an empty part, so index 2 is
            // the module.
            var parts = prefix.Split('/');
            return parts.Length > 2 ? parts[2] : AssetMgr.Hall.Module;
        }
    }
}
