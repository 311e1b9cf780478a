/*
 * Registers the content of the capsule machine feature: its pictures, two skeleton figures and
 * four UI layouts. Collect drives the whole run: it has GachaArt paint the pictures, reads set
 * names from the JSON tables, then adds the figures and finally the layouts, each under its path
 * and, for figures and layouts, with the assets they depend on. Figures and layouts refer to
 * pictures by path string, so the constants at the top tie the parts together. The figures are
 * built as JSON trees and the layouts as node trees, both afresh on each call.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Gacha;

/// <summary>The capsule machines: the page, the machine with its figure, the spawn burst and the prize overview.</summary>
public sealed class GachaContent : IContentFeature
{
    /// <summary>
    /// Base folder of the page's pictures. The constants built on it are used both when a picture
    /// is added and when a layout names it, so a rename stays consistent; paths written inline as
    /// Dir plus a file name have to be changed in both places.
    /// </summary>
    public const string Dir = "Scene/Gacha/UI/Sprites/";
    public const string Bg = Dir + "Bg.png";
    public const string TurnLeft = Dir + "TurnLeft.png";
    public const string TurnRight = Dir + "TurnRight.png";
    public const string Have = Dir + "Have.png";
    public const string Video = Dir + "Video.png";
    public const string Cell = Dir + "Cell.png";
    public const string Header = Dir + "Header.png";
    /// <summary>
    /// The figures' pictures live apart from the page's. The JSON of a figure names them as plain
    /// strings built from this prefix, as do the dependency arrays in Collect.
    /// </summary>
    public const string Parts = "Spines/Gacha/Sprites/";
    public const string MachineSkeleton = "Spines/Gacha/Machine.skel.json";
    public const string SpawnSkeleton = "Spines/Gacha/Spawn.skel.json";

    /// <summary>
    /// The two fields taken from a table row; the serializer ignores other columns. Property names
    /// are matched with their case by default, and a row without a name yields null, which Collect
    /// turns into an empty string.
    /// </summary>
    private sealed record Named(int Id, string? Name);

    public void Collect(ContentContext context)
    {
        // The painter is needed just for the ribbons, whose lettering it supplies; the other
        // pictures come from static methods.
        var p = context.Painter;
        // The seed is a constant, so repeated builds scatter the confetti in the same way.
        context.Add(Bg, GachaArt.Background(1600, 760, SKColor.Parse("#FFE4CF"), 7));
        context.Add(Dir + "Home.png", GachaArt.Tab("house", false));
        context.Add(Dir + "HomeSelect.png", GachaArt.Tab("house", true));
        context.Add(Dir + "Clothing.png", GachaArt.Tab("shirt", false));
        context.Add(Dir + "ClothingSelect.png", GachaArt.Tab("shirt", true));
        context.Add(Dir + "HomeOverview.png", GachaArt.Badge(160, Palette.PrimaryBottom, "list"));
        context.Add(Dir + "ClothingOverview.png", GachaArt.Badge(160, Palette.MintBottom, "list"));
        context.Add(TurnLeft, GachaArt.Badge(110, Palette.MintBottom, "arrow"));
        // The arrow glyph points left, so the right-hand button is a mirror image of the finished
        // badge. Its light spot moves to the upper right as a result.
        context.Add(TurnRight, Flip(GachaArt.Badge(110, Palette.MintBottom, "arrow")));
        context.Add(Have, GachaArt.Have());
        context.Add(Video, GachaArt.Badge(100, Palette.Sky, "video"));
        // Same size as the grid's cellSize and CellTemplate in OverviewUI, so the card is shown
        // without scaling.
        context.Add(Cell, GachaArt.Card(200, 230, Palette.Ivory, Palette.Cream, Palette.Outline, 24));
        context.Add(Header, GachaArt.Card(400, 80, Palette.Peach, Palette.Mix(Palette.Peach, Palette.PrimaryTop, 0.4f), Palette.Outline, 24));

        // Carousel pictures and name banners of every set, the permanent pools and the extra pictures.
        var days = Read<Named>(context, "GDays").ToDictionary(d => d.Id, d => d.Name ?? "");
        // ToDictionary throws on a repeated id, so ids must be unique within a table. If this
        // table is absent the dictionary is empty and the fallback names below are used.
        var skins = Read<Named>(context, "GClothingSkin").ToDictionary(d => d.Id, d => d.Name ?? "");
        // Takes the sets with ids 1000 to 1999 and adds the permanent pool 101. The lookup of 101
        // throws if the day table has no such row, so that table must be present even though Read
        // accepts a missing file.
        var home = days.Keys.Where(id => id is >= 1000 and < 2000).Append(101).ToDictionary(id => id, id => days[id]);
        // Pool 102 gets a fixed name and does not depend on a table row.
        home[102] = "精选家具";
        // Works like the furniture list, with ids 6000 to 6999 and pool 601, which must also exist
        // in the day table.
        var clothing = days.Keys.Where(id => id is >= 6000 and < 7000).Append(601).ToDictionary(id => id, id => days[id]);
        // Pools 602 and 603 take their names from skins 1021 and 1022. The fallback applies when
        // the id is absent; a row with a null name has already become an empty string and gives a
        // ribbon without text.
        clothing[602] = skins.GetValueOrDefault(1021, "常驻套装");
        clothing[603] = skins.GetValueOrDefault(1022, "常驻套装");
        foreach (var (id, name) in home)
        {
            // The id goes into the file name and also seeds the picture, so a set keeps its icon
            // when other sets are added or removed.
            context.Add($"{Dir}Home/{id}-Icon.png", GachaArt.SetIcon(id, false));
            context.Add($"{Dir}Home/{id}-Name.png", GachaArt.Ribbon(p, name));
        }
        foreach (var (id, name) in clothing)
        {
            // The true flag shifts the accent colour and puts a shirt in place of the house.
            context.Add($"{Dir}Clothing/{id}-Icon.png", GachaArt.SetIcon(id, true));
            context.Add($"{Dir}Clothing/{id}-Name.png", GachaArt.Ribbon(p, name));
        }

        context.Add(Parts + "Base.png", GachaArt.MachineBase(SKColor.Parse("#F3A88B")));
        context.Add(Parts + "Globe.png", GachaArt.MachineGlobe(3));
        context.Add(Parts + "Knob.png", GachaArt.MachineKnob());
        context.Add(Parts + "Burst.png", GachaArt.Burst());
        // The halves are separate pictures so that the spawn figure can move and turn them apart.
        // They must share size and centre to look like one closed capsule before the split.
        context.Add(Parts + "CapsuleTop.png", GachaArt.CapsuleHalf(1));
        context.Add(Parts + "CapsuleBottom.png", GachaArt.CapsuleHalf(2));
        context.Add(Parts + "Sparkle.png", GachaArt.Sparkle());
        // These lists repeat by hand the pictures named inside the figures' JSON. A region added
        // to MachineFigure or SpawnFigure needs its picture here as well, or it will be missing
        // from the dependencies.
        string[] machineParts = [Parts + "Base.png", Parts + "Globe.png", Parts + "Knob.png"];
        string[] spawnParts = [Parts + "Burst.png", Parts + "CapsuleTop.png", Parts + "CapsuleBottom.png", Parts + "Sparkle.png"];
        // "idle" ends on the scale it began with, and "shake" ends at time 0.9 with the body
        // upright, the dome at scale 1 and the knob at -360, a full turn. Keeping these end values
        // equal to the rest pose avoids a jump when an animation loops or changes.
        AddJson(context, MachineSkeleton, MachineFigure(), machineParts);
        // Both halves begin at an offset of 500, meet the resting position at 0.35, wait until 0.5
        // and part until 0.9. The burst starts to grow at 0.45, just before the split, and the
        // sparkles follow at 0.6 and 0.7. The stated duration of 1.2 equals the last keys, so
        // changing those times means changing it too.
        AddJson(context, SpawnSkeleton, SpawnFigure(), spawnParts);

        foreach (var (path, layout) in Layouts())
        {
            // A layout that shows a figure also needs the figure's pictures open.
            var deps = ReferencedAssets(layout).ToList();
            // The layout holds the path of the skeleton and not those of its pictures, so they are
            // added here. This applies to BoxUI, which shows the machine.
            if (deps.Contains(MachineSkeleton))
            {
                deps.AddRange(machineParts);
            }
            // The same step for the spawn figure, which SpawnUI shows; GachaUI and OverviewUI
            // match neither test and keep just their own references.
            if (deps.Contains(SpawnSkeleton))
            {
                deps.AddRange(spawnParts);
            }
            // Distinct removes repeats, since several nodes of a layout may use one picture.
            context.Add(path, ToUtf8(layout), deps.Distinct());
        }
    }

    /// <summary>
    /// Loads a table from the "tables" folder under the content directory. A missing file, or one
    /// holding a JSON null, gives an empty list, so callers get no null; malformed JSON still
    /// throws and ends the run.
    /// </summary>
    internal static List<T> Read<T>(ContentContext context, string table)
    {
        var file = Path.Combine(context.ContentDir, "tables", table + ".json");
        return File.Exists(file) ? JsonSerializer.Deserialize<List<T>>(File.ReadAllText(file)) ?? [] : [];
    }

    /// <summary>
    /// Stores a JSON tree as UTF-8 bytes. The dependencies are passed on as given and are not
    /// derived from the tree, so the caller must list the pictures it names.
    /// </summary>
    internal static void AddJson(ContentContext context, string path, JsonObject json, IEnumerable<string>? deps = null) =>
        context.Add(path, System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()), deps);

    /// <summary>
    /// Mirrors a PNG from left to right by decoding it, drawing it on a canvas of the same size and
    /// encoding it again.
    /// </summary>
    private static byte[] Flip(byte[] png)
    {
        using var bmp = SKBitmap.Decode(png);
        return Painter.Png(bmp.Width, bmp.Height, c =>
        {
            // Scaling by -1 around the middle maps x to width - x, so in a 110 pixel badge column
            // 20 lands on 90. It has to precede the draw; scaling around 0 would push the picture
            // off the canvas.
            c.Scale(-1, 1, bmp.Width / 2f, 0);
            c.DrawBitmap(bmp, 0, 0, SKSamplingOptions.Default, null);
        });
    }

    /// <summary>
    /// Turns rows of numbers into nested JSON arrays. The first number is the time and the rest are
    /// the values: one angle for "rotate", two components for "scale" and "translate". So [0.15,
    /// -5] means -5 degrees at time 0.15.
    /// </summary>
    private static JsonArray Keys(params float[][] keys) => new(keys.Select(k => (JsonNode)new JsonArray(k.Select(v => (JsonNode)JsonValue.Create(v)).ToArray())).ToArray());

    /// <summary>
    /// Describes one picture of a figure with its size and offset. A new object is made on each
    /// call because a JsonNode can have just one parent; SpawnFigure therefore calls it twice for
    /// the sparkle. The size is independent of the bitmap's: the 140 pixel knob is shown at 120.
    /// </summary>
    private static JsonObject Region(string sprite, float w, float h, float x = 0, float y = 0) =>
        new() { ["sprite"] = sprite, ["width"] = w, ["height"] = h, ["x"] = x, ["y"] = y };

    /// <summary>The machine: a cabinet, a dome of capsules and a crank; "idle" breathes, "shake" rocks and turns the crank.</summary>
    private static JsonObject MachineFigure() => new()
    {
        ["bones"] = new JsonArray(
            new JsonObject { ["name"] = "root" },
            new JsonObject { ["name"] = "body", ["parent"] = "root", ["y"] = -120 },
            new JsonObject { ["name"] = "globe", ["parent"] = "body", ["y"] = 330 },
            new JsonObject { ["name"] = "knob", ["parent"] = "body", ["x"] = 0, ["y"] = 90 }),
        ["slots"] = new JsonArray(
            new JsonObject { ["name"] = "Globe", ["bone"] = "globe", ["attachment"] = "Globe" },
            new JsonObject { ["name"] = "Base", ["bone"] = "body", ["attachment"] = "Base" },
            new JsonObject { ["name"] = "Knob", ["bone"] = "knob", ["attachment"] = "Knob" }),
        ["skins"] = new JsonObject
        {
            ["default"] = new JsonObject
            {
                ["Globe"] = new JsonObject { ["Globe"] = Region(Parts + "Globe.png", 440, 420) },
                ["Base"] = new JsonObject { ["Base"] = Region(Parts + "Base.png", 460, 360, 0, 60) },
                ["Knob"] = new JsonObject { ["Knob"] = Region(Parts + "Knob.png", 120, 120) },
            },
        },
        ["animations"] = new JsonObject
        {
            ["idle"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["globe"] = new JsonObject { ["scale"] = Keys([0, 1, 1], [1, 1.02f, 0.98f], [2, 1, 1]) },
                },
            },
            ["shake"] = new JsonObject
            {
                ["bones"] = new JsonObject
                {
                    ["body"] = new JsonObject { ["rotate"] = Keys([0, 0], [0.15f, -5], [0.3f, 5], [0.45f, -4], [0.6f, 4], [0.75f, -2], [0.9f, 0]) },
                    ["globe"] = new JsonObject { ["scale"] = Keys([0, 1, 1], [0.3f, 1.05f, 0.95f], [0.6f, 0.97f, 1.03f], [0.9f, 1, 1]) },
                    ["knob"] = new JsonObject { ["rotate"] = Keys([0, 0], [0.45f, -180], [0.9f, -360]) },
                },
            },
        },
    };

    /// <summary>The spawn: a capsule drops in, splits open in a burst of light and sparkles.</summary>
    private static JsonObject SpawnFigure() => new()
    {
        ["bones"] = new JsonArray(
            new JsonObject { ["name"] = "root" },
            new JsonObject { ["name"] = "burst", ["parent"] = "root", ["scaleX"] = 0, ["scaleY"] = 0 },
            new JsonObject { ["name"] = "top", ["parent"] = "root" },
            new JsonObject { ["name"] = "bottom", ["parent"] = "root" },
            new JsonObject { ["name"] = "spark1", ["parent"] = "root", ["x"] = -220, ["y"] = 160, ["scaleX"] = 0, ["scaleY"] = 0 },
            new JsonObject { ["name"] = "spark2", ["parent"] = "root", ["x"] = 240, ["y"] = 120, ["scaleX"] = 0, ["scaleY"] = 0 }),
        ["slots"] = new JsonArray(
            new JsonObject { ["name"] = "Burst", ["bone"] = "burst", ["attachment"] = "Burst" },
            new JsonObject { ["name"] = "Bottom", ["bone"] = "bottom", ["attachment"] = "Bottom" },
            new JsonObject { ["name"] = "Top", ["bone"] = "top", ["attachment"] = "Top" },
            new JsonObject { ["name"] = "Spark1", ["bone"] = "spark1", ["attachment"] = "Spark" },
            new JsonObject { ["name"] = "Spark2", ["bone"] = "spark2", ["attachment"] = "Spark" }),
        ["skins"] = new JsonObject
        {
            ["default"] = new JsonObject
            {
                ["Burst"] = new JsonObject { ["Burst"] = Region(Parts + "Burst.png", 700, 700) },
                ["Bottom"] = new JsonObject { ["Bottom"] = Region(Parts + "CapsuleBottom.png", 240, 240) },
                ["Top"] = new JsonObject { ["Top"] = Region(Parts + "CapsuleTop.png", 240, 240) },
                ["Spark1"] = new JsonObject { ["Spark"] = Region(Parts + "Sparkle.png", 120, 120) },
                ["Spark2"] = new JsonObject { ["Spark"] = Region(Parts + "Sparkle.png", 120, 120) },
            },
        },
        ["animations"] = new JsonObject
        {
            ["animation"] = new JsonObject
            {
                ["duration"] = 1.2f,
                ["bones"] = new JsonObject
                {
                    ["top"] = new JsonObject
                    {
                        ["translate"] = Keys([0, 0, 500], [0.35f, 0, 0], [0.5f, 0, 0], [0.9f, -60, 160]),
                        ["rotate"] = Keys([0, 0], [0.5f, 0], [0.9f, 25]),
                    },
                    ["bottom"] = new JsonObject
                    {
                        ["translate"] = Keys([0, 0, 500], [0.35f, 0, 0], [0.5f, 0, 0], [0.9f, 40, -120]),
                        ["rotate"] = Keys([0, 0], [0.5f, 0], [0.9f, -15]),
                    },
                    ["burst"] = new JsonObject
                    {
                        ["scale"] = Keys([0, 0, 0], [0.45f, 0, 0], [0.8f, 1.1f, 1.1f], [1.2f, 1.3f, 1.3f]),
                        ["rotate"] = Keys([0, 0], [1.2f, 40]),
                    },
                    ["spark1"] = new JsonObject { ["scale"] = Keys([0, 0, 0], [0.6f, 0, 0], [0.85f, 1.2f, 1.2f], [1.2f, 0.4f, 0.4f]) },
                    ["spark2"] = new JsonObject { ["scale"] = Keys([0, 0, 0], [0.7f, 0, 0], [0.95f, 1, 1], [1.2f, 0.3f, 0.3f]) },
                },
            },
        },
    };

    /// <summary>
    /// Pairs each layout with the ResPath of the runtime UI class, so the path is defined in one
    /// place. As an iterator it builds a layout when the loop in Collect asks for it.
    /// </summary>
    private static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        // The global:: prefix is required: inside this namespace a bare Gacha would mean
        // ContentBuilder.Gacha and not the runtime namespace.
        yield return (global::Gacha.GachaUI.ResPath, GachaUI());
        yield return (global::Gacha.View.BoxUI.ResPath, BoxUI());
        yield return (global::Gacha.View.SpawnUI.ResPath, SpawnUI());
        yield return (global::Gacha.View.OverviewUI.ResPath, OverviewUI());
    }

    /// <summary>
    /// Builds one tab at the left middle of its parent. The size equals that of the picture from
    /// GachaArt.Tab. With offsets of 80 and -80 and a height of 130, the two tabs leave a gap of 30
    /// between them.
    /// </summary>
    private static NodeData Tab(string name, float y, string sprite) =>
        Node(name, Anchored(0, 0.5f, 0, y, 240, 130), Image(sprite), Button());

    /// <summary>
    /// The page's frame. Box has no children here, and both tabs start with their unselected
    /// pictures. TransMask comes last among the siblings and covers the full page with a white
    /// image of alpha 0, so it shows nothing until its alpha is raised.
    /// </summary>
    private static NodeData GachaUI() =>
        Node("GachaUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(Bg), Behaviour("ScreenAdapt")),
            Node("Box", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(140, -40), new Vector2(-320, -200))),
            Node("Navigate", Anchored(0, 0.5f, 30, 0, 240, 320),
                Tab("Home", 80, Dir + "Home.png"),
                Tab("Clothing", -80, Dir + "Clothing.png")),
            Node("TransMask", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0))));

    /// <summary>
    /// Builds a wide button with an icon on the left and a label beside it. The label's node is
    /// called "Text" unless labelNode names it otherwise: "Diamond" has a "Text" child reading 20,
    /// while "Adv" has an empty "AdvRemain". The label is narrowed by 90 and moved by 40 to clear
    /// the icon, which does not take raycasts, so hits go to the button's image.
    /// </summary>
    private static NodeData DrawButton(string name, float x, float y, string icon, string label, string? labelNode = null) =>
        Node(name, Anchored(0.5f, 0, x, y, 340, 112), Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
            Node("Icon", Anchored(0, 0.5f, 26, 2, 72, 72), Image(icon, raycast: false)),
            Node(labelNode ?? "Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 3), new Vector2(-90, 0)), Text(label, 36, Palette.Ivory)));

    /// <summary>
    /// The carousel page with the machine beside it. Picture and Name start without a sprite, so
    /// the set pictures are not among this layout's dependencies and have to be supplied
    /// separately. Their sizes, 720 by 480 and 520 by 110, equal the output of SetIcon and the
    /// default size of Ribbon; change them together. The texts left empty here are placeholders for
    /// values that vary, and Overview starts with the furniture version of its badge.
    /// </summary>
    private static NodeData BoxUI() =>
        Node("BoxUI", At(0, 0, 1900, 860),
            Node("Bg", Stretch(),
                Node("Card", Anchored(0, 0.5f, 0, 10, 900, 820), Image(Sprites.Panel, slice: PanelSlice, raycast: false)),
                Node("DaysRemain", Anchored(0, 1, 60, -30, 780, 60), Text("", 34, Palette.Cocoa, align: "MiddleLeft")),
                Node("Picture", Anchored(0, 0.5f, 90, 40, 720, 480), Image(null),
                    Node("Name", Anchored(0.5f, 0, 0, -40, 520, 110), Image(null, raycast: false)),
                    Node("TurnLeft", Anchored(0, 0.5f, -60, 0, 110, 110), Image(TurnLeft), Button()),
                    Node("TurnRight", Anchored(1, 0.5f, 60, 0, 110, 110), Image(TurnRight), Button())),
                Node("Owned", Anchored(0, 0, 60, 50, 780, 60), Text("", 36, Palette.Cocoa)),
                Node("Gacha", Anchored(0.5f, 0.5f, 460, 40, 480, 640), new Comp("SkeletonGraphic", ("skeletonData", MachineSkeleton), ("scale", 1f), ("raycastTarget", false))),
                Node("Overview", Anchored(1, 1, -30, -20, 160, 160), Image(Dir + "HomeOverview.png"), Button()),
                DrawButton("Diamond", 260, 40, Sprites.Diamond, "20"),
                DrawButton("Adv", 660, 40, Video, "", "AdvRemain")));

    /// <summary>
    /// A tinted cover over the page with the spawn figure in its centre. The cover has no Button,
    /// unlike the one in OverviewUI. The node is 700 square, like the burst region at scale 1, but
    /// the burst grows to 1.3 and so reaches 910 at the end.
    /// </summary>
    private static NodeData SpawnUI() =>
        Node("SpawnUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Image(Sprites.White, Palette.Cocoa.WithAlpha(90)),
                Node("Spawn", At(0, 0, 700, 700), new Comp("SkeletonGraphic", ("skeletonData", SpawnSkeleton), ("scale", 1f), ("raycastTarget", false)))));

    /// <summary>
    /// The prize list, a grid that scrolls vertically. The widths depend on each other: five cells
    /// of 200 with four gaps of 20 make RowTemplate's 1080, and 20 of padding on both sides makes
    /// Content's 1120, which is also Bg's 1200 less the grid's 80. Changing the cell size, spacing
    /// or padding means working these out again. Both templates are inactive, so they are not shown
    /// themselves. RowTemplate holds the header with name and remainder, CellTemplate a single
    /// prize with its owned mark.
    /// </summary>
    private static NodeData OverviewUI() =>
        Node("OverviewUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim(), Button()),
            Node("Bg", At(0, -10, 1200, 920), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("奖池预览"),
                PillButton("Close", Anchored(1, 1, -30, -16, 120, 72), "×", primary: false, size: 44),
                Node("Grid", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -50), new Vector2(-80, -160)),
                    new Comp("ScrollRect", ("horizontal", false)),
                    new Comp("RecycleRowGrid", ("cellSize", new Vector2(200, 230)), ("spacing", new Vector2(20, 16)), ("headerRowHeight", 84f),
                        ("padding", new Vector4(20, 20, 10, 20))),
                    Node("Viewport", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"),
                        Node("Content", Anchored(0, 1, 0, 0, 1120, 0))),
                    Node("RowTemplate", Anchored(0, 1, 0, 0, 1080, 230),
                        Node("HeaderPanel", Stretch(),
                            Node("Line", Stretch(), Image(Header, slice: [30, 30, 30, 30], raycast: false),
                                Node("Name", Anchored(0, 0.5f, 30, 2, 720, 60), Text("", 30, Palette.Cocoa, align: "MiddleLeft")),
                                Node("Remain", Anchored(1, 0.5f, -30, 2, 300, 60), Text("", 30, Palette.CocoaSoft, align: "MiddleRight"))))).Inactive(),
                    Node("CellTemplate", Anchored(0, 1, 0, 0, 200, 230),
                        Node("GachaUnit", Stretch(), Image(Cell, raycast: false),
                            Node("Icon", Anchored(0.5f, 1, 0, -18, 150, 150), Image(null, raycast: false)),
                            Node("Name", Anchored(0.5f, 0, 0, 14, 190, 44), Text("", 24, Palette.Cocoa)),
                            Node("Have", Anchored(1, 1, -10, -10, 60, 60), Image(Have, raycast: false)))).Inactive())));
}
