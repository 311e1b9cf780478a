using Engine.Scene;

namespace HotFix;

/// <summary>The network manager: its own static instance, made first of all at start-up.</summary>
public partial class NetMgr
{
    private static NetMgr? instance;

    /// <summary>The object "NetRoot" under the start-up object (none when there is no start-up object, as in tests).</summary>
    public readonly Node? NetRoot;

    private NetMgr()
    {
        if (Main.Instance is { } main && !main.IsDestroyed)
        {
            NetRoot = new Node("NetRoot", main.Node);
        }
        OnCreated();
    }

    public static NetMgr? Instance => instance;

    /// <summary>The framework and platform services this manager's network code calls.</summary>
    public NetServices Services { get; } = new();

    public static NetMgr Create()
    {
        instance ??= new NetMgr();
        return instance;
    }

    /// <summary>Forgets the instance (tests that start the client more than once).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        ForgetAhead();
    }

    /// <summary>Builds the message-code handler table.</summary>
    partial void OnCreated();
}
