/*
 * Checks how GuideInfo fills a SaveStore on first use and reads it back later. Both tests work in
 * a temporary folder of their own, and a restart is imitated by opening a new SaveStore over the
 * same saves.json, so only what reached the disk can carry over.
 */
using Engine.Storage;
using HotFix;

namespace Client.Tests.Framework;

public sealed class GuideInfoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-guide-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_fresh_install_saves_five_unseen_tabs_in_order()
    {
        var path = Path.Combine(_dir, "saves.json");
        var store = new SaveStore(path);

        var info = GuideInfo.Get(store);

        // Get writes the defaults itself: nothing has called Save before this check.
        Assert.True(store.HasKey("guideInfo"));
        Assert.Equal(
            new[] { HelpUI.TabEnum.RoleOp, HelpUI.TabEnum.ScreenOp, HelpUI.TabEnum.ItemOp, HelpUI.TabEnum.DressOp, HelpUI.TabEnum.CashOp },
            info.GuideDict.Keys);
        Assert.All(info.GuideDict.Values, Assert.False);
    }

    [Fact]
    public void Seen_tabs_survive_a_restart()
    {
        var path = Path.Combine(_dir, "saves.json");
        var info = GuideInfo.Get(new SaveStore(path));
        info.GuideDict[HelpUI.TabEnum.DressOp] = true;
        GuideInfo.Save(new SaveStore(path), info);

        var again = GuideInfo.Get(new SaveStore(path));

        Assert.True(again.GuideDict[HelpUI.TabEnum.DressOp]);
        Assert.False(again.GuideDict[HelpUI.TabEnum.RoleOp]);
        Assert.Equal(5, again.GuideDict.Count);
    }
}
