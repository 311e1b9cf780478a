/*
 * Moves a player through story sections and chapters, and pays for sections played or swept. A
 * section id is chapter * 100 + section, and StoryDB stores the next section to play, with Section
 * 0 meaning that the chapter is finished. Ending the open section charges stamina, pays out and
 * moves progress on; sweeping charges stamina again for drops; opening a chapter needs finished
 * progress and a complete blueprint. The handlers test their conditions inside state.Update before
 * they pay or charge, then answer, and daily tasks advance after the answer. Held, SetHeld and
 * AddDrops keep the furniture counts in the store and describe the changes.
 */
using HotFix.ExcelTable;
using PB = HallPB;

namespace LocalServer;

/// <summary>Story sections, sweeps and opening chapters, and the warehouse helpers the workshop shares.</summary>
public sealed partial class GameServer
{
    /// <summary>How many of each dropped item a played or swept section gives.</summary>
    public const int DropCount = 3;

    /// <summary>
    /// These three numbers go out as ChangeType and agree with PB_Strength, PB_Coin and PB_Diamond,
    /// so both sets must change together.
    /// </summary>
    private const int StaminaChange = 0;
    private const int CoinChange = 1;
    private const int DiamondChange = 2;
    /// <summary>
    /// The same number selects FurnitureList in AddWelfareGoods, and that is the list SetHeld
    /// edits.
    /// </summary>
    private const int ItemGoods = 2;

    /// <summary>
    /// Without tables this is empty, so ending or sweeping a section is refused as unknown.
    /// </summary>
    private Dictionary<int, StoryContents?> Sections => FeatureTable<StoryContents>() ?? [];

    /// <summary>
    /// Integer division drops the section: id 305 belongs to chapter 3.
    /// </summary>
    private bool ChapterExists(int chapter) => Sections.Keys.Any(id => id / 100 == chapter);

    /// <summary>Whether a section lies behind the player's progress (played, or its chapter finished).</summary>
    private static bool Played(PB.StoryDB p, int chapter, int section) =>
        p.Chapter > chapter || (p.Chapter == chapter && (p.Section == 0 || p.Section > section));

    /// <summary>
    /// An id without an entry counts as 0, which matches SetHeld removing entries that reach 0.
    /// </summary>
    private static int Held(PB.StoreDB store, long id) => store.FurnitureList.FirstOrDefault(e => e.Key == id)?.Number ?? 0;

    /// <summary>Sets a warehouse count (0 removes the entry) and returns the goods change the client applies.</summary>
    private static PB.NotifyGoods SetHeld(PB.StoreDB store, long id, int count)
    {
        var entry = store.FurnitureList.FirstOrDefault(e => e.Key == id);
        // Read before the entry is changed or removed, because the notification needs the old
        // count.
        var before = entry?.Number ?? 0;
        if (count <= 0)
        {
            if (entry != null)
            {
                store.FurnitureList.Remove(entry);
            }
        }
        else if (entry == null)
        {
            store.FurnitureList.Add(new PB.Id2Number { Key = id, Number = count });
        }
        else
        {
            entry.Number = count;
        }
        // A negative count is reported as 0, in line with the entry having been removed.
        return new PB.NotifyGoods { GoodsType = ItemGoods, GoodsID = id, GoodsBeginCount = before, GoodsResultCount = Math.Max(0, count) };
    }

    /// <summary>
    /// Adds DropCount of each nonzero item in the row; 0 marks an unused column.
    /// </summary>
    private static List<PB.NotifyGoods> AddDrops(PB.StoreDB store, StoryContents row)
    {
        var goods = new List<PB.NotifyGoods>();
        foreach (var id in new[] { row.ItemA, row.ItemB, row.ItemC }.Where(id => id != 0))
        {
            // The held count is read again for every id, so an item named in two columns goes from
            // 0 to 3 and then from 3 to 6.
            goods.Add(SetHeld(store, id, Held(store, id) + DropCount));
        }
        return goods;
    }

    private static PB.OneChange Change(int type, long from, long to) => new() { ChangeType = type, ValueStart = from, ValueEnd = to };

    /// <summary>
    /// Ends a section. One already behind the player is answered with current progress and no
    /// payment, the open one is paid, and a later one is refused. This lets a client repeat the
    /// message without being charged twice.
    /// </summary>
    [GameHandler(PB.ProtoCode.EOneStoryEnd)]
    private async Task OnOneStoryEnd(ServerConnection c, string account, byte[] message)
    {
        var request = PB.OneStoryEnd.Parser.ParseFrom(message);
        var row = Sections.GetValueOrDefault(request.StoryId);
        if (row == null)
        {
            Log($"OneStoryEnd refused: no section {request.StoryId}");
            return;
        }
        // Id 305 splits into chapter 3 and section 5.
        int chapter = request.StoryId / 100, section = request.StoryId % 100;
        PB.OneStoryEndResp? answer = null;
        string? refusal = null;
        var firstPlay = false;
        state.Update(account, data =>
        {
            // A player without story data starts at 1-1, the same point from which Played and the
            // open-section check then judge the request.
            var p = data.StoryDB ??= new PB.StoryDB { Chapter = 1, Section = 1 };
            if (Played(p, chapter, section))
            {
                // A replay or a repeated end moves nothing and pays nothing.
                answer = new PB.OneStoryEndResp { StoryId = request.StoryId, StoryDB = p.Clone() };
                return;
            }
            // Sections behind the player have returned above, so a mismatch here means the section
            // lies ahead.
            if (p.Chapter != chapter || p.Section != section)
            {
                refusal = $"section {request.StoryId} is not open (progress {p.Chapter}-{p.Section})";
                return;
            }
            var economy = data.UserDB.UserEconomy ??= new PB.UserEconomy();
            // Tested before the first write, so a refusal for stamina leaves progress, values and
            // goods as they were.
            if (economy.Strength < row.Strength)
            {
                refusal = $"stamina {economy.Strength} below {row.Strength}";
                return;
            }
            // Separates a paid ending from a replay: both set answer, but just the first may
            // advance daily tasks.
            firstPlay = true;
            answer = new PB.OneStoryEndResp { StoryId = request.StoryId };
            // The change is recorded before the subtraction because both ends are computed from
            // the old value. With 20 stamina and a cost of 6 it reads 20 to 14.
            answer.NotifyChangeList.Add(Change(StaminaChange, economy.Strength, economy.Strength - row.Strength));
            economy.Strength -= row.Strength;
            if (row.Coin != 0)
            {
                answer.NotifyChangeList.Add(Change(CoinChange, economy.Coin, economy.Coin + row.Coin));
                economy.Coin += row.Coin;
            }
            if (row.Diamond != 0)
            {
                answer.NotifyChangeList.Add(Change(DiamondChange, economy.Diamond, economy.Diamond + row.Diamond));
                economy.Diamond += row.Diamond;
            }
            answer.NotifyGoodsList.AddRange(AddDrops(data.StoreDB ??= new PB.StoreDB(), row));
            // After 305, progress becomes 3-6 if section 306 exists. Otherwise it becomes 3-0, the
            // finished mark that Played and OnNextChapter look for.
            p.Section = Sections.ContainsKey(request.StoryId + 1) ? section + 1 : 0;
            // Cloned after the step above, so the answer carries the new progress and is detached
            // from the saved object.
            answer.StoryDB = p.Clone();
            var partners = data.PartnerDB ??= new PB.PartnerDB();
            // A partner the player already has is not added again, and NewPartner then stays
            // unset.
            if (row.PartnerId != 0 && partners.PartnerList.All(o => o.PartnerId != row.PartnerId))
            {
                var partner = new PB.OnePartner { PartnerId = row.PartnerId, Level = 1, Star = 1, Step = 1 };
                partners.PartnerList.Add(partner);
                answer.NewPartner = partner.Clone();
            }
        });
        await AnswerOrRefuse(c, "OneStoryEnd", PB.ProtoCode.EOneStoryEndResp, answer, refusal).ConfigureAwait(false);
        if (firstPlay)
        {
            await AdvanceDailyTask(account, DailyTaskKind.Story).ConfigureAwait(false);
            // Advances by the stamina spent; a section that costs 0 changes nothing, since
            // AdvanceDailyTask returns early for such amounts.
            await AdvanceDailyTask(account, DailyTaskKind.Strength, row.Strength).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sweeps a section already played. It charges the full stamina and gives the item drops, but
    /// pays no coins, diamonds or partner and leaves progress where it is.
    /// </summary>
    [GameHandler(PB.ProtoCode.EOneMoppingEnd)]
    private async Task OnOneMoppingEnd(ServerConnection c, string account, byte[] message)
    {
        var request = PB.OneMoppingEnd.Parser.ParseFrom(message);
        var row = Sections.GetValueOrDefault(request.StoryId);
        if (row == null)
        {
            Log($"OneMoppingEnd refused: no section {request.StoryId}");
            return;
        }
        PB.OneMoppingEndResp? answer = null;
        string? refusal = null;
        state.Update(account, data =>
        {
            var p = data.StoryDB ??= new PB.StoryDB { Chapter = 1, Section = 1 };
            // At progress 3-5, section 304 can be swept and 305 cannot; at 3-0 the whole of
            // chapter 3 can.
            if (!Played(p, request.StoryId / 100, request.StoryId % 100))
            {
                refusal = $"section {request.StoryId} has not been played";
                return;
            }
            var economy = data.UserDB.UserEconomy ??= new PB.UserEconomy();
            if (economy.Strength < row.Strength)
            {
                refusal = $"stamina {economy.Strength} below {row.Strength}";
                return;
            }
            answer = new PB.OneMoppingEndResp { StoryId = request.StoryId };
            answer.NotifyChangeList.Add(Change(StaminaChange, economy.Strength, economy.Strength - row.Strength));
            economy.Strength -= row.Strength;
            answer.NotifyGoodsList.AddRange(AddDrops(data.StoreDB ??= new PB.StoreDB(), row));
        });
        // The task advances by the stamina charged, so it must wait for a sweep that was honoured.
        if (await AnswerOrRefuse(c, "OneMoppingEnd", PB.ProtoCode.EOneMoppingEndResp, answer, refusal).ConfigureAwait(false))
        {
            await AdvanceDailyTask(account, DailyTaskKind.Strength, row.Strength).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Opens the chapter after the current one. The checks form one chain in which the first
    /// failure supplies the refusal, and progress and the drawing list are written after all have
    /// passed.
    /// </summary>
    [GameHandler(PB.ProtoCode.ENextChapter)]
    private async Task OnNextChapter(ServerConnection c, string account, byte[] message)
    {
        var request = PB.NextChapter.Parser.ParseFrom(message);
        var next = request.ChapterId;
        PB.NextChapterResp? answer = null;
        string? refusal = null;
        state.Update(account, data =>
        {
            var p = data.StoryDB ??= new PB.StoryDB { Chapter = 1, Section = 1 };
            var drawings = data.DrawingExDB ??= new PB.DrawingExDB();
            var previous = drawings.DrawingExDic.FirstOrDefault(d => d.DrawingId == next - 1);
            // The items that the previous drawing must contain. An empty list is refused below on
            // its own, because All is true for an empty list and would pass as complete.
            var items = BlueprintItems(next - 1);
            if (p.Chapter != next - 1 || p.Section != 0)
            {
                refusal = $"chapter {next - 1} is not finished (progress {p.Chapter}-{p.Section})";
            }
            else if (!ChapterExists(next) || !Blueprints.ContainsKey(next))
            {
                refusal = $"chapter {next} does not exist";
            }
            else if (previous == null || items.Count == 0 || !items.All(previous.ItemDic.Contains))
            {
                refusal = $"the blueprint chapter {next - 1} is not complete";
            }
            else if (drawings.DrawingExDic.Any(d => d.DrawingId == next))
            {
                refusal = $"chapter {next} is open already";
            }
            // Leaves the callback with answer still null, before progress or drawings are touched.
            if (refusal != null)
            {
                return;
            }
            // Progress and the new, empty drawing are saved in one update. A chapter opened
            // without its drawing would later fail the blueprint check for the chapter after it.
            p.Chapter = next;
            p.Section = 1;
            var opened = new PB.OneDrawingEx { DrawingId = next };
            drawings.DrawingExDic.Add(opened);
            answer = new PB.NextChapterResp { StoryDB = p.Clone(), AddDrawingEx = opened.Clone() };
        });
        await AnswerOrRefuse(c, "NextChapter", PB.ProtoCode.ENextChapterResp, answer, refusal).ConfigureAwait(false);
    }
}
