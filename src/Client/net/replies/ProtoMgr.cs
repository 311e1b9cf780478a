namespace HotFix;

/// <summary>The reply-handler manager; its handlers are registered with the network manager when it is made.</summary>
public partial class ProtoMgr : Singleton<ProtoMgr>, IDestroy
{
    public ProtoMgr()
    {
        RegisterSessionHandlers();
        OnCreated();
    }

    public void OnDestroy()
    {
        RemoveSessionHandlers();
        OnDestroyed();
    }

    /// <summary>Registers the reply handlers.</summary>
    partial void OnCreated();

    /// <summary>Removes the reply handlers again.</summary>
    partial void OnDestroyed();
}
