using System.Globalization;

namespace HotFix;

/// <summary>Texts of the feature screens are formatted the same way on every machine.</summary>
public static class ScreenFormat
{
    public static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
