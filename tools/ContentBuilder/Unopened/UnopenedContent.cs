/*
 * Registers the layouts of the item detail panel, the making drop cell and three market panels,
 * along with four rank badges. Collect drives it all: the badges are drawn by Rank and added as
 * PNGs, while each node tree goes through the local Layout function, which serialises it and lists
 * its assets. The larger trees come from their own methods and the two small ones are written
 * inline. No state is kept between calls.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Unopened;

/// <summary>The panels of the scenes nothing opens yet: item detail, the making drop cell, the market.</summary>
public sealed class UnopenedContent : IContentFeature
{
    /// <summary>
    /// Indexed by star count minus one, so the number of entries must cover the loop in Collect; a
    /// fifth star without a fifth colour would throw IndexOutOfRangeException in Rank.
    /// </summary>
    private static readonly string[] StarColors = ["#B8C4CC", "#8FD3C1", "#8EC9F0", "#C59BF0"];

    public void Collect(ContentContext context)
    {
        void Layout(string path, NodeData node) => context.Add(path, ToUtf8(node), ReferencedAssets(node).Distinct());
        // The badges are registered one by one because no tree here names them: the BigRank image
        // in ItemDetail has a null sprite.
        for (var star = 1; star <= 4; star++)
        {
            context.Add($"UI/Common/Icon/BigRank{star}.png", Rank(star));
        }
        Layout(global::Work.ItemDetailUI.ResPath, ItemDetail());
        // This path is a literal, while the other layouts take theirs from a ResPath constant, so
        // moving the cell means editing it here.
        Layout("Scene/Work/UI/Making/DropBg.prefab", Node("DropBg", At(0, 0, 200, 200), Image(Sprites.Panel, slice: PanelSlice),
            Node("Icon", At(0, 0, 160, 160), Image(null, raycast: false)),
            Node("LockBg", Stretch(), Image(Sprites.Round, Palette.Cocoa.WithAlpha(110), slice: RoundSlice, raycast: false),
                Node("Text", Stretch(), Text("", 26, Palette.Ivory))),
            Node("Tag", Anchored(1, 1, -24, -24, 48, 48), Image(Sprites.White, Palette.Leaf, raycast: false)),
            Node("Select", Stretch(), Image(Sprites.Panel, Palette.Peach, slice: PanelSlice, raycast: false))));
        Layout(global::Market.View.MainUI.ResPath, Market());
        Layout(global::Market.View.PurchaseUI.ResPath, Purchase());
        Layout(global::Market.View.MemberUI.ResPath, Node("MemberUI", At(0, 0, 1600, 700), Image(Sprites.Panel, slice: PanelSlice),
            Node("Text", Stretch(40), Text("会员特权即将开放", 40, Palette.Cocoa))));
    }

    private static byte[] Rank(int star) => Painter.Png(160, 160, c =>
    {
        var color = SKColor.Parse(StarColors[star - 1]);
        Circle(c, 80, 80, 70, Palette.Mix(color, Palette.Ivory, 0.4f), Palette.Shade(color, 0.7f), 4);
        for (var i = 0; i < star; i++)
        {
            // Centres the row of stars on x = 80 with 30 px between centres: one star sits at 80,
            // two at 65 and 95, four at 35, 65, 95 and 125. The division must be by 2f; in
            // integers (4 - 1) / 2 gives 1 and the four would shift to 50 through 140.
            var x = 80 + ((i - ((star - 1) / 2f)) * 30);
            // Ten points alternate between the tips and the inner corners. A star is 40 px wide on
            // a 30 px step, so neighbours overlap by 10 px and the right one lies on top.
            FillPoly(c, Palette.Gold, Palette.Shade(Palette.Gold, 0.65f), 2,
                new SKPoint(x, 60), new SKPoint(x + 6, 74), new SKPoint(x + 20, 76), new SKPoint(x + 9, 86), new SKPoint(x + 12, 100),
                new SKPoint(x, 92), new SKPoint(x - 12, 100), new SKPoint(x - 9, 86), new SKPoint(x - 20, 76), new SKPoint(x - 6, 74));
        }
    });

    private static NodeData ItemDetail()
    {
        // Builds one style line with a label and a value that starts at "0". Callers lower y by 55
        // for rows 50 high, which leaves 5 between them.
        static NodeData StyleRow(string name, string label, float y) =>
            Node(name, Anchored(0, 1, 200, y, 360, 50),
                Node("Label", Anchored(0, 0.5f, 60, 0, 120, 44), Text(label, 28, Palette.CocoaSoft)),
                Node("Text", Anchored(1, 0.5f, -60, 0, 120, 44), Text("0", 30, Palette.Cocoa)));
        // The null sprites and empty texts reserve named places without content, so the names are
        // what code can find them by.
        return Node("ItemDetailUI", Stretch(), Canvas(),
            Node("Bg", Stretch(), Dim()),
            Node("ItemBox", At(-360, 0, 560, 620), Image(Sprites.Panel, slice: PanelSlice),
                Node("ItemIcon", At(0, 0, 400, 400), Image(null, raycast: false)),
                Node("BigRank", Anchored(0, 1, 80, -80, 120, 120), Image(null, raycast: false))),
            Node("PropertyBox", At(320, 0, 700, 620), Image(Sprites.Panel, slice: PanelSlice),
                Node("Name", Anchored(0.5f, 1, 0, -60, 600, 64), Text("", 44, Palette.Cocoa)),
                Node("TypeText", Anchored(0.5f, 1, 0, -120, 600, 44), Text("", 28, Palette.CocoaSoft)),
                Node("Descript", Anchored(0.5f, 1, 0, -210, 600, 120), Text("", 30, Palette.Cocoa, align: "UpperLeft")),
                Node("Style", Anchored(0.5f, 0, 0, 150, 640, 280),
                    StyleRow("Warm", "温馨", -30), StyleRow("Fashion", "时尚", -85), StyleRow("Simple", "简约", -140),
                    StyleRow("Elegant", "典雅", -195), StyleRow("Gorgeous", "华丽", -250))));
    }

    private static NodeData Market()
    {
        string[] tabs = ["Purchase", "GiftPack", "Member", "Redeem", "Rebate"];
        // Matched to tabs by index, so both arrays must keep the same order and length; a tab
        // without a label throws when the tabs are built.
        string[] labels = ["充值", "礼包", "会员", "兑换", "返利"];
        // Tabs step down by 150 for a height of 120, leaving 30 between them: the first is at y =
        // -80, the fifth at -680. Each carries a transparent, stretched button over its icon and
        // text.
        var navigate = Node("Navigate", Anchored(0, 0.5f, 200, 0, 300, 800),
            tabs.Select((t, i) => Node(t, Anchored(0.5f, 1, 0, -80 - (i * 150), 260, 120), Image(Sprites.Panel, Palette.Peach, slice: PanelSlice),
                Node("IconSelect", Anchored(0, 0.5f, 20, 0, 20, 80), Image(Sprites.White, Palette.PrimaryBottom, raycast: false)),
                Node("Text", Stretch(), Text(labels[i], 36, Palette.Cocoa)),
                Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button()))).ToArray<object>());
        return Node("MainUI", Stretch(), Canvas(),
            Node("Bg", Stretch(), Image(Sprites.White, Palette.Cream)),
            navigate,
            Node("Box", At(200, -40, 1700, 860)));
    }

    private static NodeData Purchase()
    {
        // Position decides the node name: "0.99" becomes Product1 and "99.99" Product8, so
        // inserting a price renumbers those after it.
        string[] prices = ["0.99", "2.99", "4.99", "9.99", "19.99", "29.99", "49.99", "99.99"];
        // Four columns need 4 × 360 + 3 × 30 + 2 × 20 = 1570, which fits the panel's 1600. The
        // height of 700 is a fixed number, not worked out from the prices, so a ninth price, which
        // opens a third row, calls for a larger one.
        var content = Node("Content", new L.R(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 700)),
            new Comp("GridLayoutGroup", ("cellSize", new Vector2(360, 320)), ("spacing", new Vector2(30, 30)), ("constraint", "FixedColumnCount"), ("constraintCount", 4), ("padding", new Vector4(20, 20, 20, 20))),
            prices.Select((p, i) => Node("Product" + (i + 1), At(0, 0, 360, 320), Image(Sprites.Panel, slice: PanelSlice),
                Node("Icon", At(0, 40, 140, 140), Image(Sprites.Diamond, raycast: false)),
                PillButton("Buy", Anchored(0.5f, 0, 0, 60, 240, 88), "￥" + p, size: 32))).ToArray<object>());
        // The ScrollRect finds its parts by path from the panel root, so Box, Viewport and Content
        // cannot be renamed without editing these strings.
        return Node("PurchaseUI", At(0, 0, 1600, 760),
            Node("Box", Stretch(),
                new Comp("ScrollRect", ("content", "Box/Viewport/Content"), ("viewport", "Box/Viewport"), ("horizontal", false), ("vertical", true)),
                Node("Viewport", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"), content)));
    }
}
