/*
 * Builds the story screens' content: PNG pictures, skeleton JSON and UI layouts, each registered
 * in a ContentContext under a path. Collect does this in one pass, taking picture bytes from
 * StoryPictures and Figures and node trees from the private layout methods. Skeletons are
 * registered with the pictures they draw, layouts with the assets their nodes reference. Path
 * strings alone tie the pieces together, so renaming a picture, skeleton or node means changing
 * both where it is registered and where it is named. Several layouts leave sprites null and texts
 * empty, so they serve as templates.
 */
using System.Numerics;
using System.Text;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Story;

/// <summary>The story scene's layouts, pictures, figures and backdrops.</summary>
public sealed class StoryContent : IContentFeature
{
    /// <summary>
    /// Drives the header, cover and banner-title loops and is passed to the chapter skeleton.
    /// StoryPictures holds nine names and nine moods and wraps past the end, so raising this to 10
    /// without extending them would give chapter 10 the name and colours of chapter 1.
    /// </summary>
    public const int Chapters = 9;
    /// <summary>
    /// Each id yields a CharSP folder, a dialogue figure and a link figure. It is looked up in
    /// Figures.Looks, so a new id needs a look there as well as a name in PartnerName.
    /// </summary>
    public static readonly int[] Characters = [1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008];
    /// <summary>
    /// Ends in a slash because callers append the file name directly: S + "OneLock.png" gives
    /// Scene/Story/Sprites/OneLock.png.
    /// </summary>
    public const string S = "Scene/Story/Sprites/";

    public void Collect(ContentContext context)
    {
        // The typeface is found once and shared by both picture makers, so the lettering on
        // headers, buttons and link cards matches.
        var face = Brush.Face(FontLocator.Find());
        var art = new StoryPictures(face);
        var figures = new Figures(face);
        // Serialises a node tree and registers it with the assets found in it. A tree can name one
        // sprite twice, as OneContentUI does with the strength icon, hence Distinct.
        void Layout(string path, NodeData node) => context.Add(path, ToUtf8(node), ReferencedAssets(node).Distinct());

        context.Add(S + "StoryBg.png", StoryPictures.Page());
        // Chapter numbers start at 1 and become the file names, Head/1.png to Head/9.png, so the
        // loop includes its upper bound.
        for (var i = 1; i <= Chapters; i++)
        {
            context.Add(S + $"Head/{i}.png", art.Head(i));
            context.Add(S + $"Logo/{i}.png", art.Cover(i));
        }
        // The OneChapter layout references only the unselected tile. The selected one is drawn at
        // the same size with the same ribbon, so the layout's slices suit both.
        context.Add(S + "OneChapter.png", StoryPictures.Tile(false));
        context.Add(S + "OneChapterSelect.png", StoryPictures.Tile(true));
        context.Add(S + "NextTile.png", art.NextTile());
        context.Add(S + "OneFinish.png", StoryPictures.Finish());
        context.Add(S + "OneLock.png", StoryPictures.Lock());
        // The layouts name only BeginA and NextA; the other three words get into the content
        // through these calls alone. Word's default size, 280 by 72, is also the size given to the
        // nodes that show them.
        context.Add(S + "BeginA.png", art.Word("开始剧情", Palette.PrimaryOutline));
        context.Add(S + "BeginB.png", art.Word("免费重温", Palette.MintOutline));
        context.Add(S + "NextA.png", art.Word("前往制作", Palette.PrimaryOutline));
        context.Add(S + "NextB.png", art.Word("开启下一章", Palette.PrimaryOutline));
        context.Add(S + "NextC.png", art.Word("进入下一章", Palette.MintOutline));
        context.Add(S + "Auto.png", art.AutoButton(false));
        context.Add(S + "AutoCancel.png", art.AutoButton(true));
        context.Add(S + "NameTag.png", StoryPictures.NameTag());
        context.Add(S + "TapArrow.png", StoryPictures.TapArrow());
        // Ids 101 to 109 give nine backdrops. The range is written out and does not follow
        // Chapters, so changing the chapter count leaves it as it is.
        for (var id = 101; id <= 109; id++)
        {
            context.Add($"Backdrop/Story/{id}.png", StoryPictures.Backdrop(id));
        }

        // Characters: pictures, skeleton and the figure the dialogue clones.
        foreach (var id in Characters)
        {
            var look = Figures.Looks[id];
            var dir = $"CharSP/{id}/Sprites/";
            context.Add(dir + "head.png", Figures.Head(look, Figures.Face.Calm));
            context.Add(dir + "head_talk.png", Figures.Head(look, Figures.Face.Talk));
            context.Add(dir + "head_happy.png", Figures.Head(look, Figures.Face.Happy));
            context.Add(dir + "body.png", Figures.Body(look));
            context.Add(dir + "arm.png", Figures.Arm(look));
            // Repeats the five file names added just above as full paths, because the skeleton is
            // registered with the pictures it needs. A new body part must be both drawn above and
            // listed here.
            var pictures = new[] { "head", "head_talk", "head_happy", "body", "arm" }.Select(p => dir + p + ".png").ToList();
            var skel = $"CharSP/{id}/{id}.skel.json";
            context.Add(skel, Encoding.UTF8.GetBytes(Figures.CharacterSkeleton(dir)), pictures);
            // The invariant culture keeps the node's name the same whatever the regional settings
            // of the build machine.
            Layout($"CharSP/{id}/{id}.prefab", Figure(id.ToString(System.Globalization.CultureInfo.InvariantCulture), skel, 600, 700, 1.35f));

            var card = $"CharSP/{id}/Sprites/LinkCard.png";
            context.Add(card, figures.LinkCard(PartnerName(id)));
            var linkSkel = $"CharSP/{id}/Link.skel.json";
            // The link figure borrows the body and happy head already registered for this
            // character, so only its card is a new picture.
            context.Add(linkSkel, Encoding.UTF8.GetBytes(Figures.LinkSkeleton(card, dir)), [card, dir + "body.png", dir + "head_happy.png"]);
            Layout($"Link/{id}.prefab", Figure(id.ToString(System.Globalization.CultureInfo.InvariantCulture), linkSkel, 520, 640, 1.2f));
        }

        // The chapter opening banner.
        const string chapterDir = "Spines/Chapters/Sprites/";
        // Collects each path as its picture is added, so the banner skeleton is registered with
        // the nine titles and the sparkle, ten pictures in total.
        var chapterPictures = new List<string>();
        for (var i = 1; i <= Chapters; i++)
        {
            context.Add(chapterDir + $"Title{i}.png", figures.ChapterTitle(i));
            chapterPictures.Add(chapterDir + $"Title{i}.png");
        }
        context.Add(chapterDir + "Sparkle.png", Figures.Sparkle());
        chapterPictures.Add(chapterDir + "Sparkle.png");
        context.Add("Spines/Chapters/ChapterStart.skel.json", Encoding.UTF8.GetBytes(Figures.ChapterSkeleton(chapterDir, Chapters)), chapterPictures);
        // The global:: prefix is needed: inside ContentBuilder.Story a bare Story means this
        // namespace, not the top-level one that holds the UI classes.
        Layout(global::Story.ChapterStartUI.FigurePath, Figure("ChapterStart", "Spines/Chapters/ChapterStart.skel.json", 900, 300, 1.4f));

        // TapArrow.png was registered with the other pictures above. OneStoryUI points at this
        // skeleton by the same literal path, so the two strings must change together.
        context.Add("Spines/Story/ClickTip.skel.json", Encoding.UTF8.GetBytes(Figures.TapSkeleton(S + "TapArrow.png")), [S + "TapArrow.png"]);

        Layout(global::Story.StoryUI.ResPath, StoryUI());
        Layout(global::Story.StoryUI.TilePath, OneChapter());
        // Uses 700 by 172, the size of both its own picture and the OneChapter tile, so the art
        // keeps its proportions and the two kinds of tile line up.
        Layout(global::Story.StoryUI.NextTilePath, Node("NextChapter", At(0, 0, 700, 172), Image(S + "NextTile.png"), Button()));
        Layout(global::Story.OneContentUI.ResPath, OneContentUI());
        Layout(global::Story.OneContentUI.DropPath, Drop());
        Layout(global::Story.NextContentUI.ResPath, NextContentUI());
        // The path is a literal, while the neighbouring layouts take theirs from the UI classes,
        // so the compiler will not carry a rename over to this line.
        Layout("Scene/Story/Item.prefab", ItemCell());
        Layout(global::Story.OneStoryUI.ResPath, OneStoryUI());
        Layout(global::Story.ChapterUI.ResPath, ChapterUI());
        Layout(global::Story.ChapterUI.TitlePath, OneTitle());
        // This overlay and the next hold only a dimmed, clickable cover. Their figures are
        // separate layouts, registered above under FigurePath and Link/.
        Layout(global::Story.ChapterStartUI.ResPath, Node("ChapterStartUI", Stretch(), Canvas(), Node("Cover", Stretch(), Dim(150), Button())));
        Layout(global::Story.LinkUI.ResPath, Node("LinkUI", Stretch(), Canvas(), Node("Cover", Stretch(), Dim(150), Button())));
    }

    /// <summary>
    /// 1008 has no arm of its own and takes the default, so a further character would share its
    /// card name until an arm is added here.
    /// </summary>
    private static string PartnerName(int id) => id switch
    {
        1001 => "小橘",
        1002 => "米粒",
        1003 => "阿树",
        1004 => "星星",
        1005 => "布丁",
        1006 => "海盐",
        1007 => "墨墨",
        _ => "糖糖",
    };

    /// <summary>A UI skeleton figure standing on its node's origin.</summary>
    private static NodeData Figure(string name, string skeleton, float w, float h, float scale) =>
        Node(name, At(0, 0, w, h), new Comp("SkeletonGraphic", ("skeletonData", skeleton), ("scale", scale), ("raycastTarget", false)));

    /// <summary>
    /// Spans the parent's width along its top edge; the extra width is zero, so the caller chooses
    /// only the height.
    /// </summary>
    private static R TopStretch(float height) => new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height));

    /// <summary>
    /// The side padding is fixed at 10, and the padding order is left, right, top, bottom.
    /// VList(14, 14, 16) therefore gives padding (10, 10, 14, 14) with 16 between rows.
    /// </summary>
    private static Comp VList(float top, float bottom, float spacing) =>
        new("VerticalLayoutGroup", ("padding", new Vector4(10, 10, top, bottom)), ("spacing", spacing), ("childAlignment", "UpperCenter"));

    /// <summary>
    /// The ScrollRect finds its parts by path from below the root, "C/Chapter/Viewport/Content", so
    /// renaming or moving one of those nodes means editing the strings too. Head has no sprite
    /// here; its 600 by 200 box has the same 3:1 shape as the 720 by 240 chapter headers.
    /// </summary>
    private static NodeData StoryUI() =>
        Node("StoryUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(S + "StoryBg.png"), Behaviour("ScreenAdapt")),
            // The reference-sized page, centred: a taller or wider window keeps the list, its card and
            // the card's buttons together.
            Node("C", At(0, 0, 2340, 1080),
                Node("Head", Anchored(0, 1, 320, -20, 600, 200), Image(null, raycast: false)),
                PillButton("TOC", Anchored(0, 1, 928, -76, 112, 88), "目录", primary: false, size: 32),
                Node("Chapter", Anchored(0, 0, 60, 20, 760, 790),
                    new Comp("ScrollRect", ("content", "C/Chapter/Viewport/Content"), ("viewport", "C/Chapter/Viewport"), ("horizontal", false), ("vertical", true)),
                    Node("Viewport", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"),
                        Node("Content", TopStretch(600), VList(14, 14, 16))))));

    /// <summary>
    /// The slice of 100 covers the tile's number ribbon, which ends at x = 92, so the ribbon keeps
    /// its width when the 240-pixel picture is stretched to 700. ID starts at 10 and is 80 wide,
    /// which places it inside that ribbon.
    /// </summary>
    private static NodeData OneChapter() =>
        Node("OneChapter", At(0, 0, 700, 172), Image(S + "OneChapter.png", slice: [100, 40, 40, 40]), Button(),
            Node("ID", Anchored(0, 0.5f, 10, 0, 80, 80), Text("", 34, Palette.Cocoa)),
            Node("Name", Anchored(0, 0.5f, 120, 0, 440, 80), Text("", 40, Palette.Cocoa, align: "MiddleLeft")),
            Node("Logo", Anchored(1, 0.5f, -40, 0, 96, 96), Image(S + "OneFinish.png", raycast: false)));

    /// <summary>The card fills the chapter view; its panel sits on the right.</summary>
    private static NodeData OneContentUI() =>
        Node("OneContentUI", Stretch(),
            Node("Panel", Anchored(1, 0.5f, -120, -40, 1300, 800), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Node("Title", Anchored(0.5f, 1, 0, -18, 700, 64), Text("掉落奖励", 40, Palette.Cocoa))),
            Node("DropRoot", Anchored(1, 0.5f, -220, 30, 1100, 360),
                new Comp("HorizontalLayoutGroup", ("padding", new Vector4(20, 20, 10, 10)), ("spacing", 40), ("childAlignment", "MiddleCenter"))),
            Node("Bottom", Anchored(1, 0, -120, 110, 1300, 160),
                Node("Again", Anchored(0.5f, 0.5f, -270, 0, 420, 128), Image(Sprites.ButtonSecondary, slice: PillSlice), Button(),
                    Node("Label", At(-40, 4, 220, 60), Text("扫荡", 40, Palette.Ivory)),
                    Node("Cost", At(80, 4, 48, 48), Image(Sprites.Strength, raycast: false)),
                    Node("Number", At(136, 4, 70, 56), Text("", 38, Palette.Ivory))),
                Node("Begin", Anchored(0.5f, 0.5f, 270, 0, 460, 128), Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
                    Node("Text", At(-50, 4, 280, 72), Image(S + "BeginA.png", raycast: false)),
                    Node("Cost", At(124, 4, 48, 48), Image(Sprites.Strength, raycast: false)),
                    Node("Number", At(180, 4, 70, 56), Text("", 38, Palette.Ivory)))));

    /// <summary>
    /// At 330 high the cell fits OneContentUI's DropRoot: with 10 of padding above and below it
    /// takes 350 of the 360 available. Icon, Name and State are blank, while the First badge
    /// carries a fixed label.
    /// </summary>
    private static NodeData Drop() =>
        Node("Drop", At(0, 0, 260, 330), Image(Sprites.Panel, slice: PanelSlice),
            Node("Icon", At(0, 50, 128, 128), Image(null, raycast: false)),
            Node("First", Anchored(0, 1, 16, -16, 90, 44), Image(Sprites.ButtonPrimary, slice: PillSlice, raycast: false),
                Node("Label", Stretch(), Text("首通", 24, Palette.Ivory))),
            Node("Name", At(0, -54, 240, 50), Text("", 32, Palette.Cocoa)),
            Node("State", At(0, -110, 240, 44), Text("", 26, Palette.CocoaSoft)));

    /// <summary>
    /// Panel repeats OneContentUI's position and size, so both cards occupy the same place. The
    /// progress bar's Core is written as a raw Image component to set the fill fields; a fillAmount
    /// of 0 makes it start empty, and its sprite border is carried in the path after the question
    /// mark.
    /// </summary>
    private static NodeData NextContentUI() =>
        Node("NextContentUI", Stretch(),
            Node("Panel", Anchored(1, 0.5f, -120, -40, 1300, 800), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Node("Title", Anchored(0.5f, 1, 0, -18, 700, 64), Text("下一章", 40, Palette.Cocoa))),
            Node("DrawName", Anchored(1, 1, -560, -270, 560, 100), Image(null, raycast: false)),
            Node("DropRoot", Anchored(1, 0.5f, -120, 40, 1300, 420),
                Node("Icon", At(-300, 0, 360, 360), Image(null, raycast: false)),
                Node("Progress", At(230, -20, 560, 40), Image(Sprites.Track, slice: TrackSlice, raycast: false),
                    Node("Core", Stretch(), new Comp("Image", ("sprite", Sprites.TrackFill + "?border=18,0,18,0"), ("type", "Filled"), ("fillMethod", "Horizontal"), ("fillAmount", 0f), ("raycastTarget", false), ("color", Palette.Hex(SKColors.White)))),
                    Node("Data", At(0, 56, 300, 56), Text("", 36, Palette.Cocoa)))),
            Node("Tip", Anchored(1, 0, -470, 300, 900, 64), Text("", 36, Palette.CocoaSoft)),
            Node("Next", Anchored(1, 0, -470, 170, 460, 128), Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
                Node("Logo", At(0, 4, 280, 72), Image(S + "NextA.png", raycast: false))));

    /// <summary>
    /// The cell's own image and its icon have no sprite and the name is empty; only the Tag is
    /// fixed, showing the finished mark at half its 96-pixel size.
    /// </summary>
    private static NodeData ItemCell() =>
        Node("Item", At(0, 0, 200, 240), Image(null),
            Node("Icon", At(0, 20, 160, 160), Image(null, raycast: false)),
            Node("Name", At(0, -90, 200, 44), Text("", 28, Palette.Cocoa)),
            Node("Tag", Anchored(1, 1, -24, -24, 48, 48), Image(S + "OneFinish.png", raycast: false)));

    private static NodeData OneStoryUI()
    {
        // Pos1 to Pos4 are 0.24 of the width apart and symmetrical about the middle (0.14 and
        // 0.86, 0.38 and 0.62). Content and ClickTip are children of the name tag YLine, not of
        // Box, so moving or hiding the tag moves or hides the dialogue text as well. NextButton
        // comes last and covers the whole dialog with an invisible click area.
        var dialog = Node("Dialog", Stretch(),
            Node("Pos1", Anchored(0.14f, 0, 0, 330, 10, 10)),
            Node("Pos2", Anchored(0.38f, 0, 0, 330, 10, 10)),
            Node("Pos3", Anchored(0.62f, 0, 0, 330, 10, 10)),
            Node("Pos4", Anchored(0.86f, 0, 0, 330, 10, 10)),
            Node("Box", Anchored(0.5f, 0, 0, 30, 2100, 330), Image(Sprites.Panel, slice: PanelSlice, raycast: false)),
            Node("YLine", Anchored(0.5f, 0, -740, 350, 460, 90), Image(S + "NameTag.png", slice: [36, 36, 36, 36], raycast: false),
                Node("Name", Stretch(), Text("", 40, Palette.Ivory)),
                Node("Content", Anchored(0, 1, -40, -100, 1960, 220), Text("", 40, Palette.Cocoa, align: "UpperLeft")),
                Node("ClickTip", Anchored(1, 0, 1380, -240, 56, 48), new Comp("SkeletonGraphic", ("skeletonData", "Spines/Story/ClickTip.skel.json"), ("raycastTarget", false)))),
            Node("NextButton", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button()));
        // Order matters: Skip and Auto follow the dialog so that they lie above its full-size
        // NextButton and receive their own clicks.
        return Node("OneStoryUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(null, raycast: false), Behaviour("ScreenAdapt")),
            dialog,
            Node("Skip", Anchored(1, 1, -60, -40, 200, 88), Image(Sprites.ButtonSecondary, slice: PillSlice), Button(),
                Node("Text", Stretch(), Text("跳过", 34, Palette.Ivory))),
            Node("Auto", Anchored(1, 1, -290, -40, 200, 88), Image(S + "Auto.png"), Button()),
            Node("AudioA", At(0, 0, 1, 1), new Comp("AudioSource", ("loop", true))),
            Node("AudioB", At(0, 0, 1, 1), new Comp("AudioSource", ("loop", true))));
    }

    /// <summary>
    /// The list scrolls sideways: nine OneTitle cells need 9 × 267 + 8 × 36 + 60 = 2751 units
    /// against a view 1900 wide. Their height of 420 plus 40 of padding above and below exactly
    /// fills the 500 of ScrollView.
    /// </summary>
    private static NodeData ChapterUI() =>
        Node("ChapterUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim(), Button(),
                Node("Panel", At(0, -20, 2000, 660), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Node("Title", Anchored(0.5f, 1, 0, -18, 700, 64), Text("章节目录", 40, Palette.Cocoa))),
                Node("ScrollView", At(0, -50, 1900, 500),
                    new Comp("ScrollRect", ("content", "Cover/ScrollView/Viewport/Content"), ("viewport", "Cover/ScrollView/Viewport"), ("horizontal", true), ("vertical", false)),
                    Node("Viewport", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"),
                        Node("Content", new R(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1900, 0)),
                            new Comp("HorizontalLayoutGroup", ("padding", new Vector4(30, 30, 40, 40)), ("spacing", 36), ("childAlignment", "MiddleLeft")))))));

    /// <summary>
    /// The lock veil and its icon ignore raycasts, and the transparent Button comes last over the
    /// whole cell, so a click reaches the Button whether or not the lock is showing.
    /// </summary>
    private static NodeData OneTitle() =>
        Node("OneTitle", At(0, 0, 267, 420),
            Node("Bg", Stretch(), Image(null),
                Node("OneLock", Stretch(), Image(Sprites.Round, Palette.Cocoa.WithAlpha(120), slice: RoundSlice, raycast: false),
                    Node("Icon", At(0, 20, 80, 96), Image(S + "OneLock.png", raycast: false))),
                Node("Text", Anchored(0.5f, 0, 0, 40, 240, 50), Text("", 30, Palette.Cocoa)),
                Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button())));
}
