/*
 * Turns compact house descriptions into one prefab per house together with the pictures it shows.
 * All yields the layouts, one placed by hand in House01 and the rest computed by Row; Collect then
 * walks them, and for each one draws the base picture, builds the node tree and adds the prefab
 * last. Floors and walls become pieces without a sprite of their own, since DrawBase has painted
 * them into the base picture, while blocks and awnings get separate pictures. Pieces and pictures
 * are computed from the same layout values, so sizes and positions have to change in the layout,
 * not in one of the two.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Home.IsoArt;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Home;

/// <summary>
/// The six house layouts and the cabin: named floor, wall and obstacle pieces on their layers, the item
/// root, and one picture of the grounds, floors and walls under everything; house 1001 has its roofs.
/// </summary>
public sealed class HouseContent : IContentFeature
{
    // Layers of the house pieces.
    private const int Ground = 6, Obstacle = 7, WallRight = 8, WallLeft = 9, GroundA = 19, GroundB = 20, WallRightA = 22, WallLeftA = 23, ObstacleNoRay = 25;

    /// <summary>
    /// Also the height at which House01's roof pieces start, so changing it moves the roofs along
    /// with the wall tops.
    /// </summary>
    public const float WallHeight = 4.97f;
    public const float WallThickness = 0.2f;
    /// <summary>
    /// Pixels per world unit in the base picture. Collect makes up for the coarse value by scaling
    /// the base node by 100 / 20 = 5.
    /// </summary>
    private const float BasePpu = 20f;

    /// <summary>
    /// X and Y count bricks, but At is already in world units. Pattern 0 draws planks and any other
    /// value draws a square grid.
    /// </summary>
    internal sealed record Floor(string Name, int X, int Y, Vector2 At, SKColor Color, int Pattern);

    /// <summary>
    /// Right picks the direction: true runs the wall along y, false along x. Bricks is its length,
    /// and At is the end with the lowest coordinates, in world units.
    /// </summary>
    internal sealed record Wall(string Name, bool Right, int Bricks, Vector2 At, SKColor Paper, bool Window);

    /// <summary>
    /// At and Size are in world units, not bricks. A name that begins with "Roof" changes both how
    /// the block is drawn and its sorting order.
    /// </summary>
    internal sealed record Block(string Name, int Layer, Vector3 At, Vector3 Size, SKColor Color);

    /// <summary>
    /// Name goes into the picture paths and the prefab's file name, so it must be unique among the
    /// layouts; Folder only places the prefab.
    /// </summary>
    internal sealed record Layout(string Folder, string Name, Floor[] Floors, Wall[] Walls, Block[] Blocks);

    private static readonly SKColor Oak = SKColor.Parse("#E8C39E");
    private static readonly SKColor Maple = SKColor.Parse("#F1D4B0");
    private static readonly SKColor Tile = SKColor.Parse("#DCEFF2");
    private static readonly SKColor Rosy = SKColor.Parse("#F6DCD6");
    private static readonly SKColor Mint = SKColor.Parse("#DDF0E2");
    private static readonly SKColor Peach = SKColor.Parse("#FCE3D2");
    private static readonly SKColor Sky = SKColor.Parse("#E5ECFA");
    private static readonly SKColor Lilac = SKColor.Parse("#EFE4F6");

    /// <summary>
    /// Converts a position counted in bricks to world units.
    /// </summary>
    private static Vector2 B(float x, float y) => new(x * Brick, y * Brick);

    /// <summary>
    /// Walls are placed by hand to meet the floors' edges. G_11 starts at (-2, -7) and is 11 by 7
    /// bricks, so it ends at x 9 and y 0: W_11 runs along y 0 from x -2, and W_12 along x 9 from y
    /// -7. The roofs repeat the start and length of W_11, W_12 and W_21, so moving one of those
    /// walls means moving its roof as well.
    /// </summary>
    internal static Layout House01() => new("01", "House01",
        [
            new Floor("G_11", 11, 7, B(-2, -7), Oak, 0),
            new Floor("G_21", 11, 4, B(-13, 8), Maple, 0),
            new Floor("G_22", 6, 8, B(-8, 0), Rosy, 1),
            new Floor("G_23", 6, 4, B(-14, 4), Tile, 1),
        ],
        [
            new Wall("W_11", false, 11, B(-2, 0), Peach, true),
            new Wall("W_12", true, 7, B(9, -7), Peach, true),
            new Wall("W_21", false, 11, B(-13, 12), Mint, true),
            new Wall("W_22", true, 12, B(-2, 0), Mint, false),
        ],
        [
            new Block("B_01", Obstacle, new Vector3(-2 * Brick - 0.6f, -0.6f, 0), new Vector3(0.6f, 0.6f, WallHeight), SKColor.Parse("#F3E6D8")),
            new Block("Roof_3", ObstacleNoRay, new Vector3(-2 * Brick, 0, WallHeight), new Vector3(11 * Brick, 0.9f, 0.6f), SKColor.Parse("#E58E73")),
            new Block("Roof_4", ObstacleNoRay, new Vector3(9 * Brick, -7 * Brick, WallHeight), new Vector3(0.9f, 7 * Brick, 0.6f), SKColor.Parse("#E58E73")),
            new Block("Roof_5", ObstacleNoRay, new Vector3(-13 * Brick, 12 * Brick, WallHeight), new Vector3(11 * Brick, 0.9f, 0.6f), SKColor.Parse("#7CB8A6")),
        ]);

    /// <summary>The other layouts: their floors in a row from near the house's spawn point, walls along the back.</summary>
    private static Layout Row(string folder, string name, Vector2 spawn, (string Name, int X, int Y)[] floors, (string Name, int Bricks)[] rights, (string Name, int Bricks)[] lefts, params (string Name, int Layer)[] obstacles)
    {
        SKColor[] colors = [Oak, Tile, Rosy, Maple, Mint, Sky, Lilac, Peach];
        // The row begins one brick before the spawn point in x and two bricks before it in y,
        // which puts the spawn point inside the first floor if that is large enough.
        var x = spawn.X - Brick;
        var y0 = spawn.Y - (2 * Brick);
        var list = new List<Floor>();
        var i = 0;
        // Follows the back edge of the deepest floor. The left walls share this one line, so they
        // stand clear of shallower floors: in House02 the depths 16, 18 and 7 give a back edge 18
        // bricks behind y0.
        float maxY = y0;
        foreach (var (n, fx, fy) in floors)
        {
            // Floors share the front edge y0 and take the colours in turn, starting over after
            // eight; planks and grid alternate.
            list.Add(new Floor(n, fx, fy, new Vector2(x, y0), colors[i % colors.Length], i % 2));
            maxY = MathF.Max(maxY, y0 + (fy * Brick));
            // After the loop x is the far end of the whole row, which the right walls use below,
            // so the floors have to be laid first.
            x += fx * Brick;
            i++;
        }
        var walls = new List<Wall>();
        // Left walls (along x) stand on the back edge, one after another from the first floor.
        var wx = spawn.X - Brick;
        foreach (var (n, bricks) in lefts)
        {
            // The count is read before the wall is added, so the first left wall has count 0:
            // colour 3 and a window.
            walls.Add(new Wall(n, false, bricks, new Vector2(wx, maxY), colors[(walls.Count + 3) % colors.Length], walls.Count % 2 == 0));
            wx += bricks * Brick;
        }
        // Right walls (along y) stand at the far end of the row, one after another from the front.
        var wy = y0;
        foreach (var (n, bricks) in rights)
        {
            // The count goes on from the left walls, so adding a left wall also changes the paper
            // and windows here. House02 has two left walls: W_12 sees count 2, taking colour 7 and
            // no window, and W_22 sees 3, taking colour 0 and a window.
            walls.Add(new Wall(n, true, bricks, new Vector2(x, wy), colors[(walls.Count + 5) % colors.Length], walls.Count % 2 == 1));
            wy += bricks * Brick;
        }
        // Blocks stand 2, 6, 10 and so on bricks from the spawn point along x. They start 1.2
        // units before the back edge and are 0.8 deep, leaving 0.4 behind them. Those on
        // ObstacleNoRay are low, 1.2 high against 2.6.
        var blocks = obstacles.Select((o, k) => new Block(o.Name, o.Layer, new Vector3(spawn.X + (k * 4 * Brick) + (2 * Brick), maxY - 1.2f, 0), new Vector3(0.8f, 0.8f, o.Layer == ObstacleNoRay ? 1.2f : 2.6f), SKColor.Parse("#F3E6D8"))).ToArray();
        return new Layout(folder, name, list.ToArray(), walls.ToArray(), blocks);
    }

    internal static IEnumerable<Layout> All()
    {
        yield return House01();
        yield return Row("02", "House02", new Vector2(-24, 5), [("G_01", 5, 16), ("G_02", 3, 18), ("G_03", 12, 7), ("G_11", 5, 7), ("G_21", 4, 9), ("G_22", 1, 2)],
            [("W_12", 7), ("W_22", 9)], [("W_11", 5), ("W_21", 5)], ("B_01", Obstacle), ("B_02", ObstacleNoRay));
        yield return Row("03", "House03", new Vector2(-15, 4), [("G_01", 4, 10), ("G_02", 13, 6), ("G_11", 6, 7), ("G_21", 4, 3)],
            [("W_12", 7)], [("W_11", 6)], ("B_01", Obstacle));
        yield return Row("05", "House05", new Vector2(-3, 22), [("G_01", 4, 17), ("G_11", 5, 6), ("G_12", 6, 13), ("G_13", 3, 4), ("G_14", 7, 3), ("G_15", 4, 1), ("G_21", 6, 8), ("G_22", 3, 6)],
            [("W_22", 8)], [("W_21", 6)], ("B_01", Obstacle), ("B_02", ObstacleNoRay));
        yield return Row("07", "House07", new Vector2(-21, 10), [("G_01", 9, 4), ("G_02", 8, 17), ("G_03", 13, 5), ("G_04", 3, 4), ("G_11", 5, 5), ("G_12", 10, 5), ("G_21", 4, 5), ("G_22", 1, 3)],
            [("W_12", 5), ("W_14", 5), ("W_22", 5)], [("W_11", 5), ("W_13", 3), ("W_21", 5)], ("B_01", Obstacle), ("B_15", ObstacleNoRay));
        yield return Row("08", "House08", new Vector2(-20.5f, 8), [("G_01", 6, 19), ("G_02", 13, 7), ("G_11", 10, 9), ("G_21", 4, 2), ("G_22", 3, 3), ("G_23", 4, 4)],
            [("W_12", 9), ("W_22", 9)], [("W_11", 10), ("W_21", 4)], ("B_01", Obstacle));
        // No obstacles are passed, so the cabin has no block pictures. Its walls fit its single
        // floor exactly, 6 bricks along x and 5 along y.
        yield return Row("Cabin", "Cabin", new Vector2(0, 0), [("G_01", 6, 5)], [("W_12", 5)], [("W_11", 6)]);
    }

    public void Collect(ContentContext context)
    {
        foreach (var layout in All())
        {
            var basePath = $"House/Sprites/{layout.Name}_Base.png";
            // Drawn before the tree is built because the base node needs the centre that comes
            // back with the picture.
            var (png, center) = DrawBase(layout);
            context.Add(basePath, png);
            // Kept by hand: a picture used by the tree has to be added both to the context and to
            // this list.
            var deps = new List<string> { basePath };
            var root = WorldNode(layout.Name);
            root.AddComponent("IsoWorld").Set("tileSize", TileSize).Set("tileRatio", TileRatio).Set("tileHeight", TileHeight);
            var baseNode = WorldNode("Base");
            baseNode.Position = new Vector3(center, 0);
            baseNode.Scale = new Vector3(100f / BasePpu, 100f / BasePpu, 1);
            // The low order puts the picture behind the blocks at 0, the roofs at 20 and the
            // awnings at 60.
            baseNode.AddComponent("SpriteRenderer").Set("sprite", basePath).Set("sortingOrder", -100);
            root.Children.Add(baseNode);
            var middle = root.AddChild("Middle");
            var ground = middle.AddChild("Ground");
            foreach (var f in layout.Floors)
            {
                var size = new Vector3(f.X * Brick, f.Y * Brick, 0.2f);
                // The slab is 0.2 thick and starts at -0.2, so its upper face lies at height 0,
                // where walls and pillars begin.
                var piece = IsoBox(f.Name, Ground, new Vector3(f.At, -0.2f), size);
                // The same area is repeated on two further layers through child colliders.
                piece.Children.Add(LayerCollider("A", GroundA, size, 0.0003f));
                piece.Children.Add(LayerCollider("B", GroundB, size, 0.0006f));
                ground.Children.Add(piece);
            }
            var obstacle = middle.AddChild("Obstacle");
            foreach (var b in layout.Blocks)
            {
                var piece = IsoBox(b.Name, b.Layer, b.At, b.Size);
                // The house name is part of the path because block names such as B_01 recur from
                // house to house.
                var path = $"House/Sprites/{layout.Name}_{b.Name}.png";
                // Hands back the vertical offset that the sprite below needs to line up with its
                // box, so it must run first.
                context.Add(path, DrawBlock(b, out var cy));
                deps.Add(path);
                piece.Children.Add(Sprite(b.Name + "_SP", path, new Vector2(0, cy), b.Name.StartsWith("Roof", StringComparison.Ordinal) ? 20 : 0));
                obstacle.Children.Add(piece);
            }
            var wall = middle.AddChild("Wall");
            foreach (var w in layout.Walls)
            {
                // Has to agree with the size DrawWall paints, or the collider and the picture
                // drift apart.
                var size = w.Right ? new Vector3(WallThickness, w.Bricks * Brick, WallHeight) : new Vector3(w.Bricks * Brick, WallThickness, WallHeight);
                var piece = IsoBox(w.Name, w.Right ? WallRight : WallLeft, new Vector3(w.At, 0), size);
                piece.Children.Add(LayerCollider("A", w.Right ? WallRightA : WallLeftA, size, 0));
                wall.Children.Add(piece);
            }
            middle.AddChild("Item");
            // Added to all layouts, though only House01 puts anything in it.
            var near = root.AddChild("Near");
            if (layout.Name == "House01")
            {
                // These two are plain sprites at a projected point three quarters up the wall, not
                // boxes on a layer like Roof_3 to Roof_5. The name also picks the awning's colour.
                foreach (var (name, at) in new[] { ("Roof_1", B(-14.5f, 0.5f)), ("Roof_2", B(10.5f, -7.5f)) })
                {
                    var path = $"House/Sprites/House01_{name}.png";
                    context.Add(path, DrawAwning(name == "Roof_1"));
                    deps.Add(path);
                    var n = WorldNode(name);
                    n.Position = new Vector3(World(at.X, at.Y, WallHeight * 0.75f), 0);
                    n.Scale = new Vector3(SpriteScale, SpriteScale, 1);
                    n.AddComponent("SpriteRenderer").Set("sprite", path).Set("sortingOrder", 60);
                    near.Children.Add(n);
                }
            }
            // Comes last because the tree and the dependency list are complete only now.
            context.Add($"House/{layout.Folder}/{layout.Name}.prefab", L.ToUtf8(root), deps);
        }
    }

    // ---------------------------------------------------------------- pictures

    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(Layout layout)
    {
        var pts = new List<Vector2>();
        foreach (var f in layout.Floors)
        {
            var s = new Vector2(f.X * Brick, f.Y * Brick);
            // All four corners are needed, as the projection turns the rectangle into a slanted
            // shape whose extremes lie at different corners.
            foreach (var (dx, dy) in new[] { (0f, 0f), (s.X, 0f), (0f, s.Y), (s.X, s.Y) })
            {
                pts.Add(World(f.At.X + dx, f.At.Y + dy, 0));
            }
        }
        foreach (var w in layout.Walls)
        {
            var len = w.Bricks * Brick;
            var end = w.Right ? new Vector2(w.At.X, w.At.Y + len) : new Vector2(w.At.X + len, w.At.Y);
            // Only the wall's top line is measured, with half a unit to spare; its thickness is
            // left to the margin.
            pts.Add(World(w.At.X, w.At.Y, WallHeight + 0.5f));
            pts.Add(World(end.X, end.Y, WallHeight + 0.5f));
        }
        // Room on all sides for what is drawn beyond the measured points, such as the lawn, which
        // reaches 3 units past the floors and is blurred.
        var margin = 10f;
        // Min and Max throw on an empty list, so a layout needs at least one floor or wall.
        return (pts.Min(p => p.X) - margin, pts.Min(p => p.Y) - margin, pts.Max(p => p.X) + margin, pts.Max(p => p.Y) + margin);
    }

    /// <summary>The grounds, floors and walls in one picture; the answer's centre is where its node goes.</summary>
    private static (byte[] Png, Vector2 Center) DrawBase(Layout layout)
    {
        var (minX, minY, maxX, maxY) = Bounds(layout);
        // Rounded up so that a fraction of a pixel does not cut off the edge.
        var w = (int)MathF.Ceiling((maxX - minX) * BasePpu);
        var h = (int)MathF.Ceiling((maxY - minY) * BasePpu);
        // Drawing is done in full Ppu coordinates and shrunk by this factor, so stroke widths and
        // blurs below are given at full size and come out smaller.
        var scale = BasePpu / Ppu;
        var png = Painter.Png(w, h, c =>
        {
            // Frame in base pixels: world (0,0) at (-minX, maxY) * ppu.
            c.Scale(scale);
            var f = new Frame(-minX * Ppu, maxY * Ppu);
            // A soft lawn under the house.
            foreach (var fl in layout.Floors)
            {
                var s = new Vector2(fl.X * Brick, fl.Y * Brick);
                using var lawn = Soft(SKColor.Parse("#BFE3A5"), 40);
                using var path = Poly(f.P(fl.At.X - 3, fl.At.Y - 3, -0.2f), f.P(fl.At.X + s.X + 3, fl.At.Y - 3, -0.2f), f.P(fl.At.X + s.X + 3, fl.At.Y + s.Y + 3, -0.2f), f.P(fl.At.X - 3, fl.At.Y + s.Y + 3, -0.2f));
                c.DrawPath(path, lawn);
            }
            // Floor slabs: a thin front edge, then the surface with planks or tiles.
            foreach (var fl in layout.Floors.OrderByDescending(x => x.At.X + x.At.Y))
            {
                var size = new Vector3(fl.X * Brick, fl.Y * Brick, 0.2f);
                Prism(c, f, new Vector3(fl.At, -0.2f), size, fl.Color, 2f);
                using var seam = Stroke(Palette.Shade(fl.Color, 0.86f).WithAlpha(150), 1.5f);
                if (fl.Pattern == 0)
                {
                    // Seams lie half a brick apart and skip both outer edges: 11 bricks give 21
                    // seams and 22 planks.
                    for (var k = 1; k < fl.X * 2; k++)
                    {
                        var x = fl.At.X + (k * Brick / 2);
                        c.DrawLine(f.P(x, fl.At.Y, 0), f.P(x, fl.At.Y + size.Y, 0), seam);
                    }
                }
                else
                {
                    // Whole-brick seams in both directions; the outer edges are again left out.
                    for (var k = 1; k < fl.X; k++)
                    {
                        var x = fl.At.X + (k * Brick);
                        c.DrawLine(f.P(x, fl.At.Y, 0), f.P(x, fl.At.Y + size.Y, 0), seam);
                    }
                    for (var k = 1; k < fl.Y; k++)
                    {
                        var y = fl.At.Y + (k * Brick);
                        c.DrawLine(f.P(fl.At.X, y, 0), f.P(fl.At.X + size.X, y, 0), seam);
                    }
                }
            }
            // Walls, farthest first.
            foreach (var wall in layout.Walls.OrderByDescending(x => x.At.X + x.At.Y))
            {
                DrawWall(c, f, wall);
            }
        });
        // The middle of the bounds is also the middle of the picture, so a node placed here puts
        // world (0, 0) back where it belongs.
        var center = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        return (png, center);
    }

    private static void DrawWall(SKCanvas c, Frame f, Wall w)
    {
        var len = w.Bricks * Brick;
        var min = new Vector3(w.At, 0);
        var size = w.Right ? new Vector3(WallThickness, len, WallHeight) : new Vector3(len, WallThickness, WallHeight);
        Prism(c, f, min, size, w.Paper, 2.5f);
        // The wall's room side: wallpaper stripes, a skirting board and a window or two.
        SKPoint P(float along, float z) => w.Right ? f.P(w.At.X, w.At.Y + along, z) : f.P(w.At.X + along, w.At.Y, z);
        using var stripe = Stroke(Palette.Mix(w.Paper, SKColors.White, 0.5f).WithAlpha(170), 5);
        for (var a = 0.5f; a < len; a += 1.2f)
        {
            c.DrawLine(P(a, 0.4f), P(a, WallHeight - 0.2f), stripe);
        }
        // Painted after the stripes, up to 0.35, just below their lower end at 0.4.
        FillPoly(c, Palette.Ivory, Palette.Outline, 1.5f, P(0, 0), P(len, 0), P(len, 0.35f), P(0, 0.35f));
        if (w.Window)
        {
            // One window per five full bricks, but at least one: 7 bricks give 1 and 11 give 2.
            for (var k = 0; k < Math.Max(1, w.Bricks / 5); k++)
            {
                // Splits the wall into one more part than there are windows and centres a pane on
                // each division; 1.1 is half the pane's width of 2.2. With two windows the centres
                // lie at one and two thirds of the length.
                var a0 = (len / (Math.Max(1, w.Bricks / 5) + 1) * (k + 1)) - 1.1f;
                FillPoly(c, Palette.Ivory, Palette.Outline, 2.5f, P(a0 - 0.15f, 1.55f), P(a0 + 2.35f, 1.55f), P(a0 + 2.35f, 3.85f), P(a0 - 0.15f, 3.85f));
                using var sky = Fill(SKColor.Parse("#BFE6FF"));
                using var pane = Poly(P(a0, 1.7f), P(a0 + 2.2f, 1.7f), P(a0 + 2.2f, 3.7f), P(a0, 3.7f));
                c.DrawPath(pane, sky);
                using var cloud = Fill(SKColors.White.WithAlpha(220));
                var mid = P(a0 + 0.8f, 3.1f);
                // The radii are in picture pixels, so the cloud is not slanted with the wall as
                // the pane is.
                c.DrawOval(mid.X, mid.Y, 14, 7, cloud);
                using var bar = Stroke(Palette.Ivory, 4);
                // The bars come after the sky and the cloud so that they cross in front, at the
                // pane's middle: 1.1 along and 2.7 up.
                c.DrawLine(P(a0 + 1.1f, 1.7f), P(a0 + 1.1f, 3.7f), bar);
                c.DrawLine(P(a0, 2.7f), P(a0 + 2.2f, 2.7f), bar);
            }
        }
    }

    private static byte[] DrawBlock(Block b, out float centerY)
    {
        // The picture depends on the block's size alone, not its place: the shape is drawn at the
        // origin and Collect positions the piece.
        var (w, h, f, cy) = PictureFor(b.Size);
        centerY = cy;
        return Painter.Png(w, h, c =>
        {
            if (b.Name.StartsWith("Roof", StringComparison.Ordinal))
            {
                Prism(c, f, Vector3.Zero, b.Size, b.Color, 2.5f);
                using var tile = Stroke(Palette.Shade(b.Color, 0.8f), 2);
                // Seams cross the roof's shorter side, so the longer horizontal side is the one to
                // step along. Equal sides count as running along y.
                var along = b.Size.X > b.Size.Y;
                var len = along ? b.Size.X : b.Size.Y;
                for (var a = 0.6f; a < len; a += 0.6f)
                {
                    var p0 = along ? f.P(a, 0, b.Size.Z) : f.P(0, a, b.Size.Z);
                    var p1 = along ? f.P(a, b.Size.Y, b.Size.Z) : f.P(b.Size.X, a, b.Size.Z);
                    c.DrawLine(p0, p1, tile);
                }
                // Roofs skip the floor shadow and the greenery below.
                return;
            }
            // Goes under the prism, so it must be drawn first.
            FloorShadow(c, f, b.Size);
            Prism(c, f, Vector3.Zero, b.Size, b.Color, 2.5f);
            // A pot of greenery on top of a pillar or a low planter.
            var top = f.P(b.Size.X / 2, b.Size.Y / 2, b.Size.Z);
            // The offsets are pixels from the projected middle of the top face, so the plant keeps
            // its size whatever the block measures.
            Circle(c, top.X, top.Y - 10, 16, Palette.Leaf, Palette.Shade(Palette.Leaf, 0.7f), 2);
            Circle(c, top.X - 10, top.Y - 4, 10, Palette.Shade(Palette.Leaf, 0.9f), null, 0);
        });
    }

    /// <summary>A striped porch awning with a hanging plant.</summary>
    private static byte[] DrawAwning(bool left) => Painter.Png(240, 150, c =>
    {
        // The colours repeat those of House01's roof blocks: the left awning matches Roof_5, the
        // right one Roof_3 and Roof_4.
        var body = SKColor.Parse(left ? "#7CB8A6" : "#E58E73");
        FillPoly(c, body, Palette.Shade(body, 0.65f), 3, new SKPoint(10, 40), new SKPoint(230, 40), new SKPoint(210, 95), new SKPoint(30, 95));
        using var white = Fill(Palette.Ivory.WithAlpha(230));
        for (var i = 0; i < 5; i++)
        {
            // Stripes step by 44 pixels at the top but 40 at the bottom, following the cloth as it
            // narrows. The first spans 30 to 52 above and 34 to 50 below, the last 206 to 228 and
            // 194 to 210, which stays within the cloth.
            using var p = Poly(new SKPoint(30 + (i * 44), 40), new SKPoint(52 + (i * 44), 40), new SKPoint(50 + (i * 40), 95), new SKPoint(34 + (i * 40), 95));
            c.DrawPath(p, white);
        }
        for (var i = 0; i < 8; i++)
        {
            // Eight discs make the scalloped hem, centred from x 38 to 206. They are 22 wide at
            // steps of 24, and alternate between the body colour and ivory.
            Circle(c, 38 + (i * 24), 98, 11, i % 2 == 0 ? body : Palette.Ivory, Palette.Shade(body, 0.65f), 2);
        }
        using var rope = Stroke(Palette.CocoaSoft, 2);
        c.DrawLine(120, 100, 120, 122, rope);
        // The pot's top is at y 116, so it hides the rope's lower end at 122. The leaves follow
        // and overlap the pot's rim.
        Circle(c, 120, 130, 14, SKColor.Parse("#F3A88B"), Palette.Shade(SKColor.Parse("#F3A88B"), 0.7f), 2);
        Circle(c, 112, 118, 9, Palette.Leaf, null, 0);
        Circle(c, 128, 116, 9, Palette.Shade(Palette.Leaf, 0.85f), null, 0);
    });
}
