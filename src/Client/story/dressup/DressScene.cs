using Engine.Scene;
using HotFix;

namespace MainRole;

/// <summary>The dress-up scene: one page made behind the loading screen.</summary>
public class Scene : Base.Scene
{
    public View.MainUI? mainUI;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override async Task OnLoad_Async() => mainUI = await uiRoot.Push_Async_Loading<View.MainUI>().ConfigureAwait(true);

    public override void OnLoad() => mainUI = uiRoot.Push<View.MainUI>();

    /// <summary>The scene over the current one, opened on the Clothing tab.</summary>
    public static async Task Open()
    {
        var scene = await HotFix.Singleton<SceneMgr>.Instance.Push_Async<Scene>().ConfigureAwait(true);
        scene.mainUI?.OnClothingClick();
    }
}
