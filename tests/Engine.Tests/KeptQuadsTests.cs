/*
 * Compares frames drawn after a change with first draws of the same changed scene, command by
 * command. Scene builds one fixed picture and label, Changes holds the named edits, and Frame runs
 * one frame and returns what the renderer was given. The test draws a scene twice, edits it and
 * draws again, then does the same edit on a new scene in a second host before its first draw.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// Images and texts hand over the quads of their last draw while nothing they depend on changed.
/// Every change must show in the next frame exactly as a first draw of the changed scene shows it.
/// </summary>
public class KeptQuadsTests
{
    /// <summary>
    /// Picture and label share a panel with a CanvasGroup, so edits to an ancestor must reach the
    /// quads of both. Construction has to give the same scene each time, as two instances are
    /// compared.
    /// </summary>
    private sealed class Scene
    {
        public Scene(TestHost t)
        {
            T = t;
            Atlas = t.Host.Textures.CreateBlank(128, 128, "atlas");
            // The 12-pixel borders give the sliced type and FillCenter something to act on.
            Framed = new Sprite(Atlas, new Rect(0, 0, 64, 64), new Vector4(12, 12, 12, 12));
            Plain = new Sprite(Atlas, new Rect(64, 0, 32, 48));
            Canvas = t.Canvas();
            Panel = t.Host.CreateUINode("panel", Canvas);
            Panel.RectTransform!.SizeDelta = new Vector2(600, 400);
            Group = Panel.AddComponent<CanvasGroup>();
            Picture = t.Host.CreateUINode("picture", Panel).AddComponent<Image>();
            Picture.RectTransform.SizeDelta = new Vector2(200, 100);
            Picture.Sprite = Framed;
            Picture.Type = ImageType.Sliced;
            Label = t.Host.CreateUINode("label", Panel).AddComponent<Text>();
            Label.RectTransform.SizeDelta = new Vector2(300, 60);
            Label.Value = "第1行 ok";
            Label.FontSize = 24;
        }

        /// <summary>
        /// Kept so that a change can reach the host itself, as the window resize does.
        /// </summary>
        public TestHost T { get; }
        public Texture Atlas { get; }
        public Sprite Framed { get; }
        public Sprite Plain { get; }
        public Node Canvas { get; }
        public Node Panel { get; }
        public CanvasGroup Group { get; }
        public Image Picture { get; }
        public Text Label { get; }
    }

    /// <summary>
    /// An entry added here becomes a test case through ChangeNames. It must alter the drawn
    /// commands, or the NotEqual check fails.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["image colour"] = s => s.Picture.Color = new Color(1, 0.5f, 0.25f),
        ["image alpha"] = s => s.Picture.Alpha = 0.5f,
        ["sprite"] = s => s.Picture.Sprite = s.Plain,
        ["image type"] = s => s.Picture.Type = ImageType.Simple,
        ["fill"] = s =>
        {
            s.Picture.Type = ImageType.Filled;
            s.Picture.FillAmount = 0.25f;
        },
        ["centre left out"] = s => s.Picture.FillCenter = false,
        ["aspect kept"] = s =>
        {
            // The sprite is square and the picture 200 × 100, so the two aspect ratios differ.
            s.Picture.Type = ImageType.Simple;
            s.Picture.PreserveAspect = true;
        },
        ["image size"] = s => s.Picture.RectTransform.SizeDelta = new Vector2(120, 300),
        ["parent moved"] = s => s.Panel.RectTransform!.AnchoredPosition = new Vector2(-150, 80),
        ["parent turned"] = s => s.Panel.LocalRotation = 30,
        ["parent scaled"] = s => s.Panel.LocalScale = new Vector3(-1, 2, 1),
        ["group alpha"] = s => s.Group.Alpha = 0.4f,
        ["window resized"] = s => s.T.Input.Resize(1000, 800),
        ["texture released"] = s => s.Atlas.Release(),
        ["text"] = s => s.Label.Value = "<color=#ff0000>红</color>字",
        ["text size"] = s => s.Label.FontSize = 40,
        ["text colour"] = s => s.Label.Color = new Color(0, 0, 1),
        ["text alignment"] = s => s.Label.Alignment = TextAnchor.MiddleCenter,
        ["text box"] = s => s.Label.RectTransform.SizeDelta = new Vector2(40, 200),
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    // The texture's id is left out: the scenes' textures are made in another order.
    private static List<(DrawCommandKind, bool, Rect, Rect, Vector2, float, Color)> Frame(TestHost t)
    {
        // Capturing is on for this single frame and switched off again, so later frames do not add
        // to the list. The tuples compare by value, and Texture.IsNone still tells a textured draw
        // from an untextured one.
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        t.Step();
        t.Backend.Renderer.Capture = null;
        return capture.Select(c => (c.Kind, c.Texture.IsNone, c.Source, c.Dest, c.Origin, c.Rotation, c.Tint)).ToList();
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_draws_as_a_first_draw_of_the_changed_scene(string change)
    {
        using var kept = new TestHost();
        var scene = new Scene(kept);
        Frame(kept);
        var before = Frame(kept); // drawn from what the first frame kept
        Changes[change](scene);
        var after = Frame(kept);

        // New graphics on a host whose glyph pages already hold the first scene's text.
        using var fresh = new TestHost();
        var warm = new Scene(fresh);
        Frame(fresh);
        // Removed at once, so the captured frame below holds the new scene's commands and none of
        // these.
        warm.Canvas.DestroyImmediate();
        // The edit comes before the scene has ever been drawn, so there are no earlier quads that
        // could be handed over.
        Changes[change](new Scene(fresh));
        var expected = Frame(fresh);

        // Guards the next check: if the edit changed nothing visible, stale quads would pass
        // unnoticed.
        Assert.NotEqual(before, expected);
        Assert.Equal(expected, after);
    }
}
