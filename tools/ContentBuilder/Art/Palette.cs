/*
 * Holds the colours that the drawing code shares, with helpers that derive more from them. Hex
 * writes a colour as text for layout fields, Shade scales its brightness and Mix blends two, so
 * outlines and highlights built with them follow when a base colour is edited. The helpers return
 * new values and change no state.
 */
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>The colours of the game's look, in one place.</summary>
public static class Palette
{
    public static readonly SKColor Cream = SKColor.Parse("#FFF6E9");
    public static readonly SKColor Ivory = SKColor.Parse("#FFFDF7");
    public static readonly SKColor Peach = SKColor.Parse("#FFD9B8");
    public static readonly SKColor Outline = SKColor.Parse("#C99A76");
    public static readonly SKColor Cocoa = SKColor.Parse("#6B4A3A");
    public static readonly SKColor CocoaSoft = SKColor.Parse("#9C7B67");
    public static readonly SKColor PrimaryTop = SKColor.Parse("#FFB38A");
    public static readonly SKColor PrimaryBottom = SKColor.Parse("#FF9466");
    public static readonly SKColor PrimaryOutline = SKColor.Parse("#E0784E");
    public static readonly SKColor MintTop = SKColor.Parse("#A8E3D3");
    public static readonly SKColor MintBottom = SKColor.Parse("#7CCBB5");
    public static readonly SKColor MintOutline = SKColor.Parse("#5FAE98");
    public static readonly SKColor Disabled = SKColor.Parse("#E3D8CC");
    public static readonly SKColor Gold = SKColor.Parse("#F7C948");
    public static readonly SKColor GoldLight = SKColor.Parse("#FFF0A8");
    public static readonly SKColor Sky = SKColor.Parse("#6EC6FF");
    public static readonly SKColor SkyLight = SKColor.Parse("#D6F0FF");
    public static readonly SKColor Leaf = SKColor.Parse("#7ED957");
    public static readonly SKColor LeafLight = SKColor.Parse("#D9F7C6");
    public static readonly SKColor Rose = SKColor.Parse("#F0858A");
    public static readonly SKColor WoodLight = SKColor.Parse("#E8C39E");
    public static readonly SKColor WoodDark = SKColor.Parse("#D9A97F");

    /// <summary>Hex form for layout fields ("#RRGGBBAA").</summary>
    public static string Hex(SKColor c, byte? alpha = null) =>
        $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{alpha ?? c.Alpha:X2}";

    /// <summary>
    /// Scales red, green and blue by f and keeps alpha: below 1 darkens, above 1 brightens until a
    /// channel stops at 255. The cast drops fractions, so Gold at 0.7 goes from 247, 201, 72 to
    /// 172, 140, 50.
    /// </summary>
    public static SKColor Shade(SKColor c, float f) =>
        new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);

    /// <summary>
    /// Linear blend that includes alpha: t 0 gives a, t 1 gives b. Keep t within 0 to 1, as it
    /// isn't clamped here.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + ((b.Red - a.Red) * t)), (byte)(a.Green + ((b.Green - a.Green) * t)), (byte)(a.Blue + ((b.Blue - a.Blue) * t)), (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));
}
