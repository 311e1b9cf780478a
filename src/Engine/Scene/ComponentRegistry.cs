using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Engine.Scene;

/// <summary>
/// Behaviour types by name, each with its serialised fields (a getter and a setter per field). Cloning
/// copies these fields; layouts built from data set them by name. Fields declared on a base type's
/// registration apply to derived types too.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, ComponentType> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, ComponentType> ByType = new();

    static ComponentRegistry() => BuiltinComponents.Register();

    /// <summary>Registers (or returns the existing registration of) a behaviour type under a name (default: the class name).</summary>
    public static ComponentType<T> Register<T>(string? name = null, Func<T>? factory = null) where T : Behaviour
    {
        if (ByType.TryGetValue(typeof(T), out var existing)) return (ComponentType<T>)existing;
        var type = new ComponentType<T>(name ?? typeof(T).Name, factory);
        if (!ByName.TryAdd(type.Name, type))
            throw new InvalidOperationException($"Component name '{type.Name}' is already registered for {ByName[type.Name].Type}");
        ByType[typeof(T)] = type;
        return type;
    }

    public static bool TryFind(string name, [NotNullWhen(true)] out ComponentType? type) => ByName.TryGetValue(name, out type);

    public static ComponentType? Find(Type type) => ByType.GetValueOrDefault(type);

    /// <summary>The fields of a type: those registered for it and for its base types, base first.</summary>
    public static IReadOnlyList<FieldDescriptor> FieldsOf(Type type)
    {
        var chain = new List<ComponentType>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (ByType.TryGetValue(t, out var ct)) chain.Add(ct);
        }
        var fields = new List<FieldDescriptor>();
        for (int i = chain.Count - 1; i >= 0; i--) fields.AddRange(chain[i].Fields);
        return fields;
    }

    public static FieldDescriptor? FindField(Type type, string fieldName)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (ByType.TryGetValue(t, out var ct) && ct.FindField(fieldName) is { } f) return f;
        }
        return null;
    }

    /// <summary>A new, unattached instance: the registered factory, else the public parameterless constructor.</summary>
    public static Behaviour Create(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete behaviour type", nameof(type));
        if (ByType.TryGetValue(type, out var ct) && ct.Factory is { } f) return f();
        return (Behaviour)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"{type} could not be created"));
    }
}

public abstract class ComponentType
{
    private readonly List<FieldDescriptor> _fields = [];

    protected ComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public Type Type { get; }

    internal abstract Func<Behaviour>? Factory { get; }

    public IReadOnlyList<FieldDescriptor> Fields => _fields;

    public FieldDescriptor? FindField(string name)
    {
        foreach (var f in _fields)
        {
            if (f.Name == name) return f;
        }
        return null;
    }

    protected void AddField(FieldDescriptor field)
    {
        lock (_fields)
        {
            if (FindField(field.Name) is not null) throw new InvalidOperationException($"{Name}.{field.Name} is registered twice");
            _fields.Add(field);
        }
    }
}

public sealed class ComponentType<T> : ComponentType where T : Behaviour
{
    private readonly Func<T>? _factory;

    internal ComponentType(string name, Func<T>? factory)
        : base(name, typeof(T)) => _factory = factory;

    internal override Func<Behaviour>? Factory => _factory is null ? null : () => _factory();

    /// <summary>Declares a serialised field. Fields whose value is a node or behaviour inside a cloned tree are remapped to the copy.</summary>
    public ComponentType<T> Field<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        AddField(new FieldDescriptor<T, TValue>(name, get, set));
        return this;
    }
}

public abstract class FieldDescriptor
{
    protected FieldDescriptor(string name, Type valueType)
    {
        Name = name;
        ValueType = valueType;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public abstract void SetValue(Behaviour target, object? value);

    internal abstract void Copy(Behaviour source, Behaviour target, CloneMap map);
}

internal sealed class FieldDescriptor<T, TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    : FieldDescriptor(name, typeof(TValue)) where T : Behaviour
{
    private static readonly bool IsReference =
        typeof(IEngineObject).IsAssignableFrom(typeof(TValue)) || typeof(TValue) == typeof(object);

    public override void SetValue(Behaviour target, object? value) => set((T)target, (TValue)value!);

    internal override void Copy(Behaviour source, Behaviour target, CloneMap map)
    {
        var value = get((T)source);
        if (IsReference && value is IEngineObject obj) value = (TValue)map.Remap(obj);
        set((T)target, value);
    }
}

/// <summary>Source to copy of every node and behaviour in a cloned tree.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<IEngineObject, IEngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(IEngineObject source, IEngineObject copy) => _map[source] = copy;

    /// <summary>The copy when the object is part of the cloned tree, else the object itself.</summary>
    public IEngineObject Remap(IEngineObject source) => _map.GetValueOrDefault(source, source);

    public T Remap<T>(T source) where T : class, IEngineObject => (T)Remap((IEngineObject)source);
}
