using System.Reflection;
using PB = HallPB;

namespace LocalServer;

/// <summary>Marks a GameServer method as the answer to one request code.
/// The method takes (ServerConnection, byte[] message) and returns a Task.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameHandlerAttribute(PB.ProtoCode code) : Attribute
{
    public PB.ProtoCode Code { get; } = code;
}

public sealed partial class GameServer
{
    // Feature files add their request handlers as attributed methods, so none of them edits a shared switch.
    private static readonly Dictionary<PB.ProtoCode, MethodInfo> FeatureHandlers = FindFeatureHandlers();

    private static Dictionary<PB.ProtoCode, MethodInfo> FindFeatureHandlers()
    {
        var found = new Dictionary<PB.ProtoCode, MethodInfo>();
        var methods = typeof(GameServer).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var method in methods.OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            foreach (var attribute in method.GetCustomAttributes<GameHandlerAttribute>())
            {
                if (!found.TryAdd(attribute.Code, method))
                {
                    throw new InvalidOperationException($"two server handlers for {attribute.Code}: {found[attribute.Code].Name} and {method.Name}");
                }
            }
        }
        return found;
    }

    private Task? TryFeatureHandler(ServerConnection c, PB.ProtoCode code, byte[] message) =>
        FeatureHandlers.TryGetValue(code, out var method)
            ? (Task?)method.Invoke(this, [c, message])
            : null;
}
