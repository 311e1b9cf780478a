using System.Reflection;
using PB = HallPB;

namespace LocalServer;

/// <summary>
/// Marks a GameServer method as the answer to one request code. A request of a connection that has
/// not logged in is refused (logged, no answer) before the method runs; such a method takes
/// (ServerConnection, string account, byte[] message). One that must run before login (the login
/// itself, the heartbeat) sets <see cref="BeforeLogin"/> and takes (ServerConnection, byte[] message).
/// Both return a Task.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameHandlerAttribute(PB.ProtoCode code) : Attribute
{
    public PB.ProtoCode Code { get; } = code;

    /// <summary>Runs for a connection that has not logged in yet, and is not handed an account.</summary>
    public bool BeforeLogin { get; init; }
}

public sealed partial class GameServer
{
    private sealed record FeatureHandler(MethodInfo Method, bool BeforeLogin);

    // Feature files add their request handlers as attributed methods, so none of them edits a shared switch.
    private static readonly Dictionary<PB.ProtoCode, FeatureHandler> FeatureHandlers = FindFeatureHandlers();

    private static Dictionary<PB.ProtoCode, FeatureHandler> FindFeatureHandlers()
    {
        var found = new Dictionary<PB.ProtoCode, FeatureHandler>();
        var methods = typeof(GameServer).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var method in methods.OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            foreach (var attribute in method.GetCustomAttributes<GameHandlerAttribute>())
            {
                CheckSignature(method, attribute.BeforeLogin);
                if (!found.TryAdd(attribute.Code, new FeatureHandler(method, attribute.BeforeLogin)))
                {
                    throw new InvalidOperationException($"two server handlers for {attribute.Code}: {found[attribute.Code].Method.Name} and {method.Name}");
                }
            }
        }
        return found;
    }

    // A wrong signature would otherwise only fail when its request first arrives.
    private static void CheckSignature(MethodInfo method, bool beforeLogin)
    {
        Type[] expected = beforeLogin
            ? [typeof(ServerConnection), typeof(byte[])]
            : [typeof(ServerConnection), typeof(string), typeof(byte[])];
        var actual = method.GetParameters().Select(p => p.ParameterType);
        if (method.ReturnType != typeof(Task) || !actual.SequenceEqual(expected))
        {
            throw new InvalidOperationException(
                $"server handler {method.Name} must return Task and take ({string.Join(", ", expected.Select(t => t.Name))})");
        }
    }

    /// <summary>Runs the request's handler; null when no handler answers the code.</summary>
    private Task? TryFeatureHandler(ServerConnection c, PB.ProtoCode code, byte[] message)
    {
        if (!FeatureHandlers.TryGetValue(code, out var handler))
        {
            return null;
        }
        if (handler.BeforeLogin)
        {
            return (Task?)handler.Method.Invoke(this, [c, message]);
        }
        // Read once: a login elsewhere may clear it while the handler runs, and the handler keeps
        // acting for the account it started with.
        if (c.AccountId is not { } account)
        {
            Log($"connection {c.Number}: {Client.Protocol.ProtoCodeNames.Of(code)} before login");
            return Task.CompletedTask;
        }
        return (Task?)handler.Method.Invoke(this, [c, account, message]);
    }
}
