namespace HotFix;

/// <summary>Start-up of the game-platform service.</summary>
public static partial class TapTapHelper
{
    /// <summary>The platform's region for mainland China.</summary>
    public const string RegionCN = "CN";

    private static int sdkStarted;

    /// <summary>
    /// Configures the service with the game's client id, token and server, then initialises it; once
    /// per process, however often the start-up object is made.
    /// </summary>
    public static void InitSDK()
    {
        if (Interlocked.Exchange(ref sdkStarted, 1) != 0)
        {
            return;
        }
        Sdk.Init(ClientID, ClientToken, ServerURL, RegionCN);
    }

    /// <summary>Lets a test start the service again as a new process would.</summary>
    internal static void ForgetSdkStartForTests() => Volatile.Write(ref sdkStarted, 0);
}
