using System.Globalization;

namespace HotFix;

/// <summary>Star frames and card backgrounds of reward cards, by star.</summary>
public static class PathHelper
{
    public static string ItemPath_X(int Star) => "UI/Common/Acquire/Raw/Image/X" + Star.ToString(CultureInfo.InvariantCulture) + ".png";

    public static string ItemPath_Y(int Star) => "UI/Common/Acquire/Raw/Image/Y" + Star.ToString(CultureInfo.InvariantCulture) + ".png";

    public static string ItemPath_YB(int Star) => "UI/Common/Acquire/Raw/Image/Y" + Star.ToString(CultureInfo.InvariantCulture) + "_B.png";
}
