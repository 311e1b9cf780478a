/*
 * Gathers the small shared panels and the sprite paths for item categories and styles. ReturnUI
 * steps back through panels and scenes. PathUI works out in Init which story section drops a
 * material, and its Go button either opens that section or pushes TipUI, which receives the
 * player's position and asks first. Both rely on their Init being called after the panel is
 * pushed, since Awake only finds nodes and wires buttons. RewardPreviewUI merely shows its
 * template and closes.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;
using HotFix.ExcelTableMgr;
using Engine.Tasks;

namespace HotFix;

/// <summary>The back and home buttons a page adds; a page may replace either action.</summary>
public class ReturnUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/ReturnUI.prefab";

    public Node? Left;
    public Button? Return;
    public Button? Home;
    public Action? OnReturn;
    public Action? OnHome;

    protected override void Awake()
    {
        Left = Node.Find("Left");
        Return = UiUtil.Find<Button>(Left, "Return");
        Home = UiUtil.Find<Button>(Left, "Home");
        // The choice between the page's action and the default is made at the tap, so a page may
        // set OnReturn after Awake has run.
        UiUtil.AddClick(Return, () => (OnReturn ?? OnReturnClick)());
        UiUtil.AddClick(Home, () => (OnHome ?? OnHomeClick)());
    }

    /// <summary>Closes the top panel; else leaves the scene; else goes home.</summary>
    public void OnReturnClick()
    {
        if (!Singleton<SceneMgr>.Exsit())
        {
            return;
        }
        var scenes = Singleton<SceneMgr>.Instance;
        // The last panel of a scene is not popped. With 3 panels the top one goes; with 1 panel
        // and 2 scenes the scene goes; with 1 of each the way home is taken.
        if (SceneMgr.UIMgr is { UICount: > 1 } ui)
        {
            ui.TryPop();
        }
        else if (scenes.SceneCount > 1)
        {
            scenes.Pop();
        }
        else
        {
            PopToHome(scenes);
        }
    }

    public void OnHomeClick()
    {
        if (Singleton<SceneMgr>.Exsit())
        {
            PopToHome(Singleton<SceneMgr>.Instance);
        }
    }

    private static void PopToHome(SceneMgr scenes)
    {
        // The home scene type comes from the framework context; without one the player stays put
        // and a warning is logged.
        if (FrameworkContext.Current.HomeSceneType is { } home)
        {
            scenes.PopTo(home);
        }
        else
        {
            NetLog.Warning("ReturnUI: no home scene to go back to");
        }
    }
}

/// <summary>Where a raw material is dropped in the story, with a way there.</summary>
public class PathUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/PathUI.prefab";

    public Button? Cover;
    public Node? Bg;
    public Image? Icon;
    public new Text? Name;
    public Text? Number;

    /// <summary>The chapter and the next section the player can play, and the section to open (0: none reachable).</summary>
    public int Chapter;
    public int Section;
    public int TargetSection;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, DialogUtil.PopTop);
        Bg = Node.Find("Bg");
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Close"), DialogUtil.PopTop);
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Go"), () => OnGoClick().Forget());
        var drop = Bg?.Find("DropBgY");
        Icon = UiUtil.Find<Image>(drop, "Icon");
        Name = UiUtil.Find<Text>(drop, "Name");
        Number = UiUtil.Find<Text>(drop, "Number");
        DialogUtil.Bloop(Bg);
        DialogUtil.Audio?.PlayPopUp();
    }

    public void Init(int DrawingId, ExcelTable.Item RawItem, int HaveCount, int NeedCount)
    {
        DialogUtil.SetSprite(Icon, "Item/" + RawItem.ResPath + "/" + RawItem.Id.ToString(CultureInfo.InvariantCulture) + "-X.png", Node);
        if (Icon != null)
        {
            Icon.Color = Engine.Color.White;
        }
        UiUtil.SetText(Name, RawItem.Name ?? "");
        UiUtil.SetText(Number, string.Format(CultureInfo.InvariantCulture, "已拥有:{0}", HaveCount));

        int c = MainDataMgr.storyDB?.Chapter ?? 1;
        int s = MainDataMgr.storyDB?.Section ?? 1;
        // A stored section of 0 is replaced by the chapter's section count, so the whole chapter
        // counts as playable.
        if (s == 0)
        {
            s = SectionCount(c);
        }
        // DrawingId is compared as a chapter number. For one behind the player all sections are
        // open: at 5-3 with DrawingId 2 and ten sections there, the search starts at 2-10.
        // Otherwise the player's own chapter and section stand.
        if (DrawingId < c)
        {
            c = DrawingId;
            s = SectionCount(c);
        }
        Chapter = c;
        Section = s;
        TargetSection = 0;
        var contents = StoryMgr.StoryContentsDic;
        int shown = 0;
        // Searches downwards so that the latest playable section wins: at section 7, with drops in
        // 3 and 6, the target is 6.
        for (var i = s; i >= 1; i--)
        {
            if (OneStory(contents, c, RawItem, i))
            {
                TargetSection = i;
                shown = i;
                break;
            }
        }
        // Nothing playable drops it, so the sections still ahead are searched, from the chapter's
        // end. A hit is only named in the text; TargetSection stays 0, which makes the Go button
        // ask through TipUI.
        if (TargetSection == 0)
        {
            for (var i = SectionCount(c); i > s; i--)
            {
                if (OneStory(contents, c, RawItem, i))
                {
                    shown = i;
                    break;
                }
            }
        }
        UiUtil.SetText(UiUtil.Find<Text>(Bg, "Text"), string.Format(CultureInfo.InvariantCulture, "剧情{0}-{1}掉落", c, shown));
    }

    /// <summary>
    /// An unknown chapter counts as having no sections, so the loops in Init find nothing to visit.
    /// </summary>
    private static int SectionCount(int chapter) =>
        StoryMgr.StoryChapterDic.TryGetValue(chapter, out var sections) ? sections.Count : 0;

    /// <summary>Whether section i of the chapter drops the material; a section with no row drops nothing.</summary>
    public bool OneStory(Dictionary<int, ExcelTable.StoryContents?>? StoryContentsDic, int Chapter, ExcelTable.Item RawItem, int i)
    {
        // Row ids are the chapter followed by a two-digit section: 3-7 becomes 307. The padding
        // keeps 1-11 (111) apart from 11-1 (1101).
        var text = Chapter.ToString(CultureInfo.InvariantCulture) + i.ToString("00", CultureInfo.InvariantCulture);
        // NumberStyles.None accepts digits only, so a negative chapter fails to parse and counts
        // as no drop.
        if (StoryContentsDic == null || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !StoryContentsDic.TryGetValue(id, out var row) || row == null)
        {
            return false;
        }
        // A slot holding 0 is no match, even for an item whose Id is 0.
        return (row.ItemA != 0 && row.ItemA == RawItem.Id) || (row.ItemB != 0 && row.ItemB == RawItem.Id) || (row.ItemC != 0 && row.ItemC == RawItem.Id);
    }

    public async Task OnGoClick()
    {
        var ui = DialogUtil.UI;
        if (ui == null)
        {
            return;
        }
        if (TargetSection != 0)
        {
            // This panel leaves the stack before the story opens; in the other case it stays, and
            // TipUI is pushed on top of it.
            ui.TryPop();
            await DialogRoutes.OpenStory(Chapter, TargetSection);
            return;
        }
        var tip = await ui.Push_Async_Block<TipUI>();
        tip.Init(Chapter, Section);
    }
}

/// <summary>Asks whether to go to the story where it stands now.</summary>
public class TipUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/TipUI.prefab";

    public Node? Bg;
    public int Chapter;
    public int Section;

    protected override void Awake()
    {
        Bg = Node.Find("Bg");
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Cancel"), OnCancelClick);
        UiUtil.AddClick(UiUtil.Find<Button>(Bg, "Confirm"), () => OnConfirmClick().Forget());
        DialogUtil.Bloop(Bg);
    }

    public void Init(int Chapter, int Section)
    {
        this.Chapter = Chapter;
        this.Section = Section;
    }

    public void OnCancelClick() => DialogRoutes.PopToMakePage();

    public async Task OnConfirmClick()
    {
        // Both values are copied first because the next call takes panels off the stack; the story
        // is then opened without relying on this dialog's fields.
        int chapter = Chapter, section = Section;
        DialogRoutes.PopToMakePage();
        await DialogRoutes.OpenStory(chapter, section);
    }
}

/// <summary>What a blueprint chapter's gift holds; the picture is the template's.</summary>
public class RewardPreviewUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/RewardPreviewUI.prefab";

    public Button? Cover;
    public Node? Bg;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        // Here the Bg node sits beneath the cover, so without a cover there is no Bg either.
        Bg = Cover?.Node.Find("Bg");
        DialogUtil.Bloop(Bg);
    }

    public void OnCoverClick() => DialogUtil.PopTop();
}

/// <summary>Sprite paths of item categories and styles.</summary>
public static class Tool
{
    public static class AssetPath
    {
        /// <summary>
        /// Gives the path without suffix or extension, unlike the Y and Z variants, which end in
        /// .png.
        /// </summary>
        public static string ItemType(Item.ItemType itemType) => "UI/Common/Icon/Second/" + itemType.ToName();

        public static string ItemTypeY(Item.ItemType itemType) => string.Format(CultureInfo.InvariantCulture, "UI/Common/Icon/Second/{0}_Y.png", itemType.ToName());

        public static string ItemTypeZ(Item.ItemType itemType) => string.Format(CultureInfo.InvariantCulture, "UI/Common/Icon/Second/{0}_Z.png", itemType.ToName());

        public static string Style(Model.Style style) => "UI/Common/Icon/Style/" + style;

        /// <summary>
        /// The cast checks nothing: a number that has no named Style ends up as digits in the path.
        /// </summary>
        public static string Style(int style) => Style((Model.Style)style);

        public static string StyleX(Model.Style style) => string.Format(CultureInfo.InvariantCulture, "UI/Common/Icon/Style/{0}X.png", style);

        public static string StyleX(int style) => StyleX((Model.Style)style);

        public static string StyleY(Model.Style style) => string.Format(CultureInfo.InvariantCulture, "UI/Common/Icon/Style/{0}Y.png", style);

        public static string StyleY(int style) => StyleY((Model.Style)style);
    }
}
