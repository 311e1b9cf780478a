/*
 * Builds an item's picture paths from its row's ResPath and Id, formatted with the invariant
 * culture, with the -Y and -X variants sharing one prefix.
 */
using System.Globalization;
using ItemRow = HotFix.ExcelTable.Item;

namespace View.Item;

/// <summary>Paths of an item's small pictures.</summary>
public static class Tool
{
    public static string ItemIconPathPrefix(ItemRow item) => string.Format(CultureInfo.InvariantCulture, "Item/{0}/{1}", item.ResPath, item.Id);

    /// <summary>The small icon.</summary>
    public static string ItemIconPath(ItemRow item) => ItemIconPathPrefix(item) + "-Y.png";

    public static string ItemIconPathX(ItemRow item) => ItemIconPathPrefix(item) + "-X.png";
}
