namespace HotFix;

/// <summary>The rewarded-video glue; the desktop has no advertisement SDK to start.</summary>
public static partial class AnyThinkHelper
{
    public static void InitSDK()
    {
        FrameworkLog.Info("AnyThinkHelper.InitSDK: no advertisement SDK on this platform");
    }
}
