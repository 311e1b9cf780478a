/*
 * Draws the story's figures as PNG parts and writes the JSON skeletons that pose them. The two
 * sides meet only through file names and sizes: a skeleton names pictures such as body.png,
 * head_talk.png or Title1.png under the folder it is given, so the caller has to store the drawn
 * parts under those names. Attachment sizes repeat the drawing sizes used by the picture methods,
 * so a change to one needs the same change in the other. The chapter titles and link cards carry
 * text and need the typeface, which makes them instance methods; the rest is static.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Story;

/// <summary>
/// The skeletal figures of the story: the eight characters (idle, talk, happy), the chapter
/// opening banner (one animation per chapter number), the partner link cards and the tap hint.
/// Pictures are PNG; skeletons are the engine's JSON form.
/// </summary>
internal sealed class Figures(SKTypeface face)
{
    /// <summary>A character's look: skin, hair, clothes, trim, and whether it has cat ears.</summary>
    public sealed record Look(string Skin, string Hair, string Top, string Bottom, bool Ears = false, bool Bow = false);

    /// <summary>
    /// Keyed by character number. The colours are positional: skin, hair, top, bottom. They stay
    /// strings until a part is drawn, so a malformed one fails in C at that moment and not when
    /// this table is built.
    /// </summary>
    public static readonly Dictionary<int, Look> Looks = new()
    {
        [1001] = new("#FFE2CC", "#F5A25A", "#F7C948", "#E8B47E", Ears: true),
        [1002] = new("#FFE6D6", "#C98E5A", "#FFFDF7", "#F0858A", Bow: true),
        [1003] = new("#F6D7BE", "#6B8F4E", "#7ED957", "#B98552"),
        [1004] = new("#FFE9DA", "#3E4A7A", "#8EC9F0", "#3E4A7A", Bow: true),
        [1005] = new("#FFE2CC", "#E7A3C4", "#F8E6F0", "#E59A6E"),
        [1006] = new("#EFC9A8", "#6EC6FF", "#FFFDF7", "#6EC6FF"),
        [1007] = new("#FFE6D6", "#6B4A3A", "#B9A3E8", "#6B5E91"),
        [1008] = new("#FFE9DA", "#F0858A", "#FCE0EC", "#F0858A", Bow: true),
    };

    /// <summary>
    /// Parses a hex colour; six digits give an opaque colour, and text that cannot be parsed
    /// throws.
    /// </summary>
    private static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Head draws open eyes for both Calm and Talk, so those two differ only in the mouth. Happy
    /// changes eyes, blush and mouth. A new value would fall through to the open eyes and the calm
    /// smile until Head gets a case for it.
    /// </summary>
    public enum Face
    {
        Calm,
        Talk,
        Happy,
    }

    /// <summary>
    /// Character parts are stored at this fraction of their drawn size, so that all eight
    /// characters share as few atlas pages as possible (fewer texture switches on stage).
    /// </summary>
    public const float Resolution = 0.66f;

    /// <summary>
    /// Lets the drawing code work in full-size coordinates while the bitmap is smaller: the canvas
    /// is scaled before draw runs. Sizes round up so the last partial pixel is kept, e.g. a 240
    /// wide head becomes 158.4 and so 159 pixels.
    /// </summary>
    private static byte[] Part(int w, int h, Action<SKCanvas> draw) =>
        Painter.Png((int)MathF.Ceiling(w * Resolution), (int)MathF.Ceiling(h * Resolution), c =>
        {
            c.Scale(Resolution);
            draw(c);
        });

    /// <summary>
    /// Paints from back to front on a 240 square centred on x = 120, since later shapes cover
    /// earlier ones. The three moods share the canvas size and the face position, so a skeleton can
    /// swap one head picture for another without the head jumping.
    /// </summary>
    public static byte[] Head(Look look, Face mood) => Part(240, 240, c =>
    {
        var skin = C(look.Skin);
        var hair = C(look.Hair);
        var line = Palette.Shade(hair, 0.65f);
        // Ears go first so that the hair circle hides their lower edges. The right ear mirrors the
        // left about x = 120, each x being 240 minus its partner: 44 and 196, 60 and 180, 104 and
        // 136. Move points in pairs to keep the head symmetrical.
        if (look.Ears)
        {
            FillPoly(c, hair, line, 3, new SKPoint(44, 90), new SKPoint(60, 24), new SKPoint(104, 62));
            FillPoly(c, hair, line, 3, new SKPoint(196, 90), new SKPoint(180, 24), new SKPoint(136, 62));
            FillPoly(c, Palette.Rose.WithAlpha(160), Palette.Rose, 0, new SKPoint(62, 72), new SKPoint(66, 42), new SKPoint(88, 62));
            FillPoly(c, Palette.Rose.WithAlpha(160), Palette.Rose, 0, new SKPoint(178, 72), new SKPoint(174, 42), new SKPoint(152, 62));
        }
        // Hair behind the face, the face, then the fringe.
        Circle(c, 120, 118, 100, hair, line, 3);
        // The face has a smaller radius and sits 14 lower than the hair circle, which leaves a rim
        // of hair that is thickest at the top.
        Circle(c, 120, 132, 84, skin, Palette.Shade(skin, 0.78f), 3);
        // The outline arches from the left temple to the right, reaching y = 52 halfway, then
        // comes back in two scallops that meet at (128, 70). Filling the area between the arch and
        // the scallops covers the top of the face with hair. The stroke comes after the fill so
        // its inner half is not painted over.
        using (var fringe = new SKPathBuilder())
        {
            fringe.MoveTo(30, 118);
            fringe.CubicTo(40, 30, 200, 30, 210, 118);
            fringe.CubicTo(180, 84, 150, 96, 128, 70);
            fringe.CubicTo(110, 96, 70, 84, 30, 118);
            fringe.Close();
            using var p = fringe.Detach();
            using var f = Fill(hair);
            c.DrawPath(p, f);
            using var o = Stroke(line, 3);
            c.DrawPath(p, o);
        }
        // Two triangles and a round knot, drawn after the fringe so that the bow lies on top of
        // the hair.
        if (look.Bow)
        {
            FillPoly(c, Palette.Rose, Palette.Shade(Palette.Rose, 0.7f), 3, new SKPoint(150, 40), new SKPoint(196, 22), new SKPoint(190, 66));
            FillPoly(c, Palette.Rose, Palette.Shade(Palette.Rose, 0.7f), 3, new SKPoint(170, 48), new SKPoint(150, 86), new SKPoint(136, 48));
            Circle(c, 160, 50, 10, Palette.Shade(Palette.Rose, 0.9f));
        }
        var ink = Palette.Cocoa;
        // Skia measures angles clockwise from the right, so 200 plus a sweep of 140 runs over the
        // top of the oval and gives a closed, smiling eye.
        if (mood == Face.Happy)
        {
            using var eye = Stroke(ink, 6);
            c.DrawArc(new SKRect(74, 130, 104, 156), 200, 140, false, eye);
            c.DrawArc(new SKRect(136, 130, 166, 156), 200, 140, false, eye);
        }
        else
        {
            // The ivory highlights come after the pupils and sit 3 right and 4 up from each
            // centre, the same way on both eyes, so the light seems to come from one side.
            Circle(c, 89, 146, 10, ink);
            Circle(c, 151, 146, 10, ink);
            Circle(c, 92, 142, 3.5f, Palette.Ivory);
            Circle(c, 154, 142, 3.5f, Palette.Ivory);
        }
        // The cheeks are translucent so the skin colour shows through; a happy face gets a
        // stronger alpha, 150 against 90.
        using (var blush = Fill(Palette.Rose.WithAlpha((byte)(mood == Face.Happy ? 150 : 90))))
        {
            c.DrawOval(70, 172, 16, 9, blush);
            c.DrawOval(170, 172, 16, 9, blush);
        }
        switch (mood)
        {
            case Face.Talk:
                Circle(c, 120, 180, 11, Palette.Shade(Palette.Rose, 0.8f), ink, 3);
                break;
            case Face.Happy:
                // Closing the path draws a straight upper lip at y = 170, while the curve sags to
                // y = 192.5 in the middle, which makes an open, laughing mouth.
                using (var mouth = new SKPathBuilder())
                {
                    mouth.MoveTo(100, 170);
                    mouth.CubicTo(104, 200, 136, 200, 140, 170);
                    mouth.Close();
                    using var p = mouth.Detach();
                    using var f = Fill(Palette.Shade(Palette.Rose, 0.85f));
                    c.DrawPath(p, f);
                    using var o = Stroke(ink, 3);
                    c.DrawPath(p, o);
                }
                break;
            default:
                // Here the sweep from 20 to 160 degrees passes through the bottom of the oval, so
                // the arc curves downwards as a smile, the reverse of the happy eyes.
                using (var smile = Stroke(ink, 4))
                {
                    c.DrawArc(new SKRect(104, 160, 136, 184), 20, 140, false, smile);
                }
                break;
        }
    });

    /// <summary>
    /// Works from the legs up to the collar so that each garment hides the top of what is under it:
    /// the skirt reaches y = 184 over legs that start at 150, and the shirt reaches 126 over a
    /// skirt that starts at 110. Changing the order would expose those joins.
    /// </summary>
    public static byte[] Body(Look look) => Part(200, 256, c =>
    {
        var top = C(look.Top);
        var bottom = C(look.Bottom);
        var skin = C(look.Skin);
        // Legs and shoes.
        Round(c, new SKRect(66, 150, 94, 236), 12, skin, Palette.Shade(skin, 0.78f), 3);
        Round(c, new SKRect(106, 150, 134, 236), 12, skin, Palette.Shade(skin, 0.78f), 3);
        Round(c, new SKRect(56, 226, 98, 250), 10, Palette.Cocoa, Palette.Shade(Palette.Cocoa, 0.8f), 2);
        Round(c, new SKRect(102, 226, 144, 250), 10, Palette.Cocoa, Palette.Shade(Palette.Cocoa, 0.8f), 2);
        // Skirt or shorts.
        FillPoly(c, bottom, Palette.Shade(bottom, 0.7f), 3, new SKPoint(58, 110), new SKPoint(142, 110), new SKPoint(162, 184), new SKPoint(38, 184));
        // Shirt with a collar.
        using (var shirt = new SKPathBuilder())
        {
            shirt.MoveTo(64, 12);
            shirt.LineTo(136, 12);
            shirt.CubicTo(150, 40, 148, 100, 146, 126);
            shirt.LineTo(54, 126);
            shirt.CubicTo(52, 100, 50, 40, 64, 12);
            shirt.Close();
            using var p = shirt.Detach();
            // The gradient runs over the shirt's own height, 12 to 126, from a lightened top
            // colour to the plain one.
            using var f = Gradient(Palette.Mix(top, Palette.Ivory, 0.25f), top, 12, 126);
            c.DrawPath(p, f);
            using var o = Stroke(Palette.Shade(top, 0.68f), 3);
            c.DrawPath(p, o);
        }
        FillPoly(c, Palette.Ivory, Palette.Outline, 2, new SKPoint(82, 12), new SKPoint(100, 36), new SKPoint(118, 12));
        Circle(c, 100, 62, 5, Palette.Shade(top, 0.7f));
        Circle(c, 100, 88, 5, Palette.Shade(top, 0.7f));
    });

    /// <summary>
    /// One picture serves both arms, so it is kept symmetrical about x = 28, the middle of its 56
    /// width. The hand comes after the sleeve and overlaps its end.
    /// </summary>
    public static byte[] Arm(Look look) => Part(56, 150, c =>
    {
        var top = C(look.Top);
        Round(c, new SKRect(8, 4, 48, 112), 20, top, Palette.Shade(top, 0.68f), 3);
        Circle(c, 28, 124, 18, C(look.Skin), Palette.Shade(C(look.Skin), 0.78f), 3);
    });

    /// <summary>The skeleton of a character whose pictures lie under <paramref name="dir"/>.</summary>
    public static string CharacterSkeleton(string dir)
    {
        // Bone positions are relative to the parent, so moving the body carries the head and arms
        // along. Both arm slots use the name "arm" and the same picture, but each slot needs its
        // own skin entry. The animations start and end on the same bone values, so a repeat shows
        // no jump. Each also keys the head picture at time 0, so the face does not depend on what
        // played before. Talk swaps heads every 0.2, and its duration of 0.8 gives the last swap
        // at 0.6 as long as the others.
        var root = new JsonObject
        {
            ["bones"] = new JsonArray(
                Bone("root", null, 0, 0),
                Bone("body", "root", 0, 128),
                Bone("head", "body", 0, 196),
                Bone("armL", "body", -72, 96),
                Bone("armR", "body", 72, 96)),
            ["slots"] = new JsonArray(
                Slot("body", "body", "body"),
                Slot("armL", "armL", "arm"),
                Slot("armR", "armR", "arm"),
                Slot("head", "head", "head")),
            ["skins"] = new JsonObject
            {
                ["default"] = new JsonObject
                {
                    ["body"] = new JsonObject { ["body"] = Att(dir + "body.png", 0, 0, 200, 256) },
                    ["armL"] = new JsonObject { ["arm"] = Att(dir + "arm.png", 0, -60, 56, 150) },
                    ["armR"] = new JsonObject { ["arm"] = Att(dir + "arm.png", 0, -60, 56, 150) },
                    ["head"] = new JsonObject
                    {
                        ["head"] = Att(dir + "head.png", 0, 0, 240, 240),
                        ["head_talk"] = Att(dir + "head_talk.png", 0, 0, 240, 240),
                        ["head_happy"] = Att(dir + "head_happy.png", 0, 0, 240, 240),
                    },
                },
            },
            ["animations"] = new JsonObject
            {
                ["idle"] = new JsonObject
                {
                    ["bones"] = new JsonObject
                    {
                        ["body"] = new JsonObject { ["scale"] = Keys([0, 1, 1], [1, 1, 1.025f], [2, 1, 1]) },
                        ["head"] = new JsonObject { ["rotate"] = Keys([0, 0], [1, 3], [2, 0]) },
                        ["armL"] = new JsonObject { ["rotate"] = Keys([0, 0], [1, -5], [2, 0]) },
                        ["armR"] = new JsonObject { ["rotate"] = Keys([0, 0], [1, 5], [2, 0]) },
                    },
                    ["slots"] = new JsonObject { ["head"] = AttachmentKeys((0, "head")) },
                },
                ["talk"] = new JsonObject
                {
                    ["bones"] = new JsonObject
                    {
                        ["head"] = new JsonObject { ["rotate"] = Keys([0, 0], [0.4f, -4], [0.8f, 0]) },
                        ["armR"] = new JsonObject { ["rotate"] = Keys([0, 0], [0.4f, 30], [0.8f, 0]) },
                    },
                    ["slots"] = new JsonObject { ["head"] = AttachmentKeys((0, "head_talk"), (0.2f, "head"), (0.4f, "head_talk"), (0.6f, "head")) },
                    ["duration"] = 0.8f,
                },
                ["happy"] = new JsonObject
                {
                    ["bones"] = new JsonObject
                    {
                        ["root"] = new JsonObject { ["translate"] = Keys([0, 0, 0], [0.25f, 0, 40], [0.5f, 0, 0], [1, 0, 0]) },
                        ["armL"] = new JsonObject { ["rotate"] = Keys([0, -130], [0.5f, -110], [1, -130]) },
                        ["armR"] = new JsonObject { ["rotate"] = Keys([0, 130], [0.5f, 110], [1, 130]) },
                    },
                    ["slots"] = new JsonObject { ["head"] = AttachmentKeys((0, "head_happy")) },
                    ["duration"] = 1f,
                },
            },
        };
        return root.ToJsonString();
    }

    /// <summary>A chapter's title card inside the opening banner.</summary>
    public byte[] ChapterTitle(int chapter) => Painter.Png(760, 220, c =>
    {
        // The card leaves a margin of 20 inside the 760 by 220 picture, the size that
        // ChapterSkeleton states for its title attachments. The shadow is drawn before the card so
        // that only the part sticking out below remains visible.
        var r = new SKRect(20, 20, 740, 200);
        Shadow(c, 380, 200, 340, 12, 70);
        using (var f = Gradient(Palette.PrimaryTop, Palette.PrimaryBottom, 20, 200))
        {
            c.DrawRoundRect(r, 40, 40, f);
        }
        using (var o = Stroke(Palette.PrimaryOutline, 5))
        {
            c.DrawRoundRect(r, 40, 40, o);
        }
        // A dashed line, 14 drawn and 10 skipped, inset by 16 from the card's edge on each side.
        // Its corner radius is smaller than the card's 40 because it lies further in.
        using (var inner = Stroke(Palette.Ivory.WithAlpha(180), 3))
        {
            inner.PathEffect = SKPathEffect.CreateDash([14, 10], 0);
            c.DrawRoundRect(new SKRect(36, 36, 724, 184), 30, 30, inner);
        }
        Label(c, face, $"第{chapter}章", 380, 92, 46, Palette.Ivory);
        Label(c, face, StoryPictures.ChapterName(chapter), 380, 160, 58, Palette.Ivory);
    });

    /// <summary>Sparkles around the banner.</summary>
    public static byte[] Sparkle() => Painter.Png(120, 120, c =>
    {
        // Eight points around the centre (60, 60), alternating between tips 54 away along an axis
        // and notches 12 off on both axes, which gives a slim four-pointed star.
        FillPoly(c, Palette.GoldLight, Palette.Gold, 3, new SKPoint(60, 6), new SKPoint(72, 48), new SKPoint(114, 60), new SKPoint(72, 72), new SKPoint(60, 114), new SKPoint(48, 72), new SKPoint(6, 60), new SKPoint(48, 48));
    });

    /// <summary>The chapter banner: an animation per chapter number that shows its title, grows in, rests and shrinks away.</summary>
    public static string ChapterSkeleton(string dir, int chapters)
    {
        // Chapters count from 1 up to and including the given number, and each needs a matching
        // Title picture. A count of 0 gives a skeleton without titles or animations.
        var titles = new JsonObject();
        for (var i = 1; i <= chapters; i++)
        {
            titles["t" + i] = Att(dir + $"Title{i}.png", 0, 0, 760, 220);
        }
        var animations = new JsonObject();
        for (var i = 1; i <= chapters; i++)
        {
            // The animation's name is the bare number, so chapter 3 is played as "3" and attaches
            // "t3" at time 0. The banner grows from 0.2 to 1.12 at 0.35, settles at 1 by 0.5 and
            // shrinks to 0.05 at 2.2. The key at 1.9 repeats the value 1 to hold the card still;
            // without it the shrinking would begin at 0.5. The sparkles hold in the same way and
            // turn in opposite directions.
            animations[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["banner"] = new JsonObject
                    {
                        ["scale"] = Keys([0, 0.2f, 0.2f], [0.35f, 1.12f, 1.12f], [0.5f, 1, 1], [1.9f, 1, 1], [2.2f, 0.05f, 0.05f]),
                        ["translate"] = Keys([0, 0, -60], [0.35f, 0, 0], [2.2f, 0, 0]),
                    },
                    ["sparkL"] = new JsonObject { ["rotate"] = Keys([0, 0], [2.2f, 180]), ["scale"] = Keys([0, 0, 0], [0.5f, 1, 1], [1.9f, 1, 1], [2.2f, 0, 0]) },
                    ["sparkR"] = new JsonObject { ["rotate"] = Keys([0, 0], [2.2f, -180]), ["scale"] = Keys([0, 0, 0], [0.6f, 1, 1], [1.9f, 1, 1], [2.2f, 0, 0]) },
                },
                ["slots"] = new JsonObject { ["title"] = AttachmentKeys((0, "t" + i)) },
                ["duration"] = 2.2f,
            };
        }
        // The title slot gets no attachment of its own, so which title shows is left to the
        // animation being played. A JsonNode can have only one parent, so titles and animations
        // can be placed in one tree only and must not be reused for a second.
        var root = new JsonObject
        {
            ["bones"] = new JsonArray(Bone("root", null, 0, 0), Bone("banner", "root", 0, 0), Bone("sparkL", "root", -400, 90), Bone("sparkR", "root", 400, -80)),
            ["slots"] = new JsonArray(Slot("title", "banner", null), Slot("sparkL", "sparkL", "spark"), Slot("sparkR", "sparkR", "spark")),
            ["skins"] = new JsonObject
            {
                ["default"] = new JsonObject
                {
                    ["title"] = titles,
                    ["sparkL"] = new JsonObject { ["spark"] = Att(dir + "Sparkle.png", 0, 0, 120, 120) },
                    ["sparkR"] = new JsonObject { ["spark"] = Att(dir + "Sparkle.png", 0, 0, 120, 120) },
                },
            },
            ["animations"] = animations,
        };
        return root.ToJsonString();
    }

    /// <summary>The link card behind a new partner: a round frame with hearts.</summary>
    public byte[] LinkCard(string name) => Painter.Png(520, 640, c =>
    {
        // Layers go from shadow to card, border, glow, hearts and name plate. The picture size of
        // 520 by 640 is repeated in LinkSkeleton's card attachment, and the partner is not painted
        // here but added there as separate slots.
        var r = new SKRect(20, 20, 500, 620);
        Shadow(c, 260, 620, 220, 14, 70);
        using (var f = Gradient(Palette.Ivory, Palette.Mix(Palette.Peach, Palette.Ivory, 0.4f), 20, 620))
        {
            c.DrawRoundRect(r, 48, 48, f);
        }
        using (var o = Stroke(Palette.Outline, 5))
        {
            c.DrawRoundRect(r, 48, 48, o);
        }
        using (var glow = Soft(Palette.GoldLight.WithAlpha(200), 50))
        {
            c.DrawCircle(260, 290, 170, glow);
        }
        // Each entry is a centre and a size factor, e.g. 0.8 makes a heart of size 17.6. The
        // factors differ so the four hearts do not look stamped.
        foreach (var (x, y, s) in new[] { (80f, 90f, 1f), (440f, 130f, 0.8f), (90f, 470f, 0.7f), (430f, 460f, 1f) })
        {
            Heart(c, x, y, 22 * s);
        }
        Round(c, new SKRect(110, 520, 410, 596), 36, Palette.PrimaryBottom, Palette.PrimaryOutline, 3);
        // The name is drawn at a fixed size of 40 on a plate 300 wide, and nothing here shortens a
        // long one.
        Label(c, face, "新伙伴 " + name, 260, 570, 40, Palette.Ivory);
    });

    /// <summary>
    /// The path starts at the lower tip, climbs the left side to the notch and comes down the right
    /// side with mirrored control points. For a heart at (80, 90) with s = 22 the tip is at y = 112
    /// and the notch at y = 79. Control points 2 s out pull the sides to only about 1.1 s from the
    /// middle.
    /// </summary>
    private static void Heart(SKCanvas c, float x, float y, float s)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x, y + s);
        b.CubicTo(x - (2 * s), y - (0.2f * s), x - (0.8f * s), y - (1.6f * s), x, y - (0.5f * s));
        b.CubicTo(x + (0.8f * s), y - (1.6f * s), x + (2 * s), y - (0.2f * s), x, y + s);
        b.Close();
        using var p = b.Detach();
        using var f = Fill(Palette.Rose);
        c.DrawPath(p, f);
    }

    /// <summary>A partner's link figure: the card pops in with the partner standing on it (animation1), then flies off (animation2).</summary>
    public static string LinkSkeleton(string cardPath, string charDir)
    {
        // The body hangs on the card bone and the head on the body, so keys on the card alone
        // move, scale and turn the partner with it. The head offset of 196 is the one
        // CharacterSkeleton uses for the same two pictures, and charDir must hold body.png and
        // head_happy.png. animation1 ends with the card at scale 1 and rotation 0, which is where
        // animation2 begins, so the two join without a jump. The head starts to nod at 0.6, when
        // the card has settled.
        var root = new JsonObject
        {
            ["bones"] = new JsonArray(Bone("root", null, 0, 0), Bone("card", "root", 0, 0), Bone("body", "card", 0, -60), Bone("head", "body", 0, 196)),
            ["slots"] = new JsonArray(Slot("card", "card", "card"), Slot("body", "body", "body"), Slot("head", "head", "head")),
            ["skins"] = new JsonObject
            {
                ["default"] = new JsonObject
                {
                    ["card"] = new JsonObject { ["card"] = Att(cardPath, 0, 0, 520, 640) },
                    ["body"] = new JsonObject { ["body"] = Att(charDir + "body.png", 0, 0, 200, 256) },
                    ["head"] = new JsonObject { ["head"] = Att(charDir + "head_happy.png", 0, 0, 240, 240) },
                },
            },
            ["animations"] = new JsonObject
            {
                ["animation1"] = new JsonObject
                {
                    ["bones"] = new JsonObject
                    {
                        ["card"] = new JsonObject { ["scale"] = Keys([0, 0.1f, 0.1f], [0.4f, 1.08f, 1.08f], [0.6f, 1, 1], [1.2f, 1, 1]), ["rotate"] = Keys([0, -20], [0.4f, 3], [0.6f, 0], [1.2f, 0]) },
                        ["head"] = new JsonObject { ["rotate"] = Keys([0.6f, 0], [0.9f, 6], [1.2f, 0]) },
                    },
                    ["duration"] = 1.2f,
                },
                ["animation2"] = new JsonObject
                {
                    ["bones"] = new JsonObject
                    {
                        ["card"] = new JsonObject { ["scale"] = Keys([0, 1, 1], [0.15f, 1.06f, 1.06f], [0.6f, 0.05f, 0.05f]), ["translate"] = Keys([0, 0, 0], [0.6f, 0, 300]) },
                    },
                    ["duration"] = 0.6f,
                },
            },
        };
        return root.ToJsonString();
    }

    /// <summary>The tap hint: an arrow that bobs on "animation".</summary>
    public static string TapSkeleton(string arrowPath) => new JsonObject
    {
        ["bones"] = new JsonArray(Bone("root", null, 0, 0), Bone("arrow", "root", 0, 0)),
        ["slots"] = new JsonArray(Slot("arrow", "arrow", "arrow")),
        ["skins"] = new JsonObject { ["default"] = new JsonObject { ["arrow"] = new JsonObject { ["arrow"] = Att(arrowPath, 0, 0, 56, 48) } } },
        ["animations"] = new JsonObject
        {
            ["animation"] = new JsonObject
            {
                ["bones"] = new JsonObject { ["arrow"] = new JsonObject { ["translate"] = Keys([0, 0, 0], [0.4f, 0, -10], [0.8f, 0, 0]) } },
                ["duration"] = 0.8f,
            },
        },
    }.ToJsonString();

    private static JsonObject Bone(string name, string? parent, float x, float y)
    {
        var b = new JsonObject { ["name"] = name, ["x"] = x, ["y"] = y };
        // The root has no parent, and its key is left out instead of being written as null.
        if (parent != null)
        {
            b["parent"] = parent;
        }
        return b;
    }

    /// <summary>
    /// A null attachment leaves the key out, as the banner's title slot does; otherwise the name
    /// must be one listed for this slot in the skin.
    /// </summary>
    private static JsonObject Slot(string name, string bone, string? attachment)
    {
        var s = new JsonObject { ["name"] = name, ["bone"] = bone };
        if (attachment != null)
        {
            s["attachment"] = attachment;
        }
        return s;
    }

    /// <summary>
    /// Width and height are the drawn size, not the pixel size of the file. Character parts are
    /// stored at Resolution, so a head is 159 pixels wide but is still given as 240 here; using the
    /// pixel size would shrink the figure.
    /// </summary>
    private static JsonObject Att(string sprite, float x, float y, float w, float h) =>
        new() { ["sprite"] = sprite, ["x"] = x, ["y"] = y, ["width"] = w, ["height"] = h };

    /// <summary>
    /// Each key is a time followed by its values: one for rotate, two for scale and translate.
    /// Keys([0, 0], [1, 3]) becomes [[0,0],[1,3]]. Neither the number of values nor the order of
    /// times is checked, so callers list them in rising time. The casts are there because JsonArray
    /// is built from JsonNode items.
    /// </summary>
    private static JsonArray Keys(params float[][] keys) => new(keys.Select(k => (JsonNode)new JsonArray(k.Select(v => (JsonNode)v).ToArray())).ToArray());

    /// <summary>
    /// Wraps the keys in their own "attachment" object, unlike Keys, which returns the bare array:
    /// (0, "head") becomes {"attachment":[[0,"head"]]}. The names must exist in the skin of the
    /// slot they are used for.
    /// </summary>
    private static JsonObject AttachmentKeys(params (float Time, string Name)[] keys) =>
        new() { ["attachment"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(k.Time, k.Name)).ToArray()) };
}
