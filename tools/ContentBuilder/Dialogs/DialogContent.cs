/*
 * Draws the pictures of the shared dialogs, writes the reward burst as a skeleton in JSON and
 * hands the results to a ContentContext as path, bytes and dependencies. Collect is the entry: it
 * opens a font for the art that draws text, adds the pictures, then the burst skeleton, then the
 * layouts from DialogLayouts.All. Paths come mostly from DialogSprites, which the layouts use too,
 * so a picture and the nodes that show it agree. Burst builds its tree through Slot, Attachment
 * and Keys, which tie bones, slots and pictures together by name.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using SkiaSharp;

namespace ContentBuilder.Dialogs;

/// <summary>The shared dialogs' share of the module: their pictures, the reward burst and their layouts.</summary>
public sealed class DialogContent : IContentFeature
{
    /// <summary>
    /// Name becomes the picture's path through DialogLayouts.HelpPage and has to match a name in
    /// DialogLayouts.HelpTabs, since HelpUI builds the path of its first page from that table.
    /// Title and Lines are drawn into the picture itself, so a change of wording needs the content
    /// built again.
    /// </summary>
    public static readonly (string Name, string Title, string[] Lines, int Glyph)[] ManualPages =
    [
        ("RoleOp", "角色操作", ["点击地面，角色会走过去", "点击家具，角色会去使用它", "伙伴们也会在小屋里走动休息"], 1),
        ("ScreenOp", "画面操作", ["单指拖动，移动画面", "双指捏合，缩放画面", "右上角可以打开手册和设置"], 2),
        ("ItemOp", "家具操作", ["点击建造，进入布置模式", "拖动家具，放到喜欢的位置", "点击旋转，改变家具朝向", "点击保存，完成布置"], 3),
        ("DressOp", "换装操作", ["点击衣橱，进入换装", "选择服装，立刻试穿", "撤销与重做，随心搭配", "点击保存，留下新装扮"], 4),
        ("CashOp", "货币获取", ["完成剧情，获得金币和钻石", "完成每日任务，领取奖励", "观看广告，获得体力和金币", "钻石可以兑换金币"], 5),
    ];

    public void Collect(ContentContext context)
    {
        // A null from FromFile stops the build here, before a single picture is added. The face
        // has to stay open until Collect returns, because art draws with it right up to the burst
        // ribbon.
        using var face = SKTypeface.FromFile(FontLocator.Find()) ?? throw new InvalidOperationException("no font for the dialogs");
        var art = new DialogArt(face);
        void Add(string path, byte[] data, IEnumerable<string>? deps = null) => context.Add(path, data, deps);

        // Stars run from 1 to 5 inclusive and give three pictures apiece: star 3 adds Y3.png,
        // Y3_B.png and X3.png in the same folder.
        for (var star = 1; star <= 5; star++)
        {
            Add(DialogSprites.Frame(star), DialogArt.CardFrame(star));
            Add(DialogSprites.FrameBg(star), DialogArt.CardBackground(star));
            Add($"{DialogSprites.Acquire}Raw/Image/X{star}.png", DialogArt.SmallFrame(star));
        }
        Add(DialogSprites.CardBase, DialogArt.CardBase());
        Add(DialogSprites.CountStrip, DialogArt.CountStrip());
        Add(DialogSprites.New, art.NewBadge());
        Add(DialogSprites.CoinX, DialogArt.PriceIcon("coin"));
        Add(DialogSprites.DiamondX, DialogArt.PriceIcon("diamond"));
        Add(DialogSprites.Plus, BarArt.Plus());
        Add(DialogSprites.Minus, BarArt.Minus());
        Add(DialogSprites.Close, BarArt.Close());
        Add(DialogSprites.Help, BarArt.Help());
        Add(DialogSprites.Setup, BarArt.Gear());
        Add(DialogSprites.Back, BarArt.Back());
        Add(DialogSprites.Home, BarArt.House());
        Add(DialogSprites.RedPoint, DialogArt.RedPoint());
        Add(DialogSprites.Tab, DialogArt.Tab(selected: false));
        Add(DialogSprites.TabSelect, DialogArt.Tab(selected: true));
        foreach (var (name, title, lines, glyph) in ManualPages)
        {
            Add(DialogLayouts.HelpPage(name), art.ManualPage(title, lines, glyph));
        }
        Add("UI/Common/Buy/Raw/EnjoyVIP.png", art.VipCard("优享卡", Palette.MintTop, Palette.MintOutline));
        Add("UI/Common/Buy/Raw/PreciousVIP.png", art.VipCard("珍享卡", Palette.GoldLight, Palette.Shade(Palette.Gold, 0.85f)));
        var styles = new (string Name, string Label, SKColor Color)[]
        {
            ("None", "无", Palette.CocoaSoft), ("Warm", "温馨", Palette.PrimaryTop), ("Fashion", "时尚", Palette.Rose),
            ("Simple", "简约", Palette.MintBottom), ("Gorgeous", "华丽", Palette.Gold), ("Elegant", "优雅", Palette.Sky),
        };
        // One badge is drawn at two sizes, told apart by the suffix: "Warm" gives WarmX.png from
        // size 64 and WarmY.png from size 96.
        foreach (var (name, label, color) in styles)
        {
            Add($"UI/Common/Icon/Style/{name}X.png", art.Badge(label, color, 64));
            Add($"UI/Common/Icon/Style/{name}Y.png", art.Badge(label, color, 96));
        }

        Add(DialogSprites.BurstRays, DialogArt.BurstRays());
        Add(DialogSprites.BurstGlow, DialogArt.BurstGlow());
        Add(DialogSprites.BurstSparkle, DialogArt.BurstSparkle());
        Add(DialogSprites.BurstRibbon, art.BurstRibbon("恭喜获得"));
        // Kept in one array because it serves twice: as the dependencies of the skeleton below and
        // as an addition to the layouts that show it. A new burst picture belongs here as well as
        // in the skin.
        var burstPictures = new[] { DialogSprites.BurstRays, DialogSprites.BurstGlow, DialogSprites.BurstSparkle, DialogSprites.BurstRibbon };
        Add(DialogSprites.BurstSkeleton, System.Text.Encoding.UTF8.GetBytes(Burst().ToJsonString()), burstPictures);

        foreach (var (path, layout) in DialogLayouts.All())
        {
            // Dependencies are read from the finished layout, so a sprite newly used in
            // DialogLayouts needs no second entry here. The copy into a list lets the burst
            // pictures be appended.
            var deps = L.ReferencedAssets(layout).ToList();
            // A layout that shows a skeleton also needs the skeleton's pictures open.
            if (deps.Contains(DialogSprites.BurstSkeleton))
            {
                deps.AddRange(burstPictures);
            }
            // Distinct drops repeats, such as a path the layout names itself and the burst list
            // brings in again.
            Add(path, L.ToUtf8(layout), deps.Distinct());
        }
    }

    /// <summary>
    /// The reward burst "get": rays that grow and turn behind a glow, a ribbon that bounces in and
    /// four sparkles that fly out, about a second long.
    /// </summary>
    public static JsonObject Burst()
    {
        (string Name, float X, float Y)[] sparkles = [("s1", -300, 150), ("s2", 290, 120), ("s3", -250, -130), ("s4", 270, -150)];
        // The root comes first, and the other bones hang directly from it, so rays, glow, ribbon
        // and sparkles move independently of one another.
        var bones = new JsonArray { new JsonObject { ["name"] = "root" } };
        foreach (var name in new[] { "rays", "glow", "ribbon" })
        {
            bones.Add(new JsonObject { ["name"] = name, ["parent"] = "root" });
        }
        foreach (var (name, _, _) in sparkles)
        {
            bones.Add(new JsonObject { ["name"] = name, ["parent"] = "root" });
        }
        // Rays are listed before the glow they lie behind, and the sparkle slots are appended
        // after the ribbon.
        var slots = new JsonArray
        {
            Slot("Rays", "rays"), Slot("Glow", "glow"), Slot("Ribbon", "ribbon"),
        };
        var skin = new JsonObject
        {
            ["Rays"] = Attachment("Rays", DialogSprites.BurstRays, 720, 720),
            ["Glow"] = Attachment("Glow", DialogSprites.BurstGlow, 440, 440),
            ["Ribbon"] = Attachment("Ribbon", DialogSprites.BurstRibbon, 640, 168),
        };
        // Keyed by bone name (lower case "rays"), not by slot name ("Rays"). A key starts with its
        // time, followed by one value for rotate or two for scale and translate. The ribbon's
        // scale goes from 0 to 1.15 at 0.18, back to 0.95 at 0.3 and settles at 1 at 0.4, which
        // makes the bounce.
        var timelines = new JsonObject
        {
            ["rays"] = new JsonObject
            {
                ["rotate"] = Keys([0, 0], [1, 45]),
                ["scale"] = Keys([0, 0.2f, 0.2f], [0.25f, 1.15f, 1.15f], [0.4f, 1, 1]),
            },
            ["glow"] = new JsonObject { ["scale"] = Keys([0, 0.3f, 0.3f], [0.2f, 1.3f, 1.3f], [0.5f, 1, 1]) },
            ["ribbon"] = new JsonObject { ["scale"] = Keys([0, 0, 0], [0.18f, 1.15f, 1.15f], [0.3f, 0.95f, 0.95f], [0.4f, 1, 1]) },
        };
        // Sparkle "s1" gets slot "Sparkle_s1" on bone "s1", and the four share one picture. Its
        // translate keys lead from the centre at 0.1 to (-300, 150) at 0.55, while its scale peaks
        // at 1.2 at 0.35 and ends at 0.7.
        foreach (var (name, x, y) in sparkles)
        {
            var slot = "Sparkle_" + name;
            slots.Add(Slot(slot, name));
            skin[slot] = Attachment(slot, DialogSprites.BurstSparkle, 80, 80);
            timelines[name] = new JsonObject
            {
                ["translate"] = Keys([0.1f, 0, 0], [0.55f, x, y]),
                ["scale"] = Keys([0, 0, 0], [0.1f, 0.3f, 0.3f], [0.35f, 1.2f, 1.2f], [1, 0.7f, 0.7f]),
            };
        }
        return new JsonObject
        {
            ["bones"] = bones,
            ["slots"] = slots,
            ["skins"] = new JsonObject { ["default"] = skin },
            ["animations"] = new JsonObject { ["get"] = new JsonObject { ["duration"] = 1, ["bones"] = timelines } },
        };
    }

    /// <summary>
    /// The slot's name doubles as its attachment's name, so the skin needs an entry under exactly
    /// that name.
    /// </summary>
    private static JsonObject Slot(string name, string bone) => new() { ["name"] = name, ["bone"] = bone, ["attachment"] = name };

    /// <summary>
    /// Wraps the picture in an object keyed by name again, because the skin is looked up by slot
    /// first and by attachment second.
    /// </summary>
    private static JsonObject Attachment(string name, string sprite, float w, float h) =>
        new() { [name] = new JsonObject { ["sprite"] = sprite, ["width"] = w, ["height"] = h } };

    /// <summary>
    /// Turns rows of numbers into nested JSON arrays: Keys([0, 0], [1, 45]) becomes [[0,0],[1,45]].
    /// New nodes are made on each call, as a JsonNode can have just one parent.
    /// </summary>
    private static JsonArray Keys(params float[][] keys)
    {
        var array = new JsonArray();
        foreach (var key in keys)
        {
            var k = new JsonArray();
            foreach (var v in key)
            {
                k.Add(v);
            }
            array.Add(k);
        }
        return array;
    }
}
