using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Scene;

/// <summary>
/// A node tree as data (a layout). JSON form:
/// <code>
/// { "name": "Panel", "active": true, "layer": 5, "tag": "Untagged",
///   "position": [0, 0, 0], "scale": [1, 1, 1], "rotation": 0,
///   "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1] } },
///                   { "type": "Image", "fields": { "sprite": "UI/Common/bg.png", "color": "#ffffffcc", "type": "Sliced" } } ],
///   "children": [ ... ] }
/// </code>
/// Every key but "name" is optional. Component types and field names are those of the
/// <see cref="ComponentRegistry"/>. Field values: numbers, booleans, strings, enum names, [x, y(, z, w)]
/// vectors, "#rrggbb(aa)" or [r, g, b, a] colours, [x, y, w, h] rectangles, asset paths (strings, resolved
/// by an <see cref="IAssetResolver"/>), and node paths relative to the layout root for node or behaviour
/// references ("" is the root; a behaviour reference is the first component of the field's type there).
/// </summary>
public sealed class NodeData
{
    public string Name { get; set; } = "Node";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Vector3 Position { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public float Rotation { get; set; }
    public List<ComponentData> Components { get; } = [];
    public List<NodeData> Children { get; } = [];

    public NodeData()
    {
    }

    public NodeData(string name) => Name = name;

    public ComponentData AddComponent(string type)
    {
        var c = new ComponentData(type);
        Components.Add(c);
        return c;
    }

    public NodeData AddChild(string name)
    {
        var child = new NodeData(name);
        Children.Add(child);
        return child;
    }

    /// <summary>Parses a layout; throws <see cref="InvalidDataException"/> for malformed JSON or a bad shape.</summary>
    public static NodeData Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return FromJson(doc.RootElement, "");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Layout is not valid JSON: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            // A value of the wrong kind, e.g. "active": 1.
            throw new InvalidDataException($"Layout has a value of the wrong kind: {ex.Message}", ex);
        }
    }

    public static NodeData Parse(ReadOnlySpan<byte> utf8Json) => Parse(System.Text.Encoding.UTF8.GetString(utf8Json));

    private static NodeData FromJson(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"Layout node at '{path}' is not an object");
        var node = new NodeData();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": node.Name = p.Value.GetString() ?? "Node"; break;
                case "active": node.Active = p.Value.GetBoolean(); break;
                case "layer": node.Layer = p.Value.GetInt32(); break;
                case "tag": node.Tag = p.Value.GetString() ?? "Untagged"; break;
                case "position": node.Position = ReadVector3(p.Value, Vector3.Zero); break;
                case "scale": node.Scale = ReadVector3(p.Value, Vector3.One); break;
                case "rotation": node.Rotation = p.Value.GetSingle(); break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        var type = c.TryGetProperty("type", out var t) ? t.GetString() : null;
                        if (string.IsNullOrEmpty(type)) throw new InvalidDataException($"A component of '{path}{node.Name}' has no type");
                        var data = new ComponentData(type);
                        if (c.TryGetProperty("fields", out var fields))
                        {
                            foreach (var f in fields.EnumerateObject()) data.SetJson(f.Name, f.Value.Clone());
                        }
                        node.Components.Add(data);
                    }
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(FromJson(c, path + node.Name + "/"));
                    break;
            }
        }
        return node;
    }

    internal static Vector3 ReadVector3(JsonElement e, Vector3 fallback)
    {
        if (e.ValueKind != JsonValueKind.Array) return fallback;
        var v = new float[3];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (i < 3) v[i] = x.GetSingle();
            i++;
        }
        if (i < 3) v[2] = fallback.Z;
        return new Vector3(v[0], v[1], v[2]);
    }

    public string ToJson(bool indented = true) => ToJsonNode().ToJsonString(new JsonSerializerOptions { WriteIndented = indented });

    private JsonObject ToJsonNode()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Layer != 0) o["layer"] = Layer;
        if (Tag != "Untagged") o["tag"] = Tag;
        if (Position != Vector3.Zero) o["position"] = new JsonArray(Position.X, Position.Y, Position.Z);
        if (Scale != Vector3.One) o["scale"] = new JsonArray(Scale.X, Scale.Y, Scale.Z);
        if (Rotation != 0) o["rotation"] = Rotation;
        if (Components.Count > 0)
        {
            var arr = new JsonArray();
            foreach (var c in Components)
            {
                var fields = new JsonObject();
                foreach (var (k, v) in c.Fields) fields[k] = JsonNode.Parse(v.GetRawText());
                arr.Add(new JsonObject { ["type"] = c.Type, ["fields"] = fields });
            }
            o["components"] = arr;
        }
        if (Children.Count > 0)
        {
            var arr = new JsonArray();
            foreach (var c in Children) arr.Add(c.ToJsonNode());
            o["children"] = arr;
        }
        return o;
    }
}

/// <summary>One component of a layout node: a registered type name and field values.</summary>
public sealed class ComponentData(string type)
{
    private readonly Dictionary<string, JsonElement> _fields = new(StringComparer.Ordinal);
    private string _type = type;

    public string Type
    {
        get => _type;
        set
        {
            _type = value;
            BuildPlan = null;
        }
    }

    public IReadOnlyDictionary<string, JsonElement> Fields => _fields;

    /// <summary>
    /// What the layout builder worked out from this component once (its type, each field's value read
    /// from JSON), so clones need not read it again; dropped whenever the component changes.
    /// </summary>
    internal object? BuildPlan { get; set; }

    /// <summary>Sets a field from a plain value (number, bool, string, enum, vector, colour, rectangle).</summary>
    public ComponentData Set(string field, object? value) => SetJson(field, LayoutValues.ToJson(value));

    internal ComponentData SetJson(string field, JsonElement json)
    {
        _fields[field] = json;
        BuildPlan = null;
        return this;
    }
}

/// <summary>Resolves asset paths named in layouts (sprites, fonts, ...).</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that type at the path, or null when there is none.</summary>
    object? Resolve(Type type, string path);
}

/// <summary>Conversions between layout JSON values and field values.</summary>
public static class LayoutValues
{
    public static JsonElement ToJson(object? value)
    {
        JsonNode? node = value switch
        {
            null => null,
            bool b => b,
            int i => i,
            long l => l,
            float f => f,
            double d => d,
            string s => s,
            Enum e => e.ToString(),
            Vector2 v => new JsonArray(v.X, v.Y),
            Vector3 v => new JsonArray(v.X, v.Y, v.Z),
            Vector4 v => new JsonArray(v.X, v.Y, v.Z, v.W),
            Color c => $"#{c.R8:x2}{c.G8:x2}{c.B8:x2}{c.A8:x2}",
            Rect r => new JsonArray(r.X, r.Y, r.Width, r.Height),
            _ => throw new ArgumentException($"No layout form for {value.GetType().Name}", nameof(value)),
        };
        using var doc = JsonDocument.Parse(node?.ToJsonString() ?? "null");
        return doc.RootElement.Clone();
    }

    /// <summary>Reads a plain value of <paramref name="type"/>; false when the JSON does not fit it.</summary>
    public static bool TryRead(JsonElement e, Type type, out object? value)
    {
        value = null;
        try
        {
            var underlying = Nullable.GetUnderlyingType(type);
            if (e.ValueKind == JsonValueKind.Null) return !type.IsValueType || underlying is not null;
            type = underlying ?? type;
            if (type == typeof(bool)) value = e.GetBoolean();
            else if (type == typeof(int)) value = e.GetInt32();
            else if (type == typeof(long)) value = e.GetInt64();
            else if (type == typeof(float)) value = e.GetSingle();
            else if (type == typeof(double)) value = e.GetDouble();
            else if (type == typeof(string)) value = e.GetString();
            else if (type.IsEnum) value = ReadEnum(e, type);
            else if (type == typeof(Vector2)) value = ReadFloats(e, 2) is { } a ? new Vector2(a[0], a[1]) : null;
            else if (type == typeof(Vector3)) value = ReadFloats(e, 3) is { } a ? new Vector3(a[0], a[1], a[2]) : null;
            else if (type == typeof(Vector4)) value = ReadFloats(e, 4) is { } a ? new Vector4(a[0], a[1], a[2], a[3]) : null;
            else if (type == typeof(Rect)) value = ReadFloats(e, 4) is { } a ? new Rect(a[0], a[1], a[2], a[3]) : null;
            else if (type == typeof(Color)) value = ReadColor(e);
            else return false;
            return value is not null || type == typeof(string);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    private static object? ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt32());
        return Enum.TryParse(type, e.GetString(), ignoreCase: true, out var v) ? v : null;
    }

    private static float[]? ReadFloats(JsonElement e, int count)
    {
        var result = new float[count];
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != count) return null;
            int i = 0;
            foreach (var x in e.EnumerateArray()) result[i++] = x.GetSingle();
            return result;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            for (int i = 0; i < count; i++)
            {
                if (!e.TryGetProperty(names[i], out var p)) return null;
                result[i] = p.GetSingle();
            }
            return result;
        }
        return null;
    }

    private static object? ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString(), out var c) ? c : null;
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            if (n is not (3 or 4)) return null;
            var f = new float[4];
            f[3] = 1;
            int i = 0;
            foreach (var x in e.EnumerateArray()) f[i++] = x.GetSingle();
            return new Color(f[0], f[1], f[2], f[3]);
        }
        return null;
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        _ => e.GetRawText().Length > 60 ? e.GetRawText()[..60] + "..." : e.GetRawText(),
    };

    internal static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
}
