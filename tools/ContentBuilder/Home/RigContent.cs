/*
 * Generates the main character's skeleton as JSON, together with a PNG drawn in code for each slot
 * picture its skins use, and registers them with the content context. Collect drives the work: it
 * reads Clothing.json, builds the body skins and the style skins, adds bones, slots and
 * animations, then adds the two figures that point at the skeleton and hands over to PartnerRigs.
 * Place is the single table of where and how a slot is drawn; DrawPart uses it for the picture and
 * Attachment for the skin entry, so the two agree. Slot numbers in the clothing table and in
 * BodySlots are positions in Slots, which ties both to its order.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Home;

/// <summary>
/// The main character's rig: a skeleton with the 153 named slots in drawing order, a body skin per skin
/// colour (0/n) and a style skin per clothing style (group/SkinId) holding a picture for every slot its
/// Clothing rows list, and every animation the game plays, as layered parts that move. Also its house
/// figure, its user-interface figure and the partners' rigs.
/// </summary>
public sealed class RigContent : IContentFeature
{
    /// <summary>
    /// Doubles as the path the skeleton is registered under and the reference both figures store,
    /// so the two cannot drift apart.
    /// </summary>
    public const string MainSkeleton = "Spines/MainRole/MainRole.skel.json";
    /// <summary>
    /// Goes into the SkeletonAnimation component only; the figure node in Character carries a
    /// further node scale of 0.7, so both affect how large the house figure is set up.
    /// </summary>
    public const float FigureScale = 0.018f;

    /// <summary>
    /// The position in this list is a slot's number, counted from 0: Shadow is 0 and Suspend is
    /// 152. Inserting, removing or moving a name shifts the numbers after it, so BodySlots and the
    /// numbers in Clothing.json would then pick other slots. The spelling matters as well, because
    /// Place matches on exact text, including the mixed "Shoes" and "shoes".
    /// </summary>
    internal static readonly string[] Slots = """
        Shadow Backhair_L Tail L_BackJewelry LBJ_1 LBJ_2 LBJ_3 LBJ_4 LBJ_5 R_BackJewelry RBJ_5 RBJ_1 RBJ_2 RBJ_3 BackJewelry
        Backhair_S BackBody BackBuns Ponytail BackHairJewelry L_Backhair R_Backhair Bag3 BBD_1 Back_R_Shoes Back_L_shoes
        R_Boom_S_2 R_Boom_S_3 R_Boom_S R_Forearm_S_2 R_Forearm_S_3 R_Forearm_S R_Boom R_Jewelry2 R_Forearm R_Jewelry RJ_1 Bag4
        R_Hold RH_1 RH_2 R_Thigh_S_2 R_Thigh_S_3 R_Thigh_S R_Shank_S_2 R_Shank_S_3 R_Shank_S R_Thigh R_Shank R_Shoes R_F_Shank
        F_R_Shoes R_S_Shank L_Thigh_S_2 L_Thigh_S_3 L_Thigh_S L_Shank_S_2 L_Shank_S_3 L_Shank_S L_Thigh L_Shank L_Shoes L_F_Shank
        F_L_shoes L_S_Shank Body_S_2 Body_S_3 Body_S D_Body Buns F_Buns LD_1 LD_2 BD_1 BD_2 BD_7 LD_3 LD_4 LD_5 LD_6 LD_7 L_Hold
        LH_1 LH_2 Body D_Hang Hang_1 Bag1 L_Boom_S_3 L_Boom_S_2 L_Boom_S Bag2 Bag1_1 Bag2_1 L_Forearm_S_3 L_Forearm_S_2
        L_Forearm_S L_Boom L_Jewelry2 LJ_1 L_Forearm L_Jewelry L_D1 L_D2 Coat D_Coat DC_1 DC_2 Head_S_2 Head_S_3 Head_S Head
        BD_3 BD_4 BD_5 BD_6 Blusher Eye Squint Happy CloseEye Mouth Eyebrow R_Earrings RE_1 L_Earrings LE_1 FaceJewelry2 Hair
        F_Coat F_BackJewelry Hair_4 Hair_2 Hair_3 Hair_1 Facejewelry3 FJ_1 FJ_2 FJ_7 HairJewelry HJ_1 HJ_2 HJ_3 FaceJewelry FJ_4
        FJ_5 FJ_6 F_Hang F_Hang_1 ZZZ2 ZZZ3 ZZZ1 Suspend
        """.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Numbers into Slots for the bare body: 110 is Head_S, 89 and 90 are L_Boom_S_2 and L_Boom_S,
    /// 65 and 67 are Body_S_2 and Body_S, and the rest are the remaining arm and leg parts. Each
    /// body skin gets exactly these slots.
    /// </summary>
    internal static readonly int[] BodySlots = [110, 89, 90, 26, 28, 96, 31, 65, 67, 55, 43, 58, 46];

    /// <summary>
    /// One tone per body skin, indexed by the loop over 0 to 3 in Collect; a fifth tone needs that
    /// loop bound raised too.
    /// </summary>
    private static readonly SKColor[] SkinTones = new[] { "#FFE3D0", "#F6D2A8", "#C98F68", "#FFF0E6" }.Select(SKColor.Parse).ToArray();

    private static readonly SKColor[] StyleColors =
        new[] { "#8EC9F0", "#F3A88B", "#E7A3C4", "#7CCBB5", "#F7C948", "#B9A3E8", "#9ED38A", "#F5B971", "#F0858A", "#6EC6FF", "#C59BF0", "#FFB38A" }.Select(SKColor.Parse).ToArray();

    private static readonly SKColor[] HairColors = new[] { "#7A5140", "#3E3A46", "#C9774A", "#E8B44C", "#9C6BB3", "#5A3D2E", "#D9667A" }.Select(SKColor.Parse).ToArray();

    /// <summary>
    /// Filled by JsonSerializer with default options, so the JSON property names must match these
    /// in upper and lower case. Slots and Effects hold slot numbers joined by '-', such as
    /// "104-105", and either may be null.
    /// </summary>
    private sealed record ClothingRow(int Id, int SkinId, string? Slots, string? Effects);

    /// <summary>The fabric colour a style is worn in; its icons are drawn in it too, so a piece looks the same on the figure.</summary>
    internal static SKColor StyleColor(int skinId) => StyleColors[Math.Abs(skinId - 1001) % StyleColors.Length];

    /// <summary>
    /// Wraps round the palette the way StyleColor does, but with 7 entries instead of 12: id 1001
    /// gives entry 0, 1007 gives entry 6 and 1008 gives entry 0 again. As 7 and 12 share no factor,
    /// a pairing of fabric and hair colour first repeats after 84 ids. Math.Abs keeps the index
    /// from going negative for ids below 1001.
    /// </summary>
    internal static SKColor StyleHair(int skinId) => HairColors[Math.Abs(skinId - 1001) % HairColors.Length];

    /// <summary>Bones: name, parent, x, y (data pixels, y up).</summary>
    private static readonly (string Name, string? Parent, float X, float Y)[] Bones =
    [
        ("root", null, 0, 0), ("hip", "root", 0, 150), ("body", "hip", 0, 8), ("neck", "body", 0, 118), ("head", "neck", 0, 16),
        ("l_upper", "body", 30, 108), ("l_fore", "l_upper", 0, -58), ("r_upper", "body", -30, 108), ("r_fore", "r_upper", 0, -58),
        ("l_thigh", "hip", 15, 0), ("l_shank", "l_thigh", 0, -74), ("r_thigh", "hip", -15, 0), ("r_shank", "r_thigh", 0, -74),
    ];

    /// <summary>Where a slot's picture sits: its bone, centre and size, and how it is drawn.</summary>
    internal static (string Bone, float X, float Y, float W, float H, string Kind) Place(string slot)
    {
        // Picks the limb side from the name's prefix; everything else counts as "r". Only the arms
        // that build a bone name from it read the value, so it does not matter for slots on the
        // head, neck, body or hip. "F_L" and "Back_L" are there for the shoe slots F_L_shoes and
        // Back_L_shoes, which don't start with "L_".
        var side = slot.StartsWith("L_", StringComparison.Ordinal) || slot.StartsWith("LJ", StringComparison.Ordinal) || slot.StartsWith("LH", StringComparison.Ordinal) || slot.StartsWith("LE", StringComparison.Ordinal) || slot.StartsWith("F_L", StringComparison.Ordinal) || slot.StartsWith("Back_L", StringComparison.Ordinal) ? "l" : "r";
        // The first matching arm wins, so a new narrow case must stand above any broader pattern
        // that also fits it. For example, L_Boom_S_2 becomes a 28 by 28 capsule at (0, -4) on
        // l_upper, near the shoulder joint, while L_Boom_S becomes a 22 by 62 one at (0, -28).
        // BackHairJewelry does not contain "BackJewelry" and so reaches the HairJewelry arm as a
        // flower. A name no arm knows gets a 30 by 30 gem on the body instead of an error.
        return slot switch
        {
            "Shadow" => ("root", 0, 4, 120, 26, "shadow"),
            "Head_S" => ("head", 0, 54, 104, 106, "head"),
            "Head_S_2" or "Head_S_3" or "Head" => ("head", 0, 54, 100, 100, "head"),
            "Body_S_2" => ("neck", 0, 6, 26, 32, "capsule"),
            "Body_S" or "Body_S_3" => ("body", 0, 58, 60, 112, "torso"),
            _ when slot.Contains("Boom_S", StringComparison.Ordinal) => (side + "_upper", 0, slot.EndsWith("_2", StringComparison.Ordinal) ? -4 : -28, slot.EndsWith("_2", StringComparison.Ordinal) ? 28 : 22, slot.EndsWith("_2", StringComparison.Ordinal) ? 28 : 62, "capsule"),
            _ when slot.Contains("Forearm_S", StringComparison.Ordinal) => (side + "_fore", 0, -30, 20, 64, "arm"),
            _ when slot.Contains("Thigh_S", StringComparison.Ordinal) => (side + "_thigh", 0, -38, 28, 82, "capsule"),
            _ when slot.Contains("Shank_S", StringComparison.Ordinal) => (side + "_shank", 0, -38, 24, 82, "capsule"),
            "Hair" or "Hair_1" or "Hair_2" or "Hair_3" or "Hair_4" => ("head", 0, 86, 122, 74, "fringe"),
            "Backhair_S" => ("head", 0, 44, 124, 112, "backhair"),
            "Backhair_L" => ("head", 0, 0, 132, 190, "longhair"),
            "Ponytail" => ("head", 52, 30, 54, 120, "tail"),
            "L_Backhair" => ("head", 58, 10, 46, 130, "tail"),
            "R_Backhair" => ("head", -58, 10, 46, 130, "tail"),
            "Buns" or "BackBuns" or "F_Buns" => ("head", slot == "F_Buns" ? -44 : 44, 110, 44, 44, "bun"),
            "Coat" or "F_Coat" => ("body", 0, 64, 78, 114, "shirt"),
            "D_Coat" or "DC_1" or "DC_2" => ("body", 0, 16, 88, 64, "skirt"),
            "Body" => ("body", 0, 40, 92, 150, "dress"),
            "D_Body" => ("hip", 0, 4, 104, 74, "skirt"),
            "BackBody" => ("body", 0, 50, 110, 150, "cape"),
            "R_Boom" or "L_Boom" => (side + "_upper", 0, -22, 30, 54, "sleeve"),
            "R_Forearm" or "L_Forearm" => (side + "_fore", 0, -20, 28, 46, "sleeve"),
            "R_Thigh" or "L_Thigh" => (side + "_thigh", 0, -34, 34, 80, "sleeve"),
            "R_Shank" or "L_Shank" => (side + "_shank", 0, -30, 28, 66, "sleeve"),
            "R_F_Shank" or "L_F_Shank" or "R_S_Shank" or "L_S_Shank" => (side + "_shank", 0, -44, 28, 62, "sock"),
            _ when slot.Contains("hoes", StringComparison.Ordinal) => (side + "_shank", 0, -80, 38, 24, "shoe"),
            "Eye" or "Squint" or "Happy" or "CloseEye" => ("head", 0, 48, 76, 26, slot.ToLowerInvariant()),
            "Mouth" => ("head", 0, 24, 24, 12, "mouth"),
            "Eyebrow" => ("head", 0, 70, 74, 12, "brows"),
            "Blusher" => ("head", 0, 36, 84, 16, "blush"),
            "R_Earrings" or "RE_1" => ("head", -54, 30, 12, 18, "gem"),
            "L_Earrings" or "LE_1" => ("head", 54, 30, 12, 18, "gem"),
            "R_Jewelry" or "RJ_1" or "R_Jewelry2" or "L_Jewelry" or "LJ_1" or "L_Jewelry2" => (side + "_fore", 0, -48, 24, 10, "band"),
            "R_Hold" or "RH_1" or "RH_2" or "L_Hold" or "LH_1" or "LH_2" => (side + "_fore", 0, -72, 30, 30, "hold"),
            _ when slot.StartsWith("Bag", StringComparison.Ordinal) => ("body", 44, 22, 38, 38, "bag"),
            "D_Hang" or "Hang_1" or "F_Hang" or "F_Hang_1" => ("neck", 0, -14, 44, 22, "necklace"),
            _ when slot.StartsWith("LD_", StringComparison.Ordinal) || slot.StartsWith("BD_", StringComparison.Ordinal) || slot.StartsWith("L_D", StringComparison.Ordinal) || slot == "BBD_1" => ("body", 0, 92, 34, 22, "bow"),
            _ when slot.Contains("BackJewelry", StringComparison.Ordinal) || slot.StartsWith("LBJ", StringComparison.Ordinal) || slot.StartsWith("RBJ", StringComparison.Ordinal) => ("body", slot.StartsWith("L", StringComparison.Ordinal) ? 52 : slot.StartsWith("R", StringComparison.Ordinal) ? -52 : 0, 84, 74, 92, "wing"),
            _ when slot.Contains("HairJewelry", StringComparison.Ordinal) || slot.StartsWith("HJ", StringComparison.Ordinal) => ("head", 34, 100, 26, 26, "flower"),
            _ when slot.StartsWith("Face", StringComparison.OrdinalIgnoreCase) || slot.StartsWith("FJ", StringComparison.Ordinal) => ("head", 0, 48, 86, 26, "glasses"),
            "Tail" => ("hip", -24, 10, 40, 76, "tail"),
            _ when slot.StartsWith("ZZZ", StringComparison.Ordinal) => ("head", 56 + ((slot[^1] - '1') * 14), 120 + ((slot[^1] - '1') * 18), 26, 26, "z"),
            "Suspend" => ("head", 0, 170, 34, 34, "star"),
            _ => ("body", 0, 60, 30, 30, "gem"),
        };
    }

    /// <summary>
    /// Pictures are added to the context as each skin is built, and their paths gathered in one
    /// list, because the skeleton is registered with the full list and therefore has to come after
    /// both skin loops.
    /// </summary>
    public void Collect(ContentContext context)
    {
        // A missing file or malformed JSON throws and stops the build here; only a file holding
        // the JSON value null turns into an empty list, which leaves just the body skins.
        var clothing = JsonSerializer.Deserialize<List<ClothingRow>>(File.ReadAllText(Path.Combine(context.ContentDir, "tables", "Clothing.json"))) ?? [];
        var skins = new JsonObject();
        var sprites = new List<string>();
        // Body skins 0/0 .. 0/3.
        for (var tone = 0; tone < 4; tone++)
        {
            var skin = new JsonObject();
            foreach (var slot in BodySlots)
            {
                var name = Slots[slot];
                var path = $"Spines/MainRole/Sprites/0_{tone}/{name}.png";
                // The tone is passed as the hair colour as well, but has no effect there: the body
                // slots are drawn as head, capsule, torso or arm, and none of those kinds uses
                // hair.
                context.Add(path, DrawPart(name, SkinTones[tone], SkinTones[tone]));
                sprites.Add(path);
                // The slot name is used twice, as the slot key and as the attachment name inside
                // it. The slot's default attachment and the names given to Anim.Show use the same
                // name, which is how they find this entry.
                skin[name] = new JsonObject { [name] = Attachment(name, path) };
            }
            skins[$"0/{tone}"] = skin;
        }
        // Style skins group/SkinId with every slot their rows list.
        foreach (var group in clothing.GroupBy(r => r.SkinId).OrderBy(g => g.Key))
        {
            var skinId = group.Key;
            // Integer division puts 20 ids in a group: 1001 to 1020 give group 1 and 1021 starts
            // group 2, so id 1025 becomes "2/1025".
            var skinName = $"{((skinId - 1001) / 20) + 1}/{skinId}";
            var color = StyleColor(skinId);
            var hair = StyleHair(skinId);
            var skin = new JsonObject();
            // Slots and Effects are treated alike and joined. Empty pieces, from null, blank text
            // or a doubled '-', are dropped before parsing. Distinct matters because two rows may
            // list the same slot, and its picture path would otherwise be added twice. Text that
            // is not a number throws in int.Parse, and a number outside 0 to 152 throws at the
            // Slots lookup below.
            foreach (var slot in group.SelectMany(r => (r.Slots ?? "").Split('-').Concat((r.Effects ?? "").Split('-'))).Select(s => s.Trim()).Where(s => s.Length > 0).Select(int.Parse).Distinct().Order())
            {
                var name = Slots[slot];
                var path = $"Spines/MainRole/Sprites/{skinId}/{name}.png";
                context.Add(path, DrawPart(name, color, hair));
                sprites.Add(path);
                skin[name] = new JsonObject { [name] = Attachment(name, path) };
            }
            skins[skinName] = skin;
        }
        // Bones stand after their parents, and slots keep the order of Slots. Offsets add up along
        // the chain: the head bone rests at 150 + 8 + 118 + 16 = 292 data pixels, and the 100-high
        // Head picture centred 54 above it ends at 396. Each slot names itself as its default
        // attachment, which is why MainAnimations has to hide the sleep marks and the star
        // explicitly.
        var data = new JsonObject
        {
            ["defaultMix"] = 0.1f,
            ["bones"] = new JsonArray(Bones.Select(b => (JsonNode)new JsonObject { ["name"] = b.Name, ["parent"] = b.Parent, ["x"] = b.X, ["y"] = b.Y }).ToArray()),
            ["slots"] = new JsonArray(Slots.Select(s => (JsonNode)new JsonObject { ["name"] = s, ["bone"] = Place(s).Bone, ["attachment"] = s }).ToArray()),
            ["skins"] = skins,
            ["animations"] = MainAnimations(),
        };
        context.Add(MainSkeleton, System.Text.Encoding.UTF8.GetBytes(data.ToJsonString()), sprites);

        // The house figure and the user-interface figure.
        context.Add("Spines/MainRole/Sprites/Headmark.png", DrawHeadmark());
        // The global:: prefix is needed because inside the ContentBuilder.Home namespace a plain
        // Home would resolve to that namespace. The last argument names the skeleton and the mark
        // picture, the two paths Character writes into the object.
        context.Add(global::Home.BuilderTool.MainRolePath, L.ToUtf8(Character("MainRole", "MainRole", MainSkeleton)), [MainSkeleton, "Spines/MainRole/Sprites/Headmark.png"]);
        var ui = L.Node("SpineUI", L.At(0, 0, 600, 900), new L.Comp("SkeletonGraphic", ("skeletonData", MainSkeleton), ("scale", 2f), ("raycastTarget", false)));
        context.Add(HotFix.SpineUI.ResPath, L.ToUtf8(ui), [MainSkeleton]);

        PartnerRigs.Collect(context);
    }

    /// <summary>
    /// Stores the size from Place, not the size of the PNG, which DrawPart makes 8 pixels larger
    /// each way for its margin.
    /// </summary>
    private static JsonObject Attachment(string slot, string path)
    {
        var p = Place(slot);
        return new JsonObject { ["sprite"] = path, ["x"] = p.X, ["y"] = p.Y, ["width"] = p.W, ["height"] = p.H };
    }

    /// <summary>A character's house object: its box, collider and pointer target, the figure and the selection mark.</summary>
    internal static NodeData Character(string name, string tag, string skeleton)
    {
        // The pointer area starts at y -0.4 and is 7 high, so it reaches 6.6, the height at which
        // the selection mark sits.
        var root = IsoArt.IsoBox(name, 13, Vector3.Zero, new Vector3(1, 1, 3.5f), tag: tag);
        root.AddComponent("WorldPointerTarget").Set("area", new Engine.Rect(-1.6f, -0.4f, 3.2f, 7f)).Set("sortingBias", 1);
        var figure = IsoArt.WorldNode(name, 13, tag);
        // Half a cell in both directions puts the figure over the middle of its 1 by 1 box; the
        // mark takes its x from the same point so that it stays lined up with the figure.
        figure.Position = new Vector3(IsoArt.World(0.5f, 0.5f, 0), 0);
        figure.Scale = new Vector3(0.7f, 0.7f, 0.7f);
        figure.AddComponent("SkeletonAnimation").Set("skeletonData", skeleton).Set("scale", FigureScale);
        root.Children.Add(figure);
        var mark = IsoArt.Sprite("Headmark", "Spines/MainRole/Sprites/Headmark.png", new Vector2(IsoArt.World(0.5f, 0.5f, 0).X, 6.6f), 5);
        // The mark starts inactive, so it stays hidden until other code turns it on.
        mark.Active = false;
        root.Children.Add(mark);
        return root;
    }

    /// <summary>
    /// Paints the blurred glow first, so that the triangle and its dot lie on top of it. Picture y
    /// grows downwards, so the corner at y 70 makes the triangle point down at the figure.
    /// </summary>
    private static byte[] DrawHeadmark() => Painter.Png(96, 96, c =>
    {
        using var glow = Soft(Palette.GoldLight.WithAlpha(200), 14);
        c.DrawCircle(48, 40, 30, glow);
        FillPoly(c, Palette.PrimaryTop, Palette.PrimaryOutline, 4, new SKPoint(20, 22), new SKPoint(76, 22), new SKPoint(48, 70));
        Circle(c, 48, 30, 7, Palette.Ivory, null, 0);
    });

    // ---------------------------------------------------------------- pictures

    internal static byte[] DrawPart(string slot, SKColor color, SKColor hair)
    {
        var p = Place(slot);
        // Adds a 4 pixel margin on each side, so a 100 by 100 slot gives a 108 by 108 image with
        // its shape in r from 4 to 104. Outlines and parts that poke past r, such as the ears,
        // would be cut off without it.
        var w = (int)MathF.Ceiling(p.W) + 8;
        var h = (int)MathF.Ceiling(p.H) + 8;
        var outline = Palette.Shade(color, 0.62f);
        return Painter.Png(w, h, c =>
        {
            var r = new SKRect(4, 4, w - 4, h - 4);
            switch (p.Kind)
            {
                case "shadow":
                    using (var s = Soft(Palette.Cocoa.WithAlpha(70), 8))
                    {
                        c.DrawOval(r.MidX, r.MidY, r.Width / 2 - 2, r.Height / 2 - 2, s);
                    }
                    break;
                case "head":
                    Round(c, r, r.Width * 0.46f, color, Palette.Shade(color, 0.78f), 2.5f);
                    using (var ear = Fill(Palette.Shade(color, 0.95f)))
                    {
                        // With a half-width of 6 around a point 3 inside the edge, each ear sticks
                        // out 3 pixels past r, still within the margin.
                        c.DrawOval(r.Left + 3, r.MidY + 6, 6, 9, ear);
                        c.DrawOval(r.Right - 3, r.MidY + 6, 6, 9, ear);
                    }
                    break;
                case "capsule":
                case "arm":
                case "torso":
                    Round(c, r, MathF.Min(r.Width, r.Height) * 0.48f, color, Palette.Shade(color, 0.8f), 2);
                    if (p.Kind == "arm")
                    {
                        // The hand: its centre is 7 above the bottom and its radius 9, so it
                        // rounds off the lower end of the forearm and spills 2 pixels into the
                        // margin.
                        Circle(c, r.MidX, r.Bottom - 7, 9, color, Palette.Shade(color, 0.8f), 2);
                    }
                    break;
                case "fringe":
                    using (var path = Poly(new SKPoint(r.Left, r.Bottom), new SKPoint(r.Left + 6, r.Top + 14), new SKPoint(r.MidX, r.Top), new SKPoint(r.Right - 6, r.Top + 14), new SKPoint(r.Right, r.Bottom), new SKPoint(r.Right - 18, r.Bottom - 22), new SKPoint(r.MidX + 10, r.Bottom - 12), new SKPoint(r.MidX - 8, r.Bottom - 26), new SKPoint(r.Left + 18, r.Bottom - 14)))
                    using (var f = Fill(hair))
                    using (var o = Stroke(Palette.Shade(hair, 0.7f), 2.5f))
                    {
                        // The shader takes the place of the paint's plain colour, fading from a
                        // lighter tint at the top to the hair colour at the bottom. It must be set
                        // before the path is drawn.
                        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [Palette.Mix(hair, SKColors.White, 0.25f), hair], SKShaderTileMode.Clamp);
                        c.DrawPath(path, f);
                        c.DrawPath(path, o);
                    }
                    using (var shine = Stroke(SKColors.White.WithAlpha(110), 3))
                    {
                        // Skia measures angles clockwise from the right, so 200 to 250 degrees is
                        // the upper left of the oval, where the highlight falls.
                        c.DrawArc(new SKRect(r.Left + 20, r.Top + 8, r.Right - 20, r.Bottom), 200, 50, false, shine);
                    }
                    break;
                case "backhair":
                case "longhair":
                case "tail":
                case "bun":
                    Round(c, r, MathF.Min(r.Width, r.Height) * 0.45f, hair, Palette.Shade(hair, 0.7f), 2.5f);
                    using (var strand = Stroke(Palette.Shade(hair, 0.82f), 2))
                    {
                        c.DrawLine(r.MidX, r.Top + 10, r.MidX - 4, r.Bottom - 10, strand);
                    }
                    break;
                case "shirt":
                case "dress":
                case "cape":
                    using (var path = Poly(new SKPoint(r.Left + 10, r.Top), new SKPoint(r.Right - 10, r.Top), new SKPoint(r.Right, r.Top + 20), new SKPoint(r.Right - 4, r.Bottom), new SKPoint(r.Left + 4, r.Bottom), new SKPoint(r.Left, r.Top + 20)))
                    using (var f = Fill(color))
                    using (var o = Stroke(outline, 2.5f))
                    {
                        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [Palette.Mix(color, SKColors.White, 0.2f), Palette.Shade(color, 0.92f)], SKShaderTileMode.Clamp);
                        c.DrawPath(path, f);
                        c.DrawPath(path, o);
                    }
                    // The collar and the three buttons are drawn for shirt, dress and cape alike.
                    // The buttons sit at fixed distances of 24, 40 and 56 from the top, so a much
                    // shorter garment would lose the lower ones.
                    FillPoly(c, Palette.Ivory, outline, 2, new SKPoint(r.MidX - 12, r.Top), new SKPoint(r.MidX + 12, r.Top), new SKPoint(r.MidX, r.Top + 14));
                    for (var i = 0; i < 3; i++)
                    {
                        Circle(c, r.MidX, r.Top + 24 + (i * 16), 2.5f, Palette.Ivory, null, 0);
                    }
                    break;
                case "skirt":
                    FillPoly(c, color, outline, 2.5f, new SKPoint(r.Left + 14, r.Top), new SKPoint(r.Right - 14, r.Top), new SKPoint(r.Right, r.Bottom), new SKPoint(r.Left, r.Bottom));
                    using (var pleat = Stroke(Palette.Shade(color, 0.85f), 2))
                    {
                        for (var i = 1; i < 4; i++)
                        {
                            // The tops are spread over the narrow waist and the bottoms over the
                            // full hem, so the pleats fan out. In an 88-wide skirt they run from
                            // 29 to 22, 44 to 44 and 59 to 66, measured from the left edge.
                            c.DrawLine(r.Left + 14 + (i * (r.Width - 28) / 4), r.Top + 4, r.Left + (i * r.Width / 4), r.Bottom - 2, pleat);
                        }
                    }
                    break;
                case "sleeve":
                case "sock":
                    Round(c, r, MathF.Min(r.Width, r.Height) * 0.4f, p.Kind == "sock" ? Palette.Mix(color, Palette.Ivory, 0.55f) : color, outline, 2);
                    using (var cuff = Stroke(Palette.Mix(color, Palette.Ivory, 0.5f), 3))
                    {
                        c.DrawLine(r.Left + 3, r.Bottom - 5, r.Right - 3, r.Bottom - 5, cuff);
                    }
                    break;
                case "shoe":
                    Round(c, r, r.Height * 0.45f, Palette.Shade(color, 0.8f), Palette.Shade(color, 0.55f), 2);
                    Round(c, new SKRect(r.Left + 2, r.Bottom - 6, r.Right - 2, r.Bottom), 3, Palette.Ivory, null, 0);
                    break;
                // These four labels must stay in lower case, since Place makes the kind by
                // lowering the slot name, as in CloseEye to "closeeye".
                case "eye":
                case "squint":
                case "happy":
                case "closeeye":
                    var dark = SKColor.Parse("#4A3630");
                    foreach (var x in new[] { r.Left + 14, r.Right - 14 })
                    {
                        if (p.Kind == "eye")
                        {
                            Circle(c, x, r.MidY, 8, dark, null, 0);
                            Circle(c, x + 3, r.MidY - 3, 2.5f, SKColors.White, null, 0);
                        }
                        else
                        {
                            using var lid = Stroke(dark, 3);
                            // A half-turn from 180 degrees passes over the top and gives the
                            // arched, smiling lid; from 0 it passes underneath. Squint and
                            // closeeye both take the second form and so look the same.
                            var up = p.Kind == "happy" ? 180 : 0;
                            c.DrawArc(new SKRect(x - 8, r.MidY - 6, x + 8, r.MidY + 6), up, 180, false, lid);
                        }
                    }
                    break;
                case "mouth":
                    using (var m = Stroke(Palette.Rose, 3))
                    {
                        // The stretch from 20 to 160 degrees is the lower side of the oval, which
                        // makes a smile.
                        c.DrawArc(new SKRect(r.Left + 2, r.Top - 4, r.Right - 2, r.Bottom - 2), 20, 140, false, m);
                    }
                    break;
                case "brows":
                    using (var b = Stroke(Palette.Shade(hair, 0.8f), 3))
                    {
                        c.DrawLine(r.Left + 6, r.MidY + 1, r.Left + 24, r.MidY - 2, b);
                        c.DrawLine(r.Right - 24, r.MidY - 2, r.Right - 6, r.MidY + 1, b);
                    }
                    break;
                case "blush":
                    using (var b = Soft(Palette.Rose.WithAlpha(140), 4))
                    {
                        c.DrawOval(r.Left + 10, r.MidY, 9, 5, b);
                        c.DrawOval(r.Right - 10, r.MidY, 9, 5, b);
                    }
                    break;
                case "glasses":
                    using (var g = Stroke(Palette.Shade(color, 0.6f), 3))
                    {
                        c.DrawCircle(r.Left + 16, r.MidY, 11, g);
                        c.DrawCircle(r.Right - 16, r.MidY, 11, g);
                        c.DrawLine(r.Left + 27, r.MidY, r.Right - 27, r.MidY, g);
                    }
                    break;
                case "wing":
                    using (var wing = Fill(Palette.Mix(color, SKColors.White, 0.45f).WithAlpha(220)))
                    using (var o = Stroke(outline, 2))
                    {
                        c.DrawOval(r.MidX, r.MidY, r.Width / 2 - 2, r.Height / 2 - 2, wing);
                        c.DrawOval(r.MidX, r.MidY, r.Width / 2 - 2, r.Height / 2 - 2, o);
                    }
                    break;
                case "bag":
                    Round(c, r, 8, color, outline, 2);
                    Round(c, new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.MidY), 5, Palette.Shade(color, 0.88f), outline, 1.5f);
                    break;
                case "necklace":
                    using (var chain = Stroke(Palette.Gold, 2.5f))
                    {
                        // The oval starts one picture height above r and only its lower side is
                        // drawn, so the chain seems to hang from behind the neck. Its lowest point
                        // is at Bottom - 4, about where the pendant below is centred.
                        c.DrawArc(new SKRect(r.Left + 2, r.Top - r.Height, r.Right - 2, r.Bottom - 4), 20, 140, false, chain);
                    }
                    Circle(c, r.MidX, r.Bottom - 5, 4, color, outline, 1.5f);
                    break;
                case "bow":
                    FillPoly(c, color, outline, 2, new SKPoint(r.Left, r.Top), new SKPoint(r.MidX, r.MidY), new SKPoint(r.Left, r.Bottom));
                    FillPoly(c, color, outline, 2, new SKPoint(r.Right, r.Top), new SKPoint(r.MidX, r.MidY), new SKPoint(r.Right, r.Bottom));
                    // Drawn last so that the knot covers the point where the two triangles meet.
                    Circle(c, r.MidX, r.MidY, 4, Palette.Mix(color, SKColors.White, 0.3f), outline, 1.5f);
                    break;
                case "flower":
                    for (var i = 0; i < 5; i++)
                    {
                        // Five petals stand 72 degrees apart on a circle of radius 7; the gold
                        // centre is drawn after them to cover their inner edges.
                        var a = i * MathF.PI * 2 / 5;
                        Circle(c, r.MidX + (MathF.Cos(a) * 7), r.MidY + (MathF.Sin(a) * 7), 6, color, outline, 1.2f);
                    }
                    Circle(c, r.MidX, r.MidY, 4, Palette.Gold, null, 0);
                    break;
                case "hold":
                    Round(c, r, 6, color, outline, 2);
                    break;
                case "z":
                    using (var font = new SKFont(SKTypeface.Default, r.Height))
                    using (var zf = Fill(Palette.Sky))
                    {
                        c.DrawText("Z", r.Left + 2, r.Bottom - 2, SKTextAlign.Left, font, zf);
                    }
                    break;
                case "star":
                    var pts = new SKPoint[10];
                    for (var i = 0; i < 10; i++)
                    {
                        // Ten corners 36 degrees apart, starting at -90 so that the first points
                        // straight up. Even corners use the outer radius and odd ones the inner:
                        // 17 and about 7.6 for the 34-wide Suspend slot.
                        var a = (i * MathF.PI / 5) - (MathF.PI / 2);
                        var rad = i % 2 == 0 ? r.Width / 2 : r.Width / 4.5f;
                        pts[i] = new SKPoint(r.MidX + (MathF.Cos(a) * rad), r.MidY + (MathF.Sin(a) * rad));
                    }
                    FillPoly(c, Palette.Gold, Palette.Shade(Palette.Gold, 0.7f), 2, pts);
                    break;
                default:
                    // The kinds "gem" and "band" have no case of their own and are drawn here. The
                    // shorter side sets the radius, so a 24 by 10 band becomes a dot of radius 4.
                    // A new or misspelt kind also ends up here without an error.
                    Circle(c, r.MidX, r.MidY, MathF.Min(r.Width, r.Height) / 2 - 1, color, outline, 1.5f);
                    break;
            }
        });
    }

    // ---------------------------------------------------------------- animations

    /// <summary>Keys of one animation: bone → (rotate, translate) key lists, and its length.</summary>
    internal sealed class Anim(float duration)
    {
        public readonly float Duration = duration;
        public readonly Dictionary<string, JsonObject> Bones = [];
        public readonly JsonObject Slots = [];

        /// <summary>
        /// Takes a flat run of time and angle pairs: 0, 4, 1.2, 8 means angle 4 at time 0 and angle
        /// 8 at time 1.2.
        /// </summary>
        public Anim Rotate(string bone, params float[] tv) => Keys(bone, "rotate", tv, 2);

        /// <summary>
        /// Takes time, x, y triples, offsets from the bone's resting place as the callers use them:
        /// the hip is keyed at 0 for standing although it rests at 150.
        /// </summary>
        public Anim Move(string bone, params float[] tv) => Keys(bone, "translate", tv, 3);

        public Anim Scale(string bone, params float[] tv) => Keys(bone, "scale", tv, 3);

        /// <summary>
        /// A null name hides the slot's picture from that time on, and a name shows that
        /// attachment. Like the bone tracks, a later call for a slot replaces the earlier keys.
        /// </summary>
        public Anim Show(string slot, params (float Time, string? Name)[] keys)
        {
            Slots[slot] = new JsonObject { ["attachment"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(k.Time, k.Name)).ToArray()) };
            return this;
        }

        private Anim Keys(string bone, string kind, float[] tv, int stride)
        {
            if (!Bones.TryGetValue(bone, out var o))
            {
                Bones[bone] = o = [];
            }
            var arr = new JsonArray();
            // Cuts the flat list into groups of one time and its values. The bound drops an
            // incomplete last group silently, so a forgotten number shifts the later keys and
            // loses the end without an error.
            for (var i = 0; i + stride <= tv.Length; i += stride)
            {
                arr.Add(new JsonArray(tv.Skip(i).Take(stride).Select(v => (JsonNode)v).ToArray()));
            }
            o[kind] = arr;
            return this;
        }

        /// <summary>
        /// Call this once per Anim. The bone objects are handed over as they are, and a JsonNode
        /// can have only one parent, so a second call would throw. Slots is cloned and is left out
        /// when empty.
        /// </summary>
        public JsonObject ToJson()
        {
            var o = new JsonObject { ["duration"] = Duration, ["bones"] = new JsonObject(Bones.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))) };
            if (Slots.Count > 0)
            {
                o["slots"] = Slots.DeepClone();
            }
            return o;
        }
    }

    /// <summary>
    /// Moves the hip down by amount at half time and back again. As body and thighs hang from the
    /// hip, the whole figure moves while the shadow, bound to root, stays put. First and last keys
    /// are equal, so the animation repeats without a jump.
    /// </summary>
    private static Anim Breath(float d, float amount = 2)
    {
        var a = new Anim(d);
        a.Move("hip", 0, 0, 0, d / 2, 0, -amount, d, 0, 0);
        a.Rotate("head", 0, 0, d / 2, 3, d, 0);
        a.Rotate("l_upper", 0, 4, d / 2, 8, d, 4);
        a.Rotate("r_upper", 0, -4, d / 2, -8, d, -4);
        return a;
    }

    /// <summary>
    /// One full stride of two steps. The hip rises twice, at a quarter and three quarters, as the
    /// thighs pass each other. Each arm swings against the leg of its side, at -20 while the thigh
    /// is at 18, and each shank bends only while its own thigh swings from 18 to -18 on the left,
    /// or the reverse half on the right.
    /// </summary>
    private static Anim Walk(float d)
    {
        var a = new Anim(d);
        a.Move("hip", 0, 0, 0, d / 4, 0, 8, d / 2, 0, 0, 3 * d / 4, 0, 8, d, 0, 0);
        a.Rotate("l_thigh", 0, 18, d / 2, -18, d, 18);
        a.Rotate("r_thigh", 0, -18, d / 2, 18, d, -18);
        a.Rotate("l_shank", 0, 0, d / 4, -20, d / 2, 0, 3 * d / 4, 0, d, 0);
        a.Rotate("r_shank", 0, 0, d / 4, 0, d / 2, 0, 3 * d / 4, -20, d, 0);
        a.Rotate("l_upper", 0, -20, d / 2, 20, d, -20);
        a.Rotate("r_upper", 0, 20, d / 2, -20, d, 20);
        a.Rotate("body", 0, -3, d / 2, 3, d, -3);
        return a;
    }

    /// <summary>
    /// Builds either the movement of sitting down, from standing to the pose, or with cycle the
    /// loop that stays in it. Hip and leg values at the end of the first equal those at the start
    /// of the second, so the one can follow the other: with drop 58 the hip goes from 0 to -58,
    /// then rocks between -58 and -60. The drop is how far the hip sinks, in data pixels.
    /// </summary>
    private static Anim Sit(float d, float drop, bool cycle, bool cross = false)
    {
        var a = new Anim(d);
        var t0 = cycle ? 0 : 0;
        a.Move("hip", t0, 0, cycle ? -drop : 0, d, 0, -drop);
        if (cycle)
        {
            // Replaces the hip keys set just above, adding a dip of 2 pixels at half time.
            a.Move("hip", 0, 0, -drop, d / 2, 0, -drop - 2, d, 0, -drop);
        }
        if (cross)
        {
            // Cross-legged: the thighs spread by 70 degrees to each side and the shanks fold back
            // by 130, ending at 60 the other way.
            a.Rotate("l_thigh", 0, cycle ? 70 : 0, d, 70);
            a.Rotate("r_thigh", 0, cycle ? -70 : 0, d, -70);
            a.Rotate("l_shank", 0, cycle ? -130 : 0, d, -130);
            a.Rotate("r_shank", 0, cycle ? 130 : 0, d, 130);
        }
        else
        {
            // Shrinks the thighs to 0.35 along their length, which is y since the shank hangs at
            // (0, -74). That shortens them as if the knees pointed at the viewer, which a turn in
            // the flat plane could not show.
            a.Scale("l_thigh", 0, 1, cycle ? 0.35f : 1, d, 1, 0.35f);
            a.Scale("r_thigh", 0, 1, cycle ? 0.35f : 1, d, 1, 0.35f);
            a.Rotate("l_shank", 0, cycle ? 8 : 0, d, 8);
            a.Rotate("r_shank", 0, cycle ? -8 : 0, d, -8);
        }
        a.Rotate("l_upper", 0, 10, d, 14);
        a.Rotate("r_upper", 0, -10, d, -14);
        a.Rotate("head", 0, 0, d / 2, cycle ? 4 : 0, d, 0);
        return a;
    }

    /// <summary>
    /// Each entry gets its own Anim, even where several names share Walk(0.8f), because ToJson
    /// hands its bone objects over. In pairs such as lie-down-1 and its cycles, the cycle has to
    /// hold the root at the value the first part ends on, here 90 degrees and (120, 40). The three
    /// Z marks come up one by one at 1, 1.6 and 2.2, and the null key at 0 clears them on each
    /// repeat.
    /// </summary>
    private static JsonObject MainAnimations()
    {
        var all = new Dictionary<string, Anim>
        {
            ["1/idle-1"] = Breath(2.4f),
            ["1/idle-2"] = new Anim(1.6f).Rotate("r_upper", 0, 0, 0.3f, -150, 0.6f, -140, 0.9f, -160, 1.2f, -140, 1.6f, 0).Rotate("r_fore", 0, 0, 0.3f, 20, 0.6f, -20, 0.9f, 20, 1.2f, -20, 1.6f, 0).Rotate("head", 0, 0, 0.5f, -6, 1.6f, 0),
            ["1/idle-3"] = new Anim(1.2f).Move("root", 0, 0, 0, 0.2f, 0, -6, 0.5f, 0, 40, 0.8f, 0, 0, 1.0f, 0, -4, 1.2f, 0, 0).Rotate("l_upper", 0, 0, 0.5f, 120, 1.2f, 0).Rotate("r_upper", 0, 0, 0.5f, -120, 1.2f, 0),
            ["1/idle-4"] = new Anim(2.0f).Rotate("head", 0, 0, 0.5f, 14, 1.0f, 0, 1.5f, -14, 2.0f, 0).Rotate("body", 0, 0, 0.5f, 3, 1.5f, -3, 2.0f, 0),
            ["1/idle-5"] = new Anim(1.8f).Rotate("l_upper", 0, 0, 0.6f, 165, 1.2f, 165, 1.8f, 0).Rotate("r_upper", 0, 0, 0.6f, -165, 1.2f, -165, 1.8f, 0).Move("hip", 0, 0, 0, 0.6f, 0, 6, 1.2f, 0, 6, 1.8f, 0, 0),
            ["1/idle-6"] = new Anim(1.4f).Rotate("body", 0, 0, 0.35f, 8, 0.7f, 0, 1.05f, -8, 1.4f, 0).Rotate("l_thigh", 0, 0, 0.35f, 10, 0.7f, 0, 1.4f, 0).Rotate("r_upper", 0, 0, 0.35f, -40, 1.05f, -40, 1.4f, 0),
            ["1/head"] = new Anim(1.6f).Rotate("head", 0, 0, 0.4f, 8, 0.8f, -6, 1.2f, 4, 1.6f, 0),
            ["walk"] = Walk(0.8f),
            ["1/appear-1"] = Walk(0.8f),
            ["1/appear-2"] = Walk(0.8f),
            ["1/appear-3"] = Walk(0.8f),
            ["1/appear-4"] = Walk(0.8f),
            ["1/appear-5"] = new Anim(0.6f).Rotate("body", 0, 0, 0.3f, -6, 0.6f, 0).Move("hip", 0, 0, 0, 0.3f, 0, 6, 0.6f, 0, 0).Rotate("l_thigh", 0, 0, 0.3f, 12, 0.6f, 0),
            ["sit-down-1"] = Sit(0.6f, 58, false),
            ["sit-down-1-cycle-1"] = Sit(2.4f, 58, true),
            ["sit-down-1-cycle-2"] = Sit(3.0f, 58, true).Rotate("head", 0, 0, 1.5f, -8, 3.0f, 0),
            ["sit-down-2"] = Sit(0.7f, 120, false, cross: true),
            ["sit-down-2-cycle-1"] = Sit(2.4f, 120, true, cross: true),
            ["lie-down-1"] = new Anim(0.8f).Rotate("root", 0, 0, 0.8f, 90).Move("root", 0, 0, 0, 0.8f, 120, 40),
            ["lie-down-1-cycle-1"] = new Anim(3.0f).Rotate("root", 0, 90, 3.0f, 90).Move("root", 0, 120, 40, 3.0f, 120, 40).Move("body", 0, 0, 0, 1.5f, 0, 3, 3.0f, 0, 0).Show("ZZZ1", (0, null), (1, "ZZZ1")).Show("ZZZ2", (0, null), (1.6f, "ZZZ2")).Show("ZZZ3", (0, null), (2.2f, "ZZZ3")),
            ["lie-down-1-cycle-2"] = new Anim(3.0f).Rotate("root", 0, 90, 3.0f, 90).Move("root", 0, 120, 40, 3.0f, 120, 40).Rotate("head", 0, 0, 1.5f, 5, 3, 0),
            ["wash-1"] = new Anim(0.8f).Move("hip", 0, 0, 0, 0.8f, 0, -110),
            ["wash-1-cycle-1"] = new Anim(1.6f).Move("hip", 0, 0, -110, 1.6f, 0, -110).Rotate("l_upper", 0, 150, 0.4f, 130, 0.8f, 150, 1.2f, 130, 1.6f, 150).Rotate("r_upper", 0, -150, 0.4f, -130, 0.8f, -150, 1.2f, -130, 1.6f, -150).Rotate("head", 0, 0, 0.8f, 6, 1.6f, 0),
        };
        var changes = new[] { "1/change1", "1/change2", "1/change3", "1/change5", "1/change6", "1/change7" };
        for (var i = 0; i < changes.Length; i++)
        {
            var d = 1.0f + (i * 0.1f);
            // For even i the body's x scale goes from 1 to -1 at half time and back, which looks
            // like a turn on the spot; for odd i it stays at 1 and only the jump and the arms
            // move. Length and height grow with i, from 1.0 and 30 for the first to 1.5 and 50 for
            // the last.
            var turn = i % 2 == 0 ? 1 : -1;
            all[changes[i]] = new Anim(d).Move("root", 0, 0, 0, d / 2, 0, 30 + (i * 4), d, 0, 0).Scale("body", 0, 1, 1, d / 2, -1 * turn, 1, d, 1, 1)
                .Rotate("l_upper", 0, 0, d / 2, 140, d, 0).Rotate("r_upper", 0, 0, d / 2, -140, d, 0).Show("Suspend", (0, "Suspend"), (d * 0.9f, null));
        }
        foreach (var anim in all.Values)
        {
            foreach (var z in new[] { "ZZZ1", "ZZZ2", "ZZZ3", "Suspend" })
            {
                // Hides the sleep marks and the star from time 0 wherever an animation has no keys
                // for them, since they are each slot's default attachment and could otherwise show
                // in any pose. Keys already set are kept: lie-down-1-cycle-1 keeps its Z marks and
                // only gets Suspend hidden, while the change animations keep the star until 0.9 of
                // their length.
                if (!anim.Slots.ContainsKey(z))
                {
                    anim.Show(z, (0, null));
                }
            }
        }
        return new JsonObject(all.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value.ToJson())));
    }
}
