/*
 * Registers a decoder that turns ".skel.json" bytes into SkeletonData and declines other names by
 * returning null. The module is taken from the asset's own path and handed to a Resolver, so that
 * whatever the parser asks for is loaded from the same module.
 */
using Engine.Scene;
using Engine.Skeletal;

namespace HotFix;

/// <summary>Teaches the bundles to read skeleton data (".skel.json"), whose pictures come from the same module.</summary>
public static class RigAssets
{
    public static void Register()
    {
        AssetDecoders.Register<SkeletonData>((name, bytes, _) =>
        {
            if (!name.EndsWith(".skel.json", StringComparison.Ordinal))
            {
                return null;
            }
            var module = ModuleOf(name);
            try
            {
                // Malformed data is logged with the asset's name and gives null, as an unsupported
                // name does.
                return SkeletonData.Parse(System.Text.Encoding.UTF8.GetString(bytes), new Resolver(module));
            }
            catch (InvalidDataException ex)
            {
                FrameworkLog.Error("the skeleton " + name + " cannot be read: " + ex.Message);
                return null;
            }
        });
    }

    private sealed class Resolver(string module) : IAssetResolver
    {
        public object? Resolve(Type type, string path) => AssetLoader.Instance.LoadDependency(module, path, type);
    }

    private static string ModuleOf(string fullPath)
    {
        // "Assets/XAssets/Foo/a.skel.json" gives "Foo"; a path without this prefix, or with no
        // slash after the module, falls back to the hall module.
        const string prefix = "Assets/XAssets/";
        if (fullPath.StartsWith(prefix, StringComparison.Ordinal))
        {
            var end = fullPath.IndexOf('/', prefix.Length);
            if (end > 0)
            {
                return fullPath[prefix.Length..end];
            }
        }
        return AssetMgr.Hall.Module;
    }
}
