/*
 * Serves two client requests: making an item from a blueprint chapter and claiming that chapter's
 * gift. Both handlers look the request up in the feature tables, then check and change the
 * player's data inside one state.Update callback, which leaves either an answer or a refusal text
 * for AnswerOrRefuse to send. The two are linked by the chapter's ItemDic: making an item records
 * it there, and the gift is granted only once it holds every item the table lists for the chapter.
 */
using System.Globalization;
using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

/// <summary>The workshop: making furniture from blueprints and the blueprint chapters' gifts.</summary>
public sealed partial class GameServer
{
    /// <summary>
    /// A missing table reads as an empty one, so each chapter lookup misses and the handlers refuse
    /// instead of failing on null.
    /// </summary>
    private Dictionary<int, HotFix.ExcelTable.Drawing?> Blueprints => FeatureTable<HotFix.ExcelTable.Drawing>() ?? [];

    /// <summary>The item ids of a blueprint chapter, in table order; empty for a chapter the table lacks.</summary>
    private List<int> BlueprintItems(int chapter) =>
        Blueprints.GetValueOrDefault(chapter)?.ItemList is { Length: > 0 } list
            ? list.Split('-').Select(p => int.Parse(p.Trim(), CultureInfo.InvariantCulture)).ToList()
            : [];

    /// <summary>The recipe of an item: material id and count, in the row's order; null without a recipe.</summary>
    private List<(int Id, int Count)>? Recipe(int itemId) =>
        FeatureTable<DrawingMake>()?.GetValueOrDefault(itemId)?.RawList is { Length: > 0 } raw
            ? raw.Split('-').Select(p => p.Split(':')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToList()
            : null;

    /// <summary>
    /// Checks run from chapter to item to recipe to materials, and the first that fails supplies
    /// the refusal.
    /// </summary>
    [GameHandler(PB.ProtoCode.EMakeItem)]
    private async Task OnMakeItem(ServerConnection c, string account, byte[] message)
    {
        var request = PB.MakeItem.Parser.ParseFrom(message);
        var recipe = Recipe(request.ItemId);
        PB.MakeItemResp? answer = null;
        string? refusal = null;
        state.Update(account, data =>
        {
            var chapter = data.DrawingExDB?.DrawingExDic.FirstOrDefault(d => d.DrawingId == request.DrawingId);
            var store = data.StoreDB ??= new PB.StoreDB();
            if (chapter == null)
            {
                refusal = $"blueprint chapter {request.DrawingId} is not open";
            }
            else if (!BlueprintItems(request.DrawingId).Contains(request.ItemId))
            {
                refusal = $"item {request.ItemId} is not in blueprint chapter {request.DrawingId}";
            }
            else if (recipe == null)
            {
                refusal = $"item {request.ItemId} has no recipe";
            }
            else if (recipe.FirstOrDefault(m => Held(store, m.Id) < m.Count) is { Id: not 0 } shortOf)
            {
                // With nothing short, FirstOrDefault yields (0, 0), which the Id pattern rejects,
                // so this branch is skipped.
                refusal = $"not enough of material {shortOf.Id}";
            }
            if (refusal != null)
            {
                // Leaving before the first SetHeld means a refused request uses up no materials.
                return;
            }
            answer = new PB.MakeItemResp { DrawingId = request.DrawingId, ItemId = request.ItemId };
            // The recipe is not null here, as that case was refused above. A row "5:2-7:1" takes
            // two of 5 and one of 7, so holding three of 5 leaves one.
            foreach (var (id, count) in recipe!)
            {
                answer.NotifyGoodsList.Add(SetHeld(store, id, Held(store, id) - count));
            }
            // Held is read again after the deductions, so the count stays right even if the item
            // is among its own materials.
            answer.NotifyGoods = SetHeld(store, request.ItemId, Held(store, request.ItemId) + 1);
            // Each item is recorded once, however often it is made; the gift check needs only its
            // presence.
            if (!chapter!.ItemDic.Contains(request.ItemId))
            {
                chapter.ItemDic.Add(request.ItemId);
            }
        });
        // Only a request that AnswerOrRefuse reports as true counts towards the daily task.
        if (await AnswerOrRefuse(c, "MakeItem", PB.ProtoCode.EMakeItemResp, answer, refusal).ConfigureAwait(false))
        {
            await AdvanceDailyTask(account, DailyTaskKind.Making).ConfigureAwait(false);
        }
    }

    [GameHandler(PB.ProtoCode.EDrawingGift)]
    private async Task OnDrawingGift(ServerConnection c, string account, byte[] message)
    {
        var request = PB.DrawingGift.Parser.ParseFrom(message);
        var row = Blueprints.GetValueOrDefault(request.DrawingId);
        var items = BlueprintItems(request.DrawingId);
        PB.DrawingGiftResp? answer = null;
        string? refusal = null;
        state.Update(account, data =>
        {
            var chapter = data.DrawingExDB?.DrawingExDic.FirstOrDefault(d => d.DrawingId == request.DrawingId);
            if (row == null || chapter == null)
            {
                refusal = $"blueprint chapter {request.DrawingId} is not open";
                return;
            }
            if (chapter.Award)
            {
                refusal = $"the gift of chapter {request.DrawingId} was claimed already";
                return;
            }
            // All is true for an empty list, so the count test keeps a chapter without listed
            // items from passing as complete.
            if (items.Count == 0 || !items.All(chapter.ItemDic.Contains))
            {
                refusal = $"blueprint chapter {request.DrawingId} is not complete";
                return;
            }
            // Set in the same update that pays out, so a repeated claim meets the Award check
            // above.
            chapter.Award = true;
            var economy = data.UserDB.UserEconomy ??= new PB.UserEconomy();
            answer = new PB.DrawingGiftResp { DrawingId = request.DrawingId, Award = true };
            if (row.Coin != 0)
            {
                // Built before the balance changes, since it needs both totals: 100 coins and a
                // gift of 50 report 100 and 150.
                answer.NotifyChangeList.Add(Change(CoinChange, economy.Coin, economy.Coin + row.Coin));
                economy.Coin += row.Coin;
            }
            if (row.Diamond != 0)
            {
                answer.NotifyChangeList.Add(Change(DiamondChange, economy.Diamond, economy.Diamond + row.Diamond));
                economy.Diamond += row.Diamond;
            }
        });
        await AnswerOrRefuse(c, "DrawingGift", PB.ProtoCode.EDrawingGiftResp, answer, refusal).ConfigureAwait(false);
    }
}
