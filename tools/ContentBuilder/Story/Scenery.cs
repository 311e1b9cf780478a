/*
 * Paints one backdrop, chosen by number, straight onto a canvas of w by h, with y growing
 * downwards. Each scene paints from far to near and relies on later shapes covering earlier ones;
 * Sky, Cloud, Tree and House are shared pieces, while Bakery and Library paint a whole Room first
 * and furnish it. Scattered things such as stars and flowers get their places from multiples of
 * the loop index, not from random numbers, so the same size gives the same layout. Large shapes
 * follow fractions of w and h, but many steps and counts are fixed pixels, so a very different
 * canvas size changes the composition.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Story;

/// <summary>The story's backdrops: street, room, forest, bakery, beach, rooftop, library, academy, garden.</summary>
internal static class Scenery
{
    /// <summary>
    /// Turns a hex string into an opaque colour and throws on text it cannot parse.
    /// </summary>
    private static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// An id outside 101 to 108 is not an error: it gets the garden. A new scene therefore needs
    /// its own case here, or it silently shows as one.
    /// </summary>
    public static void Draw(SKCanvas c, int id, int w, int h)
    {
        switch (id)
        {
            case 101: Street(c, w, h); break;
            case 102: Room(c, w, h, C("#FCE3D2"), C("#F3A88B")); break;
            case 103: Forest(c, w, h); break;
            case 104: Bakery(c, w, h); break;
            case 105: Beach(c, w, h); break;
            case 106: Rooftop(c, w, h); break;
            case 107: Library(c, w, h); break;
            case 108: Academy(c, w, h); break;
            default: Garden(c, w, h); break;
        }
        using var vig = Fill(SKColors.Transparent);
        vig.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.7f, [SKColors.Transparent, Palette.Cocoa.WithAlpha(45)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, vig);
    }

    /// <summary>
    /// Paints nothing below bottom, and the gradient reaches its low colour exactly there. Beach,
    /// for example, stops the sky at half height and starts its sea on the same line.
    /// </summary>
    private static void Sky(SKCanvas c, int w, float bottom, SKColor top, SKColor low)
    {
        using var s = Gradient(top, low, 0, bottom);
        c.DrawRect(0, 0, w, bottom, s);
    }

    /// <summary>
    /// The point (x, y) is the centre of the left puff, not of the cloud, which spans x - 26 s to x
    /// + 86 s. At x = 140 and s = 1.2 that is 108.8 to 243.2. The rounded bar fills the gaps
    /// between the puffs at the bottom.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var f = Fill(Palette.Ivory.WithAlpha(235));
        c.DrawCircle(x, y, 26 * s, f);
        c.DrawCircle(x + (30 * s), y - (10 * s), 32 * s, f);
        c.DrawCircle(x + (62 * s), y, 24 * s, f);
        c.DrawRoundRect(new SKRect(x - (20 * s), y, x + (80 * s), y + (22 * s)), 11 * s, 11 * s, f);
    }

    /// <summary>
    /// ground is the foot of the trunk and the tree stands 172 s above it, so 206.4 at s = 1.2. The
    /// crown is painted after the trunk and hides its top; the darker and lighter side puffs then
    /// give it volume.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float ground, float s, SKColor leaf)
    {
        using var trunk = Fill(C("#B98552"));
        c.DrawRoundRect(new SKRect(x - (10 * s), ground - (90 * s), x + (10 * s), ground), 6 * s, 6 * s, trunk);
        Circle(c, x, ground - (120 * s), 52 * s, leaf, Palette.Shade(leaf, 0.75f), 3);
        Circle(c, x - (34 * s), ground - (96 * s), 34 * s, Palette.Shade(leaf, 0.92f));
        Circle(c, x + (36 * s), ground - (100 * s), 36 * s, Palette.Mix(leaf, Palette.Ivory, 0.15f));
    }

    /// <summary>
    /// bh is the height of the wall only. The roof adds 0.4 of the width, so a house 180 wide with
    /// a 150 wall peaks 222 above the ground. Its base overhangs by 16 on each side and dips 6
    /// below the top of the wall to cover the seam.
    /// </summary>
    private static void House(SKCanvas c, float x, float ground, float bw, float bh, SKColor wall, SKColor roof)
    {
        Round(c, new SKRect(x, ground - bh, x + bw, ground), 8, wall, Palette.Shade(wall, 0.7f));
        FillPoly(c, roof, Palette.Shade(roof, 0.7f), 3, new SKPoint(x - 16, ground - bh + 6), new SKPoint(x + (bw / 2), ground - bh - (bw * 0.4f)), new SKPoint(x + bw + 16, ground - bh + 6));
        Round(c, new SKRect(x + (bw * 0.15f), ground - (bh * 0.75f), x + (bw * 0.4f), ground - (bh * 0.45f)), 6, Palette.SkyLight, Palette.Ivory, 4);
        Round(c, new SKRect(x + (bw * 0.58f), ground - (bh * 0.55f), x + (bw * 0.82f), ground), 8, Palette.Shade(roof, 0.85f), Palette.Shade(roof, 0.6f));
    }

    private static void Street(SKCanvas c, int w, int h)
    {
        Sky(c, w, h * 0.7f, C("#BFE6FF"), C("#F4FBFF"));
        Cloud(c, 140, 90, 1.2f);
        Cloud(c, 760, 70, 1f);
        var ground = h * 0.72f;
        SKColor[] walls = [C("#FFE3C2"), C("#E3F1E8"), C("#F8E6F0"), C("#FFF0D6"), C("#E5ECFA")];
        SKColor[] roofs = [C("#F3A88B"), C("#7CCBB5"), C("#E7A3C4"), C("#F7C948"), C("#8EC9F0")];
        // The houses start 235 apart and are 180 wide, which leaves 55 between walls, 32 of it
        // taken by the two roof overhangs. Wall heights alternate between 150 and 190. The count
        // has to match the lengths of both colour arrays.
        for (var i = 0; i < 5; i++)
        {
            House(c, 30 + (i * 235), ground, 180, 150 + (i % 2 * 40), walls[i], roofs[i]);
        }
        using (var road = Gradient(C("#E9D7C0"), C("#D9C2A6"), ground, h))
        {
            c.DrawRect(0, ground, w, h - ground, road);
        }
        using var stone = Stroke(C("#CDB394"), 2);
        for (var y = ground + 24; y < h; y += 30)
        {
            // Shifts every other row by half a stone step. With h = 720 the first row has y =
            // 542.4, where y / 30 % 2 is 0.08 and the start is 2; the next row gives 1.08 and
            // starts at 32.
            for (var x = (int)(y / 30 % 2 * 30); x < w; x += 60)
            {
                c.DrawRoundRect(new SKRect(x, y, x + 52, y + 22), 8, 8, stone);
            }
        }
    }

    /// <summary>
    /// Also the base for Bakery and Library, which pass their own colours and paint over parts of
    /// it, so moving furniture here affects all three scenes.
    /// </summary>
    private static void Room(SKCanvas c, int w, int h, SKColor wall, SKColor accent)
    {
        var floor = h * 0.7f;
        using (var wp = Gradient(Palette.Mix(wall, Palette.Ivory, 0.5f), wall, 0, floor))
        {
            c.DrawRect(0, 0, w, floor, wp);
        }
        using (var stripe = Fill(Palette.Shade(wall, 0.96f)))
        {
            for (var x = 0; x < w; x += 70)
            {
                c.DrawRect(x, 0, 30, floor, stripe);
            }
        }
        using (var wood = Gradient(Palette.WoodLight, Palette.WoodDark, floor, h))
        {
            c.DrawRect(0, floor, w, h - floor, wood);
        }
        using (var seam = Stroke(Palette.Shade(Palette.WoodDark, 0.9f), 2))
        {
            for (var y = floor + 28; y < h; y += 32)
            {
                c.DrawLine(0, y, w, y, seam);
            }
        }
        // This strip goes over the lower end of the wall stripes and finishes them with a clean
        // edge where the floor begins.
        Round(c, new SKRect(0, floor - 16, w, floor), 0, Palette.Ivory);
        var win = new SKRect(w * 0.6f, h * 0.12f, w * 0.84f, h * 0.5f);
        Round(c, new SKRect(win.Left - 12, win.Top - 12, win.Right + 12, win.Bottom + 12), 16, Palette.Ivory, Palette.Outline);
        Round(c, win, 10, Palette.SkyLight);
        // The cloud is not clipped to the window. It reaches about 129 to the right of the left
        // edge, so it stays inside the glass only while w is above roughly 540. The bar comes
        // later so that it crosses in front.
        Cloud(c, win.Left + 60, win.Top + 70, 0.8f);
        using (var bar = Stroke(Palette.Ivory, 8))
        {
            c.DrawLine(win.MidX, win.Top, win.MidX, win.Bottom, bar);
        }
        Round(c, new SKRect(w * 0.16f, h * 0.48f, w * 0.46f, h * 0.74f), 28, accent, Palette.Shade(accent, 0.7f));
        // Wider than the block before it and painted over its lower part, so the two read as the
        // seat and back of a sofa.
        Round(c, new SKRect(w * 0.14f, h * 0.6f, w * 0.48f, h * 0.78f), 24, Palette.Shade(accent, 0.88f), Palette.Shade(accent, 0.7f));
        Round(c, new SKRect(w * 0.2f, h * 0.52f, w * 0.27f, h * 0.62f), 16, Palette.Ivory, Palette.Outline);
        using var rug = Fill(Palette.Mix(accent, Palette.Ivory, 0.5f));
        c.DrawOval(w * 0.32f, h * 0.88f, w * 0.22f, h * 0.06f, rug);
    }

    private static void Forest(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, C("#D8F0D2"), C("#F3FBEF"));
        var ground = h * 0.74f;
        // Sizes cycle through 1.2, 1.08 and 0.96, while colour and a lift of 20 alternate, so
        // neighbours differ although the spacing is even.
        for (var i = 0; i < 9; i++)
        {
            Tree(c, 40 + (i * 140), ground - (i % 2 * 20), 1.2f - (i % 3 * 0.12f), C(i % 2 == 0 ? "#7ED957" : "#5FAE98"));
        }
        using (var g = Gradient(C("#9ED38A"), C("#7DB86A"), ground, h))
        {
            c.DrawRect(0, ground, w, h - ground, g);
        }
        using var path = Fill(C("#E9D7C0"));
        // Here p is the shape and path is its paint. The strip widens from 0.16 w at the horizon
        // to 0.56 w at the lower edge, which makes it seem to recede.
        using var p = Poly(new(w * 0.42f, ground), new(w * 0.58f, ground), new(w * 0.78f, h), new(w * 0.22f, h));
        c.DrawPath(p, path);
        using var flower = Fill(Palette.Rose);
        // The remainders spread the flowers over the ground and keep them above the lower edge.
        // With h = 720 the divisor is 157, so flower 3 lands at x = 301 on a wide canvas and 131
        // below the horizon. The divisor must not reach 0, so h has to be at least about 120.
        for (var i = 0; i < 20; i++)
        {
            c.DrawCircle((i * 97 % w) + 10, ground + 20 + (i * 37 % (int)(h - ground - 30)), 5, flower);
        }
    }

    private static void Bakery(SKCanvas c, int w, int h)
    {
        Room(c, w, h, C("#FFE6C9"), C("#E9A66B"));
        var counter = new SKRect(w * 0.52f, h * 0.56f, w * 0.96f, h * 0.82f);
        Round(c, counter, 14, C("#F3C48F"), C("#C98E5A"));
        for (var i = 0; i < 4; i++)
        {
            // Loaves are 110 apart and the last ends 442 from the counter's left edge, so the
            // counter, 0.44 w wide, holds all four only from a w of about 1005. Each is centred 16
            // above the top with a half height of 22, so it overlaps the counter by 6 and seems to
            // rest on it.
            var x = counter.Left + 40 + (i * 110);
            using var bread = Fill(C("#E0A060"));
            c.DrawOval(x + 30, counter.Top - 16, 42, 22, bread);
            using var score = Stroke(C("#B97A3E"), 3);
            c.DrawLine(x + 14, counter.Top - 22, x + 26, counter.Top - 8, score);
            c.DrawLine(x + 34, counter.Top - 22, x + 46, counter.Top - 8, score);
        }
    }

    private static void Beach(SKCanvas c, int w, int h)
    {
        Sky(c, w, h * 0.5f, C("#8ED2FF"), C("#DDF3FF"));
        Circle(c, w * 0.8f, h * 0.16f, 46, Palette.Mix(Palette.Gold, Palette.Ivory, 0.3f));
        Cloud(c, 200, 80, 1.1f);
        using (var sea = Gradient(C("#6EC6FF"), C("#A8E3F0"), h * 0.5f, h * 0.68f))
        {
            c.DrawRect(0, h * 0.5f, w, h * 0.18f, sea);
        }
        using (var foam = Stroke(Palette.Ivory, 5))
        {
            for (var x = 0; x < w; x += 90)
            {
                // Starting at 180 and sweeping 180 draws the upper half of each oval, so the row
                // forms scallops that peak at 0.64 h, over the sea.
                c.DrawArc(new SKRect(x, h * 0.64f, x + 90, h * 0.7f), 180, 180, false, foam);
            }
        }
        using (var sand = Gradient(C("#F7E3B5"), C("#EBCB8F"), h * 0.68f, h))
        {
            c.DrawRect(0, h * 0.68f, w, h * 0.32f, sand);
        }
        FillPoly(c, C("#F0858A"), Palette.Shade(C("#F0858A"), 0.7f), 3, new SKPoint(w * 0.2f, h * 0.62f), new SKPoint(w * 0.34f, h * 0.54f), new SKPoint(w * 0.48f, h * 0.62f));
        using var pole = Stroke(Palette.Ivory, 6);
        // The pole shares its x, 0.34 w, with the tip of the parasol and is drawn last, so it
        // shows in front of the canopy.
        c.DrawLine(w * 0.34f, h * 0.56f, w * 0.34f, h * 0.86f, pole);
    }

    private static void Rooftop(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, C("#2E3766"), C("#6A6FA8"));
        using (var star = Fill(Palette.Ivory))
        {
            for (var i = 0; i < 60; i++)
            {
                // The remainder by 0.6 h keeps star centres in the upper part of the sky, clear of
                // the roof, and radii cycle through 1.5, 2.5 and 3.5.
                c.DrawCircle(i * 113 % w, i * 71 % (int)(h * 0.6f), 1.5f + (i % 3), star);
            }
        }
        Circle(c, w * 0.18f, h * 0.2f, 40, Palette.GoldLight);
        // A slightly smaller disc in the sky's top colour, shifted by 16 and 10, covers most of
        // the moon and leaves a crescent. If the sky colour changes, this one has to follow.
        Circle(c, w * 0.18f + 16, h * 0.2f - 10, 36, C("#2E3766"));
        var roof = h * 0.72f;
        using (var deck = Gradient(C("#8C7BB0"), C("#6B5E91"), roof, h))
        {
            c.DrawRect(0, roof, w, h - roof, deck);
        }
        using var rail = Stroke(Palette.Ivory.WithAlpha(200), 5);
        c.DrawLine(0, roof - 40, w, roof - 40, rail);
        for (var x = 20; x < w; x += 60)
        {
            c.DrawLine(x, roof - 40, x, roof, rail);
        }
        using var tripod = Stroke(Palette.Ivory, 5);
        c.DrawLine(w * 0.7f, roof - 10, w * 0.74f, roof - 110, tripod);
        c.DrawLine(w * 0.78f, roof - 10, w * 0.74f, roof - 110, tripod);
        // Save and Restore limit the turn to the telescope's tube. A negative angle turns it
        // anticlockwise, so the right end points up, about a pivot 10 above the point where the
        // legs meet.
        c.Save();
        c.RotateDegrees(-30, w * 0.74f, roof - 120);
        Round(c, new SKRect(w * 0.7f, roof - 136, w * 0.82f, roof - 104), 10, Palette.Gold, Palette.Shade(Palette.Gold, 0.6f));
        c.Restore();
    }

    private static void Library(SKCanvas c, int w, int h)
    {
        Room(c, w, h, C("#EDE3D3"), C("#B98552"));
        SKColor[] spines = [C("#F3A88B"), C("#7CCBB5"), C("#8EC9F0"), C("#E7A3C4"), C("#F7C948"), C("#B9A3E8")];
        // One bookcase starts 20 from the left edge and the other ends 20 from the right, each 280
        // wide.
        foreach (var x0 in new[] { 20f, w - 300f })
        {
            Round(c, new SKRect(x0, 40, x0 + 280, h * 0.72f), 10, C("#C98E5A"), C("#9C6B40"));
            // Rows sit at fixed heights of 70, 150, 230 and 310 with books up to 62 tall, so the
            // case, which ends at 0.72 h, needs an h of about 517 or more to contain them.
            for (var shelf = 0; shelf < 4; shelf++)
            {
                var y = 70 + (shelf * 80);
                for (var b = 0; b < 9; b++)
                {
                    // Nine books at steps of 28 end 260 from the case's left edge, inside its 280.
                    // Adding the shelf number shifts the colours by one per row, so the rows do
                    // not line up in columns of one colour.
                    Round(c, new SKRect(x0 + 14 + (b * 28), y, x0 + 36 + (b * 28), y + 62 - (b % 3 * 8)), 3, spines[(b + shelf) % spines.Length]);
                }
            }
        }
    }

    private static void Academy(SKCanvas c, int w, int h)
    {
        Sky(c, w, h * 0.75f, C("#C8B7F0"), C("#F1ECFD"));
        using (var spark = Fill(Palette.GoldLight))
        {
            for (var i = 0; i < 30; i++)
            {
                c.DrawCircle(i * 131 % w, i * 53 % (int)(h * 0.6f), 2 + (i % 3), spark);
            }
        }
        var ground = h * 0.76f;
        var wall = C("#F4EEFF");
        Round(c, new SKRect(w * 0.2f, h * 0.3f, w * 0.8f, ground), 10, wall, C("#9B7BE0"));
        // The towers come after the main hall and cover its ends. Each spans x - 20 to x + 80, so
        // the roof's tip at x + 30 is its middle, and the roof overhangs by 14 on both sides.
        foreach (var x in new[] { w * 0.2f, w * 0.74f })
        {
            Round(c, new SKRect(x - 20, h * 0.18f, x + 80, ground), 10, wall, C("#9B7BE0"));
            FillPoly(c, C("#9B7BE0"), Palette.Shade(C("#9B7BE0"), 0.7f), 3, new SKPoint(x - 34, h * 0.19f), new SKPoint(x + 30, h * 0.02f), new SKPoint(x + 94, h * 0.19f));
        }
        Round(c, new SKRect(w * 0.44f, h * 0.48f, w * 0.56f, ground), 40, C("#B9A3E8"), C("#7D5FC9"));
        using var lawn = Gradient(C("#B8E39A"), C("#8FC777"), ground, h);
        c.DrawRect(0, ground, w, h - ground, lawn);
    }

    private static void Garden(SKCanvas c, int w, int h)
    {
        Sky(c, w, h * 0.6f, C("#CFEAFF"), C("#F5FBFF"));
        Cloud(c, 600, 80, 1.2f);
        var ground = h * 0.62f;
        using (var lawn = Gradient(C("#B8E39A"), C("#8FC777"), ground, h))
        {
            c.DrawRect(0, ground, w, h - ground, lawn);
        }
        for (var i = 0; i < 4; i++)
        {
            // The feet are 10 below the horizon and the trees come after the lawn, so they stand
            // in the grass and not on its edge.
            Tree(c, 80 + (i * 340), ground + 10, 0.9f, C("#7ED957"));
        }
        using var string1 = Stroke(Palette.CocoaSoft, 2);
        c.DrawLine(0, 60, w, 120, string1);
        SKColor[] flags = [Palette.Rose, Palette.Gold, Palette.Sky, Palette.Leaf];
        for (var i = 0; i < 14; i++)
        {
            var x = 30 + (i * 82f);
            // The same straight line as the string, which falls from 60 to 120 across w, so each
            // flag hangs from it. At w = 1200 flag 5 has x = 440 and y = 82. x is a float; with
            // integers x / w would be 0 and the flags would leave the string.
            var y = 60 + (x / w * 60);
            FillPoly(c, flags[i % 4], Palette.Shade(flags[i % 4], 0.75f), 2, new SKPoint(x, y), new SKPoint(x + 40, y + 2), new SKPoint(x + 20, y + 40));
        }
        SKColor[] petals = [Palette.Rose, Palette.GoldLight, C("#E7A3C4"), Palette.Ivory];
        for (var i = 0; i < 40; i++)
        {
            var x = i * 61 % w;
            // Keeps the flowers at least 30 below the horizon and their petals above the lower
            // edge. With h = 720 the divisor is 233, so flower 10 lies 260 below the horizon. It
            // must not become 0, which needs an h above about 108.
            var y = ground + 30 + (i * 23 % (int)(h - ground - 40));
            Circle(c, x, y, 7, petals[i % 4]);
            Circle(c, x, y, 3, Palette.Gold);
        }
    }
}
