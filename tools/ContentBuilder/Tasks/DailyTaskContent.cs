using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using ContentBuilder.Module;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Tasks;

/// <summary>
/// The daily task panel, the welfare scene, the city map with its sale card and the warehouse:
/// their layouts (child names the screens look up) and pictures.
/// </summary>
public sealed class TaskScreensContent : IContentFeature
{
    public const string TaskDir = "Scene/Home/UI/DailyTask";
    public const string BarBg = TaskDir + "/Sprites/ProBg.png";
    public const string BarCore = TaskDir + "/Sprites/ProCore.png";
    public const string Gift = "Scene/Welfare/UI/SupplyStation/BlindBox.png";
    public const string Stamina = "Scene/Welfare/UI/SupplyStation/Strength.png";
    public const string City = "Scene/Map/Page/Sprites/City.png";
    public const string LockSprite = "Scene/Map/Page/Sprites/Lock.png";
    public const string StoreEntry = "Scene/Map/UI/Main/Sprites/Store.png";
    public const string StoreDir = "Scene/Store/UI/Main";
    public static readonly float[] RoundSlice = [40, 40, 40, 40];

    public static readonly Vector2[] Sites =
    [
        new(-8f, 2.3f), new(-3.4f, 2.9f), new(1.4f, 2.5f), new(6.2f, 3f),
        new(-6.8f, -2.5f), new(-2f, -2.3f), new(3f, -2.7f), new(7.8f, -2.1f),
    ];

    public void Collect(ContentContext context)
    {
        void Art(string path, byte[] png) => context.Add(path, png);
        Art(DailyTaskUIClaimA, TaskArt.ClaimMark(false));
        Art(DailyTaskUIClaimB, TaskArt.ClaimMark(true));
        Art(BarBg, TaskArt.Bar(false));
        Art(BarCore, TaskArt.Bar(true));
        Art("Scene/Welfare/UI/SupplyStation/ReceiveY.png", TaskArt.Receive("Y"));
        Art("Scene/Welfare/UI/SupplyStation/ReceiveN.png", TaskArt.Receive("N"));
        Art("Scene/Welfare/UI/SupplyStation/ReceiveEnd.png", TaskArt.Receive("End"));
        Art("Scene/Welfare/UI/TenDayReward/Tab.png", TaskArt.Tab(false));
        Art("Scene/Welfare/UI/TenDayReward/TabSelect.png", TaskArt.Tab(true));
        Art("UI/Common/Icon/StrengthZ.png", TaskArt.StrengthBadge());
        Art(Gift, TaskArt.GiftBox());
        Art(Stamina, TaskArt.StrengthBadge());
        Art(City, TaskArt.City());
        Art(LockSprite, TaskArt.Lock());
        Art(StoreEntry, TaskArt.RoundButton(Palette.WoodDark));
        for (var i = 1; i <= 8; i++)
        {
            Art($"Scene/Map/Page/Sprites/House0{i}.png", TaskArt.House(i, 270, 234));
            Art($"Scene/Map/UI/HouseSale/Raw/{1000 + i}.png", TaskArt.House(i, 480, 416));
        }
        string[] tabs = ["All", "Material", "Furniture", "Clothing", "Props"];
        for (var i = 0; i < tabs.Length; i++)
        {
            Art($"{StoreDir}/Sprites/{tabs[i]}.png", TaskArt.StoreTab(i, false));
            Art($"{StoreDir}/Sprites/{tabs[i]}Select.png", TaskArt.StoreTab(i, true));
        }
        Art($"{StoreDir}/Sprites/Empty.png", TaskArt.EmptyCrate());
        Art($"{StoreDir}/Sprites/TagSelect.png", TaskArt.SelectRing());
        Art($"{StoreDir}/Sprites/Tag.png", TaskArt.NewTag());
        // The star frames "UI/Common/Acquire/Raw/Image/Y{n}.png" come with the shared reward dialog's content.

        foreach (var (path, layout) in Layouts())
        {
            context.Add(path, ToUtf8(layout), ReferencedAssets(layout).Distinct());
        }
    }

    private const string DailyTaskUIClaimA = TaskDir + "/Sprites/ClaimA.png";
    private const string DailyTaskUIClaimB = TaskDir + "/Sprites/ClaimB.png";

    public static IEnumerable<(string Path, NodeData Layout)> Layouts()
    {
        yield return (HotFix.DailyTaskUI.ResPath, DailyTaskUI());
        yield return (HotFix.DailyTaskUI.TaskPath, OneTask());
        yield return (HotFix.WelfareUI.ResPath, WelfareUI());
        yield return (HotFix.TenDayRewardUI.ResPath, TenDayRewardUI());
        yield return (HotFix.TenDayRewardUI.DayPath, OneLine());
        yield return (HotFix.SupplyStationUI.ResPath, SupplyStationUI());
        yield return (HotFix.MainPage.ResPath, MapPage());
        yield return (global::Map.View.MainUI.ResPath, MapUI());
        yield return (HotFix.HouseSaleUI.ResPath, HouseSaleUI());
        yield return (global::Store.View.MainUI.ResPath, StoreUI());
        yield return (global::Store.View.MainUI.CellPath, StoreCell());
    }

    private static R Top(float w, float h, float y = 0) => new(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(w, h));

    /// <summary>A vertical scroll list: "ScrollView/Viewport/Content" with a column layout that fits its rows.</summary>
    private static NodeData ScrollList(string name, R rect, string rootPath, float width, float spacing, Vector4 padding, bool fit = true) =>
        Node(name, rect,
            new Comp("ScrollRect", ("horizontal", false), ("vertical", true), ("content", rootPath + "/Viewport/Content"), ("viewport", rootPath + "/Viewport")),
            Node("Viewport", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"),
                Node("Content", Top(width, 0),
                    new Comp("VerticalLayoutGroup", ("spacing", spacing), ("padding", padding), ("childAlignment", "UpperCenter")),
                    fit ? new Comp("ContentSizeFitter", ("verticalFit", "PreferredSize")) : Array.Empty<object>())));

    private static NodeData CloseButton(R rect) =>
        Node("Close", rect, Image(Sprites.ButtonSecondary, slice: PillSlice), Button(),
            Node("Text", Stretch(), Text("×", 48, Palette.Ivory)));

    private static NodeData DailyTaskUI() =>
        Node("DailyTaskUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim(), new Comp("Button")),
            Node("Box", At(0, -10, 1500, 940), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("每日任务"),
                CloseButton(Anchored(1, 1, -30, -14, 104, 72)),
                ScrollList("ScrollView", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 6), new Vector2(-80, -300)), "Box/ScrollView", 1380, 18, new Vector4(0, 0, 10, 10)),
                Node("Refresh", Anchored(0.5f, 0, 0, 40, 360, 104), Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
                    Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 3), Vector2.Zero), Text("刷新任务", 36, Palette.Ivory)),
                    Node("Remain", new R(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(520, 56)), Text("", 30, Palette.CocoaSoft, align: "MiddleLeft")))));

    private static NodeData OneTask() =>
        Node("OneTask", At(0, 0, 1380, 150), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
            Node("Name", new R(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -20), new Vector2(760, 56)), Text("", 36, Palette.Cocoa, align: "MiddleLeft")),
            Node("ProBg", new R(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 28), new Vector2(760, 40)), Image(BarBg, slice: [18, 0, 18, 0], raycast: false),
                Node("ProCore", Stretch(), new Comp("Image", ("sprite", BarCore + "?border=18,0,18,0"), ("color", Palette.Hex(SKColors.White)), ("type", "Filled"), ("fillMethod", "Horizontal"), ("fillAmount", 0f), ("raycastTarget", false))),
                Node("Protext", Stretch(), Text("", 28, Palette.Cocoa))),
            Node("DropBg1", Anchored(1, 0.5f, -60, 0, 430, 130),
                Node("Icon", Anchored(0, 0.5f, 40, 0, 84, 84), Image("UI/Common/Icon/CoinY.png", raycast: false)),
                Node("Bottom", Anchored(0, 0.5f, 134, 0, 140, 50),
                    Node("Number", Stretch(), Text("0", 34, Palette.Cocoa, align: "MiddleLeft"))),
                Node("Claim", Anchored(1, 0.5f, -70, 0, 120, 120), Image(DailyTaskUIClaimA, raycast: false)),
                Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button())));

    private static NodeData Tab(string name, float y, string label) =>
        Node(name, Anchored(0.5f, 1, 0, y, 300, 110), Image("Scene/Welfare/UI/TenDayReward/Tab.png"), Button(),
            Node("Text", Stretch(), Text(label, 38, Palette.Cocoa)),
            Node("RedPoint", Anchored(1, 1, -20, -14, 28, 28), Image(Sprites.Knob, Palette.Rose, raycast: false)));

    private static NodeData WelfareUI() =>
        Node("WelfareUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(NetLayouts.HomeBackground), Behaviour("ScreenAdapt")),
            Node("Navigate", new R(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(60, -60), new Vector2(320, -260)),
                Tab("TenDayReward", -20, "十日签到"),
                Tab("SupplyStation", -150, "补给站")),
            Node("Box", new R(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(200, -60), new Vector2(-500, -260))));

    private static NodeData TenDayRewardUI() =>
        Node("TenDayRewardUI", Stretch(),
            Node("Bg", Stretch(), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("十日签到"),
                ScrollList("Reward10", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -44), new Vector2(-80, -140)), "Bg/Reward10", 1500, 16, new Vector4(0, 0, 12, 12), fit: false)));

    private static NodeData OneLine() =>
        Node("OneLine", At(0, 0, 1500, 185), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
            Node("Tip", new R(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(200, 70)), Text("", 40, Palette.Cocoa, align: "MiddleLeft")),
            Node("Reward", Anchored(0.5f, 0.5f, -60, 0, 600, 170),
                Node("1", Anchored(0.5f, 0.5f, -130, 0, 150, 150), Image(Sprites.Panel, Palette.Ivory, slice: PanelSlice, raycast: false),
                    Node("Icon", At(0, 0, 110, 110), Image(TaskArt_GiftPath, raycast: false))),
                Node("2", Anchored(0.5f, 0.5f, 60, 0, 150, 170), Image(Sprites.Panel, Palette.Ivory, slice: PanelSlice, raycast: false),
                    // The icon takes its picture's size (128): the count sits clear below it.
                    Node("Icon", At(0, 18, 96, 96), Image("UI/Common/Icon/CoinY.png", raycast: false)),
                    Node("Bottom", Anchored(0.5f, 0, 0, 4, 140, 32),
                        Node("Number", Stretch(), Text("", 28, Palette.Cocoa))))),
            Node("Button", new R(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(220, 96)), Image("Scene/Welfare/UI/SupplyStation/ReceiveN.png"), Button(),
                Node("Text", Stretch(), Text("领取", 36, Palette.Cocoa))));

    private const string TaskArt_GiftPath = Gift;

    private static NodeData SupplyCard(string name, float x, string title, string picture, string tip) =>
        Node(name, At(x, -10, 560, 560), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
            Node("Name", Anchored(0.5f, 1, 0, -24, 500, 64), Text(title, 42, Palette.Cocoa)),
            Node("Picture", At(0, 40, 220, 220), Image(picture, raycast: false)),
            Node("Tip", At(0, -110, 500, 50), Text(tip, 28, Palette.CocoaSoft)),
            Node("Button", Anchored(0.5f, 0, 0, 40, 220, 96), Image("Scene/Welfare/UI/SupplyStation/ReceiveN.png"), Button(),
                Node("Text", Stretch(), Text("领取", 36, Palette.Cocoa))));

    private static NodeData SupplyStationUI() =>
        Node("SupplyStationUI", Stretch(),
            Node("Bg", Stretch(), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Node("Title", Stretch(),
                    Title("补给站"),
                    Node("Content", Stretch(),
                        SupplyCard("Strength", -320, "体力补给", Stamina, "每天 06:00 起可领取"),
                        SupplyCard("BlindBox", 320, "神秘盲盒", Gift, "每天 06:00 起可领取")))));

    private static NodeData World(string name, Vector2 pos, string? sprite, int order, params NodeData[] children)
    {
        var node = new NodeData(name) { Position = new Vector3(pos, 0) };
        if (sprite != null)
        {
            node.AddComponent("SpriteRenderer").Set("sprite", sprite).Set("sortingOrder", order);
        }
        node.Children.AddRange(children);
        return node;
    }

    private static NodeData MapPage()
    {
        var sites = new List<NodeData>();
        for (var i = 0; i < Sites.Length; i++)
        {
            sites.Add(World($"0{i + 1}", Sites[i], $"Scene/Map/Page/Sprites/House0{i + 1}.png", 2,
                World("Lock", new Vector2(0.95f, 0.8f), LockSprite, 3)));
        }
        return World("MainPage", Vector2.Zero, null, 0, World("Bg", Vector2.Zero, City, 0, sites.ToArray()));
    }

    private static NodeData MapUI() =>
        Node("MainUI", Stretch(), Canvas(),
            Node("Title", Anchored(0.5f, 0, 0, 30, 420, 84), Image(Sprites.Panel, slice: PanelSlice, raycast: false),
                Node("Text", Stretch(), Text("城市地图", 42, Palette.Cocoa))),
            Node("Store", Anchored(1, 0, -50, 50, 160, 160), Image(StoreEntry), Button(),
                Node("Text", Stretch(), Text("仓库", 40, Palette.Cocoa))));

    private static NodeData HouseSaleUI() =>
        Node("HouseSaleUI", Stretch(), Canvas(),
            Node("Cover", Stretch(), Dim(), new Comp("Button")),
            Node("Bg", At(0, 0, 1300, 760), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Node("Title", Anchored(0.5f, 1, 0, -18, 800, 64), Text("房屋出售", 40, Palette.Cocoa)),
                CloseButton(Anchored(1, 1, -30, -14, 104, 72)),
                Node("House", new R(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, -30), new Vector2(480, 416)), Image(null, raycast: false)),
                Info("Name", 150, 48),
                Info("HouseType", 70, 34),
                Info("Area", 10, 34),
                Info("Condition", -50, 34),
                Info("Price", -110, 38),
                PillButton("Buy", Anchored(0.5f, 0, 320, 50, 320, 104), "购买")));

    private static NodeData Info(string name, float y, int size) =>
        Node(name, At(300, y, 620, 60), Text("", size, name == "Name" ? Palette.Cocoa : Palette.CocoaSoft, align: "MiddleLeft"));

    private static NodeData StoreTab(string name, float y, string label) =>
        Node(name, Anchored(0.5f, 1, 0, y, 240, 110), Image($"{StoreDir}/Sprites/{name}.png"), Button(),
            Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(22, 0), Vector2.Zero), Text(label, 36, Palette.Cocoa)));

    private static NodeData StoreUI() =>
        Node("MainUI", Stretch(), Canvas(),
            Node("Bg", Backdrop(), Image(NetLayouts.HomeBackground), Behaviour("ScreenAdapt")),
            Node("Box", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -60), new Vector2(-120, -260)),
                Node("Left", new R(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(260, 0)), Image(Sprites.Panel, slice: PanelSlice),
                    StoreTab("All", -30, "全部"),
                    StoreTab("Material", -150, "材料"),
                    StoreTab("Furniture", -270, "家具"),
                    StoreTab("Clothing", -390, "服装"),
                    StoreTab("Props", -510, "道具")),
                Node("Middle", new R(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-60, 0), new Vector2(-700, 0)), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice),
                    new Comp("ScrollRect", ("horizontal", false), ("vertical", true), ("content", "Box/Middle/Viewport/Content"), ("viewport", "Box/Middle/Viewport")),
                    new Comp("RecycleView", ("direction", "Vertical"), ("cellSize", new Vector2(224, 220)), ("spacing", new Vector2(14, 14)), ("cellsPerLine", 0)),
                    Node("Viewport", Stretch(24), Image(Sprites.White, SKColors.White.WithAlpha(0)), new Comp("RectMask"),
                        Node("Content", Top(0, 0)))),
                Node("Right", new R(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(420, 0)), Image(Sprites.Panel, slice: PanelSlice),
                    Node("Title", Anchored(0.5f, 1, 0, -30, 360, 60), Text("我的仓库", 40, Palette.Cocoa)),
                    Node("Empty", At(0, 0, 320, 260), Image($"{StoreDir}/Sprites/Empty.png", raycast: false),
                        Node("Text", Anchored(0.5f, 0, 0, -60, 360, 50), Text("这里还空空如也", 30, Palette.CocoaSoft))))));

    private static NodeData StoreCell() =>
        Node("Item", At(0, 0, 224, 220), Image("UI/Common/Acquire/Raw/Image/Y1.png"),
            Node("Icon", At(0, 8, 150, 150), Image(null, raycast: false)),
            Node("Tag", new R(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -12), new Vector2(64, 40)), Image($"{StoreDir}/Sprites/Tag.png", raycast: false)),
            Node("Text", new R(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-18, 10), new Vector2(120, 44)), Text("", 32, Palette.Cocoa, align: "MiddleRight")),
            Node("TagSelect", Stretch(-6), Image($"{StoreDir}/Sprites/TagSelect.png", raycast: false)),
            Node("Button", Stretch(), Image(Sprites.White, SKColors.White.WithAlpha(0)), Button()));
}
