/*
 * Supplies the first start's screens: Collect adds four pictures, one rendered voice line and then
 * the layouts listed by Layouts, each with the assets it refers to. Small builders such as
 * Section, Grid, OptionCell and Word hold the repeated pieces, and their sizes have to agree with
 * the containers around them. The backdrop and cell plate are borrowed by path from
 * DressupContent.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Dressup;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Layouts.ScreenParts;

namespace ContentBuilder.FirstTime;

/// <summary>
/// The first start: the character creation page, its confirm box, the name picker and the first guide,
/// with their layouts, pictures and the guide's first voice line.
/// </summary>
public sealed class FirstTimeContent : IContentFeature
{
    public const string Create = "Scene/Home/UI/CreateRole";
    public const string Name = "Scene/Home/UI/CreateName";
    public const string Guide = "Scene/Home/UI/FirstGuide";
    public const string OptionRing = Create + "/Sprites/Select.png";
    public const string Dice = Create + "/Sprites/Dice.png";
    public const string Partner = Guide + "/Sprites/103.png";
    public const string TapHint = Guide + "/Sprites/Tap.png";

    /// <summary>
    /// Draws only what belongs to these screens. DressupContent.Background and CellPlate are
    /// referred to by the layouts but added by DressupContent.Collect, so this feature depends on
    /// that one having run for the same content.
    /// </summary>
    public void Collect(ContentContext context)
    {
        void Art(string path, byte[] png) => context.Add(path, png);
        Art(OptionRing, DressupArt.Ring(170));
        Art(Dice, FirstTimeArt.Dice());
        Art(Partner, FirstTimeArt.Partner());
        Art(TapHint, FirstTimeArt.TapHint());

        // The guide asks for its lines' voices from 0; the sound set starts at 1.
        context.Add("Audio/FirstGuide/0.mp3", Sounds.Render(new Sounds.Recipe
        {
            Bpm = 200,
            Volume = 0.3,
            Voice = "bell",
            Notes = [new() { At = 0, Len = 1, Pitch = [72] }, new() { At = 1, Len = 1, Pitch = [76] }, new() { At = 2, Len = 2, Pitch = [79] }],
        }));

        foreach (var (path, layout) in Layouts())
        {
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    /// <summary>
    /// Paths come from the screen classes, which keeps builder and screen in step. PartPath and
    /// WordPath are separate layouts for the small cells that fill the option lists and the name
    /// grids.
    /// </summary>
    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (HotFix.CreateRoleUI.ResPath, CreateRoleUI());
        yield return (HotFix.CreateRoleUI.PartPath, OptionCell());
        yield return (HotFix.ConfirmUI.ResPath, ConfirmUI());
        yield return (HotFix.CreateNameUI.ResPath, CreateNameUI());
        yield return (HotFix.CreateNameUI.WordPath, Word());
        yield return (HotFix.FirstGuideUI.ResPath, FirstGuideUI());
    }

    /// <summary>
    /// One labelled row of options. The title ends at 20 + 120 = 140 and the list starts at 160.
    /// With cells 126 wide and spacing 24, four options take 4 * 126 + 3 * 24 = 576 of the 720
    /// available.
    /// </summary>
    private static NodeData Section(string name, string label, float y) =>
        Node(name, Anchored(0.5f, 1, 0, y, 900, 140),
            Node("Title", Anchored(0, 0.5f, 20, 0, 120, 60), Text(label, 36, Palette.Cocoa, align: "MiddleLeft")),
            Node("PartsList", new R(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(720, 128)),
                new Comp("HorizontalLayoutGroup", ("spacing", 24f), ("padding", new Vector4(0, 0, 0, 0)), ("childAlignment", "MiddleLeft"))));

    /// <summary>
    /// Sections are 140 high and placed 148 apart, so five need 5 * 140 + 4 * 8 = 732, and TabList
    /// offers 860 - 120 = 740; a sixth would not fit. In Name, the button comes after the text and
    /// covers the whole box, so a tap anywhere on it counts.
    /// </summary>
    private static NodeData CreateRoleUI() =>
        Node("CreateRoleUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(DressupContent.Background), Behaviour("ScreenAdapt")),
            Node("Girl", Rect(new Vector2(0.3f, 0.5f), new Vector2(0, -330), new Vector2(10, 10))),
            Node("Box", Rect(new Vector2(1, 0.5f), new Vector2(-120, 80), new Vector2(980, 860)), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("创建角色"),
                Node("TabList", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -50), new Vector2(-40, -120)),
                    Section("Hair", "发型", 0), Section("Face", "妆容", -148), Section("Clothing", "服装", -296),
                    Section("Accessories", "饰品", -444), Section("Shoe", "鞋子", -592))),
            Node("Name", Rect(new Vector2(0.3f, 0), new Vector2(-80, 80), new Vector2(560, 104)), Image(Sprites.Panel, slice: PanelSlice),
                Node("Text", Stretch(12), Text("点击选择昵称", 40, Palette.CocoaSoft)),
                Node("Button", Stretch(), Clear(), Button())),
            IconButton("Random", Rect(new Vector2(0.3f, 0), new Vector2(420, 76), new Vector2(110, 110)), Dice),
            PillButton("Finish", Rect(new Vector2(1, 0), new Vector2(-300, 60), new Vector2(360, 104)), "完成"));

    /// <summary>
    /// The button is the lowest child, so the icon and ring above it must keep raycast off or they
    /// would swallow the taps. Unlike the marks in the dress-up layouts, Select starts active and
    /// shows until something switches it off.
    /// </summary>
    private static NodeData OptionCell() =>
        Node("Part", At(0, 0, 126, 126),
            Node("Button", Stretch(), Image(DressupContent.CellPlate), Button()),
            Node("Icon", Stretch(14), Image(null, raycast: false)),
            Node("Select", Stretch(-10), Image(OptionRing, raycast: false)));

    /// <summary>
    /// Cover comes first so that it lies behind the box. It carries no button here, unlike the one
    /// in CreateNameUI, which leaves Close and Confirm as the only buttons in this layout.
    /// </summary>
    private static NodeData ConfirmUI() =>
        Node("ConfirmUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim()),
            Node("ConfirmBox", At(0, 0, 1000, 560), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("确认形象"),
                Node("Message", At(0, 40, 860, 160), Text("角色创建后，昵称无法修改。\n确定使用这个形象和昵称吗？", 36, Palette.Cocoa)),
                PillButton("Close", Anchored(0.5f, 0, -200, 60, 300, 104), "再想想", primary: false),
                PillButton("Confirm", Anchored(0.5f, 0, 200, 60, 300, 104), "确定")));

    /// <summary>
    /// A row of 8 columns takes 8 * 86 + 7 * 10 = 758, which fits the 780 width both callers pass.
    /// The cellSize repeats the size of Word.
    /// </summary>
    private static NodeData Grid(string name, R rect, int columns) =>
        Node(name, rect, new Comp("GridLayoutGroup", ("cellSize", new Vector2(86, 86)), ("spacing", new Vector2(10, 10)),
            ("constraint", "FixedColumnCount"), ("constraintCount", columns)));

    /// <summary>
    /// First is 390 high, enough for four rows (4 * 86 + 3 * 10 = 374), or 32 words; Second is 580
    /// high, enough for six rows (566), or 48. First is the shorter because Delete and Confirm sit
    /// below it: it ends 270 + 390 = 660 down a box 900 high. More words than that would run out of
    /// the grid's rectangle, as neither grid scrolls.
    /// </summary>
    private static NodeData CreateNameUI() =>
        Node("CreateNameUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim(), Button()),
            Node("Box", At(0, -20, 1860, 900), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("选择昵称"),
                Node("Name", Anchored(0.5f, 1, 0, -112, 600, 96), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
                    Node("Text", Stretch(10), Text("", 48, Palette.Cocoa))),
                Node("FirstTitle", Anchored(0, 1, 90, -220, 300, 50), Text("姓氏", 32, Palette.CocoaSoft, align: "MiddleLeft")),
                Grid("First", new R(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(90, -270), new Vector2(780, 390)), 8),
                Node("SecondTitle", Anchored(1, 1, -620, -220, 300, 50), Text("名字", 32, Palette.CocoaSoft, align: "MiddleLeft")),
                Grid("Second", new R(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-90, -270), new Vector2(780, 580)), 8),
                PillButton("Delete", Anchored(0, 0, 300, 70, 280, 104), "删除", primary: false),
                PillButton("Confirm", Anchored(0, 0, 620, 70, 280, 104), "确定")));

    /// <summary>
    /// Here the root itself is the button, with the plate as its picture, so the whole 86 by 86
    /// cell can be tapped.
    /// </summary>
    private static NodeData Word() =>
        Node("Word", At(0, 0, 86, 86), Image(DressupContent.CellPlate), Button(),
            Node("Text", Stretch(), Text("", 44, Palette.Cocoa)));

    /// <summary>
    /// Child order matters. NextButton is last and stretched over the dialog, so a tap anywhere
    /// reaches it. YLine follows Pos2 and therefore covers the partner's lower part: she starts at
    /// y 120 and the box reaches 40 + 300 = 340, an overlap of 220. Pos2 is 520 by 760, the pixel
    /// size of the Partner picture, so it is not stretched. Arrow is a child of ClickTip, which
    /// starts inactive, so switching on ClickTip shows both.
    /// </summary>
    private static NodeData FirstGuideUI() =>
        Node("FirstGuideUI", Stretch(), Canvas(),
            Node("Bg", Stretch(),
                Node("Dialog", Stretch(),
                    Node("Pos2", Rect(new Vector2(0, 0), new Vector2(150, 120), new Vector2(520, 760)),
                        Node("103", Stretch(), Image(Partner, raycast: false))),
                    Node("YLine", new R(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(-240, 300)),
                        Image(Sprites.PanelHeader, slice: HeaderPanelSlice, raycast: false),
                        Node("Name", new R(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(70, -14), new Vector2(400, 70)), Text("", 40, Palette.Cocoa, align: "MiddleLeft")),
                        Node("Content", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -36), new Vector2(-160, -130)), Text("", 40, Palette.Cocoa, align: "UpperLeft")),
                        Node("ClickTip", Anchored(1, 0, -80, 40, 64, 64), new Comp("SkeletonGraphic"),
                            Node("Arrow", Stretch(), Image(TapHint, raycast: false))).Inactive()),
                    Node("NextButton", Stretch(), Clear(), Button()))));
}
