using System.Net.NetworkInformation;

namespace HotFix;

/// <summary>Device identifiers; nothing in the game calls them yet.</summary>
public static class PlatformMgr
{
    public static string GetMacAddress() => GetDeviceUniqueIdentifier();

    /// <summary>The machine's identifier as the system reports it (the machine id on Linux, else the machine name).</summary>
    public static string GetDeviceUniqueIdentifier()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var id = File.ReadAllText(path).Trim();
                    if (id.Length > 0)
                    {
                        return id;
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return Environment.MachineName;
    }

    /// <summary>The physical address of the first interface named "en0" or with a non-empty address; empty when none.</summary>
    public static string WinMacAddress()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var address = nic.GetPhysicalAddress().ToString();
            if (nic.Description == "en0" || address.Length > 0)
            {
                return address;
            }
        }
        return "";
    }
}
