namespace HotFix;

/// <summary>Start-up of the game-platform service.</summary>
public static partial class TapTapHelper
{
    /// <summary>The platform's region for mainland China.</summary>
    public const string RegionCN = "CN";

    /// <summary>Configures the service with the game's client id, token and server, then initialises it.</summary>
    public static void InitSDK()
    {
        Sdk.Init(ClientID, ClientToken, ServerURL, RegionCN);
    }
}
