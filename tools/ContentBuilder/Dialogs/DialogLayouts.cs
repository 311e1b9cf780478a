/*
 * Holds the picture paths of the shared dialogs and builds the node tree of their layouts.
 * DialogLayouts.All pairs a path taken from the HotFix class of a dialog with a freshly built
 * tree, and DialogContent.Collect turns the pairs into files. The trees are put together from the
 * helpers of L and from local pieces such as Cover, Panel, Stepper and PriceButton, so a change to
 * one of these reaches the dialogs that share it. Empty texts, "0" and null images are the
 * starting state of nodes whose content is not fixed in the layout.
 */
using System.Numerics;
using ContentBuilder.Art;
using ContentBuilder.Layouts;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Dialogs;

/// <summary>Paths of the shared dialogs' own pictures.</summary>
public static class DialogSprites
{
    /// <summary>
    /// Folder prefix of the reward pictures. It is a constant so that the paths built from it below
    /// can be constants too.
    /// </summary>
    public const string Acquire = "UI/Common/Acquire/";
    public const string CardBase = Acquire + "Raw/Image/Card.png";
    public const string CountStrip = Acquire + "Raw/Image/CountStrip.png";
    public const string New = Acquire + "Raw/Image/New.png";
    /// <summary>
    /// Collect looks for this exact path among a layout's references to decide whether the burst
    /// pictures have to be added to its dependencies.
    /// </summary>
    public const string BurstSkeleton = "Spines/Acquire/Acquire.skel.json";
    public const string BurstRays = "Spines/Acquire/Rays.png";
    public const string BurstGlow = "Spines/Acquire/Glow.png";
    public const string BurstSparkle = "Spines/Acquire/Sparkle.png";
    public const string BurstRibbon = "Spines/Acquire/Ribbon.png";
    public const string CoinX = "UI/Common/Icon/CoinX.png";
    public const string DiamondX = "UI/Common/Icon/WhiteDiamondX.png";
    /// <summary>
    /// The three Y icons stand beside amounts in the layouts, while CoinX and DiamondX sit on the
    /// price buttons. Collect draws the two X icons but none of the Y icons, so editing a Y path
    /// here changes the reference without moving a picture.
    /// </summary>
    public const string StrengthY = "UI/Common/Icon/StrengthY.png";
    public const string CoinY = "UI/Common/Icon/CoinY.png";
    public const string DiamondY = "UI/Common/Icon/WhiteDiamondY.png";
    public const string Plus = "UI/Common/Sprites/Dialog/Plus.png";
    public const string Minus = "UI/Common/Sprites/Dialog/Minus.png";
    public const string Close = "UI/Common/Sprites/Dialog/Close.png";
    public const string Help = "UI/Common/Sprites/Dialog/Help.png";
    public const string Setup = "UI/Common/Sprites/Dialog/Setup.png";
    public const string Back = "UI/Common/Sprites/Dialog/Back.png";
    public const string Home = "UI/Common/Sprites/Dialog/Home.png";
    public const string RedPoint = "UI/Common/Sprites/Dialog/RedPoint.png";
    public const string Tab = "UI/HelpUI/Sprites/Tab.png";
    public const string TabSelect = "UI/HelpUI/Sprites/TabSelect.png";

    /// <summary>
    /// The number goes into the path unchecked. Collect draws the stars 1 to 5, so callers must
    /// stay within that range: Frame(3) ends in "Y3.png".
    /// </summary>
    public static string Frame(int star) => $"{Acquire}Raw/Image/Y{star}.png";

    /// <summary>
    /// Backdrop that belongs to Frame of the same star, with "_B" added: FrameBg(3) ends in
    /// "Y3_B.png". The range is the same, 1 to 5.
    /// </summary>
    public static string FrameBg(int star) => $"{Acquire}Raw/Image/Y{star}_B.png";
}

/// <summary>
/// The layouts of the shared dialogs: reward, purchase, exchange, economy bar, manual, settings,
/// back buttons, material source, confirm, reward preview and the unopened boxes. Child names are
/// the ones the client finds.
/// </summary>
public static class DialogLayouts
{
    /// <summary>
    /// The order here is the order of the tabs from top to bottom, and the first entry also decides
    /// which page the manual opens on. Names must match DialogContent.ManualPages, whose pictures
    /// are saved under HelpPage(name). The titles are repeated there, so a renamed tab needs both
    /// tables changed.
    /// </summary>
    public static readonly (string Name, string Title)[] HelpTabs =
        [("RoleOp", "角色操作"), ("ScreenOp", "画面操作"), ("ItemOp", "家具操作"), ("DressOp", "换装操作"), ("CashOp", "货币获取")];

    /// <summary>
    /// An iterator: a tree is built when the caller's loop reaches it, and a second enumeration
    /// builds new ones. The reward card has its own path and is an entry apart from AcquireUI,
    /// whose row is empty. A new dialog method has no effect until it is yielded here.
    /// </summary>
    public static IEnumerable<(string Path, NodeData Layout)> All()
    {
        yield return (HotFix.AcquireUI.ResPath, AcquireUI());
        yield return (HotFix.AcquireUI.AwardPath, AwardCard());
        yield return (HotFix.BuyUI.ResPath, BuyUI());
        yield return (HotFix.BuyCardUI.ResPath, BuyCardUI());
        yield return (HotFix.ExchangeUI.ResPath, ExchangeUI());
        yield return (HotFix.EconomyUI.ResPath, EconomyUI());
        yield return (HotFix.HelpUI.ResPath, HelpUI());
        yield return (HotFix.SetupUI.ResPath, SetupUI());
        yield return (HotFix.ReturnUI.ResPath, ReturnUI());
        yield return (HotFix.PathUI.ResPath, PathUI());
        yield return (HotFix.TipUI.ResPath, TipUI());
        yield return (HotFix.RewardPreviewUI.ResPath, RewardPreviewUI());
        yield return (HotFix.CoinUI.ResPath, CoinUI());
        yield return (HotFix.StrengthUI.ResPath, StrengthUI());
    }

    private static R Full => Stretch();

    /// <summary>
    /// Dimmed backdrop that is also a button, so a tap beside the panel can be handled. Dialogs
    /// whose backdrop should not react write Node("Cover", Full, Dim()) instead. It is listed
    /// before the panel so that the panel lies over it.
    /// </summary>
    private static NodeData Cover() => Node("Cover", Full, Dim(), Button());

    /// <summary>
    /// The frame and title come first and the caller's nodes after them, so the content sits on top
    /// of the header picture. The name is left to the caller because the dialogs differ in it:
    /// "BuyBg", "Bg" or "Box".
    /// </summary>
    private static NodeData Panel(string name, float w, float h, string title, params object[] content) =>
        Node(name, At(0, 0, w, h), Image(Sprites.PanelHeader, slice: HeaderPanelSlice), Title(title), content);

    /// <summary>
    /// Anchored to the top right corner of its parent and shifted by -12 on both axes, so it
    /// follows the corner of whatever panel it is put in.
    /// </summary>
    private static NodeData CloseButton(float w, float h) =>
        Node("Close", Anchored(1, 1, -12, -12, 80, 80), Image(DialogSprites.Close), Button());

    private static NodeData RoundButton(string name, R rect, string sprite) => Node(name, rect, Image(sprite), Button());

    /// <summary>The count stepper: minus, the count on a soft track, plus.</summary>
    private static NodeData Stepper(float y) =>
        Node("BuyNumber", At(0, y, 440, 80),
            Node("Track", At(0, 0, 240, 64), Image(Sprites.Track, slice: TrackSlice, raycast: false)),
            Node("Text", At(0, 0, 220, 60), Text("0", 40, Palette.Cocoa)),
            RoundButton("Sub", Anchored(0, 0.5f, 0, 0, 76, 76), DialogSprites.Minus),
            RoundButton("Add", Anchored(1, 0.5f, 0, 0, 76, 76), DialogSprites.Plus));

    /// <summary>A confirm pill with a price icon and its value.</summary>
    private static NodeData PriceButton(string name, R rect, string icon, params object[] extra) =>
        Node(name, rect, Image(Sprites.ButtonPrimary, slice: PillSlice), Button(),
            Node("Icon", Anchored(0.5f, 0.5f, -50, 3, 64, 64), Image(icon, raycast: false)),
            Node("Value", new R(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0.5f), new Vector2(-6, 3), new Vector2(150, 60)), Text("0", 40, Palette.Ivory, align: "MiddleLeft")),
            extra);

    /// <summary>
    /// The award row starts empty, and its layout group lines up whatever is put in, 44 apart. With
    /// cards 220 wide, seven take 7 * 220 + 6 * 44 = 1804 of the 2000 available; an eighth would
    /// need 2068. The burst has raycastTarget off so that it does not catch taps meant for the
    /// cover, which is the button behind the "tap anywhere" hint.
    /// </summary>
    private static NodeData AcquireUI() =>
        Node("AcquireUI", Full, Canvas(),
            Node("Cover", Full, Image(Sprites.White, Palette.Cocoa.WithAlpha(165)), Button()),
            Node("Spine", At(0, 250, 760, 520), new Comp("SkeletonGraphic", ("skeletonData", DialogSprites.BurstSkeleton), ("raycastTarget", false))),
            Node("Award", At(0, -120, 2000, 300),
                new Comp("HorizontalLayoutGroup", ("spacing", 44f), ("childAlignment", "MiddleCenter"))),
            Node("Hint", Anchored(0.5f, 0, 0, 70, 900, 56), Text("点击任意位置关闭", 30, Palette.Ivory)));

    /// <summary>
    /// Template of one reward. Bg and New start inactive, and the frame begins as star 1, so a card
    /// nobody fills in shows plain. The layers go from back to front: base, backdrop, frame, icon,
    /// count strip. Name has a negative offset from the bottom edge, which hangs it below the card,
    /// where its ivory text falls on the dark cover.
    /// </summary>
    private static NodeData AwardCard() =>
        Node("Award", At(0, 0, 220, 270), Image(DialogSprites.CardBase, raycast: false),
            Node("Bg", Full, Image(DialogSprites.FrameBg(2), raycast: false)).Inactive(),
            Node("Award", Full, Image(DialogSprites.Frame(1), raycast: false)),
            Node("Icon", At(0, 18, 160, 160), Image(null, raycast: false)),
            Node("Bottom", Anchored(0.5f, 0, 0, 52, 150, 44), Image(DialogSprites.CountStrip, raycast: false),
                Node("Count", Full, Text("", 30, Palette.Ivory))),
            Node("Name", Anchored(0.5f, 0, 0, -34, 300, 52), Text("", 32, Palette.Ivory)),
            Node("New", Anchored(0, 1, 4, -4, 96, 52), Image(DialogSprites.New, raycast: false)).Inactive());

    /// <summary>
    /// Icon at the left, a column of texts from x = 380, then the stepper and the price button on
    /// the centre line below. "Confirm" is itself the button here, with Icon and Value as children;
    /// BuyCardUI nests these differently.
    /// </summary>
    private static NodeData BuyUI() =>
        Node("BuyUI", Full, Canvas(),
            Cover(),
            Panel("BuyBg", 1100, 760, "购买",
                CloseButton(1100, 760),
                Node("DropBgY", Anchored(0, 1, 70, -130, 260, 260), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice, raycast: false),
                    Node("Icon", At(0, 0, 200, 200), Image(null, raycast: false))),
                Node("Name", Anchored(0, 1, 380, -140, 640, 60), Text("", 40, Palette.Cocoa, align: "MiddleLeft")),
                Node("Text", Anchored(0, 1, 380, -215, 640, 130), Text("", 30, Palette.CocoaSoft, align: "UpperLeft")),
                Node("Number", Anchored(0, 1, 380, -345, 640, 50), Text("", 30, Palette.CocoaSoft, align: "MiddleLeft")),
                Stepper(-180),
                PriceButton("Confirm", At(0, -290, 380, 104), DialogSprites.CoinX)));

    /// <summary>
    /// Looks like BuyUI, but "Confirm" is a bare holder: the clickable node is its child "Button",
    /// and the word in "Label" takes the place of the price icon. Code written for BuyUI's Confirm
    /// therefore needs the longer path Confirm/Button here. Label and Value follow Button so that
    /// they are drawn over the pill.
    /// </summary>
    private static NodeData BuyCardUI() =>
        Node("BuyCardUI", Full, Canvas(),
            Cover(),
            Panel("BuyBg", 1100, 760, "购买月卡",
                CloseButton(1100, 760),
                Node("Icon", Anchored(0, 1, 50, -150, 300, 190), Image(null, raycast: false)),
                Node("Name", Anchored(0, 1, 380, -140, 640, 60), Text("", 40, Palette.Cocoa, align: "MiddleLeft")),
                Node("Number", Anchored(0, 1, 380, -205, 640, 50), Text("", 30, Palette.CocoaSoft, align: "MiddleLeft")),
                Node("Text", Anchored(0, 1, 380, -265, 640, 120), Text("", 30, Palette.CocoaSoft, align: "UpperLeft")),
                Stepper(-180),
                Node("Confirm", At(0, -290, 380, 104),
                    Node("Button", Full, Image(Sprites.ButtonPrimary, slice: PillSlice), Button()),
                    Node("Label", Anchored(0.5f, 0.5f, -60, 3, 120, 60), Text("积分", 34, Palette.Ivory)),
                    Node("Value", new R(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0.5f), new Vector2(0, 3), new Vector2(150, 60)), Text("0", 40, Palette.Ivory, align: "MiddleLeft")))));

    /// <summary>
    /// The strip reads from left to right as diamonds given and coins received. The diamond pair is
    /// anchored to the left edge and the coin pair to the right one, with the arrow in the middle.
    /// The price button carries the diamond icon because diamonds are what is spent.
    /// </summary>
    private static NodeData ExchangeUI() =>
        Node("ExchangeUI", Full, Canvas(),
            Cover(),
            Panel("Bg", 1000, 640, "兑换金币",
                CloseButton(1000, 640),
                Node("Tips", At(0, 110, 820, 130), Image(Sprites.Panel, Palette.Cream, slice: PanelSlice, raycast: false),
                    Node("DiamondIcon", Anchored(0, 0.5f, 90, 0, 90, 90), Image(DialogSprites.DiamondY, raycast: false)),
                    Node("Diamond", Anchored(0, 0.5f, 200, 0, 180, 60), Text("0", 44, Palette.Cocoa, align: "MiddleLeft")),
                    Node("Arrow", At(0, 0, 80, 60), Text("→", 48, Palette.PrimaryBottom)),
                    Node("CoinIcon", Anchored(1, 0.5f, -290, 0, 90, 90), Image(DialogSprites.CoinY, raycast: false)),
                    Node("Coin", Anchored(1, 0.5f, -100, 0, 180, 60), Text("0", 44, Palette.Cocoa, align: "MiddleLeft"))),
                Stepper(-50),
                PriceButton("Confirm", At(0, -210, 380, 104), DialogSprites.DiamondX)));

    /// <summary>A value of the bar: the pill is the button; icon, amount and plus sit over it.</summary>
    private static NodeData Value(string name, float x, string icon) =>
        Node(name, Anchored(1, 0.5f, x, 0, 330, 88),
            Node("Button", Full, Image(Sprites.Panel, slice: PanelSlice), Button()),
            Node("Icon", Anchored(0, 0.5f, 10, 0, 80, 80), Image(icon, raycast: false)),
            Node("Text", Anchored(1, 0.5f, -64, 0, 190, 56), Text("0", 38, Palette.Cocoa, align: "MiddleRight")),
            Node("Plus", Anchored(1, 0.5f, -8, 0, 48, 48), Image(DialogSprites.Plus, raycast: false)));

    /// <summary>
    /// A bar and not a dialog: it has no Canvas() and no cover of its own. The values are 330 wide
    /// and placed 350 apart, which leaves gaps of 20, and three of them need 1030 of the 1050 in
    /// "Right". Its offset of -270 keeps the bar clear of SysBg, which takes 24 + 232 = 256 from
    /// the right edge. A wider SysBg means moving the bar too.
    /// </summary>
    private static NodeData EconomyUI() =>
        Node("EconomyUI", Full,
            Node("Right", Anchored(1, 1, -270, -22, 1050, 96),
                Value("Strength", -700, DialogSprites.StrengthY),
                Value("GoldCoin", -350, DialogSprites.CoinY),
                Value("Diamond", 0, DialogSprites.DiamondY)),
            Node("SysBg", Anchored(1, 1, -24, -18, 232, 104),
                RoundButton("Help", Anchored(0, 0.5f, 6, 0, 104, 104), DialogSprites.Help),
                RoundButton("Setup", Anchored(1, 0.5f, -6, 0, 104, 104), DialogSprites.Setup)));

    /// <summary>
    /// The tabs are generated from HelpTabs first and then passed to "Left" as its children.
    /// </summary>
    private static NodeData HelpUI()
    {
        var tabs = new List<object>();
        // Tab i hangs at -70 - 122 * i from the top: -70 for the first, -558 for the fifth. At a
        // height of 110 that leaves 12 between tabs. The holder is 720 tall, so a sixth tab at
        // -680 would run out of it.
        for (var i = 0; i < HelpTabs.Length; i++)
        {
            var (name, title) = HelpTabs[i];
            // The node takes the tab's name, the same word that leads to its page picture. It
            // carries "ButtonT" where the other buttons here use Button(), and starts with the
            // unselected picture. The label's anchors span the whole tab, and -4 lowers the text
            // slightly.
            tabs.Add(Node(name, Anchored(0.5f, 1, 0, -70 - i * 122, 240, 110), Image(DialogSprites.Tab), new Comp("ButtonT"),
                Node("Label", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, -4), Vector2.Zero), Text(title, 32, Palette.Cocoa)),
                Node("RedPoint", Anchored(1, 1, -14, -16, 40, 40), Image(DialogSprites.RedPoint, raycast: false))));
        }
        // "Content" starts with the page of the first tab. The layout names no other page, so the
        // remaining pictures do not come from it and have to be found through HelpPage.
        return Node("HelpUI", Full, Canvas(),
            Node("Cover", Full, Dim()),
            Node("Bg", At(0, -10, 1760, 940), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("新人手册"),
                CloseButton(1760, 940),
                Node("Left", Anchored(0, 0.5f, 60, -46, 260, 720), tabs.ToArray()),
                Node("Right", Anchored(1, 0.5f, -40, -46, 1320, 780),
                    Node("Content", Full, Image(HelpPage(HelpTabs[0].Name), raycast: false)))));
    }

    /// <summary>
    /// Used both for saving the pages in DialogContent.Collect and for showing the first one in
    /// HelpUI, so the two cannot drift apart. HelpPage("ItemOp") gives
    /// "UI/HelpUI/Sprites/ItemOp.png".
    /// </summary>
    public static string HelpPage(string tab) => "UI/HelpUI/Sprites/" + tab + ".png";

    /// <summary>
    /// The path does two jobs: its last segment names the node, and the whole of it locates the
    /// slider's parts. "Bg/Music" makes a node "Music" with the fill at "Bg/Music/Slider/Fill", so
    /// the row must really be placed inside "Bg". The slider starts at value 1, which is why Fill
    /// spans the full track and Handle is anchored to its right end.
    /// </summary>
    private static NodeData VolumeSlider(string path, string label, float y) =>
        Node(path.Split('/')[^1], At(0, y, 900, 90),
            Node("Label", Anchored(0, 0.5f, 110, 0, 200, 60), Text(label, 36, Palette.Cocoa)),
            Node("Slider", At(90, 0, 520, 36), Image(Sprites.Track, slice: TrackSlice),
                new Comp("Slider", ("value", 1f), ("fillRect", path + "/Slider/Fill"), ("handleRect", path + "/Slider/Handle")),
                Node("Fill", new R(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero), Image(Sprites.TrackFill, slice: TrackSlice, raycast: false)),
                Node("Handle", new R(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64)), Image(Sprites.Knob))));

    /// <summary>
    /// The panel must keep the name "Bg", because both slider paths begin with it. The two rows are
    /// 120 apart and 90 tall. "Copy" is a child of the ID text, so it moves along with it.
    /// </summary>
    private static NodeData SetupUI() =>
        Node("SetupUI", Full, Canvas(),
            Cover(),
            Panel("Bg", 1000, 640, "设置",
                CloseButton(1000, 640),
                VolumeSlider("Bg/Music", "音乐", 110),
                VolumeSlider("Bg/Sound", "音效", -10),
                Node("ID", At(-90, -170, 640, 70), Text("ID : ", 32, Palette.CocoaSoft),
                    PillButton("Copy", Anchored(1, 0.5f, 130, 0, 200, 84), "复制", primary: false, size: 32))));

    /// <summary>
    /// Like EconomyUI it has neither Canvas() nor a cover, just two buttons near the top left
    /// corner. Their offsets differ by 134, the width of 112 plus a gap of 22.
    /// </summary>
    private static NodeData ReturnUI() =>
        Node("ReturnUI", Full,
            Node("Left", Anchored(0, 1, 30, -24, 260, 112),
                RoundButton("Return", Anchored(0, 0.5f, 56, 0, 112, 112), DialogSprites.Back),
                RoundButton("Home", Anchored(0, 0.5f, 190, 0, 112, 112), DialogSprites.Home)));

    /// <summary>
    /// The left column shows the item and how many there are; the right one says where to get it,
    /// with the button that leads there. The backdrop of star 2 is a starting picture like the one
    /// in AwardCard. "DropBgY" is a plain holder here, whereas in BuyUI it has a picture of its
    /// own.
    /// </summary>
    private static NodeData PathUI() =>
        Node("PathUI", Full, Canvas(),
            Cover(),
            Panel("Bg", 1000, 640, "获取途径",
                CloseButton(1000, 640),
                Node("DropBgY", At(-240, 40, 400, 300),
                    Node("Frame", At(0, 30, 200, 200), Image(DialogSprites.FrameBg(2), raycast: false)),
                    Node("Icon", At(0, 30, 160, 160), Image(null, raycast: false)),
                    Node("Name", At(0, -100, 380, 56), Text("", 36, Palette.Cocoa)),
                    Node("Number", At(0, -150, 380, 48), Text("", 30, Palette.CocoaSoft))),
                Node("Text", At(200, 70, 480, 80), Text("", 38, Palette.Cocoa)),
                PillButton("Go", At(200, -60, 320, 104), "前往")));

    /// <summary>
    /// The cover has no button and the panel has no close cross, so Cancel and Confirm are the
    /// controls this layout offers. They sit at -210 and 210 with a width of 340, which leaves 80
    /// between them.
    /// </summary>
    private static NodeData TipUI() =>
        Node("TipUI", Full, Canvas(),
            Node("Cover", Full, Dim()),
            Panel("Bg", 940, 560, "提示",
                Node("Text", At(0, 50, 800, 160), Text("该剧情还未解锁，是否前往当前剧情？", 36, Palette.Cocoa)),
                PillButton("Cancel", At(-210, -170, 340, 104), "取消", primary: false),
                PillButton("Confirm", At(210, -170, 340, 104), "前往")));

    /// <summary>
    /// The panel is a child of the cover here, while the other dialogs put it beside the cover. The
    /// whole preview thus belongs to the node with the button, in line with the hint that a tap
    /// anywhere closes it. The rewards are fixed in the layout and not filled in.
    /// </summary>
    private static NodeData RewardPreviewUI() =>
        Node("RewardPreviewUI", Full, Canvas(),
            Node("Cover", Full, Dim(), Button(),
                Panel("Bg", 1100, 600, "奖励预览",
                    Node("Text", At(0, 100, 940, 70), Text("集齐本章全部图纸即可领取", 34, Palette.CocoaSoft)),
                    Node("Rewards", At(0, -70, 900, 200),
                        PreviewCard(-260, DialogSprites.DiamondY, "钻石"),
                        PreviewCard(0, DialogSprites.CoinY, "金币"),
                        PreviewCard(260, DialogSprites.StrengthY, "体力")),
                    Node("Hint", Anchored(0.5f, 0, 0, 40, 700, 48), Text("点击任意位置关闭", 28, Palette.CocoaSoft)))));

    /// <summary>
    /// The label is also the node's name, so translating it renames the node. Cards are 200 wide
    /// and stand 260 apart, which leaves 60 between them. Backdrop and frame must be of the same
    /// star; both use 3.
    /// </summary>
    private static NodeData PreviewCard(float x, string icon, string name) =>
        Node(name, At(x, 0, 200, 200), Image(DialogSprites.FrameBg(3), raycast: false),
            Node("Frame", Full, Image(DialogSprites.Frame(3), raycast: false)),
            Node("Icon", At(0, 16, 120, 120), Image(icon, raycast: false)),
            Node("Name", Anchored(0.5f, 0, 0, 26, 180, 44), Text(name, 28, Palette.Cocoa)));

    /// <summary>
    /// Purely informative. The cover does not react to taps, which leaves the cross as the way to
    /// close it.
    /// </summary>
    private static NodeData CoinUI() =>
        Node("CoinUI", Full, Canvas(),
            Node("Cover", Full, Dim()),
            Panel("Box", 900, 560, "金币",
                CloseButton(900, 560),
                Node("Icon", At(0, 40, 160, 160), Image(DialogSprites.CoinY, raycast: false)),
                Node("Text", At(0, -120, 760, 80), Text("金币可用于购买家具和服装", 34, Palette.Cocoa))));

    /// <summary>
    /// "Receive" stretches over "Down", so the size of the button is set on the holder. The cross
    /// and the plain cover work as in CoinUI.
    /// </summary>
    private static NodeData StrengthUI() =>
        Node("StrengthUI", Full, Canvas(),
            Node("Cover", Full, Dim()),
            Panel("Box", 900, 600, "体力",
                CloseButton(900, 600),
                Node("Icon", At(0, 70, 160, 160), Image(DialogSprites.StrengthY, raycast: false)),
                Node("Text", At(0, -60, 760, 80), Text("体力用于推进剧情", 34, Palette.Cocoa)),
                Node("Down", At(0, -190, 400, 110),
                    PillButton("Receive", Full, "领取体力"))));
}
