/*
 * Builds a chapter's column of section tiles and keeps one right-hand panel in step with the
 * selected tile. Init refuses a chapter beyond the player's progress, then starts DoInit, which
 * clones the tiles one by one and finally calls OnOneClick for the stored Section. OnOneClick
 * opens OneContentUI and OnNextClick opens NextContentUI; both first call RemoveRightUI, which
 * closes the old panel and returns its key for SetOneSelect. Section 0 stands for the next-chapter
 * tile here, while in the player's progress it means a finished chapter. A story-end reply updates
 * the tiles without a rebuild; a next-chapter reply leads to Scene.Reopen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;
using EventType = HotFix.EventType;

namespace Story;

/// <summary>
/// The story screen's main panel: a chapter header over its section tiles and a final tile for the
/// next chapter, with the selected tile's card (or the next chapter's gate) beside them.
/// </summary>
public sealed class StoryUI : Behaviour
{
    public static readonly string ResPath = "Scene/Story/StoryUI.prefab";

    public const string TilePath = "Scene/Story/OneChapter.prefab";
    public const string NextTilePath = "Scene/Story/NextChapter.prefab";
    public const string HeadPath = "Scene/Story/Sprites/Head/{0}.png";
    public const string TileSprite = "Scene/Story/Sprites/OneChapter.png";
    public const string TileSelectSprite = "Scene/Story/Sprites/OneChapterSelect.png";
    public const string FinishSprite = "Scene/Story/Sprites/OneFinish.png";
    public const string LockSprite = "Scene/Story/Sprites/OneLock.png";

    /// <summary>Height of one tile in the list.</summary>
    public const float TileHeight = 172;

    public Node? C;
    public Button? TOC;
    public Image? Head;
    public Node? Content;
    public OneContentUI? OneUI;
    public NextContentUI? NextUI;
    /// <summary>
    /// Tiles by section number, with key 0 for the next-chapter tile, so looking up 0 also tells
    /// whether that tile exists yet.
    /// </summary>
    public Dictionary<int, Node> Section2GoDic = [];
    public int Chapter;
    /// <summary>
    /// Section whose panel is selected, 0 for the next-chapter gate. DoInit opens it once the tiles
    /// are up.
    /// </summary>
    public int Section;
    public float ScrollHeight;

    private Routine? building;

    protected override void Awake()
    {
        SharedDialogs.AddReturnAndEconomy(Node);
        C = Node.Find("C");
        TOC = UiUtil.Find<Button>(C, "TOC");
        UiUtil.AddClick(TOC, OnTocClick);
        Head = UiUtil.Find<Image>(C, "Head");
        Content = C?.Find("Chapter/Viewport/Content");
        var events = HotFix.Singleton<EventMgr>.Instance;
        events.AddListener<OneStoryEndResp, bool>(EventType.OnOneStoryEndResp, OnOneStoryEndResp);
        events.AddListener<NextChapterResp>(EventType.OnNextChapterResp, OnNextChapterResp);
        events.AddListener<OneMoppingEndResp>(EventType.OnOneMoppingEndResp, OnOneMoppingEndResp);
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayStory();
        }
    }

    protected override void OnDestroy()
    {
        if (HotFix.Singleton<EventMgr>.Exsit())
        {
            var events = HotFix.Singleton<EventMgr>.Instance;
            events.RemoveListener<OneStoryEndResp, bool>(EventType.OnOneStoryEndResp, OnOneStoryEndResp);
            events.RemoveListener<NextChapterResp>(EventType.OnNextChapterResp, OnNextChapterResp);
            events.RemoveListener<OneMoppingEndResp>(EventType.OnOneMoppingEndResp, OnOneMoppingEndResp);
        }
    }

    private static HotFix.DB.StoryDB Progress => MainDataMgr.storyDB ?? new HotFix.DB.StoryDB(new HallPB.StoryDB { Chapter = 1, Section = 1 });

    /// <summary>Sections of a chapter by number; empty for a chapter the table lacks.</summary>
    public static Dictionary<int, HotFix.ExcelTable.StoryContents> SectionsOf(int chapter) =>
        StoryMgr.StoryChapterDic.TryGetValue(chapter, out var sections) ? sections : [];

    public void Init(int TargetChapter)
    {
        var p = Progress;
        if (TargetChapter > p.Chapter)
        {
            return;
        }
        // An earlier chapter opens on its first section, the current one on the player's section.
        // If that is 0, the chapter is finished and the gate opens instead of a card.
        Init(TargetChapter, TargetChapter < p.Chapter ? 1 : p.Section);
    }

    public void Init(int TargetChapter, int TargetSection)
    {
        if (TargetChapter > Progress.Chapter)
        {
            return;
        }
        Chapter = TargetChapter;
        Section = TargetSection;
        SetSprite(Head, string.Format(CultureInfo.InvariantCulture, HeadPath, Chapter), native: false);
        // Two builds at once would both add tiles to the same list; the next DoInit clears what
        // the stopped one had put up.
        building?.Stop();
        building = StartRoutine(DoInit());
    }

    /// <summary>Whether the next-chapter tile belongs in the list from the start.</summary>
    public static bool NextTileUpFront(int chapter, HotFix.DB.StoryDB p) =>
        chapter < p.Chapter || (chapter < StoryMgr.StoryChapterDic.Count && p.Section == 0);

    /// <summary>List height for a number of tiles: both inner margins, the tiles and the gaps between them.</summary>
    public static float ListHeight(Padding padding, float spacing, int tiles) =>
        padding.Top + padding.Bottom + (TileHeight * tiles) + (spacing * Math.Max(0, tiles - 1));

    private IEnumerator DoInit()
    {
        var p = Progress;
        var sections = SectionsOf(Chapter);
        var n = sections.Count;
        // The tile is there from the start for chapters already passed, and for a finished current
        // chapter unless it is the table's last.
        var upFront = NextTileUpFront(Chapter, p);
        var tiles = n + (upFront ? 1 : 0);
        var (padding, spacing) = ListMetrics();
        // Sized for the final number of tiles before the first appears. Ten tiles with a spacing
        // of 8 and no margins give 1720 + 72 = 1792.
        ScrollHeight = ListHeight(padding, spacing, tiles);
        SetContentHeight();
        foreach (var old in Section2GoDic.Values)
        {
            old.Destroy();
        }
        Section2GoDic = [];
        // A copy for the labels and click handlers, which keep this chapter whatever the field
        // holds later.
        var chapter = Chapter;
        for (var i = 1; i <= n; i++)
        {
            var tile = AssetMgr.Hall.Clone(TilePath);
            if (tile == null || Content == null)
            {
                FrameworkLog.Error("StoryUI: cannot clone " + TilePath);
                yield break;
            }
            tile.SetParent(Content, false);
            // Flat at first; ScaleY below opens the tile.
            tile.LocalScale = new Vector3(1, 0, 1);
            Section2GoDic[i] = tile;
            UiUtil.SetText(UiUtil.Find<Text>(tile, "ID"), string.Format(CultureInfo.InvariantCulture, "{0}-{1}", chapter, i));
            // Tiles are numbered 1 to n by count, so a number the table skips gets a tile with an
            // empty name, and a tap on it finds no card.
            UiUtil.SetText(UiUtil.Find<Text>(tile, "Name"), sections.TryGetValue(i, out var row) ? row.Name ?? "" : "");
            var logo = UiUtil.Find<Image>(tile, "Logo");
            switch (LogoOf(chapter, i, p))
            {
                case TileLogo.Finished:
                    ShowLogo(logo, FinishSprite);
                    break;
                case TileLogo.None:
                    HideLogo(logo);
                    break;
                default:
                    ShowLogo(logo, LockSprite);
                    break;
            }
            DOTweenHelper.ScaleY(tile, 0.1f, null);
            // Tiles open one after another, 0.1 s apart, so ten of them take about a second. The
            // click handler is added after the wait, so a tile does not react to taps before then.
            yield return new WaitSeconds(0.1f);
            // The loop has a single i shared by its lambdas; without this copy each handler would
            // see its final value, n + 1.
            var section = i;
            UiUtil.AddClick(tile.GetComponent<Button>(), () => OnOneClick(chapter, section));
        }
        // Comes after the loop so the tile is added to the list last; its height was counted
        // above.
        if (upFront)
        {
            CreateNextGo();
        }
        building = null;
        // Uses the fields, not the copies: a tap made during the build may have changed Section,
        // and its card is then found open already and left alone.
        OnOneClick(Chapter, Section);
    }

    public enum TileLogo
    {
        Finished,
        None,
        Locked,
    }

    /// <summary>The logo a section tile starts with.</summary>
    public static TileLogo LogoOf(int chapter, int section, HotFix.DB.StoryDB p)
    {
        // With progress at 3-5, tile 3-4 is finished, 3-5 has no logo and 3-6 is locked; at
        // section 0 the whole chapter is finished. Chapters past the progress do not get this far,
        // as Init turns them away.
        if (chapter < p.Chapter || p.Section == 0 || section < p.Section)
        {
            return TileLogo.Finished;
        }
        return section == p.Section ? TileLogo.None : TileLogo.Locked;
    }

    private (Padding Padding, float Spacing) ListMetrics()
    {
        var layout = Content?.GetComponent<LineLayoutGroup>();
        return (layout?.Padding ?? Padding.None, layout?.Spacing ?? 0);
    }

    public void SetContentHeight()
    {
        if (Content?.RectTransform is { } rect)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, ScrollHeight);
        }
    }

    public void OnOneClick(int ClickChapter, int ClickSection)
    {
        var p = Progress;
        if (ClickChapter > p.Chapter)
        {
            return;
        }
        // A section the tables lack has no card (a chapter without rows shows an empty list).
        var opensCard = ClickSection != 0 && SectionsOf(ClickChapter).ContainsKey(ClickSection) && (ClickChapter < p.Chapter
            || (ClickChapter == p.Chapter && p.Section != 0 && ClickSection <= p.Section)
            || (ClickChapter == p.Chapter && p.Section == 0));
        // A locked section fits neither branch, so tapping it does nothing.
        if (opensCard)
        {
            var closed = RemoveRightUI(ClickChapter, ClickSection);
            // -1 means the tapped tile's panel is already open, so it is left as it is.
            if (closed == -1 || C == null)
            {
                return;
            }
            Section = ClickSection;
            SetOneSelect(closed, ClickSection);
            OneUI = SceneOf().uiRoot.Add<OneContentUI>(C, RelativePos.Center);
            OneUI.Init(ClickChapter, ClickSection);
        }
        else if (ClickSection == 0 && (ClickChapter < p.Chapter || p.Section == 0))
        {
            // Section 0 is the next-chapter tile; a chapter before the current one has it too.
            Section = 0;
            OnNextClick();
        }
    }

    public void OnNextClick()
    {
        var closed = RemoveRightUI(Chapter, 0);
        if (closed == -1 || C == null)
        {
            return;
        }
        Section = 0;
        SetOneSelect(closed, 0);
        NextUI = SceneOf().uiRoot.Add<NextContentUI>(C, RelativePos.Center);
        NextUI.Init(Chapter, 0);
    }

    public void OnTocClick() => SceneOf().uiRoot.Push<ChapterUI>();

    /// <summary>Closes the right-hand panel unless it already shows that tile: -1 when it does, else the closed tile's key (-2 for none).</summary>
    public int RemoveRightUI(int ClickChapter, int ClickSection)
    {
        // One panel at a time is open, because both openers pass through here first. A panel
        // destroyed elsewhere is passed over, as its fields no longer describe the screen.
        if (NextUI != null && !NextUI.IsDestroyed)
        {
            if (NextUI.Chapter == ClickChapter && NextUI.Section == ClickSection)
            {
                return -1;
            }
            NextUI.Node.Destroy();
            NextUI = null;
            return 0;
        }
        if (OneUI != null && !OneUI.IsDestroyed)
        {
            if (OneUI.Chapter == ClickChapter && OneUI.Section == ClickSection)
            {
                return -1;
            }
            var section = OneUI.Section;
            OneUI.Node.Destroy();
            OneUI = null;
            return section;
        }
        return -2;
    }

    public void SetOneSelect(int OldSection, int NewSection)
    {
        if (OldSection == NewSection)
        {
            return;
        }
        // -2, for no panel closed, is skipped. Going from section 3 to 5 gives tile 3 its plain
        // picture and tile 5 the selected one; the next-chapter tile passes null and keeps its
        // own.
        if (OldSection >= 0 && Section2GoDic.TryGetValue(OldSection, out var old))
        {
            SetSprite(old.GetComponent<Image>(), OldSection == 0 ? null : TileSprite, native: false);
        }
        // The tile can be missing when the gate opens, for instance on the table's last chapter
        // once finished, for which DoInit puts up none.
        if (NewSection == 0 && !Section2GoDic.ContainsKey(0))
        {
            AppendNextGo();
        }
        if (NewSection != 0 && Section2GoDic.TryGetValue(NewSection, out var tile))
        {
            SetSprite(tile.GetComponent<Image>(), TileSelectSprite, native: false);
        }
    }

    public void AppendNextGo()
    {
        var tile = CreateNextGo();
        if (tile == null)
        {
            return;
        }
        // DoInit's height left this tile out, so its own height and one gap are added. An up-front
        // tile is already counted, which is why DoInit calls CreateNextGo directly.
        ScrollHeight += (tile.RectTransform?.SizeDelta.Y ?? TileHeight) + ListMetrics().Spacing;
        SetContentHeight();
    }

    public Node? CreateNextGo()
    {
        var tile = AssetMgr.Hall.Clone(NextTilePath);
        if (tile == null || Content == null)
        {
            FrameworkLog.Error("StoryUI: cannot clone " + NextTilePath);
            tile?.Destroy();
            return null;
        }
        tile.SetParent(Content, false);
        tile.LocalScale = Vector3.One;
        Section2GoDic[0] = tile;
        UiUtil.AddClick(tile.GetComponent<Button>(), OnNextClick);
        return tile;
    }

    public void SetFinish(Node tile) => ShowLogo(UiUtil.Find<Image>(tile, "Logo"), FinishSprite);

    public void SetNeedFinish(Node tile) => HideLogo(UiUtil.Find<Image>(tile, "Logo"));

    private void ShowLogo(Image? logo, string sprite)
    {
        if (logo == null)
        {
            return;
        }
        logo.Enabled = true;
        SetSprite(logo, sprite, native: true);
    }

    private static void HideLogo(Image? logo)
    {
        if (logo != null)
        {
            logo.Enabled = false;
        }
    }

    private void SetSprite(Image? image, string? path, bool native)
    {
        // A null path means leave the picture as it is.
        if (image == null || path == null)
        {
            return;
        }
        var sprite = AssetMgr.Hall.LoadAsset<Sprite>(path, Node);
        // A tile's pictures are nine-sliced: the swapped one keeps the border of the one it replaces,
        // or its number cell would stretch across the title.
        if (sprite != null && !native && !sprite.HasBorder && image.Sprite is { HasBorder: true } old)
        {
            sprite = new Sprite(sprite.Texture, sprite.Rect, old.Border, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name);
        }
        image.Sprite = sprite;
        if (native)
        {
            image.SetNativeSize();
        }
    }

    private Base.Scene SceneOf() => SceneMgr.Current ?? throw new InvalidOperationException("StoryUI without a scene");

    public void OnOneStoryEndResp(OneStoryEndResp resp, bool progressChanged)
    {
        // Closes the dialogue player, which stays open after it has reported the end.
        SceneOf().uiRoot.PopTo<StoryUI>();
        var partner = resp.NewPartner;
        // The partner's link panel is opened from the cover action, so it follows the rewards; a
        // reply without a partner opens none.
        ShowNotifyGoodsListUI(resp.NotifyGoodsList.ToList(), () =>
        {
            if (partner != null)
            {
                ShowLink(partner.PartnerId).Forget();
            }
        });
        var p = Progress;
        // Without new progress, or with the progress in another chapter, the tiles on show need no
        // change.
        if (!progressChanged || p.Chapter != Chapter)
        {
            return;
        }
        // The remainder is the section just played: 307 % 100 = 7 finds tile 7.
        if (Section2GoDic.TryGetValue(resp.StoryId % 100, out var done))
        {
            SetFinish(done);
        }
        // The progress is expected to point at the newly opened section by now, so that tile loses
        // its lock; 0 means the chapter's last section was played.
        if (p.Section != 0)
        {
            if (Section2GoDic.TryGetValue(p.Section, out var current))
            {
                SetNeedFinish(current);
            }
        }
        else if (!Section2GoDic.ContainsKey(0))
        {
            AppendNextGo();
        }
    }

    private static async Task ShowLink(int partnerId)
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var link = await ui.Push_Async<LinkUI>();
        link.Init(partnerId);
    }

    public void OnOneMoppingEndResp(OneMoppingEndResp resp) => ShowNotifyGoodsListUI(resp.NotifyGoodsList.ToList(), null);

    public void OnNextChapterResp(NextChapterResp resp) => PlayChapterStart().Forget();

    private async Task PlayChapterStart()
    {
        if (SceneMgr.UIMgr is not { } ui)
        {
            return;
        }
        var start = await ui.Push_Async_Block<ChapterStartUI>();
        var chapter = Progress.Chapter;
        // The chapter is read again inside the callback, when the story reopens on it, rather than
        // reusing the copy taken for the start panel.
        await start.Init_Async(chapter, () => Scene.Reopen(Progress.Chapter));
    }

    /// <summary>The reward dialog with a card per furniture item of the list; the cover action runs when it closes.</summary>
    public void ShowNotifyGoodsListUI(List<NotifyGoods> goods, Action? CoverAction) =>
        SharedDialogs.ShowGoods(goods.Where(g => g.GoodsType == (int)GoodsType.Item).Select(g => g.GoodsID).ToList(), CoverAction).Forget();
}
