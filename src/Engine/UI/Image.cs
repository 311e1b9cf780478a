using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or, without one, a solid colour) over the element's rectangle: stretched, nine-sliced by
/// the sprite's borders, or filled part-way from one side.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value);
    }

    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>0: fill from the left (horizontal) or bottom (vertical); 1: from the right or top.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>For sliced images: whether the middle piece is drawn.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        InvalidateDraw();
    }

    // Everything the drawing reads is set through the properties above, the colour and the rectangle.
    internal override bool KeepsQuads => true;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, Sprite.Rect.Height);
    }

    protected internal override void OnDraw(UIDrawer drawer)
    {
        var rect = RectTransform.Rect;
        ref readonly var world = ref Node.WorldMatrixRef;
        var sprite = Sprite;
        var tex = sprite?.Texture;
        var src = sprite?.Rect ?? default;
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.HasBorder:
                DrawSliced(drawer, sprite, rect, world);
                return;
            case ImageType.Filled when sprite is not null && sprite.HasBorder:
                DrawFilledSliced(drawer, sprite, rect, world);
                return;
            case ImageType.Filled:
                DrawFilled(drawer, tex, src, rect, world);
                return;
        }
        if (PreserveAspect && sprite is not null && src.Width > 0 && src.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            float aspect = src.Width / src.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new Rect(rect.Center.X - w / 2, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Center.Y - h / 2, rect.Width, h);
            }
        }
        drawer.DrawQuad(tex, src, rect, Color, world);
    }

    private void DrawFilled(UIDrawer drawer, Texture? tex, Rect src, Rect rect, in Matrix3x2 world)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f, sw = src.Width * f;
            if (FillOrigin == 0)
            {
                rect = rect with { Width = w };
                src = src with { Width = sw };
            }
            else
            {
                rect = new Rect(rect.XMax - w, rect.Y, w, rect.Height);
                src = new Rect(src.XMax - sw, src.Y, sw, src.Height);
            }
        }
        else
        {
            float h = rect.Height * f, sh = src.Height * f;
            if (FillOrigin == 0)
            {
                // Bottom of the rectangle = bottom rows of the image (larger image y).
                rect = rect with { Height = h };
                src = new Rect(src.X, src.YMax - sh, src.Width, sh);
            }
            else
            {
                rect = new Rect(rect.X, rect.YMax - h, rect.Width, h);
                src = src with { Height = sh };
            }
        }
        drawer.DrawQuad(tex, src, rect, Color, world);
    }

    /// <summary>
    /// A bordered picture fills as a shorter nine-slice of itself rather than a cut of the stretched
    /// picture, so a progress bar keeps its rounded ends at every amount.
    /// </summary>
    private void DrawFilledSliced(UIDrawer drawer, Sprite sprite, Rect rect, in Matrix3x2 world)
    {
        float f = Math.Clamp(_fillAmount, 0, 1);
        if (f <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f;
            rect = FillOrigin == 0 ? rect with { Width = w } : new Rect(rect.XMax - w, rect.Y, w, rect.Height);
        }
        else
        {
            float h = rect.Height * f;
            rect = FillOrigin == 0 ? rect with { Height = h } : new Rect(rect.X, rect.YMax - h, rect.Width, h);
        }
        DrawSliced(drawer, sprite, rect, world);
    }

    private void DrawSliced(UIDrawer drawer, Sprite sprite, Rect rect, in Matrix3x2 world)
    {
        var b = sprite.Border; // left, bottom, right, top
        float l = b.X, bo = b.Y, r = b.Z, t = b.W;
        if (l + r > rect.Width && l + r > 0)
        {
            float k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }
        if (bo + t > rect.Height && bo + t > 0)
        {
            float k = rect.Height / (bo + t);
            bo *= k;
            t *= k;
        }
        var s = sprite.Rect;
        Span<float> xs = [rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bo, rect.YMax - t, rect.YMax];
        Span<float> sxs = [s.XMin, s.XMin + b.X, s.XMax - b.Z, s.XMax];
        // Image rows run top-down: the local bottom row is the image's last rows.
        Span<float> sys = [s.YMax, s.YMax - b.Y, s.YMin + b.W, s.YMin];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                var local = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                if (local.Width <= 0 || local.Height <= 0) continue;
                var src = new Rect(sxs[col], sys[row + 1], sxs[col + 1] - sxs[col], sys[row] - sys[row + 1]);
                drawer.DrawQuad(sprite.Texture, src, local, Color, world);
            }
        }
    }
}
