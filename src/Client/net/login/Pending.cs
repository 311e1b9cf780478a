// Stand-ins for the framework's parts of these classes until its branch is merged.
namespace HotFix
{
    public partial class NetMgr
    {
        private static NetMgr? instance;

        public static NetMgr? Instance => instance;

        public static NetMgr Create()
        {
            instance ??= new NetMgr();
            return instance;
        }

        private NetMgr()
        {
            OnCreated();
        }

        partial void OnCreated();
    }

    public partial class ClientManager
    {
        public int SessionAgain;
        public bool Again;

        public ClientManager()
        {
            Again = true;
        }
    }
}

namespace HotFix.Config
{
    public static class Platform
    {
        public static string NetworkAddress { get; set; } = "127.0.0.1";
        public static int WebAPI_Port { get; set; } = 5000;
        public static int GameServer_Port { get; set; } = 8081;
        public static HallPB.Channel AppChannel { get; set; } = HallPB.Channel.TapTap;
        public static HallPB.Language AppLanguage { get; set; } = HallPB.Language.ChineseSimplified;
        public static bool AutoLogin { get; set; }
    }
}
