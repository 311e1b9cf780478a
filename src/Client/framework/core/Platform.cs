namespace HotFix.Config;

/// <summary>
/// The client's settings: the compiled defaults below, which the command line or tests may
/// change before the network starts. Holds no secrets.
/// </summary>
public static class Platform
{
    /// <summary>The game server's host; the local machine by default, where the bundled local server listens.</summary>
    public static string NetworkAddress { get; set; } = "127.0.0.1";

    public static int WebAPI_Port { get; set; } = 5000;

    public static int GameServer_Port { get; set; } = 8081;

    public static HallPB.Channel AppChannel { get; set; } = HallPB.Channel.TapTap;

    public static HallPB.Language AppLanguage { get; set; } = HallPB.Language.ChineseSimplified;

    /// <summary>Set at start and cleared when the network is stopped; nothing reads it.</summary>
    public static bool AutoLogin { get; set; }
}
