/*
 * Registers the sprites and the two layouts of the daily task panel with the content context.
 * Collect first adds four PNGs drawn by TaskArt, then walks Layouts, serialises each node tree and
 * adds it together with the assets it refers to. One tree is the full panel with its scroll list,
 * the other a single task row. The sprite path constants are used both for registering and inside
 * the trees, so a picture and the nodes showing it cannot drift apart.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Layouts.ScreenParts;

namespace ContentBuilder.Tasks;

/// <summary>The daily task panel: its layouts (child names the screen looks up) and pictures.</summary>
public sealed class DailyTaskContent : IContentFeature
{
    public const string TaskDir = "Scene/Home/UI/DailyTask";
    public const string BarBg = TaskDir + "/Sprites/ProBg.png";
    public const string BarCore = TaskDir + "/Sprites/ProCore.png";
    private const string DailyTaskUIClaimA = TaskDir + "/Sprites/ClaimA.png";
    private const string DailyTaskUIClaimB = TaskDir + "/Sprites/ClaimB.png";

    public void Collect(ContentContext context)
    {
        void Art(string path, byte[] png) => context.Add(path, png);
        // The flag selects the picture: false draws the gift bow for ClaimA, true the tick for
        // ClaimB. OneTask refers to ClaimA alone, so ClaimB reaches the content only through this
        // registration.
        Art(DailyTaskUIClaimA, TaskArt.ClaimMark(false));
        Art(DailyTaskUIClaimB, TaskArt.ClaimMark(true));
        Art(BarBg, TaskArt.Bar(false));
        Art(BarCore, TaskArt.Bar(true));

        foreach (var (path, layout) in Layouts())
        {
            // Several nodes of a tree may name the same sprite; Distinct passes each path on once.
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    /// <summary>
    /// The paths come from constants on HotFix.DailyTaskUI, so the layouts are stored under the
    /// same names that class declares.
    /// </summary>
    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (HotFix.DailyTaskUI.ResPath, DailyTaskUI());
        yield return (HotFix.DailyTaskUI.TaskPath, OneTask());
    }

    /// <summary>
    /// "Box/ScrollView" spells out the node's place under the root, so renaming Box or ScrollView
    /// means changing that string too. The 1380 given to ScrollList equals the width of OneTask's
    /// root; keep the two equal when resizing a row. Remain starts with empty text.
    /// </summary>
    private static NodeData DailyTaskUI() =>
        Node("DailyTaskUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim(), new Comp("Button")),
            Node("Box", At(0, -10, 1500, 940), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("每日任务"),
                CloseButton(Anchored(1, 1, -30, -14, 104, 72)),
                ScrollList("ScrollView", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 6), new Vector2(-80, -300)), "Box/ScrollView", 1380, 18, new Vector4(0, 0, 10, 10)),
                Node("Refresh", Anchored(0.5f, 0, 0, 40, 360, 104), Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
                    Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 3), Vector2.Zero), Text("刷新任务", 36, Palette.Ivory)),
                    Node("Remain", new R(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(520, 56)), Text("", 30, Palette.CocoaSoft, align: "MiddleLeft")))));

    /// <summary>
    /// ProCore is a horizontally filled image whose fillAmount starts at 0, so the bar is empty
    /// until a value is set. Its border is written into the sprite string and repeats the 18,0,18,0
    /// slice of ProBg, so the two must change together. In DropBg1 the pictures have raycast off,
    /// and a fully transparent image with a Button stretches over the whole area, which makes all
    /// of it clickable.
    /// </summary>
    private static NodeData OneTask() =>
        Node("OneTask", At(0, 0, 1380, 150), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
            Node("Name", new R(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -20), new Vector2(760, 56)), Text("", 36, Palette.Cocoa, align: "MiddleLeft")),
            Node("ProBg", new R(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 28), new Vector2(760, 40)), Image(BarBg, slice: [18, 0, 18, 0], raycast: false),
                Node("ProCore", Stretch(), new Comp("Image", ("sprite", BarCore + "?border=18,0,18,0"), ("color", Palette.Hex(SKColors.White)), ("type", "Filled"), ("fillMethod", "Horizontal"), ("fillAmount", 0f), ("raycastTarget", false))),
                Node("Protext", Stretch(), Text("", 28, Palette.Cocoa))),
            Node("DropBg1", Anchored(1, 0.5f, -60, 0, 430, 130),
                Node("Icon", Anchored(0, 0.5f, 40, 0, 84, 84), Image("UI/Common/Icon/CoinY.png", raycast: false)),
                Node("Bottom", Anchored(0, 0.5f, 134, 0, 140, 50),
                    Node("Number", Stretch(), Text("0", 34, Palette.Cocoa, align: "MiddleLeft"))),
                Node("Claim", Anchored(1, 0.5f, -70, 0, 120, 120), Image(DailyTaskUIClaimA, raycast: false)),
                Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button())));
}
