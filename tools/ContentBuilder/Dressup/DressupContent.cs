/*
 * Builds the dress-up scene's pictures and layouts and hands them to the content context under
 * fixed asset paths. Collect draws two icons for each row of Clothing.json, then the shared
 * sprites, and last adds the layouts from Layouts with the assets they refer to. Pictures and
 * layouts meet only through path strings built from the same part and tab names, so a name changed
 * on one side has to change on the other. Parts is the master list for both: Collect draws a
 * button pair per entry, and TabPanel looks up its labels there.
 */
using System.Numerics;
using System.Text.Json;
using ContentBuilder.Art;
using ContentBuilder.Home;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Layouts.ScreenParts;

namespace ContentBuilder.Dressup;

/// <summary>
/// The dress-up scene: its layouts (with the child names the screen looks up), pictures and every
/// clothing row's icon.
/// </summary>
public sealed class DressupContent : IContentFeature
{
    public const string Main = "Scene/MainRole/UI/Main";
    public const string MainSprites = Main + "/Sprites/";
    /// <summary>
    /// The character creation page uses this path as its backdrop too, without drawing the picture
    /// itself.
    /// </summary>
    public const string Background = MainSprites + "Bg.png";
    public const string CellPlate = MainSprites + "Cell.png";
    public const string WornTag = MainSprites + "Worn.png";
    public const string Ring = MainSprites + "Skin/Select.png";

    /// <summary>The parts with category buttons, and the label under each.</summary>
    public static readonly (string Part, int Number, string Label)[] Parts =
    [
        ("All", 10, "全部"), ("HairStyle", 11, "发型"), ("Jacket", 12, "上衣"), ("Pants", 13, "下装"), ("Suit", 14, "套装"),
        ("Beauty", 15, "妆容"), ("Shoe", 16, "鞋子"), ("HeadAcc", 17, "头饰"), ("FaceAcc", 18, "面饰"), ("HandAcc", 19, "手饰"),
        ("EarAcc", 20, "耳饰"), ("SlingBag", 21, "挎包"), ("RightHand", 22, "右手"), ("LeftHand", 23, "左手"), ("HairAcc", 24, "发饰"),
        ("Necklace", 25, "项链"), ("Hanging", 26, "挂饰"), ("BackOrnament", 27, "背饰"), ("Wings", 28, "翅膀"), ("Tail", 29, "尾巴"),
        ("Floating", 30, "悬浮"),
    ];

    /// <summary>
    /// Array order is the left-to-right order of the buttons. Each name must have an entry in
    /// Parts: TabPanel finds the label with First, which throws on an unknown name, and the
    /// button's picture is drawn only for names listed there.
    /// </summary>
    public static readonly string[] ClothingTab = ["All", "HairStyle", "Suit", "Jacket", "Pants", "Shoe", "Beauty"];
    public static readonly string[] AccsTab = ["All", "HeadAcc", "HairAcc", "FaceAcc", "EarAcc", "Necklace", "HandAcc", "LeftHand", "RightHand"];
    public static readonly string[] SpecialTab = ["All", "SlingBag", "BackOrnament", "Hanging", "Wings", "Tail", "Floating"];

    /// <summary>
    /// System.Text.Json fills this through the constructor and by default matches names
    /// case-sensitively, so these parameters must be spelled like the table's columns. A column
    /// that is absent leaves its default value instead of failing.
    /// </summary>
    private sealed record ClothingRow(int Id, int MType, int Star, string? ResPath, int SkinId);

    public void Collect(ContentContext context)
    {
        // Only the three tab labels are drawn with this face; the category labels are Text nodes
        // in the layout.
        var face = Brush.Face(FontLocator.Find());
        void Art(string path, byte[] png) => context.Add(path, png);

        // A file holding just null becomes an empty list and yields no icons. A missing file or
        // malformed JSON throws here, before any picture has been added.
        var rows = JsonSerializer.Deserialize<List<ClothingRow>>(File.ReadAllText(Path.Combine(context.ContentDir, "tables", "Clothing.json"))) ?? [];
        foreach (var row in rows)
        {
            // For ResPath "A" and Id 7 the pair is UI/Store/Clothing/A/7.png and
            // UI/Store/Clothing/A/7-X.png, so ResPath and Id together must be unique among the
            // rows.
            var prefix = $"UI/Store/Clothing/{row.ResPath}/{row.Id}";
            var fabric = RigContent.StyleColor(row.SkinId);
            var hair = RigContent.StyleHair(row.SkinId);
            // Both icons take the same type, star and colours and differ only in the 140 or 128
            // passed in, so a change to one call normally belongs in the other.
            Art(prefix + ".png", DressupArt.ClothingIcon(row.MType, row.Star, 140, fabric, hair));
            Art(prefix + "-X.png", DressupArt.ClothingIcon(row.MType, row.Star, 128, fabric, hair));
        }

        Art(Background, Painter.Room(4));
        Art(MainSprites + "Tab.png", DressupArt.Tab(false));
        Art(MainSprites + "TabSelect.png", DressupArt.Tab(true));
        // These names are also the node names MainUI gives to TabButton, which builds the label's
        // path from them. The layouts refer to the plain picture only; the Select one is reachable
        // just by its path.
        foreach (var (tab, label) in new[] { ("Clothing", "服装"), ("Accs", "饰品"), ("Special", "特殊") })
        {
            Art(MainSprites + tab + ".png", DressupArt.Label(face, label, false));
            Art(MainSprites + tab + "Select.png", DressupArt.Label(face, label, true));
        }
        // One pair per part even though "All" appears in all three tabs, since the tabs share the
        // picture.
        foreach (var (part, number, _) in Parts)
        {
            Art(MainSprites + "Category/" + part + ".png", DressupArt.Category(number, false));
            Art(MainSprites + "Category/" + part + "Select.png", DressupArt.Category(number, true));
        }
        Art(MainSprites + "Skin/Yellow.png", DressupArt.Swatch(DressupArt.SkinYellow));
        Art(MainSprites + "Skin/Dark.png", DressupArt.Swatch(DressupArt.SkinDark));
        Art(MainSprites + "Skin/Fair.png", DressupArt.Swatch(DressupArt.SkinFair));
        Art(Ring, DressupArt.Ring(120));
        foreach (var op in new[] { "Undo", "Redo", "Reset" })
        {
            Art(MainSprites + op + ".png", DressupArt.OpButton(op));
        }
        Art(CellPlate, DressupArt.CellPlate());
        Art(WornTag, DressupArt.WornTag());

        // A layout can name one sprite several times, as MainUI does with Ring for its three skin
        // buttons; Distinct leaves each path once in the dependency list.
        foreach (var (path, layout) in Layouts())
        {
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    /// <summary>
    /// The paths are read from the screen classes themselves, so moving a screen's ResPath moves
    /// its layout with it. TabPanel serves three screens that differ only in root name and part
    /// list.
    /// </summary>
    public static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (global::MainRole.View.MainUI.ResPath, MainUI());
        yield return (global::MainRole.View.ClothingUI.ResPath, TabPanel("ClothingUI", ClothingTab));
        yield return (global::MainRole.View.AccsUI.ResPath, TabPanel("AccsUI", AccsTab));
        yield return (global::MainRole.View.SpecialUI.ResPath, TabPanel("SpecialUI", SpecialTab));
        yield return (global::MainRole.View.DressData.CellPath, DropItem());
    }

    /// <summary>
    /// Box is 1240 by 760, the size TabPanel gives its root, so the two must change together. The
    /// step buttons are called PreviousStep and NextStep while their pictures are Undo and Redo, so
    /// the node name can't be used to derive the path there.
    /// </summary>
    private static NodeData MainUI() =>
        Node("MainUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(Background, raycast: false), Behaviour("ScreenAdapt")),
            Node("Girl", Rect(new Vector2(0.25f, 0.5f), new Vector2(0, -320), new Vector2(10, 10))),
            Node("Menu", Rect(new Vector2(1, 1), new Vector2(-230, -40), new Vector2(900, 120)),
                TabButton("Clothing", -300), TabButton("Accs", 0), TabButton("Special", 300)),
            // The tab panel is placed on the box's pivot, so the pivot is its centre.
            Node("Box", new R(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-680, -20), new Vector2(1240, 760))),
            Node("Skin", Rect(new Vector2(0.25f, 0), new Vector2(0, 90), new Vector2(480, 140)),
                SkinButton("Yellow", -150), SkinButton("Dark", 0), SkinButton("Fair", 150)),
            Node("Op", Rect(new Vector2(0, 0.5f), new Vector2(110, 120), new Vector2(160, 480)),
                IconButton("PreviousStep", At(0, 160, 130, 130), MainSprites + "Undo.png"),
                IconButton("NextStep", At(0, 0, 130, 130), MainSprites + "Redo.png"),
                IconButton("Reset", At(0, -160, 130, 130), MainSprites + "Reset.png")),
            PillButton("SaveDress", Rect(new Vector2(1, 0), new Vector2(-60, 18), new Vector2(320, 104)), "保存装扮"));

    /// <summary>
    /// The name does double duty as node name and label file name. Buttons are 280 wide and placed
    /// 300 apart, which leaves gaps of 20 and fits three into Menu's 900.
    /// </summary>
    private static NodeData TabButton(string name, float x) =>
        Node(name, At(x, 0, 280, 120), Image(MainSprites + "Tab.png"), Button(),
            Node("Text", At(0, -4, 220, 80), Image(MainSprites + name + ".png", raycast: false)));

    /// <summary>
    /// The ring lies over the button and starts inactive; with raycast off it does not take the tap
    /// from the button when shown.
    /// </summary>
    private static NodeData SkinButton(string name, float x) =>
        Node(name, At(x, 0, 120, 120), Image(MainSprites + "Skin/" + name + ".png"), Button(),
            Node("Select", Stretch(-12), Image(Ring, raycast: false)).Inactive());

    /// <summary>A tab: category buttons in a row over the recyclable wardrobe grid.</summary>
    private static NodeData TabPanel(string name, string[] parts)
    {
        // Laid out here rather than by a layout group: the row never changes, so nothing needs rebuilding per frame.
        // A long row steps closer so every category shows: a row cut at the panel's edge hides that it goes on.
        var step = MathF.Floor(Math.Min(156f, 1160f / parts.Length));
        // Keeps at least 12 between buttons. Seven parts hit the cap: step 156, size 140. Nine
        // parts give 1160 / 9 = 128.9, so step 128 and size 116.
        var size = Math.Min(140f, step - 12);
        // Half of the size lost from 140 is added to both offsets, so smaller buttons keep the
        // same centre line. With nine parts the first starts at 10 + 12 = 22 and the last ends at
        // 10 + 8 * 128 + 12 + 116 = 1162, inside the content width of 20 + 9 * 128 = 1172.
        var buttons = parts.Select((p, i) => Node(p, new R(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10 + i * step + (140 - size) / 2, -10 - (140 - size) / 2), new Vector2(size, size)),
            Image(MainSprites + "Category/" + p + ".png"), Button(),
            Node("Label", Anchored(0.5f, 0, 0, -40, step, 40), Text(Parts.First(x => x.Part == p).Label, 28, Palette.Cocoa)))).ToArray<object>();
        // The content and viewport strings are paths from this panel's root node, not from the
        // node holding the ScrollRect, so renaming or moving Root, DressMenu, Box or Viewport
        // means editing them as well. The RecycleView cellSize repeats the size of DropItem.
        return Node(name, At(0, 0, 1240, 760),
            Node("Root", Stretch(), Image(Sprites.Panel, slice: PanelSlice),
                Node("DressMenu", Anchored(0.5f, 1, 0, -20, 1180, 190),
                    new Comp("ScrollRect", ("horizontal", true), ("vertical", false), ("content", "Root/DressMenu/Viewport/Content"), ("viewport", "Root/DressMenu/Viewport")),
                    Node("Viewport", Stretch(), Clear(), new Comp("RectMask"),
                        Node("Content", new R(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(20 + parts.Length * step, 190)),
                            buttons))),
                Node("Box", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -110), new Vector2(-50, -250)),
                    new Comp("ScrollRect", ("horizontal", false), ("vertical", true), ("content", "Root/Box/Viewport/Content"), ("viewport", "Root/Box/Viewport")),
                    new Comp("RecycleView", ("direction", "Vertical"), ("cellSize", new Vector2(242, 284)), ("spacing", Vector2.Zero), ("cellsPerLine", 0)),
                    Node("Viewport", Stretch(), Clear(), new Comp("RectMask"),
                        Node("Content", new R(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero))))));
    }

    /// <summary>
    /// One wardrobe cell, 242 by 284 to match the cellSize in TabPanel. Icon and tag ignore
    /// raycasts so that taps land on the plate's button beneath them.
    /// </summary>
    private static NodeData DropItem() =>
        Node("DropItem", At(0, 0, 242, 284),
            Node("DropBgY", Anchored(0.5f, 1, 0, -8, 220, 220), Image(CellPlate), Button(),
                Node("Icon", At(0, 0, 190, 190), Image(null, raycast: false)),
                Node("TagSelect", Anchored(1, 1, -6, -6, 64, 64), Image(WornTag, raycast: false)).Inactive()),
            Node("Name", Anchored(0.5f, 0, 0, 8, 236, 48), Text("", 28, Palette.Cocoa)));
}
