namespace HotFix;

/// <summary>A server address; kept for a server list that nothing fills yet.</summary>
public sealed class AddressPort(string address, int port)
{
    public string Address = address;
    public int Port = port;
}

/// <summary>A server list that nothing reads or fills yet.</summary>
public static class ServerMgr
{
    public static List<AddressPort> ServerList = [];
    public static string serverText = "";
}
