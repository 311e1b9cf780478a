using System.Numerics;
using System.Text.Json;
using ContentBuilder.Art;
using Engine.Scene;
using SkiaSharp;

namespace ContentBuilder.Layouts;

/// <summary>
/// A small builder for layout trees in the engine's layout form: every node a UI node with a
/// rectangle, then its components with their fields, then its children.
/// </summary>
public static class L
{
    public const string Font = "Font/DroidSansFallbackFull.ttf";
    public const int UILayer = 5;

    /// <summary>A rectangle: anchors, pivot, anchored position and size delta, in reference pixels.</summary>
    public readonly record struct R(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Pos, Vector2 Size);

    public sealed record Comp(string Type, params (string Field, object Value)[] Fields);

    public static NodeData Node(string name, R rect, params object[] parts)
    {
        var node = new NodeData(name) { Layer = UILayer };
        node.AddComponent("RectTransform")
            .Set("anchorMin", rect.AnchorMin)
            .Set("anchorMax", rect.AnchorMax)
            .Set("pivot", rect.Pivot)
            .Set("anchoredPosition", rect.Pos)
            .Set("sizeDelta", rect.Size);
        Add(node, parts);
        return node;
    }

    private static void Add(NodeData node, object[] parts)
    {
        foreach (var part in parts)
        {
            switch (part)
            {
                case Comp c:
                    var data = node.AddComponent(c.Type);
                    foreach (var (field, value) in c.Fields)
                    {
                        data.Set(field, value);
                    }
                    break;
                case NodeData child:
                    node.Children.Add(child);
                    break;
                case object[] nested:
                    Add(node, nested);
                    break;
                default:
                    throw new ArgumentException("unknown layout part " + part);
            }
        }
    }

    public static NodeData Scaled(this NodeData node, float scale)
    {
        node.Scale = new Vector3(scale, scale, 1);
        return node;
    }

    public static NodeData Inactive(this NodeData node)
    {
        node.Active = false;
        return node;
    }

    /// <summary>Fills the parent, less an inset on every side.</summary>
    public static R Stretch(float inset = 0) => new(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));

    /// <summary>
    /// A full-screen picture: the screen's width and the reference height, centred. With the screen
    /// adapter on it, a window narrower than the reference scales it up to cover the taller screen
    /// with its shape kept, where a stretch would squash it.
    /// </summary>
    public static R Backdrop() => new(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 1080));

    /// <summary>A fixed-size rectangle at an offset from the parent's centre (y up).</summary>
    public static R At(float x, float y, float w, float h) => new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));

    /// <summary>A fixed-size rectangle anchored to a point of the parent (0..1 each way), pivot on that point.</summary>
    public static R Anchored(float ax, float ay, float x, float y, float w, float h) =>
        new(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    public static Comp Canvas(int order = 0) => new("Canvas", ("sortingOrder", order));

    /// <summary>An image; a slice border makes it nine-sliced (the border travels with the picture's path).</summary>
    public static Comp Image(string? sprite, SKColor? color = null, float[]? slice = null, bool raycast = true)
    {
        var fields = new List<(string, object)> { ("color", Palette.Hex(color ?? SKColors.White)), ("raycastTarget", raycast) };
        if (sprite != null)
        {
            fields.Add(("sprite", slice == null ? sprite : sprite + "?border=" + string.Join(",", slice.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
        }
        if (slice != null)
        {
            fields.Add(("type", "Sliced"));
        }
        return new Comp("Image", fields.ToArray());
    }

    public static Comp Text(string text, int size, SKColor color, string align = "MiddleCenter") =>
        new("Text", ("text", text), ("font", Font), ("fontSize", size), ("color", Palette.Hex(color)), ("alignment", align), ("raycastTarget", false));

    public static Comp Button() => new("Button", ("pressedScale", 0.95f));

    public static Comp Behaviour(string type) => new(type);

    /// <summary>The nine-slice border of the panel pictures.</summary>
    public static readonly float[] PanelSlice = [48, 48, 48, 48];

    /// <summary>The panel with a header band keeps the band whole in its top border.</summary>
    public static readonly float[] HeaderPanelSlice = [48, 48, 48, 100];

    /// <summary>The border of the rounded cover picture.</summary>
    public static readonly float[] RoundSlice = [40, 40, 40, 40];

    /// <summary>A dialog title centred in the header band.</summary>
    public static NodeData Title(string text) => Node("Title", Anchored(0.5f, 1, 0, -18, 700, 64), Text(text, 40, Palette.Cocoa));

    /// <summary>The pill pictures are exactly as tall as the buttons that use them: only the middle stretches.</summary>
    public static readonly float[] PillSlice = [56, 0, 56, 0];

    public static readonly float[] LoginPillSlice = [72, 0, 72, 0];

    public static readonly float[] TrackSlice = [18, 0, 18, 0];

    public static readonly float[] ToastSlice = [40, 38, 40, 38];

    /// <summary>A pill button with a centred label in a child named "Text".</summary>
    public static NodeData PillButton(string name, R rect, string label, bool primary = true, int size = 36, string? sprite = null)
    {
        sprite ??= primary ? Sprites.ButtonPrimary : Sprites.ButtonSecondary;
        var slice = sprite == Sprites.ButtonLogin ? LoginPillSlice : PillSlice;
        return Node(name, rect, Image(sprite, slice: slice), Button(),
            Node("Text", new R(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, 3), Vector2.Zero), Text(label, size, Palette.Ivory)));
    }

    /// <summary>The cocoa cover at 45 % over the screen.</summary>
    public static Comp Dim(byte alpha = 115) => Image(Sprites.White, Palette.Cocoa.WithAlpha(alpha));

    /// <summary>The asset paths a layout names (pictures, fonts and skeletons), without their slice borders.</summary>
    public static IEnumerable<string> ReferencedAssets(NodeData node)
    {
        foreach (var c in node.Components)
        {
            foreach (var (_, value) in c.Fields)
            {
                if (value.ValueKind == JsonValueKind.String && value.GetString() is { } s && LooksLikeAsset(s))
                {
                    var q = s.IndexOf('?', StringComparison.Ordinal);
                    yield return q < 0 ? s : s[..q];
                }
            }
        }
        foreach (var child in node.Children)
        {
            foreach (var path in ReferencedAssets(child))
            {
                yield return path;
            }
        }
    }

    private static bool LooksLikeAsset(string s)
    {
        var q = s.IndexOf('?', StringComparison.Ordinal);
        var path = q < 0 ? s : s[..q];
        return path.Contains('/', StringComparison.Ordinal) && (path.EndsWith(".png", StringComparison.Ordinal) || path.EndsWith(".ttf", StringComparison.Ordinal) || path.EndsWith(".skel.json", StringComparison.Ordinal));
    }

    public static byte[] ToUtf8(NodeData node) => System.Text.Encoding.UTF8.GetBytes(node.ToJson(indented: false));

    public static int Count(NodeData node) => 1 + node.Children.Sum(Count);
}
