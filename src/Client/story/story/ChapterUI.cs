/*
 * Shows one cover per chapter and reopens the story at a chapter the player has reached. Awake
 * wires the page and starts the Covers routine, which sizes the strip and then adds the covers one
 * after another. DoneOf turns the saved progress into the count and lock on each cover, and a tap
 * checks the progress again before it opens anything.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HotFix;
using HotFix.ExcelTableMgr;

namespace Story;

/// <summary>The chapter table: a strip of chapter covers, each with how much of it is done.</summary>
public sealed class ChapterUI : Behaviour
{
    public static readonly string ResPath = "Scene/Story/ChapterUI.prefab";

    public const string TitlePath = "Scene/Story/OneTitle.prefab";
    public const string LogoPath = "Scene/Story/Sprites/Logo/{0}.png";
    /// <summary>
    /// Width StripWidth counts for each cover: three covers with a spacing of 10 and no margins
    /// give 2 * 10 + 3 * 267 = 821.
    /// </summary>
    public const float CoverWidth = 267;

    public Button? Cover;
    public Node? Content;

    protected override void Awake()
    {
        SharedDialogs.AddReturn(Node);
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        Content = Cover?.Node.Find("ScrollView/Viewport/Content");
        StartRoutine(Covers());
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayChapterAll();
        }
    }

    /// <summary>
    /// Without saved progress the player counts as standing at chapter 1, section 1: the first
    /// chapter is open with nothing done, and later ones are locked.
    /// </summary>
    private static HotFix.DB.StoryDB Progress => MainDataMgr.storyDB ?? new HotFix.DB.StoryDB(new HallPB.StoryDB { Chapter = 1, Section = 1 });

    /// <summary>Sections done of a chapter and whether it is locked, for the given progress.</summary>
    public static (int Done, bool Locked) DoneOf(int chapter, int sections, HotFix.DB.StoryDB p)
    {
        // With progress at chapter 2, section 4, and 10 sections in each chapter, chapter 1 gives
        // 10 done, chapter 2 gives 3 and chapter 3 gives 0 and locked.
        if (chapter > p.Chapter)
        {
            return (0, true);
        }
        if (chapter < p.Chapter)
        {
            return (sections, false);
        }
        // The current section is not yet done, hence the minus one. Section 0 stands for a chapter
        // with all its sections done.
        return (p.Section == 0 ? sections : Math.Max(0, p.Section - 1), false);
    }

    /// <summary>Strip width: the covers, the gaps between them and both inner margins.</summary>
    public static float StripWidth(Padding padding, float spacing, int count) =>
        (spacing * Math.Max(0, count - 1)) + (CoverWidth * count) + padding.Left + padding.Right;

    private IEnumerator Covers()
    {
        var n = StoryMgr.StoryChapterDic.Count;
        SetContentWidth(n);
        // Read once, so that all covers show the same state although the routine runs over many
        // frames.
        var p = Progress;
        // Chapters are taken to be numbered from 1 without gaps, as only the size of the
        // dictionary is used.
        for (var i = 1; i <= n; i++)
        {
            var cover = AssetMgr.Hall.Clone(TitlePath);
            // A failed clone or a missing content node ends the whole strip, as later covers would
            // meet the same problem.
            if (cover == null || Content == null)
            {
                FrameworkLog.Error("ChapterUI: cannot clone " + TitlePath);
                yield break;
            }
            cover.SetParent(Content, false);
            cover.LocalScale = Vector3.One;
            var bg = cover.Find("Bg");
            if (bg != null)
            {
                bg.LocalScale = Vector3.One;
                if (bg.GetComponent<Image>() is { } image)
                {
                    image.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(string.Format(CultureInfo.InvariantCulture, LogoPath, i), Node);
                }
            }
            var sections = StoryUI.SectionsOf(i).Count;
            var (done, locked) = DoneOf(i, sections, p);
            bg?.Find("OneLock")?.SetActive(locked);
            UiUtil.SetText(bg?.Find("Text")?.GetComponent<Text>(), string.Format(CultureInfo.InvariantCulture, "完成{0}/{1}", done, sections));
            // The loop variable is shared by all closures; without this copy each tap would report
            // n + 1, its value after the loop.
            var chapter = i;
            UiUtil.AddClick(bg?.Find("Button")?.GetComponent<Button>(), () => OnOneTitleClick(chapter));
            if (bg != null)
            {
                DOTweenHelper.MoveX(bg, 60, 0.5f, null);
            }
            yield return new WaitSeconds(0.1f);
        }
    }

    public void SetContentWidth(int Count)
    {
        if (Content?.RectTransform is not { } rect)
        {
            return;
        }
        var layout = Content.GetComponent<LineLayoutGroup>();
        rect.SizeDelta = new Vector2(StripWidth(layout?.Padding ?? Padding.None, layout?.Spacing ?? 0, Count), rect.SizeDelta.Y);
    }

    public void OnOneTitleClick(int ChapterId)
    {
        // Locked covers have a click handler too, so this test is what keeps them from opening.
        if (Progress.Chapter >= ChapterId)
        {
            Scene.Reopen(ChapterId);
        }
    }

    public void OnCoverClick() => SceneMgr.UIMgr?.TryPop();
}
