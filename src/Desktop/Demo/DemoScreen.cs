using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Raylib.Text;

namespace Desktop.Demo;

/// <summary>
/// The start screen shown until the game's own start-up takes over: a welcome panel with
/// Chinese text in the game's sizes and a button that counts its clicks.
/// Laid out at the reference resolution 2340 x 1080 and scaled to fit the window.
/// </summary>
public sealed class DemoScreen
{
    public const float ReferenceWidth = 2340f;
    public const float ReferenceHeight = 1080f;

    public const string Title = "欢迎来到小屋";
    public static readonly string[] Body = ["布置房间、装扮角色、阅读故事，", "每一天都有新的惊喜在等你。"];
    public const string Hint = "点一下按钮试试看";
    public const string ButtonIdle = "开始";

    private static readonly Color CocoaText = Rgb(DemoArt.Cocoa);
    private static readonly Color Secondary = Rgb(DemoArt.SecondaryText);
    private static readonly Color IvoryText = Rgb(DemoArt.Ivory);

    private readonly (ArtImage Art, TextureId Id) _background;
    private readonly (ArtImage Art, TextureId Id) _panel;
    private readonly (ArtImage Art, TextureId Id) _button;
    private readonly TextPainter _text;
    private readonly Dictionary<string, Rect> _regions = [];
    private bool _pressed;
    private bool _wasDown;
    private float _buttonScale = 1f;

    public DemoScreen(ITextureStore textures, GlyphAtlas atlas)
    {
        _background = Load(textures, DemoArt.Background());
        _panel = Load(textures, DemoArt.Panel());
        _button = Load(textures, DemoArt.Button());
        _text = new TextPainter(atlas);
    }

    public int Clicks { get; private set; }

    /// <summary>1 at rest, shrinking towards 0.95 while the button is held.</summary>
    public float ButtonScale => _buttonScale;

    /// <summary>Where the last frame drew each part, in window pixels (top-left origin).</summary>
    public IReadOnlyDictionary<string, Rect> Regions => _regions;

    public string ButtonLabel => Clicks == 0 ? ButtonIdle : $"点了 {Clicks} 次";

    public static float Scale(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>Reacts to the pointer: pressed while held on the button, a click on release over it.</summary>
    public void Update(InputSnapshot input, float dt)
    {
        var over = _regions.TryGetValue("button", out var button) && button.Contains(input.MousePosition);
        if (input.LeftDown && !_wasDown && over)
        {
            _pressed = true;
        }
        else if (!input.LeftDown && _wasDown && _pressed)
        {
            _pressed = false;
            if (over)
            {
                Clicks++;
            }
        }

        _wasDown = input.LeftDown;
        var target = _pressed && over ? 0.95f : 1f;
        _buttonScale += (target - _buttonScale) * MathF.Min(1f, dt * 20f); // eases out within a few frames
    }

    public void Build(DrawList list)
    {
        var w = list.Width;
        var h = list.Height;
        var s = Scale(w, h);
        var origin = new Vector2((w - ReferenceWidth * s) / 2f, (h - ReferenceHeight * s) / 2f);
        Rect Ref(float x, float y, float rw, float rh) => new(origin.X + x * s, origin.Y + y * s, rw * s, rh * s);
        int Px(int size) => Math.Max(1, (int)MathF.Round(size * s));

        list.ClearColor = Rgb(DemoArt.Cream);
        list.AddQuad(_background.Id, new Rect(0, 0, _background.Art.Width, _background.Art.Height), new Rect(0, 0, w, h), Color.White);

        // The image's shadow margin lies outside the panel's visible edge.
        var panel = Ref(570, 170, 1200, 740);
        NineSlice.Add(list, _panel.Id, _panel.Art, panel, s, Color.White);
        _regions["panel"] = Inset(panel, 24 * s, 16 * s, 24 * s, 24 * s);

        var header = _regions["panel"].Y + DemoArt.PanelHeaderHeight * s / 2f;
        _regions["title"] = _text.DrawCentred(list, Title, Px(56), panel.Center.X, header, CocoaText);

        var bodyTop = Ref(0, 390, 0, 0).Y;
        var line = _text.DrawCentred(list, Body[0], Px(36), panel.Center.X, bodyTop, CocoaText);
        var line2 = _text.DrawCentred(list, Body[1], Px(36), panel.Center.X, bodyTop + 64 * s, CocoaText);
        _regions["body"] = Union(line, line2);
        _regions["hint"] = _text.DrawCentred(list, Hint, Px(30), panel.Center.X, Ref(0, 580, 0, 0).Y, Secondary);

        var size = new Vector2(400, _button.Art.Height) * s * _buttonScale;
        var centre = new Vector2(panel.Center.X, Ref(0, 720, 0, 0).Y);
        var button = new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        NineSlice.Add(list, _button.Id, _button.Art, button, s * _buttonScale, Color.White);
        // The pill's visible part, without its shadow margin; labels sit a little above centre.
        _regions["button"] = Inset(button, 8 * s, 5 * s, 8 * s, 11 * s);
        _text.DrawCentred(list, ButtonLabel, Px((int)MathF.Round(36 * _buttonScale)), centre.X, centre.Y - 6 * s, IvoryText);
    }

    private static (ArtImage, TextureId) Load(ITextureStore textures, ArtImage art) => (art, textures.CreateFromPng(art.Png).Id);

    private static Rect Inset(Rect r, float left, float top, float right, float bottom) =>
        new(r.X + left, r.Y + top, r.Width - left - right, r.Height - top - bottom);

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    private static Color Rgb(Rgba c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}
