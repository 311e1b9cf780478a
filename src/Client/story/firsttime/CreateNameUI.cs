using System.Globalization;
using Engine;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>
/// Name picker: a surname, then at most two more characters, all tapped from fixed lists. Once the
/// name is at least two characters long it goes to the creation page over the event bus.
/// </summary>
public sealed class CreateNameUI : Behaviour
{
    public static readonly string ResPath = "Scene/Home/UI/CreateName/CreateNameUI.prefab";
    public const string WordPath = "Scene/Home/UI/CreateName/Word.prefab";
    public const string TooShort = "名字至少需要2个汉字";

    public static readonly string[] FirstData =
    [
        "白", "孟", "苏", "谢", "尹", "顾", "韩", "宋",
        "李", "谭", "赵", "孙", "何", "秦", "姜", "倪",
        "云", "水", "张", "齐", "高", "伍", "甄", "季",
        "丁", "慕", "秋", "叶", "万", "俞", "冯", "方",
    ];

    public static readonly string[] SecondData =
    [
        "真", "梦", "安", "颜", "华", "露", "歌", "婧",
        "凝", "沁", "雪", "乐", "诗", "安", "言", "晨",
        "良", "亦", "风", "寒", "春", "青", "千", "艺",
        "子", "初", "未", "明", "灵", "玉", "南", "书",
        "菲", "舟", "羽", "柔", "依", "宝", "萌", "星",
        "珠", "年", "桐", "雅", "之", "心", "若", "音",
    ];

    public Node? First;
    public Node? Second;
    public new Text? Name;

    protected override void Awake()
    {
        FirstTime.AddReturn(Node, hideHome: true);
        var box = Node.Find("Box");
        First = box?.Find("First");
        Second = box?.Find("Second");
        Name = UiUtil.Find<Text>(box, "Name/Text");
        UiUtil.SetText(Name, "");
        InitWordData(FirstData, First, true);
        InitWordData(SecondData, Second, false);
        UiUtil.AddClick(box?.Find("Delete"), OnDeleteClick);
        UiUtil.AddClick(box?.Find("Confirm"), OnConfirmClick);
    }

    public void InitWordData(string[] OneData, Node? Root, bool isFirst)
    {
        if (Root == null)
        {
            return;
        }
        for (var i = 0; i < OneData.Length; i++)
        {
            var word = OneData[i];
            var cell = AssetMgr.Hall.Clone(WordPath);
            if (cell == null)
            {
                continue;
            }
            cell.SetParent(Root, false);
            cell.LocalScale = System.Numerics.Vector3.One;
            cell.Name = i.ToString(CultureInfo.InvariantCulture);
            UiUtil.SetText(UiUtil.Find<Text>(cell, "Text"), word);
            UiUtil.AddClick(cell, () => OnWordClick(word, isFirst));
        }
    }

    private string Current => (Name?.Value ?? "").Trim();

    public void OnWordClick(string word, bool isFirst)
    {
        var next = Tap(Current, word, isFirst);
        if (next != null)
        {
            UiUtil.SetText(Name, next);
        }
    }

    /// <summary>
    /// The name after a tap, or null when the tap is ignored: a surname starts the name or replaces a
    /// lone one; a given-name character needs a surname and stops at three characters.
    /// </summary>
    public static string? Tap(string current, string word, bool isFirst)
    {
        var n = current.Length;
        if (isFirst)
        {
            return n <= 1 ? word : null;
        }
        return n is 1 or 2 ? current + word : null;
    }

    public void OnDeleteClick()
    {
        var s = Current;
        if (s.Length > 0)
        {
            UiUtil.SetText(Name, s[..^1]);
        }
    }

    public void OnConfirmClick()
    {
        var s = Current;
        if (s.Length < 2)
        {
            HotFix.Singleton<ToastMgr>.Instance.Show(TooShort, 0.5f);
            return;
        }
        HotFix.Singleton<EventMgr>.Instance.Fire(EventType.OnCreateName, s);
        SceneMgr.UIMgr?.TryPop(typeof(CreateNameUI));
    }

    /// <summary>One surname and two given-name characters drawn at random (they may repeat).</summary>
    public static string RandomName() =>
        FirstData[GameRandom.Range(0, FirstData.Length)] + SecondData[GameRandom.Range(0, SecondData.Length)] +
        SecondData[GameRandom.Range(0, SecondData.Length)];
}
