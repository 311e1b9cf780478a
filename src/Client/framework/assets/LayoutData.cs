using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

/// <summary>
/// A layout (".prefab" asset) as stored in a bundle: a JSON tree of nodes, each with its
/// rectangle, its components (type name plus serialised fields) and its children.
/// The loader turns it into a live node tree once, and every clone copies that tree.
/// </summary>
public sealed class LayoutNode
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("active")]
    public bool Active { get; set; } = true;

    [JsonPropertyName("layer")]
    public int Layer { get; set; } = 5;

    [JsonPropertyName("tag")]
    public string? Tag { get; set; }

    [JsonPropertyName("rect")]
    public LayoutRect? Rect { get; set; }

    [JsonPropertyName("components")]
    public List<JsonObject> Components { get; set; } = new();

    [JsonPropertyName("children")]
    public List<LayoutNode> Children { get; set; } = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    public static LayoutNode Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<LayoutNode>(utf8, Json) ?? throw new JsonException("empty layout");

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>Every asset path (relative to the module root) that the components name.</summary>
    public IEnumerable<string> ReferencedAssets()
    {
        foreach (var c in Components)
        {
            foreach (var key in new[] { "sprite", "font", "clip" })
            {
                if (c[key] is JsonValue v && v.TryGetValue<string>(out var path) && !string.IsNullOrEmpty(path))
                {
                    yield return path;
                }
            }
        }
        foreach (var child in Children)
        {
            foreach (var path in child.ReferencedAssets())
            {
                yield return path;
            }
        }
    }

    /// <summary>The number of nodes in the tree.</summary>
    public int Count() => 1 + Children.Sum(c => c.Count());
}

/// <summary>A node's UI rectangle: anchors, pivot, anchored position and size, in reference pixels.</summary>
public sealed class LayoutRect
{
    [JsonPropertyName("anchorMin")]
    public float[] AnchorMin { get; set; } = [0.5f, 0.5f];

    [JsonPropertyName("anchorMax")]
    public float[] AnchorMax { get; set; } = [0.5f, 0.5f];

    [JsonPropertyName("pivot")]
    public float[] Pivot { get; set; } = [0.5f, 0.5f];

    [JsonPropertyName("pos")]
    public float[] Pos { get; set; } = [0f, 0f];

    [JsonPropertyName("size")]
    public float[] Size { get; set; } = [100f, 100f];

    [JsonPropertyName("scale")]
    public float[]? Scale { get; set; }
}
