using Engine.Scene;
using HotFix;

namespace Home;

/// <summary>
/// The home scene: where a login arrives. This stand-in shows who logged in and what they hold;
/// the house itself comes later.
/// </summary>
public class Scene : Base.Scene
{
    /// <summary>The house to show; login sets it from the player's record before switching here.</summary>
    public static int HouseId = 1003;

    public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }

    public override void OnLoad()
    {
        uiRoot.Push<HomeStandInUI>();
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.StartHomeAudio();
        }
    }

    public override void UnLoad()
    {
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.StopHomeAudio();
        }
        base.UnLoad();
    }
}
