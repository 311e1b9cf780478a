using System.Numerics;
using Engine.Input;
using Engine.Scene;
using HotFix;

namespace Map
{
    /// <summary>The city map, stacked on the home scene: eight house sites to enter or to buy.</summary>
    public class Scene : Base.Scene
    {
        public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
            : base(parent, sceneName, uiOrder, pageOrder)
        {
        }

        public override void OnLoad()
        {
            pageRoot.Push<MainPage>();
            uiRoot.Push<View.MainUI>();
        }

        public override Task OnLoad_Async() => LoadingUIMgr.Load(async () =>
        {
            await pageRoot.Push_Async<MainPage>();
            await uiRoot.Push_Async<View.MainUI>();
        }, false);

        // The scene stack destroys the scene object, and its panels and page with it.
        public override void UnLoad()
        {
        }
    }
}

namespace Map.View
{
    /// <summary>The map's camera gestures: panning and pinching within the map; taps belong to the sites.</summary>
    public sealed class Gesture(Vector2 minPos, Vector2 maxPos) : Base.Gesture(minPos, maxPos)
    {
        public override void OnClick(GestureRecognizer gesture, float x, float y)
        {
        }

        public override void OnClick2(float x, float y) =>
            FrameworkLog.Info("Map.View OnClick2 : " + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + y.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public override void OnPan(GestureRecognizer gesture)
        {
        }

        public override void OnScale(GestureRecognizer gesture)
        {
        }
    }

    /// <summary>The map's overlay: the return and economy bars and the map's music.</summary>
    public sealed class MainUI : Engine.Scene.Behaviour
    {
        public static readonly string ResPath = "Scene/Map/UI/Main/MainUI.prefab";

        protected override void Awake()
        {
            ScreenView.AddBars(Node);
            // The warehouse has no other door: the map's storehouse button opens it.
            UiUtil.AddClick(UiUtil.Find<Engine.UI.Button>(Node, "Store"), OpenWarehouse);
            if (HotFix.Singleton<AudioMgr>.Exsit())
            {
                HotFix.Singleton<AudioMgr>.Instance.PlayMap();
            }
        }

        public static void OpenWarehouse() => SceneMgr.Instance.Push<Store.Scene>();
    }
}
