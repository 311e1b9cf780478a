namespace HotFix;

/// <summary>The game-platform glue; the desktop has no platform SDK to start.</summary>
public static partial class TapTapHelper
{
    public static void InitSDK()
    {
        FrameworkLog.Info("TapTapHelper.InitSDK: no game-platform SDK on this platform");
    }
}
