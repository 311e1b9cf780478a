using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;
using static ContentBuilder.Art.Cards;

namespace ContentBuilder.Unopened;

/// <summary>Pictures of the warehouse: its tabs, the empty crate, the selection ring and the "new" tag.</summary>
public static class WarehouseArt
{
    /// <summary>The warehouse's tab button: a wooden tag, peach when selected, with a small category glyph.</summary>
    public static byte[] StoreTab(int kind, bool selected) => Painter.Png(240, 110, c =>
    {
        var r = new SKRect(8, 8, 232, 100);
        if (selected)
        {
            Card(c, r, 30, Palette.Ivory, Palette.Peach, Palette.PrimaryOutline, 4);
        }
        else
        {
            Card(c, r, 30, Palette.Mix(Palette.WoodLight, Palette.Ivory, 0.5f), Palette.WoodLight, Palette.WoodDark);
        }
        var colour = kind switch { 0 => Palette.Gold, 1 => Palette.Leaf, 2 => Palette.Sky, 3 => Palette.Rose, _ => Palette.PrimaryBottom };
        c.DrawCircle(44, 54, 18, Fill(colour));
        c.DrawCircle(44, 54, 18, Stroke(Palette.Cocoa, 3));
    });

    /// <summary>An empty crate: the warehouse tab holds nothing.</summary>
    public static byte[] EmptyCrate() => Painter.Png(320, 260, c =>
    {
        c.DrawOval(new SKRect(40, 220, 280, 250), Soft(Palette.Cocoa.WithAlpha(50), 12));
        var body = new SKRect(50, 90, 270, 230);
        c.DrawRoundRect(body, 14, 14, Gradient(Palette.WoodLight, Palette.WoodDark, 90, 230));
        c.DrawRoundRect(body, 14, 14, Stroke(Palette.Cocoa, 4));
        for (var y = 126f; y < 230; y += 36)
        {
            c.DrawLine(54, y, 266, y, Stroke(Palette.Shade(Palette.WoodDark, 0.8f), 3));
        }
        using var lid = Poly(new(40, 92), new(100, 40), new(290, 60), new(276, 94));
        c.DrawPath(lid, Gradient(Palette.Mix(Palette.WoodLight, SKColors.White, 0.3f), Palette.WoodLight, 40, 94));
        c.DrawPath(lid, Stroke(Palette.Cocoa, 4));
    });

    /// <summary>The selection ring around a warehouse cell.</summary>
    public static byte[] SelectRing() => Painter.Png(240, 236, c =>
    {
        var r = new SKRect(8, 8, 232, 228);
        c.DrawRoundRect(r, 34, 34, Stroke(Palette.Gold, 10));
        c.DrawRoundRect(new SKRect(14, 14, 226, 222), 30, 30, Stroke(Palette.GoldLight, 4));
    });

    /// <summary>A small peach "new" tag.</summary>
    public static byte[] NewTag() => Painter.Png(80, 48, c =>
    {
        var r = new SKRect(4, 4, 76, 44);
        Card(c, r, 18, Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline, 2);
    });
}
