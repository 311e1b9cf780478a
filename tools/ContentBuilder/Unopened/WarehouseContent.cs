/*
 * Registers the pictures and the two layouts of the warehouse screen. Collect adds a normal and a
 * selected picture for each tab, then the empty crate, the selection ring and the tag, and finally
 * serialises the trees from Layouts with the assets they refer to. StoreUI is the whole screen
 * with tabs, grid and side panel; StoreCell is one grid cell. The tab names tie it together: they
 * form the picture file names in Collect and the node names and image paths in StoreTab.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Layouts.ScreenParts;

namespace ContentBuilder.Unopened;

/// <summary>The warehouse grid with its tabs, cells and empty picture: their layouts and pictures.</summary>
public sealed class WarehouseContent : IContentFeature
{
    /// <summary>
    /// Pictures are registered and referred to under this one prefix, so changing it moves both
    /// sides at once.
    /// </summary>
    public const string StoreDir = "Scene/Store/UI/Main";

    public void Collect(ContentContext context)
    {
        void Art(string path, byte[] png) => context.Add(path, png);
        // The index is passed to WarehouseArt.StoreTab as the kind, which picks the glyph colour:
        // 0 gold for All, 1 leaf for Material, up to 4, which takes the fallback colour.
        // Reordering the names therefore changes the colours.
        string[] tabs = ["All", "Material", "Furniture", "Clothing", "Props"];
        for (var i = 0; i < tabs.Length; i++)
        {
            Art($"{StoreDir}/Sprites/{tabs[i]}.png", WarehouseArt.StoreTab(i, false));
            // Only the normal picture is named in a layout, so the Select variants enter the
            // content through this call alone.
            Art($"{StoreDir}/Sprites/{tabs[i]}Select.png", WarehouseArt.StoreTab(i, true));
        }
        Art($"{StoreDir}/Sprites/Empty.png", WarehouseArt.EmptyCrate());
        Art($"{StoreDir}/Sprites/TagSelect.png", WarehouseArt.SelectRing());
        Art($"{StoreDir}/Sprites/Tag.png", WarehouseArt.NewTag());
        // The star frames "UI/Common/Acquire/Raw/Image/Y{n}.png" come with the shared reward dialog's content.

        foreach (var (path, layout) in Layouts())
        {
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (global::Store.View.MainUI.ResPath, StoreUI());
        yield return (global::Store.View.MainUI.CellPath, StoreCell());
    }

    /// <summary>
    /// The node name also forms the picture path, so it must be one of the names in Collect's tabs
    /// array: "Material" gives Sprites/Material.png under StoreDir. The label is moved 22 to the
    /// right, away from the round glyph, whose disc ends at x = 44 + 18 = 62 in the picture.
    /// </summary>
    private static NodeData StoreTab(string name, float y, string label) =>
        Node(name, Anchored(0.5f, 1, 0, y, 240, 110), Image($"{StoreDir}/Sprites/{name}.png"), Button(),
            Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(22, 0), Vector2.Zero), Text(label, 36, Palette.Cocoa)));

    /// <summary>
    /// The RecycleView's cellSize of 224 by 220 repeats the size of StoreCell's root; resize both
    /// together. The ScrollRect names its content and viewport by path from the root, so renaming
    /// Box, Middle, Viewport or Content means updating those strings. The tabs step down by 120 for
    /// a height of 110, leaving 10 between them, and a further tab would follow at -630.
    /// </summary>
    private static NodeData StoreUI() =>
        Node("MainUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(NetLayouts.HomeBackground), Behaviour("ScreenAdapt")),
            Node("Box", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -60), new Vector2(-120, -260)),
                Node("Left", new R(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(260, 0)), Image(Sprites.Panel, slice: PanelSlice),
                    StoreTab("All", -30, "全部"),
                    StoreTab("Material", -150, "材料"),
                    StoreTab("Furniture", -270, "家具"),
                    StoreTab("Clothing", -390, "服装"),
                    StoreTab("Props", -510, "道具")),
                Node("Middle", new R(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-60, 0), new Vector2(-700, 0)), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
                    new Comp("ScrollRect", ("horizontal", false), ("vertical", true), ("content", "Box/Middle/Viewport/Content"), ("viewport", "Box/Middle/Viewport")),
                    new Comp("RecycleView", ("direction", "Vertical"), ("cellSize", new Vector2(224, 220)), ("spacing", new Vector2(14, 14)), ("cellsPerLine", 0)),
                    Node("Viewport", Stretch(24), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"),
                        Node("Content", Top(0, 0)))),
                Node("Right", new R(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(420, 0)), Image(Sprites.Panel, slice: PanelSlice),
                    Node("Title", Anchored(0.5f, 1, 0, -30, 360, 60), Text("我的仓库", 40, Palette.Cocoa)),
                    Node("Empty", At(0, 0, 320, 260), Image($"{StoreDir}/Sprites/Empty.png", raycast: false),
                        Node("Text", Anchored(0.5f, 0, 0, -60, 360, 50), Text("这里还空空如也", 30, Palette.CocoaSoft))))));

    /// <summary>
    /// The root starts with the Y1 frame, the icon has no sprite and the text is empty, so a cell
    /// shows no item of its own. The children's pictures have raycast off except the last one, a
    /// transparent image stretched over the cell, which lets its Button take clicks anywhere on it.
    /// </summary>
    private static NodeData StoreCell() =>
        Node("Item", At(0, 0, 224, 220), Image("UI/Common/Acquire/Raw/Image/Y1.png"),
            Node("Icon", At(0, 8, 150, 150), Image(null, raycast: false)),
            Node("Tag", new R(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -12), new Vector2(64, 40)), Image($"{StoreDir}/Sprites/Tag.png", raycast: false)),
            Node("Text", new R(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-18, 10), new Vector2(120, 44)), Text("", 32, Palette.Cocoa, align: "MiddleRight")),
            Node("TagSelect", Stretch(-6), Image($"{StoreDir}/Sprites/TagSelect.png", raycast: false)),
            Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button()));
}
