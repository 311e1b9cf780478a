using Engine.Graphics;
using Engine.Scene;
using Engine.Skeletal;
using HotFix;

namespace Gacha;

/// <summary>Skeletal figures stored as JSON in the module; their pictures come from the module too.</summary>
public static class Figures
{
    private sealed class ModuleResolver(Node? owner) : IAssetResolver
    {
        public object? Resolve(Type type, string path) =>
            type == typeof(Sprite) ? AssetMgr.Hall.LoadAsset<Sprite>(path, owner) : null;
    }

    /// <summary>The figure at the path, or null (logged) when it is missing or malformed.</summary>
    public static SkeletonData? Load(string path, Node? owner)
    {
        try
        {
            if (AssetMgr.Hall.LoadAsset<TextAsset>(path, owner) is not { } text)
            {
                FrameworkLog.Warning("figure not found: " + path);
                return null;
            }
            return SkeletonData.Parse(text.Text, new ModuleResolver(owner));
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            FrameworkLog.Error("figure " + path + ": " + e.Message);
            return null;
        }
    }
}
