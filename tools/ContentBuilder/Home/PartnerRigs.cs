/*
 * Builds the files of each partner figure: part and prop pictures, a skeleton with its animations,
 * and a prefab that refers to that skeleton. Collect drives it all, taking one partner at a time
 * and handing each finished file to the context. The bones, slots, props and animations are the
 * same for all partners, so only the id, the two colours and the ears differ. Plain strings tie
 * the tables together: a slot name is also a file name, an attachment name and a case in DrawPart,
 * and the animations address bones and the Prop slot by name, so a rename has to be made in all
 * those places.
 */
using System.Text.Json.Nodes;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Home;

/// <summary>The partners' rigs: small round figures, each in its own colours, with every idle and seated animation.</summary>
internal static class PartnerRigs
{
    /// <summary>
    /// Id becomes the folder, the file names and the character name. Ears is compared as text in
    /// DrawPart: "cat" also brings a tail, while "none" matches no branch and leaves the ears
    /// picture empty.
    /// </summary>
    internal static readonly (int Id, string Body, string Hair, string Ears)[] Partners =
    [
        (1001, "#F5B971", "#E58E3C", "cat"),
        (1002, "#F3E6D8", "#8A5A44", "none"),
        (1003, "#9ED38A", "#4E7D3A", "leaf"),
        (1004, "#B9A3E8", "#5B4B8A", "star"),
    ];

    /// <summary>
    /// X and Y are offsets from the parent bone, with y upward, and a parent stands before its
    /// children. The head rests at 110 + 6 + 96 = 212 above the root.
    /// </summary>
    private static readonly (string Name, string? Parent, float X, float Y)[] Bones =
    [
        ("root", null, 0, 0), ("hip", "root", 0, 110), ("body", "hip", 0, 6), ("head", "body", 0, 96),
        ("l_arm", "body", 34, 82), ("r_arm", "body", -34, 82), ("l_leg", "hip", 16, 0), ("r_leg", "hip", -16, 0), ("prop", "body", 0, 40),
    ];

    /// <summary>
    /// X and Y place the centre of the picture relative to its bone. A leg centred at -50 with
    /// height 100 hangs from its joint down to -100, so turning the bone swings it from the hip.
    /// The list order is written to the skeleton unchanged and runs from back to front, with the
    /// shadow first and the prop last.
    /// </summary>
    private static readonly (string Slot, string Bone, float X, float Y, float W, float H)[] Slots =
    [
        ("Shadow", "root", 0, 4, 110, 24), ("Tail", "hip", -36, 16, 30, 60), ("BackHair", "head", 0, 50, 124, 110),
        ("L_Leg", "l_leg", 0, -50, 30, 100), ("R_Leg", "r_leg", 0, -50, 30, 100), ("Body", "body", 0, 44, 86, 104),
        ("R_Arm", "r_arm", 0, -34, 22, 72), ("Head", "head", 0, 54, 118, 110), ("Ears", "head", 0, 110, 120, 44),
        ("Face", "head", 0, 44, 80, 34), ("Hair", "head", 0, 88, 126, 64), ("L_Arm", "l_arm", 0, -34, 22, 72), ("Prop", "prop", 10, 0, 90, 70),
    ];

    /// <summary>
    /// Each name serves as picture file name, attachment name and DrawProp case; "mic" is drawn by
    /// the default case there. A name used in an animation's Show call has to be in this list to
    /// have a picture.
    /// </summary>
    private static readonly string[] Props = ["guitar", "book", "computer", "food", "phone", "mop", "mic"];

    /// <summary>
    /// Within one partner the pictures come first, because their paths are gathered for the
    /// skeleton's entry, and the skeleton's path is then needed by the prefab.
    /// </summary>
    public static void Collect(ContentContext context)
    {
        foreach (var p in Partners)
        {
            var dir = $"Spines/Partner/{p.Id}";
            var sprites = new List<string>();
            var skin = new JsonObject();
            foreach (var s in Slots)
            {
                var atts = new JsonObject();
                // The Prop slot gets one attachment per prop, so an animation can swap what is
                // held; the other slots have a single attachment named after the slot.
                if (s.Slot == "Prop")
                {
                    foreach (var prop in Props)
                    {
                        var path = $"{dir}/Sprites/{prop}.png";
                        context.Add(path, DrawProp(prop));
                        sprites.Add(path);
                        // Props share the slot's place and size, 90 by 70, while DrawProp's canvas
                        // has 4 pixels more on each side.
                        atts[prop] = new JsonObject { ["sprite"] = path, ["x"] = s.X, ["y"] = s.Y, ["width"] = s.W, ["height"] = s.H };
                    }
                }
                else
                {
                    var path = $"{dir}/Sprites/{s.Slot}.png";
                    context.Add(path, DrawPart(s.Slot, s.W, s.H, SKColor.Parse(p.Body), SKColor.Parse(p.Hair), p.Ears));
                    sprites.Add(path);
                    atts[s.Slot] = new JsonObject { ["sprite"] = path, ["x"] = s.X, ["y"] = s.Y, ["width"] = s.W, ["height"] = s.H };
                }
                skin[s.Slot] = atts;
            }
            // Prop starts with a null attachment, so the hands are empty until an animation shows
            // something. Animations() is called anew for each partner because a JsonNode can have
            // only one parent and a shared tree could not be attached twice.
            var data = new JsonObject
            {
                ["defaultMix"] = 0.1f,
                ["bones"] = new JsonArray(Bones.Select(b => (JsonNode)new JsonObject { ["name"] = b.Name, ["parent"] = b.Parent, ["x"] = b.X, ["y"] = b.Y }).ToArray()),
                ["slots"] = new JsonArray(Slots.Select(s => (JsonNode)new JsonObject { ["name"] = s.Slot, ["bone"] = s.Bone, ["attachment"] = s.Slot == "Prop" ? null : s.Slot }).ToArray()),
                ["skins"] = new JsonObject { ["default"] = skin },
                ["animations"] = Animations(),
            };
            var skel = $"{dir}/{p.Id}.skel.json";
            context.Add(skel, System.Text.Encoding.UTF8.GetBytes(data.ToJsonString()), sprites);
            var name = p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Add($"{dir}/{p.Id}.prefab", L.ToUtf8(RigContent.Character(name, "Partner", skel)), [skel, "Spines/MainRole/Sprites/Headmark.png"]);
        }
    }

    /// <summary>
    /// The last keys equal the first, so the clip can repeat without a jump. With d = 2.2 the hip
    /// is 3 lower at 1.1 and back at 2.2.
    /// </summary>
    private static RigContent.Anim Idle(float d) =>
        new RigContent.Anim(d).Move("hip", 0, 0, 0, d / 2, 0, -3, d, 0, 0).Rotate("head", 0, 0, d / 2, 4, d, 0).Rotate("l_arm", 0, 6, d / 2, 10, d, 6).Rotate("r_arm", 0, -6, d / 2, -10, d, -6);

    /// <summary>
    /// Makes a seated clip that is already lowered at time 0 and ends as it began. The drop is
    /// taken off the hip, which carries the rest of the body but not the shadow, as that hangs on
    /// the root.
    /// </summary>
    private static RigContent.Anim Seated(float d, float drop, bool cushion, string? prop, float armL = 30, float armR = -30, float headTilt = 0)
    {
        // With drop 46 the hip goes from -46 to -48 at half time and back, while the arms open 8
        // degrees further and the head tilts 3 more.
        var a = new RigContent.Anim(d).Move("hip", 0, 0, -drop, d / 2, 0, -drop - 2, d, 0, -drop)
            .Rotate("l_arm", 0, armL, d / 2, armL + 8, d, armL).Rotate("r_arm", 0, armR, d / 2, armR - 8, d, armR)
            .Rotate("head", 0, headTilt, d / 2, headTilt + 3, d, headTilt);
        if (cushion)
        {
            // At drop 90 the hip is only 20 above the root, too low for hanging legs of 100, so
            // they are turned 75 degrees in opposite directions.
            a.Rotate("l_leg", 0, 75, d, 75).Rotate("r_leg", 0, -75, d, -75);
        }
        else
        {
            // Legs keep their width and shrink to 0.45 of their length: 100 becomes 45, which fits
            // under a hip at 110 - 46 = 64.
            a.Scale("l_leg", 0, 1, 0.45f, d, 1, 0.45f).Scale("r_leg", 0, 1, 0.45f, d, 1, 0.45f);
        }
        // The key is written even when prop is null, which clears the slot from the first moment
        // of the clip.
        return a.Show("Prop", (0, prop));
    }

    private static JsonObject Animations()
    {
        // Most clips close on their opening pose. guitar-1 is a lead-in instead: it ends with the
        // arms at 50 and -60, exactly where guitar-2 starts, so those values must change together.
        var all = new Dictionary<string, RigContent.Anim>
        {
            ["idle-1"] = Idle(2.2f),
            ["appear"] = new RigContent.Anim(0.8f).Move("hip", 0, 0, 0, 0.2f, 0, 8, 0.4f, 0, 0, 0.6f, 0, 8, 0.8f, 0, 0).Rotate("l_leg", 0, 20, 0.4f, -20, 0.8f, 20).Rotate("r_leg", 0, -20, 0.4f, 20, 0.8f, -20).Rotate("l_arm", 0, -15, 0.4f, 15, 0.8f, -15),
            ["hello"] = new RigContent.Anim(1.0f).Rotate("r_arm", 0, 0, 0.25f, -150, 0.5f, -120, 0.75f, -150, 1.0f, 0).Rotate("head", 0, 0, 0.5f, -8, 1.0f, 0),
            ["look"] = new RigContent.Anim(1.6f).Rotate("head", 0, 0, 0.4f, 18, 0.8f, 0, 1.2f, -18, 1.6f, 0),
            ["sing"] = new RigContent.Anim(0.8f).Move("hip", 0, 0, 0, 0.4f, 0, 8, 0.8f, 0, 0).Rotate("l_arm", 0, 60, 0.4f, 80, 0.8f, 60).Rotate("head", 0, -5, 0.4f, 5, 0.8f, -5).Show("Prop", (0, "mic")),
            ["tidy"] = new RigContent.Anim(1.2f).Rotate("l_arm", 0, 20, 0.3f, 70, 0.6f, 20, 0.9f, 70, 1.2f, 20).Rotate("r_arm", 0, -20, 0.3f, -70, 0.6f, -20, 0.9f, -70, 1.2f, -20).Rotate("body", 0, 0, 0.6f, 6, 1.2f, 0),
            ["tired"] = new RigContent.Anim(1.6f).Rotate("head", 0, 0, 0.6f, 20, 1.2f, 20, 1.6f, 0).Rotate("body", 0, 0, 0.6f, 8, 1.6f, 0).Rotate("l_arm", 0, 5, 0.8f, 0, 1.6f, 5),
            ["tuodi"] = new RigContent.Anim(2.0f).Rotate("l_arm", 0, 40, 0.5f, 70, 1.0f, 40, 1.5f, 70, 2.0f, 40).Rotate("r_arm", 0, -40, 0.5f, -10, 1.0f, -40, 1.5f, -10, 2.0f, -40).Show("Prop", (0, "mop")),
            ["guitar-1"] = new RigContent.Anim(0.6f).Rotate("l_arm", 0, 0, 0.6f, 50).Rotate("r_arm", 0, 0, 0.6f, -60).Show("Prop", (0, "guitar")),
            ["guitar-2"] = new RigContent.Anim(0.5f).Rotate("l_arm", 0, 50, 0.5f, 50).Rotate("r_arm", 0, -60, 0.25f, -75, 0.5f, -60).Rotate("head", 0, 0, 0.25f, 5, 0.5f, 0).Show("Prop", (0, "guitar")),
            ["sit-down-1"] = Seated(0.5f, 46, false, null),
            ["sit-down-1-cycle-1"] = Seated(2.4f, 46, false, null),
            ["sit-down-2"] = Seated(0.6f, 90, true, null),
            ["sit-down-2-cycle-1"] = Seated(2.4f, 90, true, null),
        };
        // Each row yields a lead-in and a following clip. The space in the phone names is part of
        // the key that is written out, as it is in the sit-down-2 phone names below.
        foreach (var (first, second, prop, tilt) in new[]
        {
            ("sit-down-1-book-1", "sit-down-1-book-2", "book", 8f), ("sit-down-1-computer-1", "sit-down-1-computer-2", "computer", 6f),
            ("sit-down-1-eat-1", "sit-down-1-eat-2", "food", 0f), ("sit-down-1-guitar-1", "sit-down-1-guitar-2", "guitar", -4f),
            ("sit-down-1 -phone-1", "sit-down-1 -phone-2", "phone", 10f), ("sit-down-1-sleep-1", "sit-down-1-sleep-1-cycle-1", null, 22f),
        })
        {
            // The lead-in tilts the head half as far as the second clip: for the book it starts at
            // 4 and the second at 8.
            all[first] = Seated(0.8f, 46, false, prop, 45, -45, tilt / 2);
            all[second] = Seated(2.0f, 46, false, prop, 55, -55, tilt);
        }
        all["sit-down-1-sleep-1-cycle-2"] = Seated(2.4f, 46, false, null, 20, -20, 24);
        all["sit-down-2 -phone-1"] = Seated(0.8f, 90, true, "phone", 45, -45, 5);
        all["sit-down-2 -phone-2"] = Seated(2.0f, 90, true, "phone", 55, -55, 10);
        all["sit-down-2-sleep-1"] = Seated(0.8f, 90, true, null, 20, -20, 12);
        all["sit-down-2-sleep-1-cycle-1"] = Seated(2.4f, 90, true, null, 20, -20, 24);
        all["sit-down-2-sleep-1-cycle-2"] = Seated(2.4f, 90, true, null, 20, -20, 24);
        // Clips without a Prop key get one that empties the slot, so that idle-1 after sing does
        // not keep the mic. The test spares clips that already set the slot, including the seated
        // ones that set it to null.
        foreach (var anim in all.Values)
        {
            if (!anim.Slots.ContainsKey("Prop"))
            {
                anim.Show("Prop", (0, null));
            }
        }
        return new JsonObject(all.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value.ToJson())));
    }

    /// <summary>
    /// Draws one body part on a transparent canvas. A slot name without a case, or an ears value
    /// without a branch, still gives a valid but empty picture.
    /// </summary>
    private static byte[] DrawPart(string slot, float pw, float ph, SKColor body, SKColor hair, string ears)
    {
        // The extra 8 pixels give a 4 pixel border for outlines and blur; the rectangle r below is
        // then exactly the slot's size, for the body 86 by 104.
        var w = (int)pw + 8;
        var h = (int)ph + 8;
        return Painter.Png(w, h, c =>
        {
            var r = new SKRect(4, 4, w - 4, h - 4);
            var outline = Palette.Shade(body, 0.62f);
            var skin = SKColor.Parse("#FFE6D4");
            switch (slot)
            {
                case "Shadow":
                    using (var s = Soft(Palette.Cocoa.WithAlpha(70), 8))
                    {
                        c.DrawOval(r.MidX, r.MidY, r.Width / 2 - 2, r.Height / 2 - 2, s);
                    }
                    break;
                case "Tail":
                    // Partners without cat ears get an empty tail picture, which keeps the slots
                    // and file list alike for all of them.
                    if (ears == "cat")
                    {
                        Round(c, r, r.Width / 2, hair, Palette.Shade(hair, 0.7f), 2);
                    }
                    break;
                case "BackHair":
                    Round(c, r, r.Width * 0.45f, hair, Palette.Shade(hair, 0.7f), 2.5f);
                    break;
                case "L_Leg":
                case "R_Leg":
                    Round(c, r, r.Width / 2, Palette.Shade(body, 0.75f), Palette.Shade(body, 0.55f), 2);
                    // The shoe covers the lowest 16 pixels of the leg and juts out 2 on each side,
                    // still inside the 4 pixel border.
                    Round(c, new SKRect(r.Left - 2, r.Bottom - 16, r.Right + 2, r.Bottom), 7, Palette.Cocoa, null, 0);
                    break;
                case "Body":
                    using (var f = Gradient(Palette.Mix(body, SKColors.White, 0.25f), body, r.Top, r.Bottom))
                    using (var o = Stroke(outline, 2.5f))
                    {
                        c.DrawRoundRect(r, 30, 30, f);
                        c.DrawRoundRect(r, 30, 30, o);
                    }
                    Round(c, new SKRect(r.MidX - 18, r.Top + 30, r.MidX + 18, r.Top + 60), 10, Palette.Ivory.WithAlpha(200), null, 0);
                    break;
                case "L_Arm":
                case "R_Arm":
                    Round(c, r, r.Width / 2, body, outline, 2);
                    // The hand is drawn after the sleeve to cover its end. On the 80 pixel high
                    // canvas its centre is at 68, so with radius 9 it reaches 77 and is not cut
                    // off.
                    Circle(c, r.MidX, r.Bottom - 8, 9, skin, Palette.Shade(skin, 0.8f), 2);
                    break;
                case "Head":
                    Round(c, r, r.Width * 0.46f, skin, Palette.Shade(skin, 0.78f), 2.5f);
                    break;
                case "Ears":
                    if (ears == "cat")
                    {
                        FillPoly(c, hair, Palette.Shade(hair, 0.7f), 2.5f, new SKPoint(r.Left + 10, r.Bottom), new SKPoint(r.Left + 22, r.Top), new SKPoint(r.Left + 42, r.Bottom));
                        // Mirrors the first ear by measuring the same 10, 22 and 42 pixels from
                        // the right edge.
                        FillPoly(c, hair, Palette.Shade(hair, 0.7f), 2.5f, new SKPoint(r.Right - 42, r.Bottom), new SKPoint(r.Right - 22, r.Top), new SKPoint(r.Right - 10, r.Bottom));
                    }
                    else if (ears == "leaf")
                    {
                        using var leaf = Fill(Palette.Leaf);
                        c.DrawOval(r.MidX + 10, r.MidY, 16, 8, leaf);
                        using var stem = Stroke(Palette.Shade(Palette.Leaf, 0.6f), 2);
                        c.DrawLine(r.MidX, r.Bottom, r.MidX + 6, r.MidY, stem);
                    }
                    else if (ears == "star")
                    {
                        Circle(c, r.Right - 26, r.MidY, 10, Palette.Gold, Palette.Shade(Palette.Gold, 0.7f), 2);
                    }
                    break;
                case "Face":
                    var dark = SKColor.Parse("#4A3630");
                    Circle(c, r.Left + 20, r.MidY - 2, 6, dark, null, 0);
                    Circle(c, r.Right - 20, r.MidY - 2, 6, dark, null, 0);
                    // Both highlights shift 2 right and 2 up from their eye, not mirrored, so the
                    // light seems to come from one side.
                    Circle(c, r.Left + 22, r.MidY - 4, 2, SKColors.White, null, 0);
                    Circle(c, r.Right - 18, r.MidY - 4, 2, SKColors.White, null, 0);
                    using (var m = Stroke(Palette.Rose, 2.5f))
                    {
                        // Skia measures angles clockwise from the right, so 20 to 160 degrees is
                        // the lower part of the oval and gives a smile.
                        c.DrawArc(new SKRect(r.MidX - 7, r.MidY, r.MidX + 7, r.MidY + 10), 20, 140, false, m);
                    }
                    using (var b = Soft(Palette.Rose.WithAlpha(120), 4))
                    {
                        c.DrawOval(r.Left + 10, r.Bottom - 8, 7, 4, b);
                        c.DrawOval(r.Right - 10, r.Bottom - 8, 7, 4, b);
                    }
                    break;
                case "Hair":
                    // The last three points run back along the lower edge at 14, 4 and 16 pixels
                    // above the bottom, which makes the uneven fringe.
                    using (var path = Poly(new SKPoint(r.Left, r.Bottom), new SKPoint(r.Left + 8, r.Top + 10), new SKPoint(r.MidX, r.Top), new SKPoint(r.Right - 8, r.Top + 10), new SKPoint(r.Right, r.Bottom), new SKPoint(r.MidX + 20, r.Bottom - 14), new SKPoint(r.MidX, r.Bottom - 4), new SKPoint(r.MidX - 20, r.Bottom - 16)))
                    using (var f = Fill(hair))
                    using (var o = Stroke(Palette.Shade(hair, 0.7f), 2.5f))
                    {
                        c.DrawPath(path, f);
                        c.DrawPath(path, o);
                    }
                    break;
            }
        });
    }

    /// <summary>
    /// The canvas is the Prop slot's 90 by 70 plus 8 each way. The shapes use fixed coordinates, so
    /// a change to the slot's size does not carry over here.
    /// </summary>
    private static byte[] DrawProp(string prop) => Painter.Png(98, 78, c =>
    {
        var wood = SKColor.Parse("#D9A97F");
        switch (prop)
        {
            case "guitar":
                Circle(c, 34, 46, 20, wood, Palette.Shade(wood, 0.6f), 2);
                Circle(c, 50, 36, 15, wood, Palette.Shade(wood, 0.6f), 2);
                Circle(c, 40, 42, 6, Palette.Cocoa, null, 0);
                Round(c, new SKRect(56, 18, 92, 26), 3, Palette.Shade(wood, 0.7f), null, 0);
                break;
            case "book":
                Round(c, new SKRect(22, 22, 74, 58), 4, Palette.Rose, Palette.Shade(Palette.Rose, 0.7f), 2);
                // The light page is laid over the right half of the cover only, so the book looks
                // open.
                Round(c, new SKRect(48, 24, 72, 56), 2, Palette.Ivory, null, 0);
                break;
            case "computer":
                Round(c, new SKRect(20, 14, 78, 50), 4, SKColor.Parse("#C8D2DC"), SKColor.Parse("#7A8796"), 2);
                Round(c, new SKRect(26, 20, 72, 44), 2, SKColor.Parse("#8EC9F0"), null, 0);
                Round(c, new SKRect(14, 50, 84, 58), 3, SKColor.Parse("#AEB8C4"), null, 0);
                break;
            case "food":
                Circle(c, 48, 40, 20, Palette.Ivory, Palette.Outline, 2);
                Circle(c, 48, 36, 11, Palette.Rose, null, 0);
                Circle(c, 44, 32, 3, SKColors.White, null, 0);
                break;
            case "phone":
                Round(c, new SKRect(38, 18, 60, 58), 5, SKColor.Parse("#5B6B7A"), Palette.Cocoa, 2);
                Round(c, new SKRect(41, 22, 57, 52), 2, SKColor.Parse("#BFE6FF"), null, 0);
                break;
            case "mop":
                using (var stick = Stroke(wood, 4))
                {
                    c.DrawLine(30, 4, 62, 62, stick);
                }
                // Drawn after the stick, whose end at (62, 62) lies inside this rectangle and is
                // hidden by it.
                Round(c, new SKRect(52, 56, 84, 70), 4, Palette.Sky, Palette.Shade(Palette.Sky, 0.7f), 2);
                break;
            // Draws the mic, and also any name that has no case of its own, so a new prop without
            // a case would appear as a mic.
            default:
                Circle(c, 48, 22, 10, SKColor.Parse("#7A8796"), Palette.Cocoa, 2);
                Round(c, new SKRect(44, 30, 52, 62), 3, Palette.Cocoa, null, 0);
                break;
        }
    });
}
