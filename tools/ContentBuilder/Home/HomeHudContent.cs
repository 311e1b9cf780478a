/*
 * Draws the home screen's pictures in code and builds the prefabs that show them, handing both to
 * the content context as bytes under a path. Collect is the entry: it adds the badge, frame, pill
 * and effect pictures, then serialises the node trees. HomeUI builds the largest tree and gets its
 * feature buttons from FeatureButton. Pictures and nodes meet only through path strings, so a name
 * has to be spelled alike in the button table, the HomeUI calls and the effect lists.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Home;

/// <summary>
/// The home's panels: the main panel, the browse HUD (avatar, name plate, feature buttons, the story
/// button), the house page and the four decorative effects, with their pictures.
/// </summary>
public sealed class HomeHudContent : IContentFeature
{
    private const string Dir = "Scene/Home/UI/Sprites/";

    /// <summary>
    /// The name does several jobs: it is the picture's file name, the key that picks the glyph in
    /// Badge, and the string FeatureButton uses to find the icon. A new feature button therefore
    /// needs a row here as well as its call in HomeUI, or its icon path has no picture behind it.
    /// </summary>
    private static readonly (string Name, string Label, string Color)[] Buttons =
    [
        ("Arrange", "布置", "#F3A88B"), ("DressUp", "换装", "#E7A3C4"), ("Workshop", "工坊", "#7CCBB5"), ("Gashapon", "扭蛋", "#F7C948"),
        ("Task", "任务", "#8EC9F0"), ("Map", "地图", "#9ED38A"), ("Mall", "商城", "#F5B971"), ("Welfare", "福利", "#F0858A"),
    ];

    public void Collect(ContentContext context)
    {
        var painter = context.Painter;
        foreach (var (name, _, color) in Buttons)
        {
            context.Add(Dir + name + ".png", Badge(name, SKColor.Parse(color)));
        }
        context.Add(Dir + "AvatarFrame.png", AvatarFrame());
        context.Add(Dir + "NamePlate.png", Painter.Pill(Palette.Ivory, Palette.Cream, Palette.Outline, 96));
        context.Add(Dir + "Journey.png", Painter.Pill(Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline, 136));
        // Book is the icon of the journey button, not a feature, so it is drawn outside the loop.
        // Its name matches no case in Badge and gets the default glyph.
        context.Add(Dir + "Book.png", Badge("Book", Palette.Ivory));
        foreach (var (file, draw) in Effects())
        {
            context.Add("Spines/House/Sprites/" + file + ".png", draw);
        }
        _ = painter;

        Layout(context, global::Home.View.MainUI.ResPath, Node("MainUI", Stretch(), Canvas()));
        Layout(context, global::Home.View.HomeUI.ResPath, HomeUI());
        // The second value must be a file name yielded by Effects. A non-zero third value gives
        // the node a 1400 by 1400 box anchored at (0, 1); zero stretches it over its parent, so
        // the two ray pictures are boxed and the other two fill the area.
        foreach (var (name, file, spin) in new[] { ("guang_huang", "RaysGold", 6f), ("guang_lv", "RaysGreen", -6f), ("huang_ban", "Bokeh", 0f), ("lv_ye", "Leaves", 0f) })
        {
            // Raycasts are off so that these decorations do not catch presses meant for the
            // controls.
            var fields = new List<object> { Image("Spines/House/Sprites/" + file + ".png", raycast: false) };
            Layout(context, "Spines/House/" + name + ".prefab", Node(name, spin != 0 ? Anchored(0, 1, 0, 0, 1400, 1400) : Stretch(), fields.ToArray()));
        }
    }

    /// <summary>
    /// The dependencies are read out of the finished tree, so a picture added to a node is declared
    /// without a second list to maintain. Distinct keeps a picture shared by several nodes from
    /// being listed twice.
    /// </summary>
    private static void Layout(ContentContext context, string path, NodeData layout) =>
        context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());

    /// <summary>
    /// The fully transparent image on the root gives the button a press area over icon and label,
    /// which is why the icon itself opts out of raycasts. The root is 44 taller than the icon to
    /// make room for the label: size 150 gives 150 by 194. The label box is 40 wider than the icon,
    /// so at size 150 it needs 190, exactly the spacing of the Task, Map and Mall buttons.
    /// </summary>
    private static NodeData FeatureButton(string name, string label, float x, float y, float size = 150) =>
        Node(name, Anchored(0.5f, 0.5f, x, y, size, size + 44), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button(),
            Node("Icon", Anchored(0.5f, 1, 0, 0, size, size), Image(Dir + name + ".png", raycast: false)),
            Node("Text", Anchored(0.5f, 0, 0, 0, size + 40, 44), Text(label, 32, Palette.Cocoa)));

    /// <summary>
    /// In the avatar, the RectMask crops the skeleton, which hangs 330 below its anchor, and the
    /// skeleton takes no raycasts, so presses reach the transparent button beside it in the tree.
    /// BottomRight is sized for its row: the outer buttons sit at 315 from the middle and their
    /// labels reach 95 further, which makes 410 a side, or 820 in all. Widening the buttons means
    /// widening that box too.
    /// </summary>
    private static NodeData HomeUI() =>
        Node("HomeUI", Stretch(),
            Node("Effect", Stretch()),
            Node("LeftTop", Anchored(0, 1, 30, -30, 620, 200),
                Node("Head", Anchored(0, 0.5f, 0, 0, 180, 180), Image(Dir + "AvatarFrame.png", raycast: false),
                    Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button()),
                    Node("Mask", Stretch(12), new Comp("RectMask"),
                        Node("SpineUI", Anchored(0.5f, 0, 0, -330, 10, 10), new Comp("SkeletonGraphic", ("skeletonData", RigContent.MainSkeleton), ("scale", 1.05f), ("raycastTarget", false))))),
                Node("Info", Anchored(0, 0.5f, 200, 0, 400, 130), Image(Dir + "NamePlate.png", slice: PillSlice, raycast: false),
                    Node("Name", Anchored(0, 1, 36, -12, 340, 56), Text("", 38, Palette.Cocoa, align: "MiddleLeft")),
                    Node("House", Anchored(0, 0, 36, 14, 340, 44), Text("", 28, Palette.CocoaSoft, align: "MiddleLeft"))),
                Inactive(FeatureButton("Welfare", "福利", -220, -190, 120))),
            Node("RightTop", Anchored(1, 1, -30, -170, 560, 200),
                FeatureButton("Task", "任务", -190, 0), FeatureButton("Map", "地图", 0, 0), FeatureButton("Mall", "商城", 190, 0)),
            Node("StartJourney", Anchored(0, 0, 300, 120, 400, 136), Image(Dir + "Journey.png", slice: LoginPillSlice), Button(),
                Node("Icon", Anchored(0, 0.5f, 30, 4, 96, 96), Image(Dir + "Book.png", raycast: false)),
                Node("Text", Anchored(0.5f, 0.5f, 40, 4, 260, 80), Text("开始旅程", 44, Palette.Ivory))),
            Node("BottomRight", Anchored(1, 0, -30, 40, 820, 220),
                FeatureButton("Arrange", "布置", -315, 0), FeatureButton("DressUp", "换装", -105, 0),
                FeatureButton("Workshop", "工坊", 105, 0), FeatureButton("Gashapon", "扭蛋", 315, 0)));

    /// <summary>
    /// Changes the node it is given and returns that same node, so the call can sit inside the
    /// nested tree expression.
    /// </summary>
    private static NodeData Inactive(NodeData node)
    {
        node.Active = false;
        return node;
    }

    // ---------------------------------------------------------------- pictures

    private static byte[] AvatarFrame() => Painter.Png(200, 200, c =>
    {
        // Layers go from back to front: shadow, disc, outline, inner ring. The shadow lies 6
        // pixels lower than the disc and ends at y 194, leaving little of the 200 pixel picture
        // for its blur; a larger radius would be cut off.
        using (var sh = Soft(Palette.Cocoa.WithAlpha(60), 12))
        {
            c.DrawCircle(100, 106, 88, sh);
        }
        using (var f = Gradient(Palette.Mix(Palette.Peach, Palette.Ivory, 0.4f), Palette.Peach, 10, 190))
        {
            c.DrawCircle(100, 100, 88, f);
        }
        using var o = Stroke(Palette.Outline, 6);
        c.DrawCircle(100, 100, 88, o);
        // This ring covers radius 78 to 82 and the outline starts at 85, so a 3 pixel band of the
        // peach fill shows between them.
        using var inner = Stroke(Palette.Ivory, 4);
        c.DrawCircle(100, 100, 80, inner);
    });

    /// <summary>A round button badge with a glyph of its feature.</summary>
    private static byte[] Badge(string name, SKColor color) => Painter.Png(160, 160, c =>
    {
        using (var sh = Soft(Palette.Cocoa.WithAlpha(60), 10))
        {
            c.DrawCircle(80, 86, 66, sh);
        }
        using (var f = Fill(color))
        {
            // The shader replaces the flat fill with a light spot up and to the left of the
            // middle. The disc's farthest edge is about 102 pixels from that spot, just past the
            // gradient's 100, and Clamp keeps the plain colour there.
            f.Shader = SKShader.CreateRadialGradient(new SKPoint(60, 50), 100, [Palette.Mix(color, SKColors.White, 0.45f), color], SKShaderTileMode.Clamp);
            c.DrawCircle(80, 80, 66, f);
        }
        using (var o = Stroke(Palette.Shade(color, 0.7f), 4))
        {
            c.DrawCircle(80, 80, 66, o);
        }
        var ink = Palette.Ivory;
        var line = Palette.Shade(color, 0.6f);
        // Glyphs are drawn over the finished disc in fixed coordinates of the 160 pixel picture. A
        // name without a case is no error; it silently gets the book.
        switch (name)
        {
            case "Arrange":
                // Seat first, then the back, which overlaps it from y 70 to 78, then the two legs.
                Round(c, new SKRect(42, 70, 118, 104), 12, ink, line, 3);
                Round(c, new SKRect(48, 50, 112, 78), 10, ink, line, 3);
                Round(c, new SKRect(50, 102, 58, 116), 2, line, null, 0);
                Round(c, new SKRect(102, 102, 110, 116), 2, line, null, 0);
                break;
            case "DressUp":
                FillPoly(c, ink, line, 3, new SKPoint(62, 40), new SKPoint(98, 40), new SKPoint(106, 66), new SKPoint(120, 118), new SKPoint(40, 118), new SKPoint(54, 66));
                Circle(c, 80, 60, 6, color, null, 0);
                break;
            case "Workshop":
                Circle(c, 80, 80, 30, ink, line, 3);
                // Eight teeth, 45 degrees apart, centred 34 pixels from the middle: i = 0 lands at
                // (114, 80) and i = 2 at (80, 114), as y grows downwards. The last circle takes
                // the badge colour, so it reads as a hole.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    Circle(c, 80 + (MathF.Cos(a) * 34), 80 + (MathF.Sin(a) * 34), 8, ink, line, 2);
                }
                Circle(c, 80, 80, 12, color, line, 2);
                break;
            case "Gashapon":
                Circle(c, 80, 72, 32, ink, line, 3);
                using (var half = Fill(Palette.Rose))
                {
                    // The rectangle bounds the same circle as the ball above, centre (80, 72) and
                    // radius 32. Starting at 180 degrees and sweeping 180 clockwise fills the
                    // upper half.
                    c.DrawArc(new SKRect(48, 40, 112, 104), 180, 180, true, half);
                }
                Round(c, new SKRect(56, 104, 104, 120), 6, ink, line, 3);
                break;
            case "Task":
                Round(c, new SKRect(50, 40, 110, 120), 8, ink, line, 3);
                using (var tick = Stroke(line, 5))
                {
                    c.DrawLine(60, 64, 100, 64, tick);
                    c.DrawLine(60, 82, 100, 82, tick);
                    c.DrawLine(60, 100, 88, 100, tick);
                }
                break;
            case "Map":
                FillPoly(c, ink, line, 3, new SKPoint(40, 50), new SKPoint(66, 42), new SKPoint(94, 52), new SKPoint(120, 44), new SKPoint(120, 110), new SKPoint(94, 118), new SKPoint(66, 108), new SKPoint(40, 116));
                Circle(c, 82, 76, 10, Palette.Rose, null, 0);
                break;
            case "Mall":
                Round(c, new SKRect(46, 60, 114, 120), 10, ink, line, 3);
                using (var handle = Stroke(line, 5))
                {
                    // Only the upper half of the oval is stroked; its ends come down at y 58, just
                    // above the bag's top edge at 60.
                    c.DrawArc(new SKRect(60, 36, 100, 80), 180, 180, false, handle);
                }
                break;
            case "Welfare":
                Round(c, new SKRect(44, 66, 116, 118), 6, ink, line, 3);
                Round(c, new SKRect(40, 54, 120, 70), 4, ink, line, 3);
                // Drawn last so that the ribbon runs across both the lid and the box.
                Round(c, new SKRect(74, 54, 86, 118), 2, Palette.Rose, null, 0);
                break;
            default:
                Round(c, new SKRect(40, 46, 120, 116), 8, Palette.Rose, Palette.Shade(Palette.Rose, 0.7f), 3);
                Round(c, new SKRect(80, 50, 116, 112), 4, Palette.Ivory, null, 0);
                break;
        }
    });

    /// <summary>
    /// Pictures are drawn lazily, one at a time, as the loop in Collect asks for them.
    /// </summary>
    private static IEnumerable<(string File, byte[] Png)> Effects()
    {
        yield return ("RaysGold", Rays(Palette.GoldLight));
        yield return ("RaysGreen", Rays(Palette.LeafLight));
        yield return ("Bokeh", Painter.Png(512, 256, c =>
        {
            // The fixed seed makes the picture repeat from build to build. The values are drawn in
            // the order alpha, x, y, radius, so adding or moving a call changes the spots that
            // follow. Upper bounds are exclusive: the alpha runs from 50 to 119.
            var rnd = new Random(7);
            for (var i = 0; i < 26; i++)
            {
                using var p = Soft(Palette.GoldLight.WithAlpha((byte)rnd.Next(50, 120)), 10);
                c.DrawCircle(rnd.Next(0, 512), rnd.Next(0, 256), rnd.Next(6, 18), p);
            }
        }));
        yield return ("Leaves", Painter.Png(512, 256, c =>
        {
            var rnd = new Random(11);
            for (var i = 0; i < 18; i++)
            {
                // Save and Restore confine the turn to one leaf; without them the rotations would
                // add up. The pivot is the leaf's own centre, so turning does not move it.
                c.Save();
                var x = rnd.Next(0, 512);
                var y = rnd.Next(0, 256);
                c.RotateDegrees(rnd.Next(0, 360), x, y);
                using var leaf = Fill(Palette.Leaf.WithAlpha((byte)rnd.Next(90, 160)));
                c.DrawOval(x, y, 10, 4, leaf);
                c.Restore();
            }
        }));
    }

    private static byte[] Rays(SKColor color) => Painter.Png(256, 256, c =>
    {
        for (var i = 0; i < 12; i++)
        {
            c.Save();
            // Twelve wedges at 30 degree steps close the circle. Each is 16 pixels wide at its far
            // end, 128 from the middle, which is about 7 degrees, so clear gaps remain. The wedges
            // are translucent and overlap near the middle, making it denser there.
            c.RotateDegrees(i * 30, 128, 128);
            using var ray = Soft(color.WithAlpha(70), 8);
            using var path = Poly(new SKPoint(128, 128), new SKPoint(120, 0), new SKPoint(136, 0));
            c.DrawPath(path, ray);
            c.Restore();
        }
    });
}
