/*
 * Draws the story screens' pictures in code and returns them as PNG bytes. Each picture method
 * passes a drawing callback and a pixel size to Painter.Png, and StoryContent registers the
 * result. Methods that write text are instance methods because they need the typeface; the
 * wordless ones are static. Head and Cover share the chapter names, the moods and Landscape, so a
 * change to those shows in both. Coordinates are fixed pixels, and the layouts rely on some of
 * them for slicing, so sizes and corner radii should change together with the layouts.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Story;

/// <summary>The story screens' pictures: headers, tiles, marks, labels, covers and backdrops.</summary>
internal sealed class StoryPictures(SKTypeface face)
{
    /// <summary>
    /// Entry 0 belongs to chapter 1, and the order must match Moods, since both are indexed by the
    /// chapter number less one.
    /// </summary>
    public static readonly string[] ChapterNames =
        ["初到小镇", "面包的香气", "森林里的秘密", "星空下的约定", "甜品店的烦恼", "海风与冲浪", "图书馆奇遇", "魔法学院", "花园派对"];

    /// <summary>Each chapter's colour mood (sky, ground, accent).</summary>
    public static readonly (string Sky, string Ground, string Accent)[] Moods =
    [
        ("#CFEAFF", "#CDEBC0", "#F3A88B"),
        ("#FFE6C9", "#F4D3B0", "#E9A66B"),
        ("#D8F0D2", "#9ED38A", "#5FAE98"),
        ("#3E4A7A", "#6A6FA8", "#F7C948"),
        ("#FCE0EC", "#F6C9DA", "#E7A3C4"),
        ("#BFE6FF", "#F7E3B5", "#6EC6FF"),
        ("#EDE3D3", "#D9C3A5", "#B98552"),
        ("#E3DAFA", "#C8B7F0", "#9B7BE0"),
        ("#E8F7DA", "#B8E39A", "#F0858A"),
    ];

    /// <summary>
    /// Turns the hex strings in Moods into colours; a malformed string makes Parse throw while the
    /// picture is being drawn.
    /// </summary>
    private static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Chapters count from 1 and wrap after the last name: 1 gives index 0, 9 gives 8 and 10 gives
    /// 0 again. The lowest valid number is 1, because 0 would give index -1 and throw.
    /// </summary>
    public static string ChapterName(int chapter) => ChapterNames[(chapter - 1) % ChapterNames.Length];

    /// <summary>A soft cream page with a faint pattern of hearts and dots, behind the story list.</summary>
    public static byte[] Page() => Painter.Png(1170, 540, c =>
    {
        using (var bg = Gradient(Palette.Cream, Palette.Mix(Palette.Peach, Palette.Cream, 0.6f), 0, 540))
        {
            c.DrawRect(0, 0, 1170, 540, bg);
        }
        using var dot = Fill(Palette.Peach.WithAlpha(90));
        for (var y = 20; y < 540; y += 44)
        {
            // Integer division numbers the rows, and odd rows start half a step to the right: y =
            // 20 is row 0 and starts at 0, y = 64 is row 1 and starts at 22. This staggers the
            // dots.
            for (var x = (y / 44 % 2) * 22; x < 1170; x += 44)
            {
                c.DrawCircle(x, y, 3.5f, dot);
            }
        }
        using var vig = Fill(SKColors.Transparent);
        vig.Shader = SKShader.CreateRadialGradient(new SKPoint(585, 270), 800, [SKColors.Transparent, Palette.Cocoa.WithAlpha(30)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1170, 540, vig);
    });

    /// <summary>A chapter's header: a small landscape in its mood with the chapter's title.</summary>
    public byte[] Head(int chapter) => Painter.Png(720, 240, c =>
    {
        var (sky, ground, accent) = Moods[(chapter - 1) % Moods.Length];
        var r = new SKRect(6, 6, 714, 226);
        Shadow(c, 360, 226, 330, 10, 50);
        // The shadow is drawn before the clip because it spills below the card. What follows, up
        // to Restore, is cut to the rounded shape, so the sky, hills and band can be drawn without
        // minding the corners.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 30), antialias: true);
        using (var s = Gradient(C(sky), Palette.Mix(C(sky), Palette.Ivory, 0.6f), 0, 200))
        {
            c.DrawRect(r, s);
        }
        Landscape(c, chapter, r, C(ground), C(accent));
        using (var band = Fill(Palette.Ivory.WithAlpha(215)))
        {
            c.DrawRoundRect(new SKRect(24, 140, 520, 212), 24, 24, band);
        }
        c.Restore();
        // Drawn after Restore, because the stroke is centred on the card's edge and the clip would
        // cut away its outer 2 pixels.
        using (var o = Stroke(Palette.Outline, 4))
        {
            c.DrawRoundRect(r, 30, 30, o);
        }
        using var ink = Fill(Palette.Cocoa);
        Text(c, face, $"第{chapter}章  {ChapterName(chapter)}", 48, 190, 40, ink, SKTextAlign.Left);
    });

    /// <summary>A chapter's cover for the chapter table.</summary>
    public byte[] Cover(int chapter) => Painter.Png(267, 400, c =>
    {
        var (sky, ground, accent) = Moods[(chapter - 1) % Moods.Length];
        var r = new SKRect(6, 6, 261, 388);
        Shadow(c, 133, 390, 120, 8, 50);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 26), antialias: true);
        using (var s = Gradient(C(sky), Palette.Mix(C(sky), Palette.Ivory, 0.5f), 0, 300))
        {
            c.DrawRect(r, s);
        }
        // The scene gets a box from 90 to 300, below the title band, though the card runs to 388.
        // The hills are ovals centred near the box's bottom, so their lower halves continue to
        // about 388 and 404 and carry the ground down to the card's foot.
        Landscape(c, chapter, new SKRect(6, 90, 261, 300), C(ground), C(accent));
        // A plain rectangle is enough here: the clip is still active and rounds its top corners.
        using (var band = Fill(Palette.Ivory.WithAlpha(225)))
        {
            c.DrawRect(new SKRect(6, 6, 261, 96), band);
        }
        c.Restore();
        using (var o = Stroke(Palette.Outline, 4))
        {
            c.DrawRoundRect(r, 26, 26, o);
        }
        Label(c, face, $"第{chapter}章", 133, 46, 34, Palette.CocoaSoft);
        Label(c, face, ChapterName(chapter), 133, 84, 30, Palette.Cocoa);
    });

    /// <summary>The little scene of a chapter: hills, a house or trees, a sun or the moon.</summary>
    private static void Landscape(SKCanvas c, int chapter, SKRect r, SKColor ground, SKColor accent)
    {
        // Tied to the fourth entry of Moods, the one with the dark sky, so reordering the moods
        // means changing this number too.
        var night = chapter == 4;
        Circle(c, r.Right - 90, r.Top + 50, 28, night ? Palette.GoldLight : Palette.Mix(Palette.Gold, Palette.Ivory, 0.3f));
        if (night)
        {
            using var star = Fill(Palette.Ivory);
            // The remainders scatter the stars without a random source, so each build draws the
            // same sky. On a cover, 255 wide, star 5 lands at x = 6 + 30 + 235 % 195 = 76 and y =
            // 90 + 20 + 145 % 80 = 175.
            for (var i = 0; i < 14; i++)
            {
                c.DrawCircle(r.Left + 30 + (i * 47 % (r.Width - 60)), r.Top + 20 + (i * 29 % 80), 2.5f, star);
            }
        }
        using (var hill = Fill(Palette.Shade(ground, 0.92f)))
        {
            c.DrawOval(r.Left + (r.Width * 0.25f), r.Bottom, r.Width * 0.45f, r.Height * 0.42f, hill);
        }
        using (var hill2 = Fill(ground))
        {
            c.DrawOval(r.Left + (r.Width * 0.8f), r.Bottom + 10, r.Width * 0.5f, r.Height * 0.45f, hill2);
        }
        // Places the house's top left corner in proportion to the box. The factor s scales its
        // parts from a height of 220, which is the header's box, so s is 1 there and about 0.95 on
        // a cover.
        var x = r.Left + (r.Width * 0.62f);
        var y = r.Bottom - (r.Height * 0.38f);
        var s = r.Height / 220f;
        Round(c, new SKRect(x, y, x + (70 * s), y + (56 * s)), 6 * s, Palette.Ivory, Palette.Outline, 2);
        // The roof overhangs the 70-wide wall by 8 on each side, and is drawn after the wall so
        // that it covers the wall's top edge.
        FillPoly(c, accent, Palette.Shade(accent, 0.7f), 2, new SKPoint(x - (8 * s), y + (2 * s)), new SKPoint(x + (35 * s), y - (34 * s)), new SKPoint(x + (78 * s), y + (2 * s)));
        Round(c, new SKRect(x + (26 * s), y + (26 * s), x + (44 * s), y + (56 * s)), 4 * s, Palette.Shade(accent, 0.85f));
        // Trees stand at 12, 26 and 40 percent of the width, with the middle one slightly higher.
        // The crown is drawn after the trunk and hides its upper part: 22 of the trunk's 30 units
        // lie beneath it.
        for (var i = 0; i < 3; i++)
        {
            var tx = r.Left + (r.Width * (0.12f + (i * 0.14f)));
            var ty = r.Bottom - (r.Height * (0.3f + (i % 2 * 0.06f)));
            using var trunk = Stroke(Palette.Shade(Palette.WoodDark, 0.8f), 5 * s);
            c.DrawLine(tx, ty, tx, ty + (30 * s), trunk);
            Circle(c, tx, ty, 22 * s, Palette.Shade(Palette.Leaf, 0.85f + (i * 0.05f)));
        }
    }

    /// <summary>A section tile: ivory (or peach when selected) with a ribbon for its number.</summary>
    public static byte[] Tile(bool selected) => Painter.Png(240, 172, c =>
    {
        var r = new SKRect(8, 6, 232, 160);
        Shadow(c, 120, 160, 104, 8, 40);
        var fill = selected ? Palette.Mix(Palette.Peach, Palette.Ivory, 0.25f) : Palette.Ivory;
        Round(c, r, 26, fill, selected ? Palette.PrimaryOutline : Palette.Outline, selected ? 4 : 3);
        using var ribbon = Fill(selected ? Palette.PrimaryTop : Palette.Mix(Palette.Peach, Palette.Ivory, 0.2f));
        // The ribbon is two shapes: a rounded one that follows the tile's left corners, and a
        // square one from x = 60 that fills in the rounding on the right. The 26-pixel corners
        // there begin at x = 66, so the seam at 92 meets a straight edge.
        c.DrawRoundRect(new SKRect(8, 6, 92, 160), 26, 26, ribbon);
        c.DrawRect(new SKRect(60, 6, 92, 160), ribbon);
        using var seam = Stroke(selected ? Palette.PrimaryOutline : Palette.Outline, 2);
        c.DrawLine(92, 10, 92, 156, seam);
    });

    /// <summary>The tile that leads to the next chapter: a mint panel with an arrow.</summary>
    public byte[] NextTile() => Painter.Png(700, 172, c =>
    {
        var r = new SKRect(8, 6, 692, 160);
        Shadow(c, 350, 160, 320, 8, 40);
        using (var f = Gradient(Palette.MintTop, Palette.MintBottom, 6, 160))
        {
            c.DrawRoundRect(r, 28, 28, f);
        }
        using (var o = Stroke(Palette.MintOutline, 3))
        {
            c.DrawRoundRect(r, 28, 28, o);
        }
        using var font = new SKFont(face, 46);
        using var ink = Fill(Palette.Ivory);
        using var edge = Stroke(Palette.MintOutline, 5);
        // The outline goes first and the fill over it, so only the outer half of the 5-pixel
        // stroke stays visible and the strokes of the characters are not thinned.
        c.DrawText("下一章", 310, 100, SKTextAlign.Center, font, edge);
        c.DrawText("下一章", 310, 100, SKTextAlign.Center, font, ink);
        FillPoly(c, Palette.Ivory, Palette.MintOutline, 3, new SKPoint(440, 60), new SKPoint(500, 84), new SKPoint(440, 108));
    });

    /// <summary>The mark of a finished section: a leaf-green badge with a tick.</summary>
    public static byte[] Finish() => Painter.Png(96, 96, c =>
    {
        Circle(c, 48, 48, 40, Palette.Leaf, Palette.Shade(Palette.Leaf, 0.7f), 3);
        using var tick = Stroke(Palette.Ivory, 9);
        using var p = Polyline(new(28, 50), new(42, 64), new(68, 34));
        c.DrawPath(p, tick);
    });

    /// <summary>The mark of a locked section: a padlock.</summary>
    public static byte[] Lock() => Painter.Png(80, 96, c =>
    {
        // The arc is the upper half of an oval whose middle is at y = 33, where the two legs take
        // over. They run to 46, past the body's top at 44, and the body is drawn later, so it
        // hides their ends.
        using (var shackle = Stroke(Palette.CocoaSoft, 9))
        {
            c.DrawArc(new SKRect(20, 10, 60, 56), 180, 180, false, shackle);
            c.DrawLine(20, 33, 20, 46, shackle);
            c.DrawLine(60, 33, 60, 46, shackle);
        }
        Round(c, new SKRect(10, 44, 70, 90), 10, Palette.Gold, Palette.Shade(Palette.Gold, 0.65f));
        Circle(c, 40, 64, 7, Palette.Shade(Palette.Gold, 0.6f));
    });

    /// <summary>A word drawn as a picture for a button's label.</summary>
    public byte[] Word(string text, SKColor color, int w = 280, int h = 72, int size = 40) => Painter.Png(w, h, c =>
    {
        using var font = new SKFont(face, size);
        using var edge = Stroke(Palette.Shade(color, 0.7f), 6);
        using var ink = Fill(Palette.Ivory);
        // DrawText takes a baseline, not a centre, so the text is lowered by 0.36 of its size to
        // look centred. With the defaults this gives 36 + 14.4 = 50.4.
        var y = (h / 2f) + (size * 0.36f);
        c.DrawText(text, w / 2f, y, SKTextAlign.Center, font, edge);
        c.DrawText(text, w / 2f, y, SKTextAlign.Center, font, ink);
    });

    /// <summary>A round toggle button for the dialogue's auto mode.</summary>
    public byte[] AutoButton(bool on) => Painter.Png(200, 88, c =>
    {
        // The flag means that auto mode is running: the button then takes the primary colours and
        // offers to cancel it, otherwise it is mint and offers to start it.
        var top = on ? Palette.PrimaryTop : Palette.MintTop;
        var bottom = on ? Palette.PrimaryBottom : Palette.MintBottom;
        var outline = on ? Palette.PrimaryOutline : Palette.MintOutline;
        var r = new SKRect(4, 4, 196, 80);
        using (var f = Gradient(top, bottom, 4, 80))
        {
            c.DrawRoundRect(r, 38, 38, f);
        }
        using (var o = Stroke(outline, 3))
        {
            c.DrawRoundRect(r, 38, 38, o);
        }
        using var font = new SKFont(face, 34);
        using var ink = Fill(Palette.Ivory);
        c.DrawText(on ? "取消自动" : "自动", 100, 54, SKTextAlign.Center, font, ink);
    });

    /// <summary>The dialogue's name tag: a peach ribbon.</summary>
    public static byte[] NameTag() => Painter.Png(120, 80, c =>
    {
        // The rounded ends take up x = 4 to 34 and 86 to 116, inside the 36-pixel side slices
        // OneStoryUI sets, so they keep their shape when the tag is stretched to 460 wide.
        var r = new SKRect(4, 4, 116, 72);
        using (var f = Gradient(Palette.PrimaryTop, Palette.PrimaryBottom, 4, 72))
        {
            c.DrawRoundRect(r, 30, 30, f);
        }
        using var o = Stroke(Palette.PrimaryOutline, 3);
        c.DrawRoundRect(r, 30, 30, o);
    });

    /// <summary>The tap hint: a small golden arrow.</summary>
    public static byte[] TapArrow() => Painter.Png(56, 48, c =>
        FillPoly(c, Palette.Gold, Palette.Shade(Palette.Gold, 0.65f), 3, new SKPoint(6, 8), new SKPoint(50, 8), new SKPoint(28, 42)));

    /// <summary>A full-screen backdrop of the story, one scene per backdrop id.</summary>
    public static byte[] Backdrop(int id) => Painter.Png(1170, 540, c => Scenery.Draw(c, id, 1170, 540));
}
