using Engine.Scene;
using Engine.Tasks;

namespace Mall
{
    /// <summary>The mall scene; nothing opens it.</summary>
    public class Scene : Base.Scene
    {
        /// <summary>The outside shop's page and its app package; no shop is configured.</summary>
        public static string ShopUrl { get; set; } = "";

        public static string ShopPackage { get; set; } = "";

        public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
            : base(parent, sceneName, uiOrder, pageOrder)
        {
        }

        public override void OnLoad()
        {
        }

        /// <summary>Would open the outside shop's page in its app; the desktop has no such app, so this only logs.</summary>
        public static void OpenTaoBaoApp() =>
            HotFix.FrameworkLog.Info("OpenTaoBaoApp: " + ShopUrl + " (" + ShopPackage + ")");
    }
}

namespace Partner
{
    /// <summary>The partner scene; nothing opens it.</summary>
    public class Scene : Base.Scene
    {
        public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
            : base(parent, sceneName, uiOrder, pageOrder)
        {
        }

        public override void OnLoad()
        {
        }

        public override void UnLoad()
        {
        }
    }
}

namespace Dispatch
{
    /// <summary>The dispatch scene; nothing opens it.</summary>
    public class Scene : Base.Scene
    {
        public Scene(Node parent, string sceneName, int uiOrder, int pageOrder)
            : base(parent, sceneName, uiOrder, pageOrder)
        {
        }

        public override void OnLoad()
        {
        }

        public override void UnLoad()
        {
        }
    }
}
