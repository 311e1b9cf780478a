// Stand-ins for the framework's parts of these classes until its branch is merged.
namespace HotFix;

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
