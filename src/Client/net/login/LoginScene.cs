using Engine.Scene;
using HotFix;

namespace Login;

/// <summary>The login scene: one panel, the login screen.</summary>
public class Scene : Base.Scene
{
    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    /// <summary>The first push: the loading screen covers the push of the panel, and stays until the panel removes it.</summary>
    public override async Task OnLoad_Async()
    {
        await LoadingUIMgr.LoadCore(async () => await SceneMgr.UIMgr!.Push_Async<LoginUI>(), false);
    }

    /// <summary>The way back from another scene: the panel is pushed at once.</summary>
    public override void OnLoad()
    {
        uiRoot.Push<LoginUI>();
    }
}
