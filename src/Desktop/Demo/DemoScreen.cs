using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Desktop.Demo;

/// <summary>
/// The start screen shown until the game's own start-up takes over: a welcome panel with
/// Chinese text in the game's sizes and a button that counts its clicks. Built from the
/// engine's UI at the reference resolution; the root canvas scales it to the window.
/// </summary>
public sealed class DemoScreen
{
    public const string Title = "欢迎来到小屋";
    public const string Body = "布置房间、装扮角色、阅读故事，\n每一天都有新的惊喜在等你。";
    public const string Hint = "点一下按钮试试看";
    public const string ButtonIdle = "开始";

    private const float PanelWidth = 1200f;
    private const float PanelHeight = 740f;

    private readonly GameHost _host;
    private readonly Dictionary<string, RectTransform> _parts = [];
    private readonly Text _label;
    private readonly Node _button;

    public DemoScreen(GameHost host)
    {
        _host = host;
        host.ClearColor = Colour(DemoArt.Cream);

        var root = host.CreateUINode("StartScreen");
        root.AddComponent<Canvas>();

        var background = host.CreateUINode("Background", root);
        background.RectTransform!.StretchToParent();
        background.AddComponent<Image>().Sprite = Sprite(host, DemoArt.Background());

        // The panel image has a shadow margin around its visible edge.
        var panelArt = DemoArt.Panel();
        var panel = host.CreateUINode("Panel", root);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = Sprite(host, panelArt);
        panelImage.Type = ImageType.Sliced;
        Place(panel, new Vector2(0.5f), new Vector2(0, 0), new Vector2(PanelWidth + 48, PanelHeight + 40));
        panel.AddComponent<FitWidth>().Width = PanelWidth + 120;
        var visible = host.CreateUINode("Visible", panel);
        Place(visible, new Vector2(0.5f), new Vector2(0, 4), new Vector2(PanelWidth, PanelHeight));
        _parts["panel"] = visible.RectTransform!;

        // Centred in the peach header band.
        var header = DemoArt.PanelHeaderHeight;
        _parts["title"] = Label(visible, "Title", Title, 56, DemoArt.Cocoa, new Vector2(0.5f, 1f), new Vector2(0, -header / 2f));
        _parts["body"] = Label(visible, "Body", Body, 36, DemoArt.Cocoa, new Vector2(0.5f, 1f), new Vector2(0, -250), lineSpacing: 1.4f);
        _parts["hint"] = Label(visible, "Hint", Hint, 30, DemoArt.SecondaryText, new Vector2(0.5f, 1f), new Vector2(0, -410));

        var buttonArt = DemoArt.Button();
        _button = host.CreateUINode("Button", visible);
        var buttonImage = _button.AddComponent<Image>();
        buttonImage.Sprite = Sprite(host, buttonArt);
        buttonImage.Type = ImageType.Sliced;
        Place(_button, new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(400, buttonArt.Height));
        var button = _button.AddComponent<Button>();
        button.PressedScale = 0.95f;
        button.OnClick.AddListener(OnClick);
        _parts["button"] = _button.RectTransform!;

        // Labels sit a little above the pill's geometric centre (its shadow is below it).
        _label = host.CreateUINode("Label", _button).AddComponent<Text>();
        _label.Value = ButtonIdle;
        _label.FontSize = 36;
        _label.Color = Colour(DemoArt.Ivory);
        _label.Alignment = TextAnchor.MiddleCenter;
        _label.RectTransform.StretchToParent();
        _label.RectTransform.OffsetMin = new Vector2(0, 12);
    }

    public int Clicks { get; private set; }

    /// <summary>1 at rest, 0.95 while the button is held.</summary>
    public float ButtonScale => _button.LocalScale.X;

    /// <summary>Where each part is on screen, in window pixels with the origin at the top-left.</summary>
    public IEnumerable<(string Name, Rect Rect)> Regions()
    {
        foreach (var (name, rt) in _parts)
        {
            var r = rt.WorldRect;
            yield return (name, new Rect(r.X, _host.ScreenHeight - r.YMax, r.Width, r.Height));
        }
    }

    private void OnClick()
    {
        Clicks++;
        _label.Value = $"点了 {Clicks} 次";
    }

    private RectTransform Label(Node parent, string name, string value, int size, Rgba colour, Vector2 anchor, Vector2 position, float lineSpacing = 1f)
    {
        var text = _host.CreateUINode(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.LineSpacing = lineSpacing;
        text.Color = Colour(colour);
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Sized to the text itself, so its rectangle is where the ink is.
        Place(text.Node, anchor, position, new Vector2(text.PreferredWidth, text.PreferredHeight));
        return text.RectTransform;
    }

    private static void Place(Node node, Vector2 anchor, Vector2 position, Vector2 size) =>
        node.RectTransform!.Set(anchor, anchor, new Vector2(0.5f), position, size);

    private static Sprite Sprite(GameHost host, ArtImage art) =>
        new(host.Textures.LoadPng(art.Png, art.Name), border: new Vector4(art.BorderLeft, art.BorderBottom, art.BorderRight, art.BorderTop));

    public static Color Colour(Rgba c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}
