using HotFix.Config;

namespace HotFix;

/// <summary>The session bookkeeper made by the start-up object.</summary>
public partial class ClientManager
{
    /// <summary>A broken session may be followed by one silent re-login.</summary>
    public bool Again;

    /// <summary>Silent re-logins made since the last successful connection.</summary>
    public int SessionAgain;

    public ClientManager()
    {
        Again = true;
    }

    public async Task Init()
    {
        await ModuleManager.Instance.Load();
        Platform.AutoLogin = true;
        await AppMain.Start();
    }

    /// <summary>Closes the current game session, if any (the session code reports the break).</summary>
    public void CloseSession() => OnCloseSession();

    partial void OnCloseSession();
}
