using Engine.Scene;

namespace HotFix;

/// <summary>The splash layout of the start-up object; nothing shows it.</summary>
public static class LogoMgr
{
    public const string LogoPath = "Prefabs/LogoUI.prefab";

    /// <summary>A new copy of the splash layout, or null when the module lacks it.</summary>
    public static Node? LoadLogoUI() => AssetMgr.Hall.Clone(LogoPath);
}
