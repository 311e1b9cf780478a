using System.Text.Json.Nodes;
using ContentBuilder.Art;
using SkiaSharp;

namespace ContentBuilder.Layouts;

/// <summary>A small builder for layout trees: nodes with rectangles and components.</summary>
public static class L
{
    public const string Font = "Font/DroidSansFallbackFull.ttf";

    public static LayoutNode Node(string name, LayoutRect rect, params object[] parts)
    {
        var node = new LayoutNode { Name = name, Rect = rect };
        foreach (var part in parts)
        {
            switch (part)
            {
                case JsonObject c:
                    node.Components.Add(c);
                    break;
                case LayoutNode child:
                    node.Children.Add(child);
                    break;
                case IEnumerable<LayoutNode> children:
                    node.Children.AddRange(children);
                    break;
                case object[] nested:
                    var inner = Node(name, rect, nested);
                    node.Components.AddRange(inner.Components);
                    node.Children.AddRange(inner.Children);
                    break;
                default:
                    throw new ArgumentException("unknown layout part " + part);
            }
        }
        return node;
    }

    public static LayoutNode Inactive(this LayoutNode node)
    {
        node.Active = false;
        return node;
    }

    /// <summary>Fills the parent.</summary>
    public static LayoutRect Stretch(float inset = 0) => new()
    {
        AnchorMin = [0, 0], AnchorMax = [1, 1], Pos = [0, 0], Size = [-2 * inset, -2 * inset],
    };

    /// <summary>A fixed-size rectangle at an offset from the parent's centre (y up).</summary>
    public static LayoutRect At(float x, float y, float w, float h) => new() { Pos = [x, y], Size = [w, h] };

    /// <summary>A fixed-size rectangle anchored to a point of the parent (0..1 each way).</summary>
    public static LayoutRect Anchored(float ax, float ay, float x, float y, float w, float h) => new()
    {
        AnchorMin = [ax, ay], AnchorMax = [ax, ay], Pivot = [ax, ay], Pos = [x, y], Size = [w, h],
    };

    public static JsonObject Canvas(int order = 0) => new() { ["type"] = "Canvas", ["sortingOrder"] = order };

    public static JsonObject Image(string? sprite, SKColor? color = null, float[]? slice = null, bool raycast = true)
    {
        var c = new JsonObject { ["type"] = "Image", ["raycastTarget"] = raycast };
        if (sprite != null)
        {
            c["sprite"] = sprite;
        }
        c["color"] = Palette.Hex(color ?? SKColors.White);
        if (slice != null)
        {
            c["slice"] = new JsonArray(slice.Select(v => (JsonNode)v).ToArray());
        }
        return c;
    }

    public static JsonObject Text(string text, int size, SKColor color, string align = "center", SKColor? outline = null)
    {
        var c = new JsonObject
        {
            ["type"] = "Text",
            ["text"] = text,
            ["font"] = Font,
            ["size"] = size,
            ["color"] = Palette.Hex(color),
            ["align"] = align,
            ["raycastTarget"] = false,
        };
        if (outline != null)
        {
            c["outline"] = Palette.Hex(outline.Value);
        }
        return c;
    }

    public static JsonObject Button() => new() { ["type"] = "Button" };

    public static JsonObject Slider(float value) => new() { ["type"] = "Slider", ["value"] = value };

    public static JsonObject Behaviour(string type) => new() { ["type"] = type };

    /// <summary>The nine-slice border of the panel pictures.</summary>
    public static readonly float[] PanelSlice = [48, 48, 48, 48];

    public static readonly float[] PillSlice = [48, 44, 48, 44];

    public static readonly float[] ToastSlice = [40, 38, 40, 38];

    /// <summary>A pill button with a centred label in a child named "Text".</summary>
    public static LayoutNode PillButton(string name, LayoutRect rect, string label, bool primary = true, int size = 36)
    {
        var sprite = primary ? Sprites.ButtonPrimary : Sprites.ButtonSecondary;
        return Node(name, rect, Image(sprite, slice: PillSlice), Button(),
            Node("Text", Stretch(), Text(label, size, Palette.Ivory, outline: Palette.Shade(primary ? Palette.PrimaryOutline : Palette.MintOutline, 0.9f))));
    }

    /// <summary>The cocoa cover at 45 % over the screen.</summary>
    public static JsonObject Dim(byte alpha = 115) => Image(Sprites.White, Palette.Cocoa.WithAlpha(alpha));
}
