/*
 * Registers the mall's pictures and prefab layouts with the content build. Collect is the entry
 * point: it adds the painted art under the path constants, then the numbered show pictures, whose
 * count comes from the MallClothing table, and last the layouts, each with the assets it refers
 * to. The layout methods only build node trees and share small helpers for tabs, cards, grids and
 * units. Pictures and layouts use the same path constants, so a path changed there moves both
 * together.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Gacha;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.AdMall;

/// <summary>The advertisement mall: tabs, the cash rows, the two shops with their units and the refresh box.</summary>
public sealed class AdMallContent : IContentFeature
{
    public const string Dir = "Scene/AdvMall/Sprites/";
    public const string Bg = Dir + "MallBg.png";
    public const string TabOn = Dir + "TabOn.png";
    public const string TabOff = Dir + "TabOff.png";
    public const string IconSelect = Dir + "IconSelect.png";
    public const string Row = Dir + "CashRow.png";
    public const string Unit = Dir + "Unit.png";
    public const string Select = Dir + "Select.png";
    public const string RefreshIcon = Dir + "Refresh.png";
    /// <summary>
    /// Lies in the gacha folder, and Collect adds no picture for it, so the cash and refresh
    /// buttons rely on that folder's own asset being in the build.
    /// </summary>
    public const string Video = GachaContent.Dir + "Video.png";
    public const string TabHome = Dir + "TabHome.png";
    public const string TabClothing = Dir + "TabClothing.png";

    /// <summary>
    /// The one column read from a MallClothing row; its distinct values decide how many show
    /// pictures are made.
    /// </summary>
    private sealed record Page(int RefreshCount);

    public void Collect(ContentContext context)
    {
        context.Add(Bg, GachaArt.Background(1600, 760, SKColor.Parse("#FFEBD8"), 11));
        context.Add(TabOn, GachaArt.Card(300, 120, Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline, 30));
        context.Add(TabOff, GachaArt.Card(300, 120, Palette.Ivory, Palette.Peach, Palette.Outline, 30));
        context.Add(IconSelect, GachaArt.Sparkle());
        context.Add(Row, GachaArt.Card(560, 620, Palette.Ivory, Palette.Cream, Palette.Outline, 32));
        context.Add(Unit, GachaArt.Card(240, 290, Palette.Ivory, Palette.Cream, Palette.Outline, 26));
        context.Add(Select, AdMallArt.SelectRing());
        context.Add(TabHome, GachaArt.Badge(100, Palette.PrimaryBottom, "house"));
        context.Add(TabClothing, GachaArt.Badge(100, Palette.MintBottom, "shirt"));
        context.Add(RefreshIcon, GachaArt.Badge(90, Palette.MintBottom, "refresh"));
        context.Add(Dir + "YelloBg.png", Painter.Pill(Palette.GoldLight, Palette.Gold, Palette.Shade(Palette.Gold, 0.75f)));
        context.Add(Dir + "GrayBg.png", Painter.Pill(Palette.Disabled, Palette.Shade(Palette.Disabled, 0.92f), Palette.Shade(Palette.Disabled, 0.8f)));
        context.Add(Dir + "CoinX.png", Painter.Currency("coin", 64));
        // Counts different values, not rows: refresh counts 0, 0, 1, 2 give three pages. The
        // pictures are then numbered 1 to 3 by position, whatever the values themselves are.
        int pages = GachaContent.Read<Page>(context, "MallClothing").Select(r => r.RefreshCount).Distinct().Count();
        // The lower bound of 1 means Show/1.png exists even when the table has no rows.
        for (int n = 1; n <= Math.Max(1, pages); n++)
        {
            context.Add(ScreenShow(n), AdMallArt.Show(n));
        }
        foreach (var (path, layout) in Layouts())
        {
            // One layout can name a sprite several times, as CashUI does with Row on its cards, so
            // the list is reduced to one entry per asset.
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    private static string ScreenShow(int n) => Dir + "Show/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// Pairs each prefab path with its tree. The screens take their path from the ResPath of their
    /// UI class, so builder and UI class cannot drift apart; the two unit prefabs have theirs
    /// written out here.
    /// </summary>
    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (global::AdvMall.AdvMallUI.ResPath, AdvMallUI());
        yield return (global::AdvMall.CashUI.ResPath, CashUI());
        yield return (global::AdvMall.View.HomeUI.ResPath, HomeUI());
        yield return (global::AdvMall.View.ClothingUI.ResPath, ClothingUI());
        yield return ("Scene/AdvMall/HomeUnit.prefab", UnitLayout("HomeUnit", "Money", false));
        yield return ("Scene/AdvMall/ClothingUnit.prefab", UnitLayout("ClothingUnit", "Icon", true));
        yield return (HotFix.RefreshBoxUI.ResPath, RefreshBoxUI());
    }

    /// <summary>
    /// A tab is 300 wide and the callers step x by 320 (30, 350, 670), which leaves gaps of 20. The
    /// last child is a fully transparent image stretched over the tab with the Button on it; the
    /// other images switch raycasting off, so clicks land there. The label is 100 narrower than the
    /// tab and moved 40 right to make room for the glyph.
    /// </summary>
    private static NodeData MallTab(string name, float x, string label, string glyphIcon) =>
        Node(name, Anchored(0, 0.5f, x, 0, 300, 120), Image(TabOn, raycast: false),
            Node("IconSelect", Anchored(1, 1, -10, -6, 50, 50), Image(IconSelect, raycast: false)),
            Node("Glyph", Anchored(0, 0.5f, 30, 0, 70, 70), Image(glyphIcon, raycast: false)),
            Node("Label", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 2), new Vector2(-100, 0)), Text(label, 36, Palette.Cocoa)),
            Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button()));

    /// <summary>
    /// TabBack has the same rectangle as Navigate and comes before it, so it forms a translucent
    /// strip behind the tabs. Box is 300 shorter than the screen and its centre sits 130 lower:
    /// that leaves 150 + 130 = 280 free above for the tabs and 150 - 130 = 20 below. Changing one
    /// of the two numbers shifts both gaps.
    /// </summary>
    private static NodeData AdvMallUI() =>
        Node("AdvMallUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(Bg), Behaviour("ScreenAdapt")),
            Node("TabBack", Anchored(0.5f, 1, 0, -150, 1000, 120), Image(TabOff, SKColors.White.WithAlpha(150), raycast: false)),
            Node("Navigate", Anchored(0.5f, 1, 0, -150, 1000, 120),
                MallTab("Cash", 30, "福利", Sprites.Diamond),
                MallTab("Home", 350, "家居", TabHome),
                MallTab("Clothing", 670, "服装", TabClothing)),
            Node("Box", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -130), new Vector2(-240, -300))));

    /// <summary>
    /// Remain starts with empty text. Mask repeats the card's sprite in translucent cocoa and
    /// starts inactive; as the last child it lies over the button once shown, and its image leaves
    /// raycasting on, unlike the card's background. Keep it last, or the button would show through
    /// on top.
    /// </summary>
    private static NodeData CashRow(string name, float x, string icon, string title, string amount) =>
        Node(name, Anchored(0.5f, 0.5f, x, 0, 520, 600), Image(Row, slice: [40, 40, 40, 40], raycast: false),
            Node("Icon", Anchored(0.5f, 1, 0, -40, 200, 200), Image(icon, raycast: false)),
            Node("Title", Anchored(0.5f, 1, 0, -250, 460, 56), Text(title, 36, Palette.Cocoa)),
            Node("Amount", Anchored(0.5f, 1, 0, -308, 460, 56), Text(amount, 44, Palette.PrimaryOutline)),
            Node("Remain", Anchored(0.5f, 0, 0, 176, 460, 48), Text("", 28, Palette.CocoaSoft)),
            Node("Button", Anchored(0.5f, 0, 0, 50, 340, 104), Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
                Node("Icon", Anchored(0, 0.5f, 26, 2, 64, 64), Image(Video, raycast: false)),
                Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(34, 3), new Vector2(-80, 0)), Text("看视频领取", 32, Palette.Ivory))),
            Node("Mask", Stretch(), Image(Row, Palette.Cocoa.WithAlpha(150), slice: [40, 40, 40, 40]),
                Node("Text", At(0, 0, 460, 80), Text("今日已领完", 40, Palette.Ivory))).Inactive());

    /// <summary>
    /// The cards are 520 wide and centred at -810, -270, 270 and 810, so they stand 20 apart and
    /// balanced about the middle. The fourth is built by hand because it exchanges diamonds for
    /// coins and has no amount, remaining count or mask. Content is 80 shorter and 40 lower than
    /// its parent, which frees the top 80 for the title.
    /// </summary>
    private static NodeData CashUI() =>
        Node("CashUI", Stretch(),
            Node("Bg", Stretch(),
                Node("Title", Anchored(0.5f, 1, 0, 10, 900, 70), Text("看视频 领福利", 48, Palette.Cocoa)),
                Node("Content", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -40), new Vector2(0, -80)),
                    CashRow("AdvS5", -810, Sprites.Strength, "体力", "×5"),
                    CashRow("AdvC500", -270, Sprites.Coin, "金币", "×500"),
                    CashRow("AdvD5", 270, Sprites.Diamond, "钻石", "×5"),
                    Node("500", Anchored(0.5f, 0.5f, 810, 0, 520, 600), Image(Row, slice: [40, 40, 40, 40], raycast: false),
                        Node("Icon", Anchored(0.5f, 1, 0, -40, 200, 200), Image(Sprites.Coin, raycast: false)),
                        Node("Title", Anchored(0.5f, 1, 0, -250, 460, 56), Text("钻石兑换金币", 36, Palette.Cocoa)),
                        PillButton("Button", Anchored(0.5f, 0, 0, 50, 340, 104), "去兑换", primary: false)))));

    /// <summary>
    /// Shared by the home and clothing pages, so a change of size affects both. Their panels leave
    /// 140 free at the top, which holds this button's 110 and its offset of 10.
    /// </summary>
    private static NodeData RefreshButton() =>
        Node("Refresh", Anchored(1, 1, -30, -10, 420, 110), Image(Sprites.ButtonSecondary, slice: PillSlice), Button(),
            Node("Icon", Anchored(0, 0.5f, 20, 2, 80, 80), Image(RefreshIcon, raycast: false)),
            Node("Text", Anchored(0, 1, 110, -10, 290, 50), Text("刷新商品", 32, Palette.Ivory, align: "MiddleLeft")),
            Node("Remain", Anchored(0, 0, 110, 10, 300, 44), Text("", 24, Palette.Ivory, align: "MiddleLeft")));

    /// <summary>
    /// The cell size equals the 200 by 240 of UnitLayout; change the two together.
    /// </summary>
    private static NodeData Grid(string name, R rect) =>
        Node(name, rect, new Comp("GridLayoutGroup", ("cellSize", new Vector2(200, 240)), ("spacing", new Vector2(20, 18))));

    /// <summary>
    /// The left panel ends at 62% of the width and the detail panel starts at 63%. Within the left
    /// one, Content is 130 shorter and 45 higher than its parent: 20 stays free above and 110
    /// below, enough for the Buy button, which is 92 tall and starts 10 up. Images given null have
    /// no sprite in the prefab.
    /// </summary>
    private static NodeData HomeUI() =>
        Node("HomeUI", Stretch(),
            RefreshButton(),
            Node("Bg", new R(new Vector2(0, 0), new Vector2(0.62f, 1), new Vector2(0.5f), new Vector2(0, -70), new Vector2(-40, -140)),
                Image(Sprites.Panel, slice: PanelSlice, raycast: false),
                Grid("Content", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 45), new Vector2(-60, -130))),
                PillButton("Buy", Anchored(0.5f, 0, 0, 10, 300, 92), "购买")),
            Node("Detail", new R(new Vector2(0.63f, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -70), new Vector2(-40, -140)),
                Image(Sprites.Panel, slice: PanelSlice, raycast: false),
                Node("DetailBg", Anchored(0.5f, 1, 0, -40, 460, 460), Image(GachaContent.Cell, raycast: false),
                    Node("Icon", At(0, 0, 400, 400), Image(null, raycast: false))),
                Node("Bottom", Anchored(0.5f, 0, 0, 60, 600, 90),
                    Node("Icon", Anchored(0, 0.5f, 20, 0, 131, 80), Image(null, raycast: false)),
                    Node("Name", Anchored(0, 0.5f, 170, 0, 410, 70), Text("", 38, Palette.Cocoa, align: "MiddleLeft")))));

    /// <summary>
    /// Content is a sibling of Panel, not its child, so both carry the same anchors from 30% of the
    /// width and must move together. Content's offsets keep it 40 inside the panel's top, 20 inside
    /// its bottom and 30 inside its sides. It follows Panel so that the units draw over it.
    /// </summary>
    private static NodeData ClothingUI() =>
        Node("ClothingUI", Stretch(),
            RefreshButton(),
            // Within the page's box (780 high at the reference size), the picture's aspect kept.
            Node("Show", Anchored(0, 0.5f, 60, 0, 533, 780), Image(null, raycast: false),
                // The figure stands with its feet on its node: on the stage.
                Node("Figure", Anchored(0.5f, 0, 0, 70, 10, 10)).Scaled(0.85f)),
            Node("Panel", new R(new Vector2(0.3f, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -70), new Vector2(-40, -140)),
                Image(Sprites.Panel, slice: PanelSlice, raycast: false)),
            Grid("Content", new R(new Vector2(0.3f, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -80), new Vector2(-100, -200))));

    /// <summary>
    /// Builds both unit prefabs. The currency argument becomes the name of the coin image's node,
    /// Money or Icon. A home unit gets an empty Spacer where a clothing unit has Name, so Bg has
    /// the same number and order of children in both. Select starts inactive.
    /// </summary>
    private static NodeData UnitLayout(string name, string currency, bool clothing) =>
        Node(name, Anchored(0, 1, 0, 0, 200, 240),
            Node("Bg", Stretch(), Image(Unit, slice: [36, 36, 36, 36]), Button(),
                Node("Icon", Anchored(0.5f, 1, 0, -6, 140, 140), Image(null, raycast: false)),
                Node("Select", Stretch(-6), Image(Select, slice: [30, 30, 30, 30], raycast: false)).Inactive(),
                clothing ? Node("Name", Anchored(0.5f, 0, 0, 64, 190, 28), Text("", 22, Palette.Cocoa)) : Node("Spacer", Anchored(0.5f, 0, 0, 64, 10, 10)),
                Node("Bottom", Anchored(0.5f, 0, 0, 14, 176, 48), Image(Sprites.Panel, Palette.Peach, slice: PanelSlice, raycast: false),
                    Node(currency, Anchored(0, 0.5f, 8, 0, 42, 42), Image(Dir + "CoinX.png", raycast: false)),
                    Node("Number", Anchored(1, 0.5f, -12, 0, 120, 42), Text("", 26, Palette.Cocoa, align: "MiddleRight")))));

    /// <summary>
    /// The outer Bg is the dim cover and the inner one the panel, so the buttons sit under Bg/Bg.
    /// Both choices are 360 wide and centred at -220 and 220, which leaves 80 between them. The
    /// price of 5 is fixed text here, while Message and Remain start empty.
    /// </summary>
    private static NodeData RefreshBoxUI() =>
        Node("RefreshBoxUI", Stretch(),
            Node("Bg", Stretch(), Dim(),
                Node("Bg", At(0, 0, 1000, 560), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Title("刷新"),
                    PillButton("Close", Anchored(1, 1, -24, -14, 110, 70), "×", primary: false, size: 44),
                    Node("Message", At(0, 40, 860, 160), Text("", 38, Palette.Cocoa)),
                    Node("Diamond", At(-220, -170, 360, 110), Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
                        Node("Icon", Anchored(0, 0.5f, 40, 2, 72, 72), Image(Sprites.Diamond, raycast: false)),
                        Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 3), new Vector2(-100, 0)), Text("5", 40, Palette.Ivory))),
                    Node("Adv", At(220, -170, 360, 110), Image(Dir + "YelloBg.png", slice: PillSlice), Button(),
                        Node("Icon", Anchored(0, 0.5f, 30, 2, 72, 72), Image(Video, raycast: false)),
                        Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 3), new Vector2(-100, 0)), Text("看视频", 36, Palette.Cocoa)),
                        Node("Remain", Anchored(0.5f, 0, 0, -50, 400, 44), Text("", 28, Palette.CocoaSoft))))));
}
