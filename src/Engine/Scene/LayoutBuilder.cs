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
        var build = new Building(assets);
        var root = BuildNode(host, data, parent, build, isRoot: true);
        foreach (var (target, field, path, where) in build.References)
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
            Assign(target, field, value, build, where);
        }
        foreach (var b in build.Made) b.RunAwake();
        root.SetActive(data.Active);
        return root;
    }

    /// <summary>One build's state: what it made, the references to set at the end, and the path of the node being built.</summary>
    private sealed class Building(IAssetResolver? assets)
    {
        public readonly IAssetResolver? Assets = assets;
        public readonly List<Behaviour> Made = [];
        public readonly List<(Behaviour Target, FieldDescriptor Field, string Path, string Where)> References = [];

        // Node names from the root down; joined only when a message needs the path.
        public readonly List<string> Names = [];

        public string Where => string.Join('/', Names);
    }

    private enum FieldKind
    {
        Value,
        Reference,
        Asset,
    }

    private readonly record struct PlannedField(FieldDescriptor Field, FieldKind Kind, object? Value);

    /// <summary>A component whose type and every field were understood, with the fields' values read once.</summary>
    private sealed class ComponentPlan(ComponentType type, PlannedField[] fields)
    {
        public ComponentType Type { get; } = type;
        public PlannedField[] Fields { get; } = fields;
    }

    private static Node BuildNode(GameHost host, NodeData data, Node? parent, Building build, bool isRoot)
    {
        build.Names.Add(data.Name);
        var node = new Node(data.Name, host) { Tag = data.Tag, Layer = data.Layer };
        if (isRoot || !data.Active) node.SetActive(false); // the root opens once everything is in place
        if (parent is not null) node.SetParent(parent, false);
        node.LocalScale = data.Scale;
        node.LocalRotation = data.Rotation;
        node.SetLocalPositionRaw(data.Position);
        foreach (var cd in data.Components)
        {
            if (Plan(cd) is { } plan)
            {
                var component = Attach(node, plan.Type, build);
                foreach (var f in plan.Fields)
                {
                    Put(component, f.Field, f.Kind, f.Value, build);
                }
                continue;
            }
            // Something in it is not understood: go field by field, saying what is wrong each time.
            if (!ComponentRegistry.TryFind(cd.Type, out var type))
            {
                Log.Error($"Layout {build.Where}: unknown component type '{cd.Type}'");
                continue;
            }
            var made = Attach(node, type, build);
            foreach (var (name, json) in cd.Fields)
            {
                var field = ComponentRegistry.FindField(type.Type, name);
                if (field is null)
                {
                    Log.Warning($"Layout {build.Where}: {cd.Type} has no field '{name}'");
                    continue;
                }
                if (Classify(field, json, out var value) is { } kind)
                {
                    Put(made, field, kind, value, build);
                }
                else
                {
                    Log.Warning($"Layout {build.Where}: {field.Name} cannot take {LayoutValues.Describe(json)} as {field.ValueType.Name}");
                }
            }
        }
        foreach (var child in data.Children)
            BuildNode(host, child, node, build, isRoot: false);
        build.Names.RemoveAt(build.Names.Count - 1);
        return node;
    }

    private static Behaviour Attach(Node node, ComponentType type, Building build)
    {
        if (type.Type == typeof(UI.RectTransform) && node.RectTransform is { } existing)
        {
            return existing;
        }
        var component = ComponentRegistry.Create(type.Type);
        node.AttachComponent(component, awake: false);
        build.Made.Add(component);
        return component;
    }

    /// <summary>The component's plan, worked out on first use; null when its type or a field is not understood (those are re-examined each time, so they are reported each time).</summary>
    private static ComponentPlan? Plan(ComponentData cd)
    {
        if (cd.BuildPlan is ComponentPlan known)
        {
            return known;
        }
        if (!ComponentRegistry.TryFind(cd.Type, out var type))
        {
            return null;
        }
        var fields = new PlannedField[cd.Fields.Count];
        var i = 0;
        foreach (var (name, json) in cd.Fields)
        {
            if (ComponentRegistry.FindField(type.Type, name) is not { } field || Classify(field, json, out var value) is not { } kind)
            {
                return null;
            }
            fields[i++] = new PlannedField(field, kind, value);
        }
        var plan = new ComponentPlan(type, fields);
        cd.BuildPlan = plan;
        return plan;
    }

    /// <summary>How a JSON value goes into a field: a plain value (read here), a node path, an asset path; null when it cannot.</summary>
    private static FieldKind? Classify(FieldDescriptor field, JsonElement json, out object? value)
    {
        var type = field.ValueType;
        if (LayoutValues.TryRead(json, type, out value))
        {
            return FieldKind.Value;
        }
        if (json.ValueKind == JsonValueKind.String && typeof(IEngineObject).IsAssignableFrom(type))
        {
            value = json.GetString()!;
            return FieldKind.Reference;
        }
        if (json.ValueKind == JsonValueKind.String && !type.IsValueType)
        {
            value = json.GetString()!;
            return FieldKind.Asset;
        }
        value = null;
        return null;
    }

    // A plain value is set now, a node path once the whole tree is built, an asset path as it resolves.
    private static void Put(Behaviour target, FieldDescriptor field, FieldKind kind, object? value, Building build)
    {
        switch (kind)
        {
            case FieldKind.Value: Assign(target, field, value, build); break;
            case FieldKind.Reference: build.References.Add((target, field, (string)value!, build.Where)); break;
            default: SetAsset(target, field, (string)value!, build); break;
        }
    }

    private static void SetAsset(Behaviour target, FieldDescriptor field, string path, Building build)
    {
        var asset = build.Assets?.Resolve(field.ValueType, path);
        if (asset is null)
        {
            Log.Warning($"Layout {build.Where}: {field.Name} asset '{path}' not found");
            return;
        }
        Assign(target, field, asset, build);
    }

    private static void Assign(Behaviour target, FieldDescriptor field, object? value, Building build, string? where = null)
    {
        try
        {
            field.SetValue(target, value);
        }
        catch (Exception ex) when (ex is InvalidCastException or ArgumentException or NullReferenceException)
        {
            Log.Warning($"Layout {where ?? build.Where}: {field.Name} rejected its value: {ex.Message}");
        }
    }
}
