using System.Text.Json;

namespace Engine.Scene;

/// <summary>
/// Builds live node trees from layout data. All fields are set (references once the whole tree exists)
/// before any Awake runs; then Awake and OnEnable run in tree order, as for a clone. Problems in the data
/// (an unknown component type or field, a value of the wrong shape, a missing asset or reference) are
/// logged with the node's path and skipped, so one bad entry does not lose the whole screen.
/// </summary>
public static class LayoutBuilder
{
    public static Node Build(GameHost host, NodeData data, Node? parent = null, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(data);
        var made = new List<Behaviour>();
        var references = new List<(Behaviour Target, FieldDescriptor Field, string Path, string Where)>();
        var root = BuildNode(host, data, parent, assets, made, references, isRoot: true, where: data.Name);
        foreach (var (target, field, path, where) in references)
        {
            var node = path is "" or "." ? root : root.Find(path);
            object? value = null;
            if (node is null)
            {
                Log.Warning($"Layout {where}: {field.Name} names missing node '{path}'");
                continue;
            }
            if (field.ValueType == typeof(Node)) value = node;
            else
            {
                value = node.GetComponent(field.ValueType);
                if (value is null)
                {
                    Log.Warning($"Layout {where}: {field.Name} finds no {field.ValueType.Name} on '{path}'");
                    continue;
                }
            }
            Assign(target, field, value, where);
        }
        foreach (var b in made) b.RunAwake();
        root.SetActive(data.Active);
        return root;
    }

    private static Node BuildNode(GameHost host, NodeData data, Node? parent, IAssetResolver? assets,
        List<Behaviour> made, List<(Behaviour, FieldDescriptor, string, string)> references, bool isRoot, string where)
    {
        var node = new Node(data.Name, host) { Tag = data.Tag, Layer = data.Layer };
        if (isRoot || !data.Active) node.SetActive(false); // the root opens once everything is in place
        if (parent is not null) node.SetParent(parent, false);
        node.LocalScale = data.Scale;
        node.LocalRotation = data.Rotation;
        node.SetLocalPositionRaw(data.Position);
        foreach (var cd in data.Components)
        {
            if (!ComponentRegistry.TryFind(cd.Type, out var type))
            {
                Log.Error($"Layout {where}: unknown component type '{cd.Type}'");
                continue;
            }
            Behaviour component;
            if (cd.Type == nameof(UI.RectTransform) && node.RectTransform is { } existing)
            {
                component = existing;
            }
            else
            {
                component = ComponentRegistry.Create(type.Type);
                node.AttachComponent(component, awake: false);
                made.Add(component);
            }
            foreach (var (name, json) in cd.Fields)
            {
                var field = ComponentRegistry.FindField(type.Type, name);
                if (field is null)
                {
                    Log.Warning($"Layout {where}: {cd.Type} has no field '{name}'");
                    continue;
                }
                SetField(component, field, json, assets, references, where);
            }
        }
        foreach (var child in data.Children)
            BuildNode(host, child, node, assets, made, references, isRoot: false, where: where + "/" + child.Name);
        return node;
    }

    private static void SetField(Behaviour target, FieldDescriptor field, JsonElement json, IAssetResolver? assets,
        List<(Behaviour, FieldDescriptor, string, string)> references, string where)
    {
        var type = field.ValueType;
        if (LayoutValues.TryRead(json, type, out var value))
        {
            Assign(target, field, value, where);
            return;
        }
        if (json.ValueKind == JsonValueKind.String && typeof(IEngineObject).IsAssignableFrom(type))
        {
            references.Add((target, field, json.GetString()!, where));
            return;
        }
        if (json.ValueKind == JsonValueKind.String && !type.IsValueType)
        {
            var path = json.GetString()!;
            var asset = assets?.Resolve(type, path);
            if (asset is null)
            {
                Log.Warning($"Layout {where}: {field.Name} asset '{path}' not found");
                return;
            }
            Assign(target, field, asset, where);
            return;
        }
        Log.Warning($"Layout {where}: {field.Name} cannot take {LayoutValues.Describe(json)} as {type.Name}");
    }

    private static void Assign(Behaviour target, FieldDescriptor field, object? value, string where)
    {
        try
        {
            field.SetValue(target, value);
        }
        catch (Exception ex) when (ex is InvalidCastException or ArgumentException or NullReferenceException)
        {
            Log.Warning($"Layout {where}: {field.Name} rejected its value: {ex.Message}");
        }
    }
}
