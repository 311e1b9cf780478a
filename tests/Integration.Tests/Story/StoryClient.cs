using Engine.Testing;
using Engine.UI;
using HotFix;
using LocalServer;

namespace Integration.Tests.Story;

/// <summary>The whole client logged in to the home scene against a local server, for the story and workshop screens.</summary>
internal sealed class StoryClient : IDisposable
{
    private readonly ClientRun run;
    private readonly Func<string, byte[]?>? tables;
    private readonly Dictionary<string, byte[]> extra = [];

    private StoryClient(ClientRun run)
    {
        this.run = run;
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        WaitHome();
        tables = ClientContext.Current.Model.TableSource;
        ClientContext.Current.Model.TableSource = path => extra.TryGetValue(path, out var bytes) ? bytes : tables?.Invoke(path);
    }

    public static StoryClient LogIn(GameServer server, string dir) =>
        new(ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" }));

    public HeadlessDriver D => run.Driver;

    /// <summary>The home HUD once the home scene is loaded and nothing covers it.</summary>
    public Home.View.HomeUI WaitHome()
    {
        var hud = ClientRun.Home(D);
        D.Frames(2);
        return hud;
    }

    /// <summary>Adds a dialogue table the content does not have.</summary>
    public void AddStory(int storyId, params HotFix.ExcelTable.Story[] rows)
    {
        var table = rows.ToDictionary(r => r.Id, r => (HotFix.ExcelTable.Story?)r);
        extra[HotFix.ExcelTable.TableFiles.PathOf("Story_" + storyId)] = HotFix.ExcelTable.TableCodec.EncodeTable(table, utf8: true);
    }

    /// <summary>Waits until no loading or blocking cover lies over the screen.</summary>
    public void Settle(string what) => D.WaitFor(() => LoadingUIMgr.Go == null, what);

    /// <summary>The top panel of the current scene once it is of type T.</summary>
    public T Top<T>(string what)
        where T : class
    {
        var panel = ClientRun.Top<T>(D, what);
        // One more frame lays the panel's lists out before anything in it is clicked.
        D.Frames(2);
        return panel;
    }

    /// <summary>Closes the reward dialog by its cover once it may be closed.</summary>
    public void CloseReward()
    {
        var reward = Top<AcquireUI>("the reward dialog");
        D.WaitFor(() => reward.Cover is { Interactable: true }, "the reward dialog's cover");
        D.Click(reward.Cover!.Node);
        D.WaitFor(() => reward.IsDestroyed || reward.Node.IsDestroyed, "the reward dialog to close");
    }

    /// <summary>Closes the top panel and lets the frame end destroy it.</summary>
    public void Pop()
    {
        SceneMgr.UIMgr?.TryPop();
        D.Frames(2);
    }

    public void Dispose()
    {
        ClientContext.Current.Model.TableSource = tables;
        run.Dispose();
    }
}
