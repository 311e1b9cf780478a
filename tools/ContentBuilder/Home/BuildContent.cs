/*
 * Registers the build editor's pictures, its save animation and its panel layouts in a
 * ContentContext. Collect paints the pills and discs, writes the skeleton JSON, then serializes
 * each layout that All yields and hands over the assets found in it as dependencies. Pictures and
 * nodes meet only through path strings, so a path registered in Collect has to equal the one a
 * node builder uses. The class keeps no state between calls; its constants and the Tabs table are
 * what the two sides share.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Home;

/// <summary>
/// The build editor's panels: the category tabs, the bar of pieces, save and partner-exit, the return
/// bar, the automatic-save overlay, the operation panel over a piece and the bar's cell, with their pictures.
/// </summary>
public sealed class BuildContent : IContentFeature
{
    private const string Dir = "Scene/Build/UI/";
    private const string SaveIcon = Dir + "AutoSave/Save.png";
    private const string SaveSkeleton = Dir + "AutoSave/save.skel.json";
    private const string TabDir = Dir + "LeftBar/Sprites/";
    /// <summary>
    /// Name serves as the node's name and as the picture's file name, while Label is the text
    /// shown. The order here is the order of the nodes in the left column.
    /// </summary>
    private static readonly (string Name, string Label)[] Tabs =
        [("All", "全部"), ("Furniture", "家具"), ("Decorate", "装饰"), ("Furnish", "摆设"), ("Partner", "伙伴")];

    public void Collect(ContentContext context)
    {
        context.Add(Dir + "Sprites/Tab.png", Painter.Pill(Palette.Ivory, Palette.Cream, Palette.Outline, 96));
        context.Add(Dir + "Sprites/TabChecked.png", Painter.Pill(Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline, 96));
        // Each tab gets two pictures, such as All.png and AllChecked.png. Tab puts only the plain
        // one into the layout, so the checked one is not among the layout's dependencies and has
        // to be registered here by itself.
        foreach (var (name, _) in Tabs)
        {
            context.Add(TabDir + name + ".png", Painter.Pill(Palette.Ivory, Palette.Cream, Palette.Outline, 96));
            context.Add(TabDir + name + "Checked.png", Painter.Pill(Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline, 96));
        }
        // One typeface is loaded and shared by all the type pills below, as their names are
        // painted into the pixels and not laid out as text nodes.
        var face = Brush.Face(FontLocator.Find());
        for (int first = 1; first <= 3; first++)
        {
            // Both numbers count from 1, so the inner loop includes n. With n = 4, second takes 1,
            // 2, 3 and 4.
            int n = HotFix.Model.Item.Tool.SecondLength((HotFix.Item.First)first);
            for (int second = 1; second <= n; second++)
            {
                // For first = 3 the name comes from FurnishNames at second - 1, so that array
                // needs at least as many entries as SecondLength gives for 3; a missing one would
                // stop the build with an index error.
                var label = first == 3 ? FurnishNames[second - 1] : new HotFix.Item.ItemType(first, second).ShowName();
                context.Add(HotFix.Model.Item.Tool.ItemTypePath(first, second, false), TypePill(face, label, false));
                context.Add(HotFix.Model.Item.Tool.ItemTypePath(first, second, true), TypePill(face, label, true));
            }
        }
        // OperationUI refers to these three by path: Round for Confirm, RoundMint for Rotate and
        // Cancel, Handle for the drag grip.
        context.Add(Dir + "Sprites/Round.png", Round(Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline));
        context.Add(Dir + "Sprites/RoundMint.png", Round(Palette.MintTop, Palette.MintBottom, Palette.MintOutline));
        context.Add(Dir + "Sprites/Handle.png", Round(Palette.GoldLight, Palette.Gold, Palette.Outline));
        context.Add(SaveIcon, SaveBadge());
        // The skeleton is handed over as plain bytes, so the picture it names inside is declared
        // as a dependency by hand.
        context.Add(SaveSkeleton, System.Text.Encoding.UTF8.GetBytes(SaveBounce()), [SaveIcon]);
        foreach (var (path, layout) in All())
        {
            // A layout can use one picture in several nodes, for example the panel background, so
            // repeats are dropped before the list is passed on.
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    /// <summary>
    /// Being an iterator, it builds each layout only when the caller reaches it and builds them
    /// anew on each enumeration. It paints nothing, so layouts can be listed without registering
    /// pictures.
    /// </summary>
    public static IEnumerable<(string Path, NodeData Layout)> All()
    {
        yield return (global::Home.BuildPage.ResPath, new NodeData("Build"));
        yield return (global::Build.BuildUI.ResPath, BuildUI());
        yield return (global::Build.OperationUI.ResPath, OperationUI());
        // The anchors span the parent's top edge and the size is zero, so the bar takes its
        // parent's width and starts without a height of its own.
        yield return (Dir + "LeftBar/Prefabs/LeftSubBar.prefab",
            Node("LeftSubBar", new R(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0)),
                new Comp("VerticalLayoutGroup", ("spacing", 0f))));
        // The picture for kind (1, 1) is only the template's starting image. It must be a path
        // that the type loop in Collect registers.
        yield return (Dir + "LeftBar/Prefabs/LeftSub.prefab",
            Node("LeftSub", At(0, 0, SubTabWidth, SubTabHeight), Image(HotFix.Model.Item.Tool.ItemTypePath(1, 1, false), slice: PillSlice), Button()));
        yield return (global::Build.BuildUI.IconTemplate, ItemIcon());
    }

    // The table names only furniture and decoration kinds; these are the four building kinds.
    private static readonly string[] FurnishNames = ["地砖", "墙纸", "隔断", "平台"];

    /// <summary>A kind's pill with its name drawn in, at the sub-tab's own size so the name is never stretched.</summary>
    private static byte[] TypePill(SKTypeface face, string label, bool check) =>
        check
            ? Painter.Pill(Palette.MintTop, Palette.MintBottom, Palette.MintOutline, SubTabWidth, SubTabHeight, (c, r) => Brush.Label(c, face, label, r.MidX, r.MidY + 9, 26, Palette.Ivory))
            : Painter.Pill(Palette.Cream, Palette.Peach, Palette.Outline, SubTabWidth, SubTabHeight, (c, r) => Brush.Label(c, face, label, r.MidX, r.MidY + 9, 26, Palette.Cocoa));

    /// <summary>
    /// TypePill paints at this size and the LeftSub node is laid out at it, so a change here moves
    /// both together.
    /// </summary>
    private const int SubTabWidth = 170;
    private const int SubTabHeight = 104;

    /// <summary>
    /// The name has to be one from Tabs, since the picture path is built from it and Collect
    /// registers pictures for those names only.
    /// </summary>
    private static NodeData Tab(string name, string label) =>
        Node(name, At(0, 0, 190, 96), Image(TabDir + name + ".png", slice: PillSlice), Button(),
            Node("Label", Stretch(), Text(label, 32, Palette.Cocoa)));

    /// <summary>
    /// The ScrollRect finds its parts by node path, so renaming BottonBar, Viewport or Content
    /// means changing those strings too. The numbers of the lower bar depend on each other: 215
    /// high less an inset of 11 above and below leaves 193, the height of a cell, and the cell size
    /// 201 by 193 is repeated in ItemIcon. PartnerExit and AutoSave start inactive and need to be
    /// switched on before they show.
    /// </summary>
    private static NodeData BuildUI() =>
        Node("BuildUI", Stretch(), Canvas(),
            Node("LeftBar", Anchored(0, 0.5f, 24, 40, 210, 760), Image(Sprites.Panel, slice: PanelSlice),
                Node("Viewport", Stretch(10), new Comp("RectMask"),
                    Node("Content", new R(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero),
                        new Comp("VerticalLayoutGroup", ("spacing", 12f)),
                        Tabs.Select(t => (object)Tab(t.Name, t.Label)).ToArray()))),
            Node("BottonBar", Anchored(0.5f, 0, 120, 16, 1260, 215), Image(Sprites.Panel, slice: PanelSlice),
                new Comp("ScrollRect", ("content", "BottonBar/Viewport/Content"), ("viewport", "BottonBar/Viewport"), ("horizontal", true), ("vertical", false)),
                new Comp("RecycleView", ("cellSize", new Vector2(201, 193))),
                Node("Viewport", Stretch(11), new Comp("RectMask"),
                    Node("Content", new R(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero)))),
            Node("TopRight", Anchored(1, 1, -24, -24, 460, 104),
                PillButton("PartnerExit", Anchored(0, 0.5f, 0, 0, 210, 96), "送走", primary: false, size: 32).Inactive(),
                PillButton("SaveButton", Anchored(1, 0.5f, 0, 0, 210, 96), "保存", size: 32)),
            Node("ReturnBar", Stretch(),
                Node("Left", Anchored(0, 1, 24, -24, 250, 104),
                    PillButton("Return", Anchored(0, 0.5f, 60, 0, 116, 96), "返回", primary: false, size: 28),
                    PillButton("Home", Anchored(0, 0.5f, 184, 0, 116, 96), "主页", primary: false, size: 28))),
            Node("AutoSave", Stretch(), Dim(90),
                Node("Panel", At(0, 0, 560, 170), Image(Sprites.Panel, slice: PanelSlice),
                    Node("Text", Anchored(1, 0.5f, -200, 0, 360, 80), Text("正在自动保存布置…", 36, Palette.Cocoa))),
                Node("save", At(-190, -55, 120, 120), new Comp("SkeletonGraphic", ("skeletonData", SaveSkeleton), ("scale", 1f), ("raycastTarget", false)))).Inactive());

    /// <summary>
    /// The children are placed by offsets from the centre: two buttons on the left, one on the
    /// right and the grip below. They reach past the 300 by 300 box; the grip, for instance,
    /// extends 185 below the centre.
    /// </summary>
    private static NodeData OperationUI() =>
        Node("OperationUI", At(0, 0, 300, 300),
            Node("Bg", Stretch(),
                RoundButton("Rotate", -120, 60, "旋转", Dir + "Sprites/RoundMint.png"),
                RoundButton("Cancel", -120, -60, "回收", Dir + "Sprites/RoundMint.png"),
                RoundButton("Confirm", 120, 0, "确定", Dir + "Sprites/Round.png"),
                Node("Drag", At(0, -130, 110, 110), Image(Dir + "Sprites/Handle.png"),
                    Node("Label", Stretch(), Text("拖动", 26, Palette.Cocoa)))));

    private static NodeData RoundButton(string name, float x, float y, string label, string sprite) =>
        Node(name, At(x, y, 100, 100), Image(sprite), Button(),
            Node("Label", Stretch(), Text(label, 26, Palette.Cocoa)));

    /// <summary>
    /// The size repeats the RecycleView's cellSize in BuildUI, and the two must change together.
    /// Icon has no picture and the number reads 0 until something fills them in; both images switch
    /// raycast off so that they do not take the pointer from the cell's own panel.
    /// </summary>
    private static NodeData ItemIcon() =>
        Node("ItemIcon", At(0, 0, 201, 193), Image(Sprites.Panel, slice: PanelSlice),
            Node("Icon", Stretch(14), Image(null, raycast: false)),
            Node("NumberBg", Anchored(1, 0, -12, 12, 76, 44), Image(Sprites.Toast, slice: ToastSlice, raycast: false),
                Node("Text", Stretch(), Text("0", 28, Palette.Ivory))));

    /// <summary>The overlay's figure: the save badge hops twice and settles (1.2 s), then the editor may close.</summary>
    private static string SaveBounce() => new System.Text.Json.Nodes.JsonObject
    {
        ["bones"] = new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject { ["name"] = "root", ["x"] = 0f, ["y"] = 0f },
            new System.Text.Json.Nodes.JsonObject { ["name"] = "badge", ["parent"] = "root", ["x"] = 0f, ["y"] = 0f }),
        ["slots"] = new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject { ["name"] = "badge", ["bone"] = "badge", ["attachment"] = "badge" }),
        ["skins"] = new System.Text.Json.Nodes.JsonObject
        {
            ["default"] = new System.Text.Json.Nodes.JsonObject
            {
                ["badge"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["badge"] = new System.Text.Json.Nodes.JsonObject { ["sprite"] = SaveIcon, ["x"] = 0f, ["y"] = 0f, ["width"] = 110f, ["height"] = 110f },
                },
            },
        },
        ["animations"] = new System.Text.Json.Nodes.JsonObject
        {
            ["animation"] = new System.Text.Json.Nodes.JsonObject
            {
                ["bones"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["badge"] = new System.Text.Json.Nodes.JsonObject
                    {
                        ["translate"] = Keys([0, 0, 0], [0.25f, 0, 22], [0.5f, 0, 0], [0.75f, 0, 12], [1f, 0, 0], [1.2f, 0, 0]),
                    },
                },
                ["duration"] = 1.2f,
            },
        },
    }.ToJsonString();

    /// <summary>
    /// Each key is a time followed by x and y, so [0.25, 0, 22] puts the badge 22 up after a
    /// quarter of a second. Times rise, and the last one equals the animation's duration of 1.2,
    /// which holds the badge still for the final 0.2 s. The casts turn floats and rows into
    /// JsonNode, the element type that JsonArray's constructor takes.
    /// </summary>
    private static System.Text.Json.Nodes.JsonArray Keys(params float[][] keys) =>
        new(keys.Select(k => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonArray(k.Select(v => (System.Text.Json.Nodes.JsonNode)v).ToArray())).ToArray());

    /// <summary>A round mint badge with a cream house and a downward tick: the layout going into safe keeping.</summary>
    private static byte[] SaveBadge() => Painter.Png(128, 128, c =>
    {
        Disc(c, Palette.MintTop, Palette.MintBottom, Palette.MintOutline);
        // The points run clockwise from the roof's tip with y growing downwards: eaves from x = 32
        // to 96 at y = 58, walls from x = 40 to 88 down to y = 90.
        using var house = Brush.Poly(new(64, 30), new(96, 58), new(88, 58), new(88, 90), new(40, 90), new(40, 58), new(32, 58));
        using var cream = new SKPaint { IsAntialias = true, Color = Palette.Ivory };
        c.DrawPath(house, cream);
        using var tick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = Palette.MintOutline };
        // The tick goes down from (50, 70) to (60, 80) and up to (78, 62), which keeps it between
        // the walls, and it is drawn after the house so that the cream does not cover it.
        using var check = Brush.Polyline(new(50, 70), new(60, 80), new(78, 62));
        c.DrawPath(check, tick);
    });

    private static byte[] Round(SKColor top, SKColor bottom, SKColor outline) => Painter.Png(128, 128, c =>
    {
        Disc(c, top, bottom, outline);
        // The highlight is half-clear white and comes after the disc, so the face's gradient still
        // shows through it.
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(110) };
        c.DrawOval(new SKRect(34, 22, 78, 44), shine);
    });

    // The raised disc every round badge stands on: a soft shadow, a top-lit face and its rim.
    private static void Disc(SKCanvas c, SKColor top, SKColor bottom, SKColor outline)
    {
        // The shadow's centre lies 6 pixels below the face's and its radius is 2 larger, so it
        // shows mainly under the lower edge. It has to be drawn first, or it would darken the
        // face.
        using var shadow = new SKPaint { Color = Palette.Cocoa.WithAlpha(50), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        c.DrawCircle(64, 68, 56, shadow);
        // The face spans y = 62 - 54 = 8 to 62 + 54 = 116, so the gradient starts exactly at its
        // top and has nearly reached the bottom colour at its lowest point.
        using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 120), [top, bottom], SKShaderTileMode.Clamp) };
        c.DrawCircle(64, 62, 54, fill);
        // Half of the 5-wide rim lies outside the circle, giving an outer radius of 56.5, which
        // still fits the 128-pixel picture.
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = outline };
        c.DrawCircle(64, 62, 54, line);
    }
}
