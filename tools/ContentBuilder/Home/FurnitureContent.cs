/*
 * Registers a prefab and its pictures for each furniture row read from the item table. Collect
 * works row by row: SpecOf turns the row into a layer, a box size and a picture kind, Draw paints
 * that kind, and the centre height that Draw returns places the sprite under the box's root. Draw
 * obtains a Frame along with the picture's size and hands it to the helpers, which place
 * everything in box coordinates and turn them into pixels through f.P. Nothing is sorted by depth,
 * so the order of the drawing calls decides what covers what.
 */
using System.Numerics;
using System.Text.Json;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Home.IsoArt;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Home;

/// <summary>
/// Every furniture item's world template "Item/{ResPath}/{Id}.prefab": a box on its layer with a collider,
/// a pointer target and its pictures, drawn as shaded isometric prisms with a few details. Seats, beds
/// and baths have two pictures (the "A" side and the "C" side); wall pieces have their two walls' pictures.
/// </summary>
public sealed class FurnitureContent : IContentFeature
{
    /// <summary>
    /// Layer numbers passed on to IsoBox. They also steer the drawing here: ItemBrickRight and
    /// ItemBrickLeft select the two-wall branch in Collect, and Draw leaves out the floor shadow
    /// for several of them.
    /// </summary>
    private const int ItemBrick = 10, ItemPedestal = 11, ItemFree = 12, ItemBrickRight = 14, ItemBrickLeft = 15, ItemRight = 16, ItemLeft = 17, ItemTop = 18, Carpet = 21;

    /// <summary>
    /// Filled from the table's JSON with default options, so the keys must match these names
    /// including letter case; keys without a counterpart here are ignored.
    /// </summary>
    internal sealed record Row(int Id, string? ResPath, int First, int Second, string? Name);

    /// <summary>
    /// Size is the box in world units, with x and y along the floor and z upwards. TwoSided asks
    /// for a second picture, and Kind selects the case in Draw, where an unlisted kind falls to the
    /// default drawing.
    /// </summary>
    internal sealed record Spec(int Layer, Vector3 Size, bool TwoSided, string Kind);

    /// <summary>
    /// Collect picks an accent by index modulo this array's length, so adding, removing or
    /// reordering entries recolours existing items.
    /// </summary>
    private static readonly SKColor[] Fabric =
        new[] { "#F3A88B", "#7CCBB5", "#8EC9F0", "#E7A3C4", "#F7C948", "#B9A3E8", "#9ED38A", "#F5B971" }.Select(SKColor.Parse).ToArray();

    private static readonly SKColor Wood = SKColor.Parse("#D9A97F");
    private static readonly SKColor WoodLight = SKColor.Parse("#EBC9A2");

    /// <summary>
    /// Only rows whose First is 1 to 3 are kept, the range that SpecOf describes. A table holding
    /// JSON null yields no rows, while a missing file throws.
    /// </summary>
    internal static IReadOnlyList<Row> Rows(string contentDir)
    {
        var file = Path.Combine(contentDir, "tables", "Item.json");
        return (JsonSerializer.Deserialize<List<Row>>(File.ReadAllText(file)) ?? []).Where(r => r.First is >= 1 and <= 3).ToList();
    }

    /// <summary>
    /// Only x and y count in bricks; z stays in world units. Bricks(1, 2, 3.2f) is one brick by two
    /// and 3.2 high.
    /// </summary>
    private static Vector3 Bricks(float x, float y, float z) => new(x * Brick, y * Brick, z);

    /// <summary>
    /// Layer, size (facing A), sides and kind of picture of an item. Furniture stands free on the floor;
    /// only floor tiles lie on the bricks (a character may walk over those), rugs on the rug layer and
    /// tables and platforms carry what is put on them.
    /// </summary>
    internal static Spec SpecOf(Row r) => (r.First, r.Second) switch
    {
        (1, 1) => new Spec(ItemFree, Bricks(2, 2, 1.3f), true, "bed"),
        (1, 2) => new Spec(ItemFree, Bricks(1, 2, 3.2f), false, "cabinet"),
        (1, 3) when IsRound(r) => new Spec(ItemPedestal, Bricks(2, 1, 1.4f), false, "roundtable"),
        (1, 3) => new Spec(ItemPedestal, Bricks(2, 1, 1.4f), false, "table"),
        (1, 4) when r.Id is 100005 or 100061 => new Spec(ItemFree, Bricks(1, 1, 0.5f), false, "cushion"),
        (1, 4) => new Spec(ItemFree, Bricks(1, 1, 2.2f), true, "chair"),
        (1, 5) => new Spec(ItemFree, Bricks(1, r.Id switch { 100090 => 3, 180137 => 4, 100109 or 100161 or 120071 => 2, _ => 1 }, 2.0f), true, "sofa"),
        (1, 6) => new Spec(ItemFree, Bricks(1, 1, r.Id == 100031 ? 3.0f : 1.8f), false, r.Id == 100031 ? "fridge" : "appliance"),
        (1, 7) when IsRound(r) => new Spec(Carpet, Bricks(3, 2, 0.05f), false, "roundcarpet"),
        (1, 7) => new Spec(Carpet, Bricks(3, 2, 0.05f), false, "carpet"),
        (1, 8) => new Spec(ItemFree, r.Id == 180102 ? Bricks(2, 2, 1.3f) : Bricks(1, 2, 1.3f), true, "bath"),
        (2, 1) => new Spec(ItemBrickRight, new Vector3(0.1f, 2 * Brick, 2.2f), false, "window"),
        (2, 2) => new Spec(ItemBrickRight, new Vector3(0.1f, Brick, 3.4f), false, "door"),
        (2, 3) when r.Id == 110006 => new Spec(ItemLeft, new Vector3(1.6f, 0.1f, 1.2f), false, "frame"),
        (2, 3) => new Spec(ItemRight, new Vector3(0.1f, 1.0f, 1.1f), false, "frame"),
        (2, 4) when r.Id == 110008 => new Spec(ItemTop, new Vector3(1.2f, 1.2f, 1.4f), false, "chandelier"),
        (2, 4) => new Spec(ItemFree, new Vector3(0.8f, 0.8f, 3.0f), false, "lamp"),
        (2, 5) when r.Name?.Contains("向日葵", StringComparison.Ordinal) == true => new Spec(ItemFree, new Vector3(0.9f, 0.9f, 2.0f), false, "sunflower"),
        (2, 5) => new Spec(ItemFree, new Vector3(0.9f, 0.9f, 2.0f), false, "plant"),
        (2, 6) => new Spec(ItemFree, new Vector3(0.6f, 0.6f, 1.0f), false, "vase"),
        (2, 7) => new Spec(ItemFree, new Vector3(0.7f, 0.7f, 0.6f), false, "toy"),
        (2, 8) => new Spec(ItemFree, new Vector3(0.6f, 0.6f, 0.5f), false, "food"),
        (3, 1) => new Spec(ItemBrick, Bricks(2, 2, 0.03f), false, "tiles"),
        (3, 2) => new Spec(ItemBrickLeft, new Vector3(2 * Brick, 0.05f, 4.6f), false, "paper"),
        (3, 3) => new Spec(ItemFree, Bricks(2, 1, 2.6f), false, "partition"),
        _ => new Spec(ItemPedestal, Bricks(2, 2, 0.5f), false, "platform"),
    };

    /// <summary>A piece named round ("圆形…") is drawn round.</summary>
    internal static bool IsRound(Row r) => r.Name?.Contains('圆', StringComparison.Ordinal) == true;

    public void Collect(ContentContext context)
    {
        foreach (var row in Rows(context.ContentDir))
        {
            // SpecOf tries its cases from the top, so the ones guarded by id or name have to stand
            // before the general case of the same kind. A pair that no case lists becomes a
            // platform.
            var spec = SpecOf(row);
            // The colour depends only on id and kind, so an item keeps it from build to build. For
            // id 100005 with Second 4: 100005 / 7 = 14286, plus 4 is 14290, modulo 8 is 2, the
            // third colour. Up to seven neighbouring ids of one kind share a colour.
            var accent = Fabric[(row.Id / 7 + row.Second) % Fabric.Length];
            var name = row.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var root = IsoBox(name, spec.Layer, Vector3.Zero, spec.Size);
            root.AddComponent("WorldPointerTarget");
            var deps = new List<string>();
            // Only the two brick-wall layers count here. Frames lie on ItemRight or ItemLeft and
            // go through the other branch with a single picture.
            var wallPiece = spec.Layer is ItemBrickRight or ItemBrickLeft;
            if (wallPiece)
            {
                // Its picture on the right wall ("-A") and on the left wall ("-B"), one shown.
                var right = spec.Layer == ItemBrickRight;
                // On the right wall a piece is thin along x, on the left wall thin along y.
                // Wallpaper is specified for the left wall as (2 bricks, 0.05, 4.6), so x and y
                // are swapped for sizeA; a window is already thin along x and stays as it is.
                // sizeB is the mirror of sizeA in both cases.
                var sizeA = right ? spec.Size : new Vector3(spec.Size.Y, spec.Size.X, spec.Size.Z);
                var sizeB = new Vector3(sizeA.Y, sizeA.X, sizeA.Z);
                var pa = $"House/Furniture/{name}-A.png";
                var pb = $"House/Furniture/{name}-B.png";
                // Layer and kind stay unchanged for both pictures; WallPiece tells the walls apart
                // by the size alone. Each call returns its own centre height, to be used with its
                // own sprite.
                context.Add(pa, Draw(spec with { Size = sizeA }, accent, false, out var cyA));
                context.Add(pb, Draw(spec with { Size = sizeB }, accent, false, out var cyB));
                deps.Add(pa);
                deps.Add(pb);
                // Exactly one of the two sprites starts enabled, the one for the wall that the
                // layer names.
                root.Children.Add(Sprite(name + "-A", pa, new Vector2(0, cyA), enabled: right));
                root.Children.Add(Sprite(name + "-B", pb, new Vector2(0, cyB), enabled: !right));
            }
            else
            {
                var pa = $"House/Furniture/{name}_A.png";
                context.Add(pa, Draw(spec, accent, false, out var cy));
                deps.Add(pa);
                root.Children.Add(Sprite("SpriteA", pa, new Vector2(0, cy)));
                // The second sprite starts disabled at its own centre, so the prefab shows the A
                // side until the two are switched.
                if (spec.TwoSided)
                {
                    var pc = $"House/Furniture/{name}_C.png";
                    context.Add(pc, Draw(spec, accent, true, out var cyc));
                    deps.Add(pc);
                    root.Children.Add(Sprite("SpriteC", pc, new Vector2(0, cyc), enabled: false));
                }
            }
            // The pictures are listed as dependencies because the prefab refers to them only by
            // path. The id in the file name keeps items with the same ResPath apart.
            context.Add($"Item/{row.ResPath}/{name}.prefab", L.ToUtf8(root), deps);
        }
    }

    /// <summary>An item's picture; <paramref name="back"/> draws the side seen after half a turn.</summary>
    internal static byte[] Draw(Spec spec, SKColor accent, bool back, out float centerY)
    {
        // Leaves and petals rise above the box, so these kinds ask for 0.6 more than the box's
        // size when the picture is measured.
        var extra = spec.Kind is "plant" or "sunflower" ? 0.6f : 0;
        var (w, h, f, cy) = PictureFor(spec.Size, extra);
        // The value goes through the local cy because a tuple is taken apart here, and it is
        // assigned outside the drawing lambda, which could not capture an out parameter.
        centerY = cy;
        var s = spec.Size;
        return Painter.Png(w, h, c =>
        {
            // Wall and ceiling pieces do not stand on the floor and rugs lie flat on it, so these
            // get no shadow. Every other layer does, and it is painted first to lie beneath the
            // piece.
            if (spec.Layer is not (ItemBrickRight or ItemBrickLeft or ItemRight or ItemLeft or ItemTop or Carpet))
            {
                FloorShadow(c, f, s);
            }
            switch (spec.Kind)
            {
                case "sofa":
                    Sofa(c, f, s, accent, back);
                    break;
                case "chair":
                    Chair(c, f, s, accent, back);
                    break;
                case "bed":
                    Bed(c, f, s, accent, back);
                    break;
                case "bath":
                    Bath(c, f, s, back);
                    break;
                case "cushion":
                    // The inset of 0.15 on each side is why 0.3 comes off the width and the depth.
                    Prism(c, f, new Vector3(0.15f, 0.15f, 0), new Vector3(s.X - 0.3f, s.Y - 0.3f, s.Z), accent);
                    Circle(c, f.P(s.X / 2, s.Y / 2, s.Z).X, f.P(s.X / 2, s.Y / 2, s.Z).Y, 8, Palette.Ivory, Palette.Shade(accent, 0.7f), 2);
                    break;
                case "cabinet":
                    Prism(c, f, Vector3.Zero, s, WoodLight);
                    DoorLines(c, f, s, Palette.Shade(Wood, 0.7f));
                    // The lid starts 0.05 outside the body and is 0.1 wider, so it overhangs
                    // evenly. It sits on top of s.Z and thus rises 0.12 above the box.
                    Prism(c, f, new Vector3(-0.05f, -0.05f, s.Z), new Vector3(s.X + 0.1f, s.Y + 0.1f, 0.12f), accent);
                    break;
                case "table":
                    // The legs come first so that the top covers their upper ends. They stop at
                    // s.Z - 0.2, where the 0.2-thick top begins: 1.2 for a table 1.4 high.
                    foreach (var (lx, ly) in new[] { (0.15f, 0.15f), (s.X - 0.3f, 0.15f), (0.15f, s.Y - 0.3f), (s.X - 0.3f, s.Y - 0.3f) })
                    {
                        Prism(c, f, new Vector3(lx, ly, 0), new Vector3(0.15f, 0.15f, s.Z - 0.2f), Wood);
                    }
                    Prism(c, f, new Vector3(0, 0, s.Z - 0.2f), new Vector3(s.X, s.Y, 0.2f), WoodLight);
                    // The cloth is centred: 20% free on either side of a 60% width, and 25% on
                    // either side of a 50% depth.
                    FloorDiamond(c, f, new Vector3(s.X * 0.2f, s.Y * 0.25f, s.Z), new Vector2(s.X * 0.6f, s.Y * 0.5f), Palette.Mix(accent, Palette.Ivory, 0.5f), Palette.Shade(accent, 0.8f));
                    break;
                case "appliance":
                    Prism(c, f, new Vector3(0.1f, 0.1f, 0), new Vector3(s.X - 0.2f, s.Y - 0.2f, s.Z * 0.45f), WoodLight);
                    Prism(c, f, new Vector3(0.2f, 0.15f, s.Z * 0.45f), new Vector3(s.X - 0.5f, s.Y - 0.3f, s.Z * 0.55f), accent);
                    // The dark pane lies in the plane x = 0.2, the front of the upper block drawn
                    // just before. Its heights of 52% to 92% stay within that block, which runs
                    // from 45% to the top.
                    FillPoly(c, SKColor.Parse("#5B6B7A"), Palette.Cocoa, 2, f.P(0.2f, 0.3f, s.Z * 0.52f), f.P(0.2f, s.Y - 0.3f, s.Z * 0.52f), f.P(0.2f, s.Y - 0.3f, s.Z * 0.92f), f.P(0.2f, 0.3f, s.Z * 0.92f));
                    break;
                case "fridge":
                    Prism(c, f, new Vector3(0.1f, 0.1f, 0), new Vector3(s.X - 0.2f, s.Y - 0.2f, s.Z), Palette.Mix(accent, Palette.Ivory, 0.7f));
                    using (var line = Stroke(Palette.Shade(accent, 0.6f), 2))
                    {
                        // The door gap and the handle lie in the plane x = 0.1, the front of the
                        // body, which starts at that inset. The handle, from 70% to 90%, belongs
                        // to the upper door above the gap at 62%.
                        c.DrawLine(f.P(0.1f, 0.1f, s.Z * 0.62f), f.P(0.1f, s.Y - 0.1f, s.Z * 0.62f), line);
                        c.DrawLine(f.P(0.1f, s.Y - 0.35f, s.Z * 0.7f), f.P(0.1f, s.Y - 0.35f, s.Z * 0.9f), line);
                    }
                    break;
                case "roundtable":
                    Prism(c, f, new Vector3((s.X / 2) - 0.12f, (s.Y / 2) - 0.12f, 0), new Vector3(0.24f, 0.24f, s.Z - 0.2f), Wood);
                    IsoDisc(c, f, s.X / 2, s.Y / 2, 0.02f, MathF.Min(s.X, s.Y) * 0.3f, Palette.Shade(Wood, 0.8f), Palette.Shade(Wood, 0.6f));
                    // The darker disc 0.2 below the top is mostly covered by the next one at s.Z;
                    // the part that stays visible reads as the table's edge.
                    IsoDisc(c, f, s.X / 2, s.Y / 2, s.Z - 0.2f, MathF.Min(s.X, s.Y) * 0.5f, Palette.Shade(WoodLight, 0.75f), Palette.Shade(Wood, 0.6f));
                    IsoDisc(c, f, s.X / 2, s.Y / 2, s.Z, MathF.Min(s.X, s.Y) * 0.5f, WoodLight, Palette.Shade(Wood, 0.6f));
                    IsoDisc(c, f, s.X / 2, s.Y / 2, s.Z, MathF.Min(s.X, s.Y) * 0.28f, Palette.Mix(accent, Palette.Ivory, 0.5f), Palette.Shade(accent, 0.8f));
                    break;
                case "roundcarpet":
                    // k is the radius as a share of the box's size, so 0.5 fills the box. The
                    // rings run from large to small, since each covers the middle of the one
                    // before, and separate radii in x and y make an oval on an oblong rug.
                    foreach (var (k, mix, shade) in new[] { (0.5f, 0.35f, 0.75f), (0.36f, 0.6f, 0.85f), (0.21f, 0.3f, 0.85f) })
                    {
                        IsoDisc(c, f, s.X / 2, s.Y / 2, 0, s.X * k, s.Y * k, Palette.Mix(accent, Palette.Ivory, mix), Palette.Shade(accent, shade));
                    }
                    break;
                case "carpet":
                case "tiles":
                    FloorDiamond(c, f, Vector3.Zero, new Vector2(s.X, s.Y), Palette.Mix(accent, Palette.Ivory, 0.35f), Palette.Shade(accent, 0.75f));
                    // A second, paler diamond inset by 0.35 on each side leaves the first one
                    // visible as a border.
                    FloorDiamond(c, f, new Vector3(0.35f, 0.35f, 0), new Vector2(s.X - 0.7f, s.Y - 0.7f), Palette.Mix(accent, Palette.Ivory, 0.6f), Palette.Shade(accent, 0.85f));
                    if (spec.Kind == "tiles")
                    {
                        using var seam = Stroke(Palette.Shade(accent, 0.8f), 1.5f);
                        c.DrawLine(f.P(s.X / 2, 0, 0), f.P(s.X / 2, s.Y, 0), seam);
                        c.DrawLine(f.P(0, s.Y / 2, 0), f.P(s.X, s.Y / 2, 0), seam);
                    }
                    break;
                case "window":
                case "door":
                case "frame":
                case "paper":
                    WallPiece(c, f, s, accent, spec.Kind);
                    break;
                case "chandelier":
                    // The chain ends at 55% of the height, exactly where the golden body ends that
                    // starts at 30% and is 25% high.
                    using (var chain = Stroke(Palette.CocoaSoft, 2))
                    {
                        c.DrawLine(f.P(s.X / 2, s.Y / 2, s.Z), f.P(s.X / 2, s.Y / 2, s.Z * 0.55f), chain);
                    }
                    Prism(c, f, new Vector3(0.2f, 0.2f, s.Z * 0.3f), new Vector3(s.X - 0.4f, s.Y - 0.4f, s.Z * 0.25f), Palette.GoldLight);
                    for (var i = 0; i < 5; i++)
                    {
                        // The five lights are spread evenly from 0.25 to s.X - 0.25. With s.X =
                        // 1.2 the step is 0.7 / 4 = 0.175, giving 0.25, 0.425, 0.6, 0.775 and
                        // 0.95.
                        var p = f.P(0.25f + (i * (s.X - 0.5f) / 4), 0.25f, s.Z * 0.25f);
                        Circle(c, p.X, p.Y, 4, SKColor.Parse("#BFE6FF"), Palette.Sky, 1.5f);
                    }
                    break;
                case "lamp":
                    // Foot, pole and shade are all centred on (0.4, 0.4) by fixed numbers, the
                    // middle of the 0.8 by 0.8 box from SpecOf. Another floor size would need new
                    // numbers here.
                    Prism(c, f, new Vector3(0.25f, 0.25f, 0), new Vector3(0.3f, 0.3f, 0.1f), Wood);
                    Prism(c, f, new Vector3(0.36f, 0.36f, 0.1f), new Vector3(0.08f, 0.08f, s.Z * 0.7f), Palette.Shade(Wood, 0.8f));
                    var lamp = f.P(0.4f, 0.4f, s.Z * 0.85f);
                    using (var glow = Soft(Palette.GoldLight.WithAlpha(160), 24))
                    {
                        c.DrawCircle(lamp.X, lamp.Y, 30, glow);
                    }
                    FillPoly(c, Palette.Mix(accent, Palette.Ivory, 0.3f), Palette.Shade(accent, 0.7f), 2.5f, new SKPoint(lamp.X - 14, lamp.Y - 16), new SKPoint(lamp.X + 14, lamp.Y - 16), new SKPoint(lamp.X + 24, lamp.Y + 10), new SKPoint(lamp.X - 24, lamp.Y + 10));
                    break;
                case "plant":
                    Prism(c, f, new Vector3(0.15f, 0.15f, 0), new Vector3(s.X - 0.3f, s.Y - 0.3f, 0.7f), SKColor.Parse("#F3A88B"));
                    var top = f.P(s.X / 2, s.Y / 2, 0.7f);
                    // Five leaves fan out at -44, -22, 0, 22 and 44 degrees about the pot's top.
                    // Save and Restore keep the turns from adding up, and the two odd steps get
                    // the darker green.
                    for (var i = -2; i <= 2; i++)
                    {
                        c.Save();
                        c.RotateDegrees(i * 22, top.X, top.Y);
                        using var leaf = Fill(i % 2 == 0 ? Palette.Leaf : Palette.Shade(Palette.Leaf, 0.82f));
                        // The oval's centre lies 26 above the pot's top and its half-height is 26,
                        // so the leaf's lower tip is the very point it turns about.
                        c.DrawOval(top.X, top.Y - 26, 9, 26, leaf);
                        c.Restore();
                    }
                    break;
                case "sunflower":
                    Prism(c, f, new Vector3(0.15f, 0.15f, 0), new Vector3(s.X - 0.3f, s.Y - 0.3f, 0.7f), SKColor.Parse("#F3A88B"));
                    var soil = f.P(s.X / 2, s.Y / 2, 0.7f);
                    using (var stem = Stroke(Palette.Shade(Palette.Leaf, 0.75f), 5))
                    {
                        // The stem ends 62 pixels up. The head, centred at 70 with a radius of 22,
                        // has a seed disc reaching down to about 61, so it hides the stem's end
                        // when drawn last.
                        c.DrawLine(soil.X, soil.Y, soil.X, soil.Y - 62, stem);
                    }
                    using (var leaf = Fill(Palette.Leaf))
                    {
                        c.DrawOval(soil.X - 10, soil.Y - 22, 11, 5, leaf);
                        c.DrawOval(soil.X + 10, soil.Y - 34, 11, 5, leaf);
                    }
                    Sunflower(c, soil.X, soil.Y - 70, 22);
                    break;
                case "vase":
                    var v = f.P(s.X / 2, s.Y / 2, 0);
                    using (var body = Fill(Palette.Mix(accent, Palette.Ivory, 0.2f)))
                    {
                        // The shader takes the place of the paint's plain colour. Its gradient
                        // runs across the body's full width of 24 pixels, from light on the left
                        // to the accent on the right.
                        body.Shader = SKShader.CreateLinearGradient(new SKPoint(v.X - 12, 0), new SKPoint(v.X + 12, 0), [Palette.Mix(accent, SKColors.White, 0.4f), accent], SKShaderTileMode.Clamp);
                        c.DrawOval(v.X, v.Y - 14, 12, 14, body);
                        // The neck reaches from 34 to 24 pixels above the floor point and the
                        // body's top is at 28, so the two overlap and leave no gap.
                        c.DrawRect(v.X - 5, v.Y - 34, 10, 10, body);
                    }
                    using (var o = Stroke(Palette.Shade(accent, 0.65f), 2))
                    {
                        c.DrawOval(v.X, v.Y - 14, 12, 14, o);
                    }
                    Circle(c, v.X - 5, v.Y - 38, 5, Palette.Rose, null, 0);
                    Circle(c, v.X + 5, v.Y - 40, 5, Palette.Gold, null, 0);
                    break;
                // Partition, toy, food and platform end up here, as would a kind without a case of
                // its own. Only the partition gets wood and door lines; the others are a block in
                // the accent colour with a knob on top.
                default:
                    Prism(c, f, new Vector3(0.1f, 0.1f, 0), new Vector3(s.X - 0.2f, s.Y - 0.2f, s.Z), spec.Kind == "partition" ? WoodLight : accent);
                    if (spec.Kind == "partition")
                    {
                        DoorLines(c, f, s, Palette.Shade(Wood, 0.7f));
                    }
                    else
                    {
                        var p = f.P(s.X / 2, s.Y / 2, s.Z);
                        Circle(c, p.X, p.Y - 3, 5, Palette.Ivory, Palette.Shade(accent, 0.6f), 1.5f);
                    }
                    break;
            }
        });
    }

    /// <summary>
    /// Draws on the faces x = 0 and y = 0, so it must follow the body's prism. Each line stops 0.15
    /// short of top and bottom, and the knob sits 0.15 beside the line on the x face.
    /// </summary>
    private static void DoorLines(SKCanvas c, Frame f, Vector3 s, SKColor color)
    {
        using var line = Stroke(color, 2);
        c.DrawLine(f.P(0, s.Y / 2, 0.15f), f.P(0, s.Y / 2, s.Z - 0.15f), line);
        c.DrawLine(f.P(s.X / 2, 0, 0.15f), f.P(s.X / 2, 0, s.Z - 0.15f), line);
        Circle(c, f.P(0, s.Y / 2 - 0.15f, s.Z / 2).X, f.P(0, s.Y / 2 - 0.15f, s.Z / 2).Y, 3, Palette.Gold, null, 0);
    }

    /// <summary>A sofa facing −x (its back along +x); the far side seen after half a turn has the back in front.</summary>
    private static void Sofa(SKCanvas c, Frame f, Vector3 s, SKColor accent, bool back)
    {
        // The seat's height is 45% of the whole, 0.9 for a sofa 2.0 high. Base and cushions share
        // it as 55% and 45%, so the cushions' tops end at seatH.
        var seatH = s.Z * 0.45f;
        var backX = back ? 0f : s.X * 0.7f;
        // Larger x is farther from the viewer. The backrest at +x is therefore painted before the
        // seat, and after half a turn, when it stands at x = 0, it is painted after the seat to
        // cover it.
        if (!back)
        {
            Prism(c, f, new Vector3(backX, 0, 0), new Vector3(s.X * 0.3f, s.Y, s.Z), Palette.Shade(accent, 0.95f));
        }
        Prism(c, f, new Vector3(0, 0, 0), new Vector3(s.X, s.Y, seatH * 0.55f), Palette.Shade(accent, 0.85f));
        // One cushion for each brick of length and at least one, so a sofa three bricks long gets
        // three. Rounding keeps a small float error in the division from costing a cushion.
        var seats = Math.Max(1, (int)MathF.Round(s.Y / Brick));
        for (var i = 0; i < seats; i++)
        {
            // Each cushion starts 0.12 into its share and is 0.24 shorter than it, which leaves
            // even gaps.
            var y0 = (i * s.Y / seats) + 0.12f;
            Prism(c, f, new Vector3(back ? s.X * 0.3f : 0.08f, y0, seatH * 0.55f), new Vector3(s.X * 0.62f, (s.Y / seats) - 0.24f, seatH * 0.45f), Palette.Mix(accent, Palette.Ivory, 0.2f));
        }
        Prism(c, f, new Vector3(0, 0, 0), new Vector3(s.X, 0.25f, seatH * 1.35f), accent);
        Prism(c, f, new Vector3(0, s.Y - 0.25f, 0), new Vector3(s.X, 0.25f, seatH * 1.35f), accent);
        if (back)
        {
            Prism(c, f, new Vector3(0, 0, 0), new Vector3(s.X * 0.3f, s.Y, s.Z), Palette.Shade(accent, 0.95f));
        }
        // The pillow comes last and has a fixed size in pixels, so it looks the same on a sofa of
        // any length.
        var pillow = f.P(s.X * 0.6f, s.Y * 0.3f, seatH + 0.6f);
        Round(c, new SKRect(pillow.X - 10, pillow.Y - 10, pillow.X + 10, pillow.Y + 10), 6, Palette.Ivory, Palette.Shade(accent, 0.7f), 2);
    }

    private static void Chair(SKCanvas c, Frame f, Vector3 s, SKColor accent, bool back)
    {
        foreach (var (lx, ly) in new[] { (0.15f, 0.15f), (s.X - 0.3f, 0.15f), (0.15f, s.Y - 0.3f), (s.X - 0.3f, s.Y - 0.3f) })
        {
            Prism(c, f, new Vector3(lx, ly, 0), new Vector3(0.12f, 0.12f, s.Z * 0.4f), Wood);
        }
        // Both positions leave 0.1 to the box's edge, in line with the seat: unturned, the
        // 0.22-thick back starts at s.X - 0.32 and ends at s.X - 0.1.
        var backX = back ? 0.1f : s.X - 0.32f;
        if (!back)
        {
            Prism(c, f, new Vector3(backX, 0.1f, s.Z * 0.4f), new Vector3(0.22f, s.Y - 0.2f, s.Z * 0.6f), WoodLight);
        }
        Prism(c, f, new Vector3(0.1f, 0.1f, s.Z * 0.4f), new Vector3(s.X - 0.2f, s.Y - 0.2f, 0.18f), accent);
        if (back)
        {
            Prism(c, f, new Vector3(backX, 0.1f, s.Z * 0.4f), new Vector3(0.22f, s.Y - 0.2f, s.Z * 0.6f), WoodLight);
        }
    }

    private static void Bed(SKCanvas c, Frame f, Vector3 s, SKColor accent, bool back)
    {
        // The headboard follows the sofa's rule: painted first at the far end, last when turned to
        // the front. At 1.3 times s.Z it stands higher than the box, 1.69 for a bed 1.3 high.
        var head = back ? 0f : s.X - 0.3f;
        if (!back)
        {
            Prism(c, f, new Vector3(head, 0, 0), new Vector3(0.3f, s.Y, s.Z * 1.3f), Wood);
        }
        Prism(c, f, Vector3.Zero, new Vector3(s.X, s.Y, s.Z * 0.4f), WoodLight);
        Prism(c, f, new Vector3(0.1f, 0.1f, s.Z * 0.4f), new Vector3(s.X - 0.2f, s.Y - 0.2f, s.Z * 0.35f), Palette.Ivory);
        // The quilt is 0.9 shorter than the bed and shifted away from the headboard, which leaves
        // the pillow's end bare. It starts at 70% of the height, slightly inside the mattress that
        // ends at 75%, so no gap shows between them.
        Prism(c, f, new Vector3(back ? 0.8f : 0.05f, 0.05f, s.Z * 0.7f), new Vector3(s.X - 0.9f, s.Y - 0.1f, 0.12f), accent);
        var pillow = f.P(back ? 0.5f : s.X - 0.6f, s.Y / 2, s.Z * 0.8f);
        Round(c, new SKRect(pillow.X - 20, pillow.Y - 9, pillow.X + 20, pillow.Y + 9), 8, Palette.Ivory, Palette.Outline, 2);
        if (back)
        {
            Prism(c, f, new Vector3(head, 0, 0), new Vector3(0.3f, s.Y, s.Z * 1.3f), Wood);
        }
    }

    private static void Bath(SKCanvas c, Frame f, Vector3 s, bool back)
    {
        Prism(c, f, Vector3.Zero, s, Palette.Ivory);
        FloorDiamond(c, f, new Vector3(0.15f, 0.15f, s.Z), new Vector2(s.X - 0.3f, s.Y - 0.3f), SKColor.Parse("#BFE6FF"), Palette.Sky);
        // Four bubbles go diagonally over the water with radii 5, 7, 5 and 7. Their places are
        // fixed distances in world units and do not scale with the bath.
        for (var i = 0; i < 4; i++)
        {
            var p = f.P(0.3f + (i * 0.25f), 0.4f + (i * 0.35f), s.Z + 0.1f);
            Circle(c, p.X, p.Y, 5 + (i % 2 * 2), SKColors.White.WithAlpha(230), Palette.Sky, 1.5f);
        }
        // The tap is the only thing that differs between a bath's two sides: it moves from the far
        // end in x to the near one.
        var tap = f.P(back ? 0.1f : s.X - 0.1f, s.Y / 2, s.Z + 0.3f);
        Circle(c, tap.X, tap.Y, 5, Palette.Gold, Palette.Shade(Palette.Gold, 0.7f), 1.5f);
    }

    /// <summary>A piece on a wall: the plane is x = 0 for the right wall (size x thin) or y = 0 for the left wall.</summary>
    private static void WallPiece(SKCanvas c, Frame f, Vector3 s, SKColor accent, string kind)
    {
        // The thinner of the two floor sizes tells the wall, which is why Collect swaps x and y
        // for the other picture. Equal sizes would count as the left wall.
        var right = s.X < s.Y;
        var len = right ? s.Y : s.X;
        // Lets the cases below draw in wall coordinates, a along the wall and z upwards, without
        // knowing which wall it is.
        SKPoint P(float a, float z) => right ? f.P(0, a, z) : f.P(a, 0, z);
        switch (kind)
        {
            case "window":
                FillPoly(c, Palette.Ivory, Palette.Outline, 3, P(0, 0), P(len, 0), P(len, s.Z), P(0, s.Z));
                FillPoly(c, SKColor.Parse("#BFE6FF"), Palette.Sky, 2, P(0.2f, 0.2f), P(len - 0.2f, 0.2f), P(len - 0.2f, s.Z - 0.2f), P(0.2f, s.Z - 0.2f));
                using (var bar = Stroke(Palette.Ivory, 4))
                {
                    c.DrawLine(P(len / 2, 0.2f), P(len / 2, s.Z - 0.2f), bar);
                }
                // The curtain starts 0.15 outside the frame and narrows from 30% of the width at
                // the top to 15% at the bottom. It comes after the glass and the bar because it
                // hangs in front of them.
                FillPoly(c, Palette.Mix(accent, Palette.Ivory, 0.3f), Palette.Shade(accent, 0.7f), 2, P(-0.15f, s.Z - 0.1f), P(len * 0.3f, s.Z - 0.1f), P(len * 0.15f, 0.3f), P(-0.15f, 0.3f));
                break;
            case "door":
                FillPoly(c, WoodLight, Palette.Shade(Wood, 0.65f), 3, P(0, 0), P(len, 0), P(len, s.Z), P(0, s.Z));
                FillPoly(c, Palette.Mix(accent, Palette.Ivory, 0.3f), Palette.Shade(accent, 0.7f), 2, P(0.2f, 0.3f), P(len - 0.2f, 0.3f), P(len - 0.2f, s.Z - 0.3f), P(0.2f, s.Z - 0.3f));
                var knob = P(len - 0.3f, s.Z / 2);
                Circle(c, knob.X, knob.Y, 4, Palette.Gold, null, 0);
                break;
            case "paper":
                FillPoly(c, Palette.Mix(accent, Palette.Ivory, 0.6f), Palette.Shade(accent, 0.8f), 2, P(0, 0), P(len, 0), P(len, s.Z), P(0, s.Z));
                using (var dot = Fill(Palette.Mix(accent, Palette.Ivory, 0.2f)))
                {
                    // The dots form a grid starting 0.4 along and 0.5 up, with steps of 0.7 and
                    // 0.8. Paper 4.6 high gets six rows, at 0.5, 1.3, 2.1, 2.9, 3.7 and 4.5.
                    for (var a = 0.4f; a < len; a += 0.7f)
                    {
                        for (var z = 0.5f; z < s.Z; z += 0.8f)
                        {
                            var p = P(a, z);
                            c.DrawCircle(p.X, p.Y, 3, dot);
                        }
                    }
                }
                break;
            default:
                FillPoly(c, Wood, Palette.Shade(Wood, 0.65f), 3, P(0, 0), P(len, 0), P(len, s.Z), P(0, s.Z));
                FillPoly(c, Palette.Mix(accent, Palette.Ivory, 0.45f), Palette.Shade(accent, 0.7f), 2, P(0.1f, 0.1f), P(len - 0.1f, 0.1f), P(len - 0.1f, s.Z - 0.1f), P(0.1f, s.Z - 0.1f));
                var sun = P(len / 2, s.Z / 2);
                Circle(c, sun.X, sun.Y, 6, Palette.Gold, null, 0);
                break;
        }
    }

    /// <summary>A flat disc lying at height z, its centre and radius in world units, drawn through the projection.</summary>
    private static void IsoDisc(SKCanvas c, IsoArt.Frame f, float cx, float cy, float z, float r, SKColor fill, SKColor border) =>
        IsoDisc(c, f, cx, cy, z, r, r, fill, border);

    /// <summary>As a disc, with its own radius along x and along y (an oval).</summary>
    private static void IsoDisc(SKCanvas c, IsoArt.Frame f, float cx, float cy, float z, float rx, float ry, SKColor fill, SKColor border)
    {
        using var b = new SKPathBuilder();
        // A floor circle is not round on screen, so its outline is projected point by point in 48
        // steps. The last step lands on the starting point again, which brings the line all the
        // way round before Close.
        for (var i = 0; i <= 48; i++)
        {
            var t = i / 48f * MathF.Tau;
            var p = f.P(cx + (rx * MathF.Cos(t)), cy + (ry * MathF.Sin(t)), z);
            if (i == 0)
            {
                b.MoveTo(p);
            }
            else
            {
                b.LineTo(p);
            }
        }
        b.Close();
        using var path = b.Detach();
        using var paint = Fill(fill);
        c.DrawPath(path, paint);
        using var o = Stroke(border, 2);
        c.DrawPath(path, o);
    }

    /// <summary>A sunflower's head: golden petals round a brown seed disc.</summary>
    internal static void Sunflower(SKCanvas c, float x, float y, float r)
    {
        using var petal = Fill(Palette.Gold);
        using var edge = Stroke(Palette.Shade(Palette.Gold, 0.7f), 1.5f);
        // Twelve petals at 30 degrees make a full turn. Each reaches from 0.30 to 1.14 of r, so
        // the head is somewhat larger than r, and the seed disc of 0.42 r drawn afterwards covers
        // the inner tips.
        for (var i = 0; i < 12; i++)
        {
            c.Save();
            // Turning the canvas about the head's centre lets each petal be drawn as the same
            // upright oval; Restore undoes the turn before the next one.
            c.RotateDegrees(i * 30, x, y);
            c.DrawOval(x, y - (r * 0.72f), r * 0.22f, r * 0.42f, petal);
            c.DrawOval(x, y - (r * 0.72f), r * 0.22f, r * 0.42f, edge);
            c.Restore();
        }
        Circle(c, x, y, r * 0.42f, SKColor.Parse("#8A5A3C"), SKColor.Parse("#6B4A3A"), 2);
        using var seed = Fill(SKColor.Parse("#6B4A3A").WithAlpha(160));
        // Offsets are shares of r, so the seeds scale with the head. The farthest lies about 0.2 r
        // from the centre, well within the disc.
        foreach (var (dx, dy) in new[] { (-0.15f, -0.1f), (0.12f, -0.14f), (0f, 0.12f), (0.16f, 0.1f), (-0.14f, 0.14f) })
        {
            c.DrawCircle(x + (dx * r), y + (dy * r), r * 0.05f, seed);
        }
    }
}
