using System.Globalization;
using HotFix.ExcelTable;

namespace HotFix.ExcelTableMgr;

/// <summary>Story sections, by id and by chapter then section number.</summary>
public static class StoryMgr
{
    public static Dictionary<int, StoryContents?>? StoryContentsDic;
    public static Dictionary<int, Dictionary<int, StoryContents>> StoryChapterDic = [];

    public static void Load()
    {
        StoryContentsDic = StoryContents.Load();
        StoryChapterDic = [];
        foreach (var (_, row) in TableWalk.Rows(TableWalk.Require(StoryContentsDic, "StoryContents")))
        {
            TableWalk.GetOrCreate(StoryChapterDic, row.Id / 100).Add(row.Id % 100, row);
        }
    }

    internal static void Reset()
    {
        StoryContentsDic = null;
        StoryChapterDic = [];
    }
}

/// <summary>The dialogue lines of one story, read from its own table on every call.</summary>
public static class StoryXMgr
{
    /// <summary>The story numbers whose tables <see cref="Get"/> has loaded.</summary>
    public static HashSet<int> StoryLoadDic = [];

    // The tables behind Get, one per story number, read once. GetOneStory never uses them: its rows
    // are changed by the dialogue player.
    private static readonly Dictionary<int, Dictionary<int, ExcelTable.Story?>?> Loaded = [];

    /// <summary>
    /// The line under <paramref name="RowId"/> of story <paramref name="StoryId"/>, decoded afresh
    /// so that the caller may change it; none when the story has no such line.
    /// </summary>
    public static ExcelTable.Story? GetOneStory(int StoryId, int RowId)
    {
        var table = ExcelTable.Story.Load(string.Format(CultureInfo.InvariantCulture, "Story_{0}", StoryId));
        return ExcelManager.Lookup(table, RowId);
    }

    /// <summary>
    /// The parts of one dialogue line: speaker, text, backdrop, music and the figures by position
    /// (1 to 4, those set only). The story's table is read the first time its number is asked for and
    /// kept; a line that is not there gives (null, null, 0, 0, null).
    /// </summary>
    public static (string? Name, string? Content, int Back, int Music, Dictionary<int, int>? Pos) Get(int StoryId, int RowId)
    {
        if (!StoryLoadDic.Contains(StoryId))
        {
            // Recorded only once the table has loaded, so a failed read is tried again next time.
            Loaded[StoryId] = ExcelTable.Story.Load(string.Format(CultureInfo.InvariantCulture, "Story_{0}", StoryId));
            StoryLoadDic.Add(StoryId);
        }
        if (ExcelManager.Lookup(Loaded[StoryId], RowId) is not { } row)
        {
            return (null, null, 0, 0, null);
        }
        var pos = new Dictionary<int, int>();
        foreach (var (k, v) in new[] { (1, row.Pos1), (2, row.Pos2), (3, row.Pos3), (4, row.Pos4) })
        {
            if (v != 0)
            {
                pos[k] = v;
            }
        }
        return (row.Name, row.Content, row.Back, row.Music, pos);
    }

    internal static void Reset()
    {
        StoryLoadDic.Clear();
        Loaded.Clear();
    }
}

/// <summary>An id with a count.</summary>
public sealed record Id2Count(int Id, int Count);
