using System.Numerics;
using ContentBuilder.Art;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Home;

/// <summary>
/// The houses' world: the isometric projection every house uses, and drawing of shaded isometric
/// prisms into pictures whose origin is a box's nearest bottom corner.
/// </summary>
internal static class IsoArt
{
    public const float TileSize = 2.5f;
    public const float TileRatio = 0.5f;
    public const float TileHeight = 1.25f;

    /// <summary>Picture pixels per world unit of the house pictures.</summary>
    public const float Ppu = 24f;

    /// <summary>A sprite's node scale: the engine reads pictures at 100 px per unit.</summary>
    public const float SpriteScale = 100f / Ppu;

    public const float Brick = 1.427f;

    /// <summary>World offset of an isometric offset.</summary>
    public static Vector2 World(float x, float y, float z) =>
        new((x - y) * TileSize * 0.5f, ((x + y) * TileSize * TileRatio * 0.5f) + (z * TileHeight));

    /// <summary>A canvas whose (0,0) is an isometric origin at picture pixel (ox, oy), y down.</summary>
    public readonly record struct Frame(float Ox, float Oy)
    {
        public SKPoint P(float x, float y, float z)
        {
            var w = World(x, y, z);
            return new SKPoint(Ox + (w.X * Ppu), Oy - (w.Y * Ppu));
        }
    }

    /// <summary>The picture of a box of that size: wide enough to mirror about the nearest corner.</summary>
    public static (int W, int H, Frame F, float CenterY) PictureFor(Vector3 size, float extraTop = 0)
    {
        var half = MathF.Max(size.X, size.Y) * TileSize * 0.5f;
        var height = ((size.X + size.Y) * TileSize * TileRatio * 0.5f) + (size.Z * TileHeight) + extraTop;
        var margin = 6;
        var w = (int)MathF.Ceiling((half * 2 * Ppu) + (margin * 2));
        var h = (int)MathF.Ceiling((height * Ppu) + (margin * 2));
        var frame = new Frame(w / 2f, h - margin);
        // The node sits on the box's nearest corner; the picture's centre is this far above it.
        var centerY = ((h / 2f) - margin) / Ppu;
        return (w, h, frame, centerY);
    }

    /// <summary>A shaded box: the two front faces darker than the top, a soft outline.</summary>
    public static void Prism(SKCanvas c, Frame f, Vector3 min, Vector3 size, SKColor color, float outline = 2f, float radius = 0)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (min.X + size.X, min.Y + size.Y, min.Z + size.Z);
        var edge = Palette.Shade(color, 0.62f);
        // The face at x = min (lower left on screen).
        FillPoly(c, Palette.Shade(color, 0.8f), edge, outline, f.P(x0, y0, z0), f.P(x0, y1, z0), f.P(x0, y1, z1), f.P(x0, y0, z1));
        // The face at y = min (lower right).
        FillPoly(c, Palette.Shade(color, 0.9f), edge, outline, f.P(x0, y0, z0), f.P(x1, y0, z0), f.P(x1, y0, z1), f.P(x0, y0, z1));
        // The top.
        using var path = Poly(f.P(x0, y0, z1), f.P(x1, y0, z1), f.P(x1, y1, z1), f.P(x0, y1, z1));
        using var top = Fill(color);
        var a = f.P(x0, y0, z1);
        var b = f.P(x1, y1, z1);
        top.Shader = SKShader.CreateLinearGradient(a, b, [Palette.Mix(color, SKColors.White, 0.25f), color], SKShaderTileMode.Clamp);
        c.DrawPath(path, top);
        using var o = Stroke(edge, outline);
        c.DrawPath(path, o);
        _ = radius;
    }

    /// <summary>A soft shadow under a footprint.</summary>
    public static void FloorShadow(SKCanvas c, Frame f, Vector3 size, byte alpha = 55)
    {
        using var path = Poly(f.P(-0.1f, -0.1f, 0), f.P(size.X + 0.15f, -0.1f, 0), f.P(size.X + 0.15f, size.Y + 0.15f, 0), f.P(-0.1f, size.Y + 0.15f, 0));
        using var p = Soft(Palette.Cocoa.WithAlpha(alpha), 10);
        c.DrawPath(path, p);
    }

    /// <summary>A flat diamond on the floor (rugs, mats), with a border.</summary>
    public static void FloorDiamond(SKCanvas c, Frame f, Vector3 min, Vector2 size, SKColor color, SKColor border)
    {
        FillPoly(c, color, border, 3f, f.P(min.X, min.Y, min.Z), f.P(min.X + size.X, min.Y, min.Z), f.P(min.X + size.X, min.Y + size.Y, min.Z), f.P(min.X, min.Y + size.Y, min.Z));
    }

    // ---------------------------------------------------------------- world nodes

    public static NodeData WorldNode(string name, int layer = 0, string tag = "Untagged")
    {
        var n = new NodeData(name) { Layer = layer, Tag = tag };
        return n;
    }

    public static NodeData IsoBox(string name, int layer, Vector3 position, Vector3 size, bool collider = true, string tag = "Untagged")
    {
        var n = WorldNode(name, layer, tag);
        n.AddComponent("IsoObject").Set("size", size).Set("position", position);
        if (collider)
        {
            n.AddComponent("IsoBoxCollider");
        }
        return n;
    }

    /// <summary>A child collider on another layer over the same box, a hair higher so a cast from above meets it first.</summary>
    public static NodeData LayerCollider(string name, int layer, Vector3 size, float lift = 0.0005f)
    {
        var n = WorldNode(name, layer);
        n.AddComponent("IsoBoxCollider").Set("offset", new Vector3(0, 0, lift)).Set("size", size);
        return n;
    }

    /// <summary>A sprite child centred on its picture, at the given world offset from its parent.</summary>
    public static NodeData Sprite(string name, string path, Vector2 offset, int order = 0, bool enabled = true, int layer = 0)
    {
        var n = WorldNode(name, layer);
        n.Position = new Vector3(offset, 0);
        n.Scale = new Vector3(SpriteScale, SpriteScale, 1);
        var sr = n.AddComponent("SpriteRenderer").Set("sprite", path).Set("sortingOrder", order);
        if (!enabled)
        {
            sr.Set("enabled", false);
        }
        return n;
    }
}
