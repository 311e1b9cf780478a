using Engine.Scene;

namespace Store;

/// <summary>The warehouse scene: one page listing what the player holds. Open it with the synchronous push.</summary>
public class Scene : Base.Scene
{
    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad() => uiRoot.Push<View.MainUI>();
}
