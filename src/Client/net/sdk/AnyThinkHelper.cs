namespace HotFix;

/// <summary>Start-up of the rewarded-video service.</summary>
public static partial class AnyThinkHelper
{
    /// <summary>Turns the service's debug log on and initialises it with the app id and key.</summary>
    public static void InitSDK()
    {
        Sdk.Init(AppId, AppKey, true);
    }
}
