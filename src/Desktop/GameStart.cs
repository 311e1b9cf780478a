using System.Diagnostics;
using System.Globalization;
using Engine;
using HotFix;

namespace Desktop;

/// <summary>Starts the game's start-up chain in the window and reports when the login screen is first drawn.</summary>
public sealed class GameStart : IDisposable
{
    private readonly Main _main;
    private readonly GameHost _host;
    private bool _reportedLogin;
    private bool _reportedFailure;
    private bool _reportedButton;
    private AuthorizeUI? _reportedDialog;
    private bool _reportedHome;
    private bool _reportedArrangeReady;
    private Engine.Rect? _arrangeRect;
    private AcquireUI? _reportedReward;
    private Build.BuildUI? _reportedBuild;
    private Build.OperationUI? _reportedOperation;
    private CreateRoleUI? _createPage;
    private int _createSeen;
    private bool _reportedCreate;
    private ConfirmUI? _reportedConfirm;
    private Engine.Scene.Node? _reportedBox;
    private int _reportedGuideLine;
    private Engine.Scene.Behaviour? _firstRoadPage;
    private int _firstRoadSeen;
    private bool _reportedFirstRoadPage;
    private Task<LocalServer.GameServer?>? _server;
    private readonly TourLines _tour;

    public GameStart(GameHost host, Task<LocalServer.GameServer?>? server = null)
    {
        _host = host;
        _tour = new TourLines(host);
        _server = server;
        if (server != null)
        {
            // The first web request waits until the server listens (or has failed to start).
            ClientContext.Current.Net.ServerStarting = server.ContinueWith(_ => { }, TaskScheduler.Default);
        }
        _main = ClientBoot.Start(host, () => QuitRequested = true);
    }

    public void Dispose()
    {
        ClientContext.Current.Net.ServerStarting = Task.CompletedTask;
        if (_server is { } server)
        {
            _server = null;
            LocalServerStart.Stop(server);
        }
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Set once the login screen has been drawn.</summary>
    public bool LoginShown { get; private set; }

    /// <summary>The frame at which the home was first up, with nothing loading (0 before; tool lines only).</summary>
    public int HomeFrame { get; private set; }

    /// <summary>Open the free-building prototype in place of the login screen.</summary>
    public bool FreeBuild { get; init; }

    /// <summary>Called after each drawn frame.</summary>
    public void AfterFrame(int frame)
    {
        if (!_reportedFailure && _main.StartupError is { } error)
        {
            _reportedFailure = true;
            Console.WriteLine("startup failed: " + error.Message.ReplaceLineEndings(" "));
            Console.Out.Flush();
        }
        // The login screen is up once its panel is on top and the loading screen is gone (it is hidden
        // as it is removed, so the frame that removed it no longer drew it).
        if (!_reportedLogin && SceneMgrReady() && LoadingUIMgr.Go == null && SceneMgr.UIMgr?.GetTop() is LoginUI)
        {
            _reportedLogin = true;
            LoginShown = true;
            var sinceStart = DateTime.Now - Program.StartTime;
            StartupTrace.End("login drawn");
            if (ToolLines.Enabled)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"login frame: {frame}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"login ms: {sinceStart.TotalMilliseconds:F0}"));
                // The most the process had resident by the time the login was drawn (what follows is not start-up).
                if (ProcessMemory.PeakResidentKib() is { } peak)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"login peak rss kib: {peak}"));
                }
                Console.Out.Flush();
            }
        }

        if (FreeBuild && _reportedLogin && SceneMgr.Current is not global::FreeBuild.FreeBuildScene)
        {
            HotFix.Singleton<SceneMgr>.Instance.Switch<global::FreeBuild.FreeBuildScene>();
            if (ToolLines.Enabled)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"freebuild frame: {frame}"));
                Console.Out.Flush();
            }
            return;
        }

        if (ToolLines.Enabled)
        {
            ReportRoad(frame);
        }
    }

    // Where the login road's buttons are and when the home is reached, for tools that drive the window.
    private void ReportRoad(int frame)
    {
        if (!SceneMgrReady())
        {
            return;
        }
        if (!_reportedButton && SceneMgr.UIMgr?.GetTop() is LoginUI { LoginButton: { ActiveInHierarchy: true, ChildCount: > 0 } button } login
            && login.Node.Find("Mask") is not { ActiveInHierarchy: true } && LoadingUIMgr.Go == null)
        {
            _reportedButton = true;
            Region("login-button", button.GetChild(0));
        }
        if (_main.Node.GetComponentInChildren<AuthorizeUI>() is { Confirm: { } confirm } dialog && !ReferenceEquals(dialog, _reportedDialog))
        {
            _reportedDialog = dialog;
            Region("authorize-confirm", confirm.Node);
        }
        if (WindowBoxUIMgr.Go is { } box && !ReferenceEquals(box, _reportedBox))
        {
            // The network-error box: tools must not mistake its button for the login button.
            _reportedBox = box;
            Console.WriteLine("network box: " + (WindowBoxUIMgr.messageInfo?.Value ?? "").ReplaceLineEndings(" "));
            Console.Out.Flush();
        }
        ReportCreateRole(frame);
        ReportFirstGuide(frame);
        if (!_reportedHome && SceneMgr.Current is Home.Scene { IsLoadOK: true, mainUI.HomeUI: not null }
            && WaitingUIMgr.Go == null && LoadingUIMgr.Go == null)
        {
            _reportedHome = true;
            HomeFrame = frame;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home frame: {frame}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home coins: {MainDataMgr.userDB?.UserEconomy.Coin}"));
            HomePoints();
            if ((SceneMgr.Current as Home.Scene)?.mainUI?.HomeUI?.Node.Find("BottomRight/Arrange") is { } arrange)
            {
                Region("arrange", arrange);
            }
            Console.Out.Flush();
        }
        ReportReward();
        ReportArrangeReady();
        ReportEditor();
        _tour.AfterFrame();
    }

    // The reward dialog's cover once a tap on it closes the dialog.
    private void ReportReward()
    {
        if (SceneMgr.UIMgr?.GetTop() is AcquireUI { Cover: { Interactable: true } cover } dialog && !ReferenceEquals(dialog, _reportedReward))
        {
            _reportedReward = dialog;
            Region("reward-cover", cover.Node);
        }
    }

    // The arrange button once a tap on it opens the editor: the first guide is done, nothing covers the
    // HUD or blocks input, and the button has stopped sliding (it stood still since the last frame).
    private void ReportArrangeReady()
    {
        if (_reportedArrangeReady || SceneMgr.Current is not Home.Scene { IsLoadOK: true, mainUI: { } main }
            || main.HomeUI?.Node.Find("BottomRight/Arrange") is not { RectTransform: { } rt } arrange
            || MainDataMgr.userDB?.UserAttribute.GuideFinish != true)
        {
            _arrangeRect = null;
            return;
        }
        var rect = rt.WorldRect;
        var still = _arrangeRect == rect;
        _arrangeRect = rect;
        var hit = _host.EventSystem.Raycast(rect.Center);
        if (still && SceneMgr.UIMgr?.GetTop() == main && LoadingUIMgr.Go == null && WaitingUIMgr.Go == null
            && arrange.GetComponent<Engine.UI.Button>() is { Interactable: true } && hit.IsValid && hit.Node.IsChildOf(arrange))
        {
            _reportedArrangeReady = true;
            Region("arrange-ready", arrange);
        }
    }

    // Where the editor's pieces and buttons are, for tools that drive the window.
    private void ReportEditor()
    {
        if (Home.BuildPage.Current is not { } page)
        {
            return;
        }
        if (page.CurrentBuildUI is { IsDestroyed: false } ui && !ReferenceEquals(ui, _reportedBuild) && LoadingUIMgr.Go == null)
        {
            _reportedBuild = ui;
            Console.WriteLine("build panel: up");
            // A pedestal piece (a table), at a point where it shows.
            foreach (var piece in page.Id2IsoObjectDic.Values.Where(p => p.Node.Layer == Layer.ItemPedestal))
            {
                if (PointOn(page, piece) is { } point)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"region build-piece: {(int)point.X - 2} {(int)(_host.ScreenHeight - point.Y) - 2} 4 4"));
                    break;
                }
            }
            Console.Out.Flush();
        }
        if (page.operationUI is { IsDestroyed: false } op && !ReferenceEquals(op, _reportedOperation) && op.Confirm is { } confirm)
        {
            _reportedOperation = op;
            Console.WriteLine("operation panel: up");
            Region("operation-confirm", confirm.Node);
            Console.Out.Flush();
        }
    }

    private static System.Numerics.Vector2? PointOn(Home.BuildPage page, Engine.Iso.IsoObject o)
    {
        for (float f = 0.2f; f < 1f; f += 0.2f)
        {
            var iso = o.Position + (o.Size * new System.Numerics.Vector3(f, 0.5f, 0.6f));
            var screen = page.builder.IsoPositionToScreen(iso);
            if (page.builder.OnClick(screen.X, screen.Y).Item2 == o)
            {
                return screen;
            }
        }
        return null;
    }

    // A new player's creation page: its random-name and finish buttons once they have slid in, then the confirm box.
    private void ReportCreateRole(int frame)
    {
        if (SceneMgr.UIMgr?.GetTop() is CreateRoleUI page && LoadingUIMgr.Go == null)
        {
            if (!ReferenceEquals(page, _createPage))
            {
                _createPage = page;
                _createSeen = frame;
            }
            if (!_reportedCreate && frame - _createSeen > 150 && page.RandomClick != null && page.Finish != null)
            {
                _reportedCreate = true;
                Region("create-random", page.RandomClick.Node);
                Region("create-finish", page.Finish.Node);
            }
        }
        if (SceneMgr.UIMgr?.GetTop() is ConfirmUI { Confirm: { } confirm } box && !ReferenceEquals(box, _reportedConfirm) && LoadingUIMgr.Go == null)
        {
            _reportedConfirm = box;
            Region("create-confirm", confirm.Node);
        }
    }

    // The first guide's next button after each line, then the manual's tabs and close button and the reward box, once slid in.
    private void ReportFirstGuide(int frame)
    {
        var top = SceneMgr.UIMgr?.GetTop();
        if (top is FirstGuideUI { NextButton: { Interactable: true } next } guide && guide.CurrIndex > _reportedGuideLine)
        {
            _reportedGuideLine = guide.CurrIndex;
            Region("guide-next-" + guide.CurrIndex.ToString(CultureInfo.InvariantCulture), next.Node);
        }
        if (top is not (HelpUI or GuideBoxUI) || LoadingUIMgr.Go != null)
        {
            return;
        }
        if (!ReferenceEquals(top, _firstRoadPage))
        {
            _firstRoadPage = top;
            _firstRoadSeen = frame;
            _reportedFirstRoadPage = false;
        }
        if (_reportedFirstRoadPage || frame - _firstRoadSeen < 120)
        {
            return;
        }
        _reportedFirstRoadPage = true;
        if (top is HelpUI help)
        {
            for (var tab = HelpUI.TabEnum.RoleOp; tab <= HelpUI.TabEnum.CashOp; tab++)
            {
                if (help.Left?.Find(tab.ToString()) is { } button)
                {
                    Region("help-" + tab, button);
                }
            }
            if (help.Bg?.Find("Close") is { } close)
            {
                Region("help-close", close);
            }
        }
        else if (top is GuideBoxUI { FirstBtn: { } first })
        {
            Region("guide-box", first.Node);
        }
    }

    /// <summary>Where a few things of the house are in the window (top-left pixels), for tools that look at it.</summary>
    private static void HomePoints()
    {
        if (Home.BuildPage.Current is not { house: { } house } page || Engine.World.Camera.MainOf(page.Host) is not { } cam)
        {
            return;
        }
        var world = house.GetData.isoWorld;
        void Point(string name, System.Numerics.Vector3 at)
        {
            var s = cam.WorldToScreenPoint(at);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home point {name}: {(int)s.X} {(int)(page.Host.ScreenHeight - s.Y)}"));
        }
        foreach (var (name, piece) in page.Id2IsoObjectDic.Take(40).Select(kv => (kv.Key.ToString(CultureInfo.InvariantCulture), kv.Value)))
        {
            Point("piece-" + name, world.IsoToWorld(piece.Position + new System.Numerics.Vector3(piece.SizeX / 2, piece.SizeY / 2, piece.SizeZ)));
        }
        if (page.MainIsoObject is { } main)
        {
            Point("main", main.Node.Position + new System.Numerics.Vector3(0.9f, 2.2f, 0));
            Point("main-floor", world.IsoToWorld(main.Position + new System.Numerics.Vector3(2.5f, 2.5f, 0)));
        }
        Point("floor", world.IsoToWorld(new System.Numerics.Vector3(5.5f, -2.5f, 0)));
    }

    private void Region(string name, Engine.Scene.Node node)
    {
        if (node.RectTransform is not { } rt)
        {
            return;
        }
        var r = rt.WorldRect;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"region {name}: {(int)MathF.Floor(r.X)} {(int)MathF.Floor(_host.ScreenHeight - r.YMax)} {(int)MathF.Ceiling(r.Width)} {(int)MathF.Ceiling(r.Height)}"));
        Console.Out.Flush();
    }

    private static bool SceneMgrReady() => HotFix.Singleton<SceneMgr>.Exsit();
}
