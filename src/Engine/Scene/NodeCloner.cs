namespace Engine.Scene;

/// <summary>
/// Deep copy of a node tree: nodes, their transforms and flags, and every behaviour with its registered
/// fields. References to nodes or behaviours inside the tree point to their copies, others stay.
/// All fields are set before any Awake runs; then Awake and OnEnable run in tree order.
/// </summary>
internal static class NodeCloner
{
    public static Node Clone(Node source, Node? parent)
    {
        if (source.IsDestroyed) throw new InvalidOperationException($"Cannot clone {source}");
        var map = new CloneMap();
        var pairs = new List<(Behaviour Source, Behaviour Copy)>();
        var root = CopyStructure(source, parent, map, pairs, isRoot: true);
        foreach (var (src, copy) in pairs)
        {
            foreach (var field in ComponentRegistry.FieldsOf(src.GetType()))
            {
                try
                {
                    field.Copy(src, copy, map);
                }
                catch (Exception ex)
                {
                    GameHost.ReportError($"Copying {src.GetType().Name}.{field.Name} failed", ex);
                }
            }
            copy.Enabled = src.Enabled;
        }
        foreach (var (_, copy) in pairs) copy.RunAwake();
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private static Node CopyStructure(Node src, Node? parent, CloneMap map, List<(Behaviour, Behaviour)> pairs, bool isRoot)
    {
        var node = new Node(src.Name, src.Host)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        // The copy stays inactive until it is complete, so no OnEnable sees half-copied state.
        if (isRoot) node.SetActive(false);
        else if (!src.ActiveSelf) node.SetActive(false);
        if (parent is not null) node.SetParent(parent, false);
        node.LocalScale = src.LocalScale;
        node.LocalRotation = src.LocalRotation;
        node.SetLocalPositionRaw(src.LocalPosition);
        map.Add(src, node);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = ComponentRegistry.Create(c.GetType());
            node.AttachComponent(copy, awake: false);
            map.Add(c, copy);
            pairs.Add((c, copy));
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            CopyStructure(child, node, map, pairs, isRoot: false);
        }
        return node;
    }
}
