/*
 * Registers the free-building mode's pictures, its world and box prefabs, and its panel. Collect
 * paints the pictures, then serializes each layout from All together with the assets it refers to.
 * The tile constants tie both halves together: they set up the IsoWorld component, give the
 * pictures their pixel size and place each sprite over its box. Changing the world's proportions
 * therefore goes through those constants and not through single numbers further down.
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
/// The free-building prototype: its world, floor tile, cube and candidate templates with their
/// pictures, and its small panel. Cubes are a unit on each side; the world's tiles are 1.4 wide.
/// </summary>
public sealed class FreeBuildContent : IContentFeature
{
    private const string Page = "Page/FreeBuild/";
    /// <summary>
    /// In world units: Tile is the diamond's width, Ratio its height as a share of that width, and
    /// Height the rise of a cube. The diamond is thus 1.4 wide and 0.7 high, and a cube's outline
    /// is 1.4 by 1.4.
    /// </summary>
    private const float Tile = 1.4f, Ratio = 0.5f, Height = 0.7f;
    /// <summary>
    /// Pixels per world unit, so a tile's picture is 140 by 70 and a cube's 140 by 140.
    /// </summary>
    private const int Px = 100;

    public void Collect(ContentContext context)
    {
        context.Add(Page + "Sprites/Grid.png", Diamond(SKColor.Parse("#B9E27F"), SKColor.Parse("#8FC25A")));
        context.Add(Page + "Box/1001A.png", Cube(Palette.WoodLight, Palette.Outline, 255));
        context.Add(Page + "Box/1001B.png", Cube(Palette.GoldLight, Palette.Gold, 255));
        // An alpha of 120 out of 255 leaves whatever lies behind this cube visible.
        context.Add(Page + "Sprites/Virtual.png", Cube(Palette.SkyLight, Palette.Sky, 120));
        // The same drawing as Box/1001A.png, stored under the UI folder, where the panel's icon
        // refers to it.
        context.Add("UI/FreeBuild/Sprites/Earth.png", Cube(Palette.WoodLight, Palette.Outline, 255));
        context.Add("UI/FreeBuild/Sprites/Check.png", Check());
        foreach (var (path, layout) in All())
        {
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    public static IEnumerable<(string Path, NodeData Layout)> All()
    {
        var world = new NodeData("World");
        world.AddComponent("IsoWorld").Set("tileSize", Tile).Set("tileRatio", Ratio).Set("tileHeight", Height);
        yield return (Page + "World.prefab", world);
        // The last argument is half the picture's height in world units. The flat tile gives 1.4 *
        // 0.5 / 2 = 0.35, and a cube, which adds its own height, gives (0.7 + 0.7) / 2 = 0.7.
        yield return (Page + "Grid.prefab", WorldBox("Grid", new Vector3(1, 1, 0), Page + "Sprites/Grid.png", Tile * Ratio / 2));
        yield return (Page + "Cube.prefab", WorldBox("Cube", Vector3.One, Page + "Box/1001A.png", (Tile * Ratio + Height) / 2));
        yield return (Page + "VirtualCube.prefab", WorldBox("VirtualCube", Vector3.One, Page + "Sprites/Virtual.png", (Tile * Ratio + Height) / 2));
        yield return (global::FreeBuild.FreeBuildUI.ResPath, Panel());
        yield return (global::FreeBuild.FreeBuildUI.IconPath, Node("Icon", At(0, 0, 150, 150), Image(Sprites.Panel, slice: PanelSlice),
            Node("Cube", Stretch(18), Image("UI/FreeBuild/Sprites/Earth.png", raycast: false))));
    }

    /// <summary>A box of the world with its picture in a child "Grid", centred on the box's outline.</summary>
    private static NodeData WorldBox(string name, Vector3 size, string sprite, float centreY)
    {
        var node = new NodeData(name);
        node.AddComponent("IsoObject").Set("size", size);
        node.AddComponent("IsoBoxCollider");
        // The box's origin sits at the lowest corner of its outline, while the sprite is placed by
        // its centre. Raising the child by centreY brings the picture's bottom edge to the origin.
        var grid = new NodeData("Grid") { Position = new Vector3(0, centreY, 0) };
        grid.AddComponent("SpriteRenderer").Set("sprite", sprite);
        node.Children.Add(grid);
        return node;
    }

    /// <summary>
    /// The ScrollRect's paths repeat the node names, so ItemBottomBar, Viewport and Content must be
    /// renamed in both places.
    /// </summary>
    private static NodeData Panel() =>
        Node("BuildUI", Stretch(), Canvas(),
            PillButton("DeleteBtn", Anchored(1, 1, -150, -70, 240, 96), "删除", primary: false, size: 32),
            Node("GenerateDir", Anchored(0, 1, 40, -40, 520, 110), Image(Sprites.Panel, slice: PanelSlice),
                Toggle("Horizontal", -120, "水平"),
                Toggle("Vertical", 120, "垂直")),
            Node("ItemBottomBar", Anchored(0.5f, 0, 0, 0, 1300, 200), Image(Sprites.Panel, slice: PanelSlice),
                new Comp("ScrollRect", ("content", "ItemBottomBar/Viewport/Content"), ("viewport", "ItemBottomBar/Viewport"), ("horizontal", true), ("vertical", false)),
                Node("Viewport", Stretch(16), new Comp("RectMask"),
                    Node("Content", new R(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1200, 0)),
                        new Comp("HorizontalLayoutGroup", ("spacing", 20f))))));

    /// <summary>
    /// The label sits 20 right of the centre to leave room for the check mark at the left edge.
    /// Clicks land on the root's image, since the mark has raycast off.
    /// </summary>
    private static NodeData Toggle(string name, float x, string label) =>
        Node(name, At(x, 0, 220, 90), Image(Sprites.ButtonSecondary, slice: PillSlice), Button(),
            Node("Label", At(20, 0, 140, 60), Text(label, 32, Palette.Cocoa)),
            Node("Check", Anchored(0, 0.5f, 40, 0, 48, 48), Image("UI/FreeBuild/Sprites/Check.png", raycast: false)));

    private static byte[] Diamond(SKColor fill, SKColor edge) => Painter.Png((int)(Tile * Px), (int)(Tile * Ratio * Px), c =>
    {
        float w = Tile * Px, h = Tile * Ratio * Px;
        // The corners stay 1 pixel inside the picture, which leaves the 2-wide edge line some
        // room.
        using var path = Brush.Poly(new(w / 2, 1), new(w - 1, h / 2), new(w / 2, h - 1), new(1, h / 2));
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawPath(path, paint);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = edge };
        c.DrawPath(path, line);
    });

    /// <summary>A shaded unit cube seen from the front corner: lit top, softer left face, darker right face.</summary>
    private static byte[] Cube(SKColor top, SKColor outline, byte alpha) => Painter.Png((int)(Tile * Px), (int)((Tile * Ratio + Height) * Px), c =>
    {
        float w = Tile * Px, d = Tile * Ratio * Px, hh = Height * Px;
        // Picture space: y grows downwards.
        var topN = new SKPoint(w / 2, 0);
        // With w = 140, d = 70 and hh = 70 the top face has its corners at (70, 0), (140, 35),
        // (70, 70) and (0, 35). Adding down to the front corner gives (70, 140), the picture's
        // bottom edge.
        var right = new SKPoint(w, d / 2);
        var front = new SKPoint(w / 2, d);
        var left = new SKPoint(0, d / 2);
        var down = new SKPoint(0, hh);
        // Fill and outline both take the cube's alpha. Neighbouring faces each stroke their common
        // edge, so on a translucent cube those edges come out denser.
        void Face(SKColor color, params SKPoint[] pts)
        {
            using var path = Brush.Poly(pts);
            using var fill = new SKPaint { IsAntialias = true, Color = color.WithAlpha(alpha) };
            c.DrawPath(path, fill);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = outline.WithAlpha(alpha), StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(path, line);
        }
        // The three faces meet without overlapping, so the order only settles whose outline ends
        // up on top; the lit face goes last.
        Face(Palette.Shade(top, 0.9f), left, front, front + down, left + down);
        Face(Palette.Shade(top, 0.75f), front, right, right + down, front + down);
        Face(top, topN, right, front, left);
    });

    private static byte[] Check() => Painter.Png(64, 64, c =>
    {
        using var disc = new SKPaint { IsAntialias = true, Color = Palette.MintBottom };
        c.DrawCircle(32, 32, 28, disc);
        using var tick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = Palette.Ivory };
        // The tick is drawn after the disc, and its points stay within the disc's radius of 28
        // around (32, 32).
        using var path = Brush.Polyline(new(18, 33), new(28, 43), new(46, 22));
        c.DrawPath(path, tick);
    });
}
