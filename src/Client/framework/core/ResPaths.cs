using System.Reflection;

namespace HotFix;

/// <summary>Reads the static ResPath that a panel or page class declares.</summary>
public static class ResPaths
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The ResPath the class itself declares (field or property), or null when it declares none.</summary>
    public static string? DeclaredBy(Type type)
    {
        if (type.GetField("ResPath", Declared) is { } field && field.FieldType == typeof(string))
        {
            return (string?)field.GetValue(null) ?? "";
        }
        if (type.GetProperty("ResPath", Declared) is { } prop && prop.PropertyType == typeof(string))
        {
            return (string?)prop.GetValue(null) ?? "";
        }
        return null;
    }

    /// <summary>The ResPath the class declares, or that of its nearest base class with a non-empty one.</summary>
    public static string? Nearest(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var path = DeclaredBy(t);
            if (!string.IsNullOrEmpty(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>The ResPath the pushed class must declare itself.</summary>
    public static string Required(Type type) =>
        DeclaredBy(type) ?? throw new InvalidOperationException(type.FullName + " declares no ResPath of its own");
}
