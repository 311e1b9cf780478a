/*
 * Builds reward card sprite paths by putting the star number into fixed patterns, unchecked: star
 * 3 gives X3.png, Y3.png and Y3_B.png.
 */
using System.Globalization;

namespace HotFix;

/// <summary>Star frames and card backgrounds of reward cards, by star.</summary>
public static class PathHelper
{
    public static string ItemPath_X(int Star) => string.Format(CultureInfo.InvariantCulture, "UI/Common/Acquire/Raw/Image/X{0}.png", Star);

    public static string ItemPath_Y(int Star) => string.Format(CultureInfo.InvariantCulture, "UI/Common/Acquire/Raw/Image/Y{0}.png", Star);

    public static string ItemPath_YB(int Star) => string.Format(CultureInfo.InvariantCulture, "UI/Common/Acquire/Raw/Image/Y{0}_B.png", Star);
}
