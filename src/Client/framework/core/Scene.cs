using Engine.Scene;
using HotFix;

namespace Base;

/// <summary>
/// The base of every scene: its object under the scene root, its panel stack and its page stack.
/// Subclasses keep the four-argument constructor; the scene stack builds them through it.
/// </summary>
public class Scene
{
    public readonly Node sceneGo;
    public readonly UIRoot uiRoot;
    public readonly PageRoot pageRoot;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
    {
        sceneGo = new Node(sceneName, parent);
        uiRoot = new UIRoot(sceneGo, uiOrder);
        pageRoot = new PageRoot(sceneGo, pageOrder);
    }

    public virtual Task OnLoad_Async() => Task.CompletedTask;

    public virtual void OnLoad()
    {
    }

    public virtual void OnLeaveTop()
    {
    }

    public virtual void OnBackTop()
    {
    }

    public virtual void UnLoad()
    {
        uiRoot.OnDestroy();
        pageRoot.OnDestroy();
    }
}
