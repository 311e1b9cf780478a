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
    public static HashSet<int> StoryLoadDic = [];

    /// <summary>
    /// The line under <paramref name="RowId"/> of story <paramref name="StoryId"/>, decoded afresh
    /// so that the caller may change it; none when the story has no such line.
    /// </summary>
    public static ExcelTable.Story? GetOneStory(int StoryId, int RowId)
    {
        var table = ExcelTable.Story.Load(string.Format(CultureInfo.InvariantCulture, "Story_{0}", StoryId));
        return ExcelManager.Lookup(table, RowId);
    }
}

/// <summary>An id with a count.</summary>
public sealed record Id2Count(int Id, int Count);
