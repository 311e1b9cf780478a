using Engine.Scene;
using HotFix;

namespace Home.View;

/// <summary>The home scene's main panel: it holds either the browse HUD or the build panel, never both.</summary>
public sealed class MainUI : Behaviour
{
    public static readonly string ResPath = "Scene/Home/UI/Main/MainUI.prefab";

    public enum Mode
    {
        Browse = 0,
        Edit = 1,
    }

    public HomeUI? HomeUI;

    /// <summary>The build editor's panel while editing (the build editor's type), else null.</summary>
    public Behaviour? BuildUI;

    public Mode CurrMode => BuildUI != null && !BuildUI.IsDestroyed ? Mode.Edit : Mode.Browse;

    /// <summary>Adds the browse HUD over the panel.</summary>
    public void Init()
    {
        var root = SceneMgr.UIMgr ?? throw new InvalidOperationException("no scene to add the HUD to");
        HomeUI = root.Add<HomeUI>(Node, RelativePos.Around);
    }
}
