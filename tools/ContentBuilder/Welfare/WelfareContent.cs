/*
 * Draws the welfare scene's pictures and builds its four node trees, then hands both to the
 * content context. Collect runs first through the pictures, which WelfareArt returns as PNG bytes,
 * then through Layouts, where each tree is turned to UTF-8 and stored with the distinct assets it
 * refers to. The link between a picture and a layout is only the path string, so a path changed in
 * one place must change in the other. The tree methods are pure descriptions: several texts start
 * empty.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Layouts.ScreenParts;

namespace ContentBuilder.Welfare;

/// <summary>The welfare scene, its ten-day rows and the supply station: their layouts and pictures.</summary>
public sealed class WelfareContent : IContentFeature
{
    /// <summary>
    /// Used both to store the picture and to show it, in the day row's first box and on the blind
    /// box card, so the two cannot drift apart.
    /// </summary>
    public const string Gift = "Scene/Welfare/UI/SupplyStation/BlindBox.png";
    public const string Stamina = "Scene/Welfare/UI/SupplyStation/Strength.png";

    public void Collect(ContentContext context)
    {
        void Art(string path, byte[] png) => context.Add(path, png);
        Art("Scene/Welfare/UI/SupplyStation/ReceiveY.png", WelfareArt.Receive("Y"));
        Art("Scene/Welfare/UI/SupplyStation/ReceiveN.png", WelfareArt.Receive("N"));
        Art("Scene/Welfare/UI/SupplyStation/ReceiveEnd.png", WelfareArt.Receive("End"));
        Art("Scene/Welfare/UI/TenDayReward/Tab.png", WelfareArt.Tab(false));
        Art("Scene/Welfare/UI/TenDayReward/TabSelect.png", WelfareArt.Tab(true));
        Art("UI/Common/Icon/StrengthZ.png", WelfareArt.StrengthBadge());
        Art(Gift, WelfareArt.GiftBox());
        // The same drawing as StrengthZ.png, stored a second time under the supply station's own
        // path.
        Art(Stamina, WelfareArt.StrengthBadge());

        foreach (var (path, layout) in Layouts())
        {
            // A tree can name one picture several times, as OneLine does with Sprites.Panel, so
            // repeats are dropped before the list is handed over.
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    /// <summary>
    /// The paths come from the HotFix UI classes' own constants, so each tree is stored under the
    /// path its class names. The day row is a tree of its own beside the page that lists it.
    /// </summary>
    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (HotFix.WelfareUI.ResPath, WelfareUI());
        yield return (HotFix.TenDayRewardUI.ResPath, TenDayRewardUI());
        yield return (HotFix.TenDayRewardUI.DayPath, OneLine());
        yield return (HotFix.SupplyStationUI.ResPath, SupplyStationUI());
    }

    /// <summary>
    /// The y offset counts from the top edge of the parent. Tabs are 110 high and the two offsets,
    /// -20 and -150, are 130 apart, which leaves 20 between them; a third tab would go at -280.
    /// </summary>
    private static NodeData Tab(string name, float y, string label) =>
        Node(name, Anchored(0.5f, 1, 0, y, 300, 110), Image("Scene/Welfare/UI/TenDayReward/Tab.png"), Button(),
            Node("Text", Stretch(), Text(label, 38, Palette.Cocoa)),
            Node("RedPoint", Anchored(1, 1, -20, -14, 28, 28), Image(Sprites.Knob, Palette.Rose, raycast: false)));

    /// <summary>
    /// Box stretches with the window: a width of -500 shifted by 200 leaves 450 free on the left
    /// and 50 on the right. Navigate ends at 60 + 320 = 380, so 70 remains between them. Both use a
    /// height of -260 shifted by -60, which leaves 190 above and 70 below.
    /// </summary>
    private static NodeData WelfareUI() =>
        Node("WelfareUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(NetLayouts.HomeBackground), Behaviour("ScreenAdapt")),
            Node("Navigate", new R(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(60, -60), new Vector2(320, -260)),
                Tab("TenDayReward", -20, "十日签到"),
                Tab("SupplyStation", -150, "补给站")),
            Node("Box", new R(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(200, -60), new Vector2(-500, -260))));

    /// <summary>
    /// The list's 1500 equals the width of OneLine, and "Bg/Reward10" spells out where the list
    /// node sits below the root, so renaming or moving either node means changing the string as
    /// well.
    /// </summary>
    private static NodeData TenDayRewardUI() =>
        Node("TenDayRewardUI", Stretch(),
            Node("Bg", Stretch(), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("十日签到"),
                ScrollList("Reward10", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -44), new Vector2(-80, -140)), "Bg/Reward10", 1500, 16, new Vector4(0, 0, 12, 12), fit: false)));

    private static NodeData OneLine() =>
        Node("OneLine", At(0, 0, 1500, 185), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
            Node("Tip", new R(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(200, 70)), Text("", 40, Palette.Cocoa, align: "MiddleLeft")),
            Node("Reward", Anchored(0.5f, 0.5f, -60, 0, 600, 170),
                Node("1", Anchored(0.5f, 0.5f, -130, 0, 150, 150), Image(Sprites.Panel, Palette.Ivory, slice: PanelSlice, raycast: false),
                    Node("Icon", At(0, 0, 110, 110), Image(Gift, raycast: false))),
                Node("2", Anchored(0.5f, 0.5f, 60, 0, 150, 170), Image(Sprites.Panel, Palette.Ivory, slice: PanelSlice, raycast: false),
                    // The icon takes its picture's size (128): the count sits clear below it.
                    Node("Icon", At(0, 18, 96, 96), Image("UI/Common/Icon/CoinY.png", raycast: false)),
                    Node("Bottom", Anchored(0.5f, 0, 0, 4, 140, 32),
                        Node("Number", Stretch(), Text("", 28, Palette.Cocoa))))),
            Node("Button", new R(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(220, 96)), Image("Scene/Welfare/UI/SupplyStation/ReceiveN.png"), Button(),
                Node("Text", Stretch(), Text("领取", 36, Palette.Cocoa))));

    /// <summary>
    /// Cards are 560 wide and placed at -320 and 320, so 80 stays free between them. Both share the
    /// same child names and differ only in the card's own name, title, picture and tip.
    /// </summary>
    private static NodeData SupplyCard(string name, float x, string title, string picture, string tip) =>
        Node(name, At(x, -10, 560, 560), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
            Node("Name", Anchored(0.5f, 1, 0, -24, 500, 64), Text(title, 42, Palette.Cocoa)),
            Node("Picture", At(0, 40, 220, 220), Image(picture, raycast: false)),
            Node("Tip", At(0, -110, 500, 50), Text(tip, 28, Palette.CocoaSoft)),
            Node("Button", Anchored(0.5f, 0, 0, 40, 220, 96), Image("Scene/Welfare/UI/SupplyStation/ReceiveN.png"), Button(),
                Node("Text", Stretch(), Text("领取", 36, Palette.Cocoa))));

    private static NodeData SupplyStationUI() =>
        Node("SupplyStationUI", Stretch(),
            Node("Bg", Stretch(), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Node("Title", Stretch(),
                    Title("补给站"),
                    Node("Content", Stretch(),
                        SupplyCard("Strength", -320, "体力补给", Stamina, "每天 06:00 起可领取"),
                        SupplyCard("BlindBox", 320, "神秘盲盒", Gift, "每天 06:00 起可领取")))));
}
