using System.Diagnostics.CodeAnalysis;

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
