using ContentBuilder.Art;
using ContentBuilder.Gacha;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.AdMall;

/// <summary>The advertisement mall's own pictures: the page's stage and the goods' selection ring.</summary>
public static class AdMallArt
{
    /// <summary>The mall's page picture: a soft stage and glow for the player's own figure to stand on.</summary>
    public static byte[] Show(int n) => Painter.Png(560, 820, c =>
    {
        var accent = GachaArt.Capsule[(n * 2) % GachaArt.Capsule.Length];
        using var glow = Soft(Palette.Mix(accent, Palette.Ivory, 0.7f).WithAlpha(200), 80);
        c.DrawCircle(280, 400, 230, glow);
        using var stage = Fill(Palette.Mix(accent, Palette.Ivory, 0.45f));
        c.DrawOval(280, 752, 220, 44, stage);
        using var rim = Stroke(Palette.Shade(accent, 0.8f), 4);
        c.DrawOval(280, 752, 220, 44, rim);
        using var top = Fill(Palette.Mix(accent, Palette.Ivory, 0.75f));
        c.DrawOval(280, 744, 200, 34, top);
        using var sparkle = Fill(Palette.Ivory.WithAlpha(220));
        foreach (var (x, y, r) in new[] { (90f, 180f, 10f), (470f, 240f, 8f), (120f, 560f, 7f), (450f, 520f, 11f) })
        {
            c.DrawCircle(x, y, r, sparkle);
        }
    });

    /// <summary>A soft selection ring drawn around a goods unit.</summary>
    public static byte[] SelectRing() => Painter.Png(120, 120, c =>
    {
        using var o = Stroke(Palette.Gold, 8);
        c.DrawRoundRect(new SKRect(6, 6, 114, 114), 26, 26, o);
    });
}
