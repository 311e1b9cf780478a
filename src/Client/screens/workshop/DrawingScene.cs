/*
 * Opens the blueprint chapter grid by pushing DrawingUI onto the scene's UI root, either directly
 * or through the awaited loading push.
 */
using Engine.Scene;
using Engine.Tasks;
using HotFix;

namespace Drawing;

/// <summary>The workshop scene: the grid of blueprint chapters.</summary>
public class Scene : Base.Scene
{
    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad() => uiRoot.Push<DrawingUI>();

    public override async Task OnLoad_Async() => await uiRoot.Push_Async_Loading<DrawingUI>();
}
