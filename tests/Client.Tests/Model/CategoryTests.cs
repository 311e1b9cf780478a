/*
 * Checks category numbers, names and icon paths, and then the gacha events and fixed lists,
 * without installing any tables.
 */
using HotFix.Common.Config;
using HotFix.Item;
using HotFix.Model;
using Tool = HotFix.Model.Item.Tool;

namespace Client.Tests.Model;

public class CategoryTests
{
    [Fact]
    public void CategoryPairs()
    {
        // A single number is split at its last digit: 12 gives (1, 2) and 102 gives (10, 2). ToId
        // turns (1, 2) into 102, so feeding an id back in does not restore the pair.
        var fromValue = new ItemType(12);
        Assert.Equal((1, 2), (fromValue.First, fromValue.Second));
        Assert.Equal(102, new ItemType(1, 2).ToId());
        var back = new ItemType(102);
        Assert.Equal((10, 2), (back.First, back.Second));
        Assert.Equal((4, 1), (ItemType.CreatePartnerType().First, ItemType.CreatePartnerType().Second));
    }

    /// <summary>
    /// An unknown second category falls back to its number, as 42 does, and 0 is named All; an
    /// unknown first category gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Bed", "床")]
    [InlineData(1, 8, "Bath", "洗浴")]
    [InlineData(2, 3, "Pendant", "挂件")]
    [InlineData(3, 2, "Wallpaper", "")]
    [InlineData(4, 1, "Partner", "")]
    [InlineData(1, 42, "42", "")]
    [InlineData(1, 0, "All", "")]
    [InlineData(9, 1, "", "")]
    public void CategoryNames(int first, int second, string name, string shown)
    {
        Assert.Equal(name, new ItemType(first, second).ToName());
        Assert.Equal(name, Tool.ItemTypeName(first, second));
        Assert.Equal(shown, new ItemType(first, second).ShowName());
    }

    /// <summary>
    /// The checked state adds a suffix to the name. An unknown category still gives a path, with
    /// nothing before the extension.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, "Scene/Build/UI/LeftBar/Sprites/BedChecked.png")]
    [InlineData(2, 3, false, "Scene/Build/UI/LeftBar/Sprites/Pendant.png")]
    [InlineData(9, 1, false, "Scene/Build/UI/LeftBar/Sprites/.png")]
    public void CategoryIconPaths(int first, int second, bool isChecked, string path)
    {
        Assert.Equal(path, Tool.ItemTypePath(first, second, isChecked));
    }

    [Fact]
    public void SecondCategoryCountsAndStyleNames()
    {
        Assert.Equal([8, 8, 4, 0, 0], new[] { First.Furniture, First.Decorate, First.Furnish, First.Partner, First.All }.Select(Tool.SecondLength));
        // Values 0 and 6 lie just outside the five named styles and give an empty name.
        Assert.Equal(["", "温馨", "时尚", "简约", "华丽", "典雅", ""], Enumerable.Range(0, 7).Select(s => Tool.StyleName((Style)s)));
    }

    [Fact]
    public void GachaEventsOnlyWhileRunning()
    {
        Assert.Null(HotFix.Common.Config.Gacha.ExistGachaEvent(3));
        Assert.Null(HotFix.Common.Config.Gacha.ExistGachaEvent(1));
        // This call and the next pass a set moment, so their outcome does not depend on when the
        // test runs.
        Assert.Equal(6001, HotFix.Common.Config.Gacha.ExistGachaEvent(2, new DateTime(2023, 3, 1, 12, 0, 0, DateTimeKind.Local))?.GachaID);
        Assert.Null(HotFix.Common.Config.Gacha.ExistGachaEvent(1, new DateTime(2023, 3, 9, 12, 0, 0, DateTimeKind.Local)));
    }

    [Fact]
    public void FixedConstants()
    {
        Assert.Equal(999999, Integrals.VipExpDic[17]);
        Assert.Equal(6000, Integrals.VipExpDic[8]);
        Assert.Equal(17, Integrals.VipExpDic.Count);
        Assert.Equal(36, Integrals.enjoyVIP.CardIntegrals);
        Assert.Equal(VipCardType.PreciousVIP, Integrals.preciousVIP.CardType);
        Assert.Equal([1005, 1006, 1001, 1002, 1003, 1004], HotFix.Common.Config.Gacha.GachaFurniture);
        // Each key must repeat its entry's Index, so that both ways of naming a stage agree.
        Assert.All(HotFix.MissionMgr.PrivStageDic, p => Assert.Equal(p.Key, p.Value.Index));
    }
}
