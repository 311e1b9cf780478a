/*
 * Checks the image paths built from an item's folder, id and form letter, and the level, rank,
 * shop and purchase lookups at chosen entries.
 */
using HotFix.ExcelTable;

namespace Client.Tests.Screens;

public class ItemIconPathTests
{
    /// <summary>
    /// ResPath supplies the folder and the id is printed without padding; the -Y, -X and -A forms
    /// come from three different methods.
    /// </summary>
    [Theory]
    [InlineData("Furniture", 100012)]
    [InlineData("Material", 300005)]
    public void Icon_paths_join_the_folder_the_decimal_id_and_the_form(string folder, int id)
    {
        var item = new Item { Id = id, ResPath = folder };
        Assert.Equal($"Item/{folder}/{id}-Y.png", View.Item.Tool.ItemIconPath(item));
        Assert.Equal($"Item/{folder}/{id}-X.png", View.Item.Tool.ItemIconPathX(item));
        Assert.Equal($"Item/{folder}/{id}-A.png", Work.MakingUI.ItemPath(item));
    }

    [Fact]
    public void Unreached_lookups_name_their_entries_and_refuse_the_rest()
    {
        // Tested at the edge: level 21 has a name and 22 throws, as rank 4 has a path and 5
        // throws.
        Assert.Equal(("实习生", "董事长", "宇宙楷模"), (Work.StudyUI.GetLevelName(1), Work.StudyUI.GetLevelName(19), Work.StudyUI.GetLevelName(21)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Work.StudyUI.GetLevelName(22));
        Assert.Equal([1, 2, 3, 4], Work.ShopUI.InitSubItemTypeDic()[3]);
        Assert.Equal("UI/Common/Icon/BigRank4.png", Work.ItemDetailUI.RankPath(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Work.ItemDetailUI.RankPath(5));
        Assert.Equal(10018, (int)new Market.View.PurchaseUI().PurchaseDic[8]);
    }
}
