using Engine.Scene;
using HotFix;

namespace Welfare;

/// <summary>The welfare scene: one page with the ten-day reward and the supply station.</summary>
public class Scene : Base.Scene
{
    public WelfareUI? WelfareUI;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad() => WelfareUI = uiRoot.Push<WelfareUI>();

    public override async Task OnLoad_Async() => WelfareUI = await uiRoot.Push_Async_Loading<WelfareUI>();
}
