using System.Numerics;
using Engine.Backend;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// What graphics draw through: quads given in a node's local space (y up) are turned into backend
/// commands (window pixels, y down). Also used for world sprites with a camera's matrix.
/// </summary>
public sealed class UIDrawer
{
    private DrawList _list = null!;
    private float _screenHeight;

    /// <summary>The alpha of the canvas groups above the graphic being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    internal void Begin(DrawList list, float screenHeight)
    {
        _list = list;
        _screenHeight = screenHeight;
        Alpha = 1f;
    }

    /// <summary>
    /// Draws <paramref name="source"/> (texture pixels, top-left origin; ignored without a texture) over
    /// the local rectangle <paramref name="local"/>, transformed by <paramref name="world"/>.
    /// A null texture draws a solid colour.
    /// </summary>
    public void DrawQuad(Texture? texture, Rect source, Rect local, Color color, in Matrix3x2 world)
    {
        if (texture is { IsReleased: true })
        {
            // A freed picture still on show is a lifetime fault, not an empty quad to pass over quietly.
            if (texture.ReportDrawnAfterRelease())
            {
                Log.Error("drawing the freed texture '" + texture.Name + "'");
            }
            return;
        }
        color = color.MultiplyAlpha(Alpha);
        if (color.A <= 0.001f || local.Width == 0 || local.Height == 0) return;
        var id = texture?.Id ?? TextureId.None;
        if (texture is null) source = new Rect(0, 0, 1, 1);

        if (world.M12 == 0 && world.M21 == 0)
        {
            // Axis-aligned: mirror through the source rectangle's sign.
            float x0 = local.XMin * world.M11 + world.M31, x1 = local.XMax * world.M11 + world.M31;
            float y0 = local.YMin * world.M22 + world.M32, y1 = local.YMax * world.M22 + world.M32;
            var src = source;
            if (x1 < x0)
            {
                (x0, x1) = (x1, x0);
                src = src with { Width = -src.Width };
            }
            if (y1 < y0)
            {
                (y0, y1) = (y1, y0);
                src = src with { Height = -src.Height };
            }
            if (x1 <= 0 || y1 <= 0 || x0 >= _list.Width || y0 >= _screenHeight) return;
            _list.AddQuad(id, src, new Rect(x0, _screenHeight - y1, x1 - x0, y1 - y0), color);
            return;
        }

        var ex = new Vector2(world.M11, world.M12);
        var ey = new Vector2(world.M21, world.M22);
        float det = ex.X * ey.Y - ex.Y * ey.X;
        var start = new Vector2(local.XMin, local.YMax);
        var dir = ex;
        var s = source;
        if (det < 0)
        {
            start = new Vector2(local.XMax, local.YMax);
            dir = -ex;
            s = s with { Width = -s.Width };
        }
        var p = Vector2.Transform(start, world);
        float rotation = MathF.Atan2(-dir.Y, dir.X) * 180f / MathF.PI;
        float w = local.Width * ex.Length(), h = local.Height * ey.Length();
        _list.AddQuad(id, s, new Rect(p.X, _screenHeight - p.Y, w, h), color, Vector2.Zero, rotation);
    }

    /// <summary>Clips what follows to a screen rectangle (bottom-left origin), or stops clipping with null.</summary>
    public void SetClip(Rect? screenRect)
    {
        if (screenRect is { } r) _list.AddScissor(new Rect(r.X, _screenHeight - r.YMax, r.Width, r.Height));
        else _list.AddNoScissor();
    }
}
