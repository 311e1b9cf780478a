using Engine.Scene;
using Engine.Tasks;
using HotFix;

namespace Story;

/// <summary>The story scene: one chapter's section list in its main panel.</summary>
public class Scene : Base.Scene
{
    public StoryUI? storyUI;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad()
    {
        storyUI = uiRoot.Push<StoryUI>();
    }

    public override async Task OnLoad_Async()
    {
        storyUI = await uiRoot.Push_Async_Loading<StoryUI>();
    }

    public StoryUI? Init(int Chapter)
    {
        storyUI?.Init(Chapter);
        return storyUI;
    }

    public StoryUI? Init(int Chapter, int Section)
    {
        storyUI?.Init(Chapter, Section);
        return storyUI;
    }

    /// <summary>Pushes the story (behind the loading screen) and shows the player's chapter.</summary>
    public static async Task PushAtProgress()
    {
        var scene = await SceneMgr.Instance.Push_Async<Scene>();
        scene.Init(MainDataMgr.storyDB?.Chapter ?? 1);
    }

    /// <summary>Leaves whatever is stacked for the home scene and shows the story on a chapter.</summary>
    public static void Reopen(int chapter)
    {
        var scenes = SceneMgr.Instance;
        scenes.PopTo<Home.Scene>();
        scenes.Push<Scene>().Init(chapter);
    }
}
