using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using HotFix;

/// <summary>
/// A loaded layout: its node tree as data, with the pictures and fonts it names already loaded.
/// Every clone builds a fresh tree of live nodes and behaviours from it.
/// </summary>
public sealed class LayoutTemplate
{
    private readonly Dictionary<string, object> _assets;

    private LayoutTemplate(string name, LayoutNode root, Dictionary<string, object> assets)
    {
        Name = name;
        Root = root;
        _assets = assets;
    }

    public string Name { get; }

    public LayoutNode Root { get; }

    /// <summary>
    /// Reads a layout and loads what it names through the resolver (relative path, wanted type → object or null).
    /// </summary>
    public static LayoutTemplate Load(string name, byte[] json, Func<string, Type, object?> resolve)
    {
        var root = LayoutNode.Parse(json);
        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var node in Walk(root))
        {
            foreach (var c in node.Components)
            {
                Resolve(c, "sprite", typeof(Sprite));
                Resolve(c, "font", typeof(Font));
            }
        }
        return new LayoutTemplate(name, root, assets);

        void Resolve(JsonObject c, string key, Type type)
        {
            if (c[key] is JsonValue v && v.TryGetValue<string>(out var path) && !string.IsNullOrEmpty(path) && !assets.ContainsKey(path))
            {
                var found = resolve(path, type);
                if (found != null)
                {
                    assets[path] = found;
                }
                else
                {
                    FrameworkLog.Warning("layout " + name + " names " + path + ", which does not load as " + type.Name);
                }
            }
        }
    }

    private static IEnumerable<LayoutNode> Walk(LayoutNode node)
    {
        yield return node;
        foreach (var child in node.Children)
        {
            foreach (var n in Walk(child))
            {
                yield return n;
            }
        }
    }

    /// <summary>A new top-level node tree built from the layout.</summary>
    public Node Instantiate(GameHost? host = null)
    {
        host ??= GameHost.RequireCurrent();
        return Build(Root, null, host);
    }

    private Node Build(LayoutNode data, Node? parent, GameHost host)
    {
        var node = host.CreateUINode(data.Name, parent);
        node.Layer = data.Layer;
        if (data.Tag != null)
        {
            node.Tag = data.Tag;
        }
        if (data.Rect is { } r && node.RectTransform is { } rect)
        {
            rect.Set(V2(r.AnchorMin), V2(r.AnchorMax), V2(r.Pivot), V2(r.Pos), V2(r.Size));
            if (r.Scale is { Length: >= 2 } s)
            {
                node.LocalScale = new Vector3(s[0], s[1], 1);
            }
        }
        // Children first would let a Button find its Image; components in order on the node itself.
        foreach (var c in data.Components)
        {
            AddComponent(node, c);
        }
        foreach (var child in data.Children)
        {
            Build(child, node, host);
        }
        if (!data.Active)
        {
            node.SetActive(false);
        }
        return node;
    }

    private void AddComponent(Node node, JsonObject data)
    {
        var typeName = (string?)data["type"] ?? throw new InvalidDataException("layout component without a type in " + Name);
        switch (typeName)
        {
            case "Canvas":
                {
                    var canvas = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
                    canvas.SortingOrder = (int?)data["sortingOrder"] ?? 0;
                    return;
                }
            case "Image":
                {
                    var image = node.GetComponent<Image>() ?? node.AddComponent<Image>();
                    if ((string?)data["sprite"] is { } path && _assets.TryGetValue(path, out var asset) && asset is Sprite sprite)
                    {
                        if (data["slice"] is JsonArray slice)
                        {
                            image.Sprite = Sliced(sprite, slice);
                            image.Type = ImageType.Sliced;
                        }
                        else
                        {
                            image.Sprite = sprite;
                        }
                    }
                    image.Color = ParseColor((string?)data["color"] ?? "#FFFFFFFF");
                    image.RaycastTarget = (bool?)data["raycastTarget"] ?? true;
                    image.PreserveAspect = (bool?)data["preserveAspect"] ?? false;
                    return;
                }
            case "Text":
                {
                    var text = node.GetComponent<Text>() ?? node.AddComponent<Text>();
                    if ((string?)data["font"] is { } path && _assets.TryGetValue(path, out var asset) && asset is Font font)
                    {
                        text.Font = font;
                    }
                    text.FontSize = (int?)data["size"] ?? 30;
                    text.Color = ParseColor((string?)data["color"] ?? "#6B4A3AFF");
                    text.Alignment = AlignmentOf((string?)data["align"]);
                    text.RaycastTarget = (bool?)data["raycastTarget"] ?? false;
                    text.Value = (string?)data["text"] ?? "";
                    return;
                }
        }
        if (!ComponentRegistry.TryFind(typeName, out var type))
        {
            throw new InvalidDataException("layout " + Name + " names the unknown component " + typeName);
        }
        var behaviour = node.GetComponent(type.Type) ?? node.AddComponent(type.Type);
        foreach (var (key, value) in data)
        {
            if (key == "type" || value == null)
            {
                continue;
            }
            var field = type.FindField(key);
            if (field == null)
            {
                continue;
            }
            field.SetValue(behaviour, Convert(key, value, field.ValueType, data));
        }
    }

    private static TextAnchor AlignmentOf(string? align) => align switch
    {
        "left" => TextAnchor.MiddleLeft,
        "right" => TextAnchor.MiddleRight,
        "top" => TextAnchor.UpperCenter,
        "topLeft" => TextAnchor.UpperLeft,
        _ => TextAnchor.MiddleCenter,
    };

    private object? Convert(string key, JsonNode value, Type target, JsonObject component)
    {
        if (target == typeof(string))
        {
            return (string?)value;
        }
        if (target == typeof(float))
        {
            return (float)value;
        }
        if (target == typeof(int))
        {
            return (int)value;
        }
        if (target == typeof(bool))
        {
            return (bool)value;
        }
        if (target == typeof(Color))
        {
            return ParseColor((string?)value ?? "#FFFFFFFF");
        }
        if (target == typeof(Vector2) && value is JsonArray a2)
        {
            return new Vector2((float)a2[0]!, (float)a2[1]!);
        }
        if (target == typeof(Vector4) && value is JsonArray a4)
        {
            return new Vector4((float)a4[0]!, (float)a4[1]!, (float)a4[2]!, (float)a4[3]!);
        }
        if (target.IsEnum)
        {
            return Enum.Parse(target, (string)value!, ignoreCase: true);
        }
        var path = (string?)value;
        if (path != null && _assets.TryGetValue(path, out var asset))
        {
            if (asset is Sprite sprite && component["slice"] is JsonArray slice)
            {
                return Sliced(sprite, slice);
            }
            return asset;
        }
        return null;
    }

    private readonly Dictionary<(Sprite, Vector4), Sprite> _sliced = new();

    private Sprite Sliced(Sprite sprite, JsonArray slice)
    {
        var border = new Vector4((float)slice[0]!, (float)slice[1]!, (float)slice[2]!, (float)slice[3]!);
        if (!_sliced.TryGetValue((sprite, border), out var made))
        {
            made = new Sprite(sprite.Texture, sprite.Rect, border, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name);
            _sliced[(sprite, border)] = made;
        }
        return made;
    }

    public static Color ParseColor(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var a = s.Length >= 8 ? P(6) : (byte)255;
        return new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, a / 255f);
    }

    private static Vector2 V2(float[] v) => new(v[0], v[1]);
}
