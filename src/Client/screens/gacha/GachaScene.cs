using Engine.Scene;
using HotFix;

namespace Gacha;

/// <summary>The capsule-machine scene: one page with the two machines behind a tab bar.</summary>
public class Scene : Base.Scene
{
    public GachaUI? GachaUI;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad() => GachaUI = uiRoot.Push<GachaUI>();

    public override async Task OnLoad_Async() => GachaUI = await uiRoot.Push_Async_Loading<GachaUI>();

    /// <summary>What the home HUD's capsule button does: open the scene on the Home tab.</summary>
    public static async Task Open()
    {
        var scene = await SceneMgr.Instance.Push_Async<Scene>();
        scene.GachaUI?.OnTabClick((int)GachaUI.GachaType.Home);
    }
}
