/*
 * Checks that the ids chosen for a new player exist in the tables as the client loads them, then
 * gives the client a snapshot of that player and looks at what it stored. The client keeps tables
 * and player data in static members, so LoadIntoClient has to come before the lookups and
 * SaveUserData before MainDataMgr is read.
 */
using HotFix;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static client state requires.
/// </summary>
[Collection("Client")]
public sealed class StarterTablesTests
{
    [Fact]
    public void New_player_starts_with_ids_the_sample_tables_hold()
    {
        var starter = SampleTables.Starter;
        SampleTables.LoadIntoClient();
        Assert.NotNull(ExcelManager.House_Get(starter.HouseId));
        Assert.Equal(1001, starter.HouseId);
        Assert.NotNull(ExcelManager.GDays_Get(starter.HomeGachaSetId));
        Assert.NotNull(ExcelManager.GDays_Get(starter.ClothingGachaSetId));
        Assert.NotEqual(starter.HomeGachaSetId, starter.ClothingGachaSetId);
        Assert.NotNull(HotFix.ExcelTableMgr.DrawingMgr.Get(starter.FirstBlueprintChapter));
        Assert.NotEmpty(starter.DailyTasks);
        Assert.All(starter.DailyTasks, t => Assert.NotNull(ExcelManager.DailyTask_Get(t.Id)));
        Assert.NotEmpty(starter.DefaultOutfit);
        // A piece listed under another body part than its clothing row names fails here.
        Assert.All(starter.DefaultOutfit, piece => Assert.Equal(piece.Part, HotFix.ExcelTableMgr.ClothingMgr.Get(piece.Id)!.MType));

        var snapshot = StarterSnapshot.Build("acc", starter, DateTime.Now);
        NetMgr.SaveUserData(snapshot);
        Assert.Equal(starter.DefaultOutfit.Count, MainDataMgr.userDB!.UserDressPartDic.Count);
        Assert.NotEmpty(MainDataMgr.userDB.UserSlot2DressPart);
        Assert.True(MainDataMgr.buildDB!.HouseDic[1001].Have);
        Assert.Contains(starter.FirstBlueprintChapter, MainDataMgr.drawingExDB!.DrawingDic.Keys);
    }
}
