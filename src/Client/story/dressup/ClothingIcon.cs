using System.Globalization;

namespace MainRole;

/// <summary>The wardrobe picture of a clothing piece.</summary>
public static class ClothingIcon
{
    public static string Path(HotFix.ExcelTable.Clothing row) =>
        string.Format(CultureInfo.InvariantCulture, "UI/Store/Clothing/{0}/{1}.png", row.ResPath, row.Id);
}
