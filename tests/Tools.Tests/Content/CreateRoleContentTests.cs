/*
 * Has every row offered on the creation page claim its slots in one dictionary already holding the
 * body's slots, so any overlap fails at the second claim.
 */
using HotFix;
using HotFix.ExcelTableMgr;
using Tools.Tests.Tables;

namespace Tools.Tests.Content;

/// <summary>The creation page's options can be worn together: no two of them, no default and no body part on one slot.</summary>
[Collection(TablesCollection.Name)]
public sealed class CreateRoleContentTests(SampleTables tables) : IClassFixture<SampleTables>
{
    [Fact]
    public void Create_role_options_defaults_and_body_slots_share_no_slot()
    {
        Assert.NotEmpty(tables.Files);
        // Maps a slot to the row id that holds it, with 0 standing for the body.
        var owner = new Dictionary<int, int>();
        foreach (var slot in MainSpine.BodySlots)
        {
            owner[(int)slot] = 0;
        }
        var offered = 0;
        foreach (var group in CreateRoleChoice.OfferedGroups)
        {
            foreach (var row in ClothingMgr.ClothingClassifyDic[group].Values)
            {
                offered++;
                foreach (var slot in MainRole.WornOutfit.SlotsOf(row.Id))
                {
                    Assert.True(owner.TryAdd(slot, row.Id), $"slot {slot} of {row.Id} is also held by {owner.GetValueOrDefault(slot)} (0: the body)");
                }
            }
        }
        var (byPart, acc) = CreateRoleChoice.Options();
        // The rows counted above must all be accounted for: those in Options plus group 1001's
        // rows of MType 12 or 13.
        Assert.Equal(offered, byPart.Values.Sum(l => l.Count) + acc.Count + ClothingMgr.ClothingClassifyDic[1001].Values.Count(r => r.MType is 12 or 13));
    }
}
