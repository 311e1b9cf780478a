using System.Diagnostics.CodeAnalysis;
using Engine.Scene;

namespace Engine;

/// <summary>A node or behaviour: something that can be destroyed while references to it live on.</summary>
public interface IEngineObject
{
    bool IsDestroyed { get; }
}

public static class EngineObjectExtensions
{
    /// <summary>The engine's null check: false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this IEngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True for null and for destroyed objects.</summary>
    public static bool IsGone([NotNullWhen(false)] this IEngineObject? obj) => obj is null || obj.IsDestroyed;
}

/// <summary>Destroying nodes and behaviours without holding their host.</summary>
public static class EngineObject
{
    /// <summary>Destroys a node (with its children) or a behaviour at the end of the frame; null or destroyed objects are ignored.</summary>
    public static void Destroy(IEngineObject? obj)
    {
        switch (obj)
        {
            case Node { IsDestroyed: false } n:
                n.Host.DeferDestroy(n);
                break;
            case Behaviour { IsDestroyed: false } b:
                b.Host.DeferDestroy(b);
                break;
        }
    }

    /// <summary>Destroys a node (with its children) or a behaviour now.</summary>
    public static void DestroyImmediate(IEngineObject? obj) => GameHost.DestroyImmediate(obj);
}
