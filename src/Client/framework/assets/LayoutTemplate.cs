using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;

/// <summary>
/// A loaded layout (".prefab" asset): its node tree as data. Every clone builds a fresh tree of
/// live nodes and behaviours from it; the pictures and fonts it names are loaded once, from the
/// bundles its dependencies hold open, and shared by all clones.
/// </summary>
public sealed class LayoutTemplate : IAssetResolver
{
    private readonly Func<string, Type, object?> _load;
    private readonly Dictionary<(Type, string), object?> _resolved = new();

    public LayoutTemplate(string name, NodeData root, Func<string, Type, object?> load)
    {
        Name = name;
        Root = root;
        _load = load;
    }

    public string Name { get; }

    public NodeData Root { get; }

    public static LayoutTemplate Load(string name, byte[] json, Func<string, Type, object?> load) =>
        new(name, NodeData.Parse(json), load);

    /// <summary>A new top-level node tree built from the layout.</summary>
    public Node Instantiate(GameHost? host = null) => LayoutBuilder.Build(host ?? GameHost.RequireCurrent(), Root, null, this);

    /// <summary>
    /// A path may carry a nine-slice border for a picture: "UI/Panel.png?border=48,48,48,48"
    /// (left, bottom, right, top in pixels).
    /// </summary>
    public object? Resolve(Type type, string path)
    {
        if (_resolved.TryGetValue((type, path), out var known))
        {
            return known;
        }
        object? result;
        var q = path.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0 && type == typeof(Sprite) && _load(path[..q], typeof(Sprite)) is Sprite sprite && Border(path[(q + 1)..]) is { } border)
        {
            result = new Sprite(sprite.Texture, sprite.Rect, border, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name);
        }
        else
        {
            result = _load(q >= 0 ? path[..q] : path, type);
        }
        _resolved[(type, path)] = result;
        return result;
    }

    private static Vector4? Border(string query)
    {
        const string key = "border=";
        if (!query.StartsWith(key, StringComparison.Ordinal))
        {
            return null;
        }
        var parts = query[key.Length..].Split(',');
        if (parts.Length != 4)
        {
            return null;
        }
        var v = new float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
            {
                return null;
            }
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}
