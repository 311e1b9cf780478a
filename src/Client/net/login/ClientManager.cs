using HotFix.Config;

namespace HotFix;

/// <summary>The session bookkeeper made by the start-up object.</summary>
public partial class ClientManager
{
    /// <summary>True while the next break may still be answered by a quiet re-login.</summary>
    public bool Again;

    /// <summary>Silent re-logins made since the last successful connection.</summary>
    public int SessionAgain;

    public ClientManager()
    {
        Again = true;
    }

    /// <summary>Runs once the module can be read, before anything reaches the server (the desktop starts its local server here).</summary>
    public static Action? ModuleLoaded
    {
        get => NetContext.Current.ModuleLoaded;
        set => NetContext.Current.ModuleLoaded = value;
    }

    public async Task Init()
    {
        Engine.StartupTrace.Mark("client: module manifest");
        await ModuleManager.Instance.Load();
        Engine.StartupTrace.Mark("client: module manifest read");
        ModuleLoaded?.Invoke();
        InitConfig();
        await AppMain.Start();
    }

    /// <summary>Marks the client as logging in on its own; stopping the network clears it.</summary>
    public void InitConfig()
    {
        Platform.AutoLogin = true;
    }

    /// <summary>Closes the current game session, if any (the session code reports the break).</summary>
    public void CloseSession() => OnCloseSession();

    partial void OnCloseSession();
}
