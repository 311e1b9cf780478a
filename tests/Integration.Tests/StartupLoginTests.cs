using Engine.Testing;
using Engine.UI;
using HotFix;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// The whole client headless: start-up, the login screen's version check and button, the login
/// against the local server, and the step into the home scene. Clicks go through the input pipeline.
/// </summary>
[Collection("Client")]
public sealed class StartupLoginTests() : StarterServerTest("start")
{
    // Frames of 50 ms of game time, idling between them for the server's answers.
    private ClientRun Start()
    {
        var run = ClientRun.Game(server, dir);
        run.Driver.FrameSeconds = 0.05f;
        return run;
    }

    private static Button WaitForButton(ClientRun run)
    {
        var button = ClientRun.LoginButton(run.Driver);
        Assert.Null(run.Main!.StartupError);
        return button;
    }

    private static void WaitForHome(ClientRun run) =>
        run.Driver.WaitFor(() => SceneMgr.Current is Home.Scene && WaitingUIMgr.Go == null, "the home scene");

    [Fact]
    public void Start_up_checks_the_version_logs_in_from_the_button_and_enters_the_home_of_the_player()
    {
        using var run = Start();
        var button = WaitForButton(run);
        Assert.True(VersionHelper.IsCheckVersion);
        Assert.Null(UserAccountInfo.Get());

        run.Driver.Click(button.Node);
        ClientRun.Authorise(run.Driver, run.Main!);
        WaitForHome(run);
        // The platform account's login goes through the platform's age check on its way home.
        Assert.Equal(1, ((DesktopGamePlatform)ClientContext.Current.Net.GamePlatform).AgeChecks);
        Assert.Equal(1001, Home.Scene.HouseId);
        Assert.NotNull(UserAccountInfo.Get());
        Assert.Equal(64, run.Main!.ProcessId.Length);
        Assert.Equal((1, 1), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
        Assert.NotNull(run.Driver.Host.Find("Main/session"));
    }

    [Fact]
    public void Returning_player_logs_in_with_the_saved_account_and_no_web_request()
    {
        using var run = Start();
        var d = run.Driver;
        // A first login saves the account; then the player comes back to the button.
        d.Click(WaitForButton(run).Node);
        ClientRun.Authorise(run.Driver, run.Main!);
        WaitForHome(run);
        var saved = UserAccountInfo.Get()!;
        Main.StopNetwork();
        Main.BackToLoginUI();
        var button = WaitForButton(run);

        server.FailNextHttp();
        d.Click(button.Node);
        WaitForHome(run);
        Assert.Equal(saved.Id, MainDataMgr.id);
        Assert.Null(run.Main!.Node.GetComponentInChildren<AuthorizeUI>());
        // The failure armed above is still waiting: the login made no web request.
        VersionHelper.IsCheckVersion = false;
        VersionHelper.StartCheckVersion(null);
        d.WaitFor(() => WindowBoxUIMgr.Go != null, "the network box of the armed failure");
    }
}
