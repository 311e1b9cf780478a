/*
 * Builds the node trees for the framework's own screens and pairs each with the asset path it is
 * stored under. All is the way in; it calls one private builder per screen, and these compose
 * nodes with the helpers of L. Dialog holds the frame shared by the simpler boxes, while screens
 * that need another canvas order, a component on the cover or other node names spell the frame
 * out. Node names and nesting matter, because slider fields refer to nodes by path.
 */
using ContentBuilder.Art;
using Engine.Scene;
using SkiaSharp;
using static ContentBuilder.Layouts.L;

namespace ContentBuilder.Layouts;

/// <summary>The layouts of the framework's overlays, dialogs, toasts and the tap effect.</summary>
public static class FrameworkLayouts
{
    /// <summary>
    /// An iterator: each layout is built when the caller reaches it, and built anew on a second
    /// enumeration. Paths taken from HotFix constants follow changes there; the literal ones must
    /// be kept in step by hand.
    /// </summary>
    public static IEnumerable<(string Path, NodeData Layout)> All()
    {
        yield return (HotFix.ToastUI.ResPath, Toast());
        // The canvas orders rank the overlays: dialogs 0, toast 101, loading 800, waiting 850,
        // window box 900, tap effect 950 and logo 1000. Choose a new overlay's order with this
        // ranking in mind.
        yield return ("UI/Common/ClickUI.prefab", Node("ClickUI", Stretch(), Canvas(950)));
        // The ring is no raycast target, so the picture that marks a tap does not itself offer a
        // target for one.
        yield return ("Spines/Click/Click.prefab", Node("Click", At(0, 0, 128, 128), Image(Sprites.TapRing, raycast: false), Behaviour("TapEffect")));
        yield return ("UI/Loading/LoadingUI.prefab", Loading());
        // Alpha 0 makes the cover invisible, but the image keeps the default raycast flag and so
        // remains a target over the whole screen.
        yield return ("UI/Loading/TransparentUI.prefab", Node("TransparentUI", Stretch(), Canvas(800), Image(Sprites.White, SKColors.White.WithAlpha(0))));
        yield return ("UI/Waiting/WaitingUI.prefab", Waiting());
        yield return ("UI/WindowBox/WindowBoxUI.prefab", WindowBox());
        yield return (HotFix.BoxUI.ResPath, OneButtonBox("BoxUI"));
        yield return (HotFix.SingleBoxUI.ResPath, OneButtonBox("SingleBoxUI"));
        yield return (HotFix.AdvGuideBoxUI.ResPath, AdvGuideBox());
        yield return (HotFix.GuideBoxUI.ResPath, GuideBox());
        yield return (HotFix.AudioUI.ResPath, AudioBox());
        yield return (HotFix.ReconnectUI.ResPath, Reconnect());
        yield return (HotFix.RulesUI.ResPath, Rules());
        yield return (HotFix.LogoMgr.LogoPath, Logo());
        yield return (HotFix.PrivacyPolicyUI.ResPath, PrivacyPolicy());
    }

    /// <summary>A dialog frame: a dim cover "Bg" and the panel "Bg/Bg" with a header band.</summary>
    private static NodeData Dialog(string name, float w, float h, params object[] content) =>
        Node(name, Stretch(), Canvas(),
            Node("Bg", Stretch(), Dim(),
                Node("Bg", At(0, 0, w, h), Image(Sprites.PanelHeader, slice: HeaderPanelSlice), content)));

    /// <summary>
    /// Stretch(24) takes 24 units off every side, so the label is 712 by 48 inside the bar of 760
    /// by 96. Its text starts empty.
    /// </summary>
    private static NodeData Toast() =>
        Node("ToastUI", Stretch(), Canvas(101),
            Node("Bg", At(0, -120, 760, 96), Image(Sprites.Toast, slice: ToastSlice, raycast: false),
                Node("lbl_des", Stretch(24), Text("", 34, Palette.Ivory))));

    /// <summary>
    /// The background image names no sprite, so no picture is listed for it among the layout's
    /// assets. The bar hangs 70 units above the bottom edge. The spinner spells out its rectangle
    /// because Anchored would also move the pivot to the left edge; as written it turns about its
    /// own centre, 60 units in.
    /// </summary>
    private static NodeData Loading() =>
        Node("LoadingUI", Stretch(), Canvas(800),
            Node("Bg", Backdrop(), Image(null), Behaviour("ScreenAdapt")),
            Node("Bar", Anchored(0.5f, 0, 0, 70, 620, 88), Image(Sprites.Panel, slice: PanelSlice, raycast: false),
                Node("Spinner", new L.R(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(60, 0), new System.Numerics.Vector2(56, 56)), Image(Sprites.Spinner, raycast: false), Behaviour("Spin")),
                Node("Tip", At(30, 0, 480, 60), Text("正在加载，请稍候…", 30, Palette.Cocoa))));

    /// <summary>
    /// The cover's alpha is 60 rather than the default 115, so the screen behind stays easier to
    /// see during a wait.
    /// </summary>
    private static NodeData Waiting() =>
        Node("WaitingUI", Stretch(), Canvas(850), Dim(60),
            Node("Spinner", At(0, 40, 150, 150), Image(Sprites.Spinner, raycast: false), Behaviour("Spin")),
            Node("Tip", At(0, -90, 600, 60), Text("请稍候…", 34, Palette.Ivory)));

    /// <summary>
    /// Written out rather than built with Dialog, which fixes the canvas order at 0 where this box
    /// needs 900. Message and both labels start empty. The buttons, 340 wide at −210 and 210, leave
    /// a gap of 80 between them.
    /// </summary>
    private static NodeData WindowBox() =>
        Node("WindowBoxUI", Stretch(), Canvas(900),
            Node("Bg", Stretch(), Dim(),
                Node("Bg", At(0, 0, 980, 560), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Title("提示"),
                    Node("MessageInfo", At(0, 50, 840, 220), Text("", 36, Palette.Cocoa)),
                    PillButton("FirstBtn", At(-210, -170, 340, 104), "", primary: true),
                    PillButton("SecondBtn", At(210, -170, 340, 104), "", primary: false))));

    /// <summary>
    /// Serves two screens that differ only in the name of the root node, so a change here alters
    /// both.
    /// </summary>
    private static NodeData OneButtonBox(string name) =>
        Dialog(name, 900, 520,
            Title("提示"),
            Node("MessageInfo", At(0, 40, 780, 220), Text("", 36, Palette.Cocoa)),
            PillButton("FirstBtn", At(0, -160, 360, 104), "确认"));

    /// <summary>
    /// The cover carries a Button of its own besides the one on the panel, which Dialog has no
    /// parameter for; hence the frame is repeated here.
    /// </summary>
    private static NodeData AdvGuideBox()
    {
        var box = Node("AdvGuideBoxUI", Stretch(), Canvas(),
            Node("Bg", Stretch(), Dim(), Button(),
                Node("Bg", At(0, 0, 900, 600), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Title("提示"),
                    Node("Icon", At(0, 90, 160, 160), Image(Sprites.Coin, raycast: false)),
                    Node("MessageInfo", At(0, -40, 780, 90), Text("", 36, Palette.Cocoa)),
                    PillButton("FirstBtn", At(0, -190, 360, 104), "前往获取"))));
        return box;
    }

    private static NodeData GuideBox() =>
        Dialog("GuideBoxUI", 900, 600,
            Title("新人奖励"),
            Node("Reward", At(0, 90, 160, 160), Image(Sprites.Diamond, raycast: false)),
            Node("MessageInfo", At(0, -40, 780, 90), Text("看完新人手册啦，送你一份见面礼！", 34, Palette.Cocoa)),
            PillButton("FirstBtn", At(0, -190, 360, 104), "领取"));

    /// <summary>
    /// The panel is called PopupBox here, not Bg as in the other dialogs, and VolumeSlider builds
    /// its paths on that name. Rename both together.
    /// </summary>
    private static NodeData AudioBox() =>
        Node("AudioUI", Stretch(), Canvas(),
            Node("Bg", Stretch(), Dim(),
                Node("PopupBox", At(0, 0, 900, 560), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Title("声音设置"),
                    Node("MusicLabel", At(-300, 70, 200, 60), Text("音乐", 34, Palette.Cocoa)),
                    VolumeSlider("MusicSlider", 70),
                    Node("VoiceLabel", At(-300, -40, 200, 60), Text("音效", 34, Palette.Cocoa)),
                    VolumeSlider("VoiceSlider", -40),
                    PillButton("ConfirmBtn", At(0, -190, 340, 104), "确认"))));

    /// <summary>A volume slider: a soft track, a peach fill and a round knob.</summary>
    private static NodeData VolumeSlider(string name, float y)
    {
        // The slider finds its parts by path from below the root: MusicSlider gets
        // "Bg/PopupBox/MusicSlider/Fill". The helper therefore works only for sliders placed
        // directly in AudioBox's panel.
        var path = "Bg/PopupBox/" + name;
        // The parts are laid out to agree with the starting value of 1: the fill's anchors span
        // the whole track and the knob is centred on its right end.
        return Node(name, At(80, y, 480, 36), Image(Sprites.Track, slice: TrackSlice),
            new Comp("Slider", ("value", 1f), ("fillRect", path + "/Fill"), ("handleRect", path + "/Handle")),
            Node("Fill", new R(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(0, 0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero),
                Image(Sprites.TrackFill, slice: TrackSlice, raycast: false)),
            Node("Handle", new R(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(64, 64)),
                Image(Sprites.Knob)));
    }

    /// <summary>
    /// Has neither title nor button, so the layout itself offers no control for closing it.
    /// </summary>
    private static NodeData Reconnect() =>
        Dialog("ReconnectPanel", 800, 360,
            Node("MessageInfo", At(0, 0, 700, 120), Text("正在重新连接服务器…", 36, Palette.Cocoa)));

    /// <summary>
    /// The panel sits directly on the canvas without a dim cover. The close button's anchor and
    /// pivot are both the top right corner, so −20 and −14 are its distances inwards. The text ends
    /// at −210 and the lower button begins at −238.
    /// </summary>
    private static NodeData Rules() =>
        Node("RulesUI", Stretch(), Canvas(),
            Node("Bg", At(0, 0, 1200, 760), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                Title("规则说明"),
                Node("Content", At(0, 30, 1040, 480), Text("每日任务、扭蛋与福利奖励会在每天凌晨刷新。\n体力会随时间慢慢恢复，观看广告也能获得奖励。", 32, Palette.Cocoa, align: "UpperLeft")),
                PillButton("CloseBtn", Anchored(1, 1, -20, -14, 208, 104), "关闭", primary: false),
                PillButton("ConfirmBtn", At(0, -290, 340, 104), "知道了")));

    /// <summary>
    /// The text block reaches up to 310 − 30 = 280, which is 130 units below the panel's top edge;
    /// the title ends 82 below it, so the two do not meet.
    /// </summary>
    private static NodeData PrivacyPolicy() =>
        Node("PrivacyPolicyUI", Stretch(), Canvas(),
            Node("Bg", Stretch(), Dim(),
                Node("Bg", At(0, 0, 1300, 820), Image(Sprites.PanelHeader, slice: HeaderPanelSlice),
                    Title("隐私政策"),
                    Node("Content", At(0, -30, 1160, 620), Text(
                        "我们重视你的隐私。游戏只保存登录所需的账号信息、音量设置和新手指引记录；" +
                        "你的游戏进度保存在游戏服务器上。我们不会向第三方出售你的个人信息。",
                        32, Palette.Cocoa, align: "UpperLeft")))));

    /// <summary>
    /// An opaque cream image takes the place of the dim cover, so nothing behind it shows through
    /// while the logo is up.
    /// </summary>
    private static NodeData Logo() =>
        Node("LogoUI", Stretch(), Canvas(1000),
            Node("Bg", Stretch(), Image(Sprites.White, Palette.Cream)),
            Node("Logo", At(0, 0, 1100, 294), Image(Sprites.LoginTitle, raycast: false)));
}
