/*
 * Builds a small asset module on disk and starts the framework over it without a window.
 * FixtureModule collects assets in memory, then writes them as one zip per bundle plus a manifest
 * under a temporary folder. FrameworkHost points the asset paths at that folder, loads the
 * manifest and offers helpers that step frames and wait for tasks. Much of the state is static,
 * held in ClientContext and the singletons, so hosts must not overlap. A host must be disposed
 * before its module, because its save file lies in the module's folder.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using BundlePB;
using Engine;
using Engine.Backend.Headless;
using Engine.Scene;
using Engine.Storage;
using Engine.Testing;
using Google.Protobuf;
using HotFix;

namespace Client.Tests.Framework;

/// <summary>All tests that start the framework on a headless host share its static state, so they run one at a time.</summary>
[CollectionDefinition("Framework host", DisableParallelization = true)]
public sealed class FrameworkHostCollection
{
}

/// <summary>
/// A small module on disk: "ui.bundle" with layouts and raw bytes, "pics.bundle" with a picture
/// that the layouts name, so that every layout depends on a second bundle.
/// </summary>
public sealed class FixtureModule : IDisposable
{
    /// <summary>
    /// Zip entries and manifest keys include this prefix, while the asset paths stored inside the
    /// manifest leave it out.
    /// </summary>
    public const string Prefix = "Assets/XAssets/Hall/Res/";

    // A 1 x 1 PNG.
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    /// <summary>
    /// Filled by Add and read by Write, keyed by the path without the prefix. Adding the same path
    /// again replaces the earlier asset.
    /// </summary>
    private readonly Dictionary<string, (string Bundle, byte[] Data, string[] Deps)> _assets = new();

    public FixtureModule()
    {
        Root = Directory.CreateTempSubdirectory("hall-fixture-").FullName;
        Add("Pics/a.png", "pics.bundle", Png);
        Add("Raw/t.bytes", "ui.bundle", [7, 8, 9]);
        // Two pictures packed into one atlas page.
        Add("Atlas/pics_0.png", "pics.bundle", Png);
        // Despite its name this entry holds JSON that points at an atlas page and a rectangle in
        // it, so loading it needs the page as well.
        Add("Pics/b.png", "pics.bundle", Encoding.UTF8.GetBytes("{\"atlas\":\"Atlas/pics_0.png\",\"rect\":[0,0,1,1]}"));
        Add("Pics/c.png", "pics.bundle", Encoding.UTF8.GetBytes("{\"atlas\":\"Atlas/pics_0.png\",\"rect\":[0,0,1,1]}"));
        foreach (var name in new[] { "A", "B", "C", "D", "E", "Outer", "Inner" })
        {
            Add("Prefabs/" + name + ".prefab", "ui.bundle", Panel(name), "pics.bundle");
        }
        // The counterpart to the panels above: it has no picture, sits in a bundle of its own and
        // names no dependency.
        Add("Prefabs/Plain.prefab", "plain.bundle", Panel("Plain", sprite: false));
        // The framework's own overlays and boxes, with the child names the code looks up.
        Add("Prefabs/ToastUI.prefab", "ui.bundle", Json(N("ToastUI", [Canvas()], N("Bg", [Image("Pics/a.png")], N("lbl_des", [Text()])))), "pics.bundle");
        // The sorting order of 800 puts the loading overlays above the panels, which use 0;
        // ClickUI further down uses 900 and lies above these too.
        Add("UI/Loading/LoadingUI.prefab", "ui.bundle", Json(N("LoadingUI", [Canvas(800)], N("Bg", [Image()]))));
        Add("UI/Loading/TransparentUI.prefab", "ui.bundle", Json(N("TransparentUI", [Canvas(800), Image()])));
        // One file for each number from 1 to 5, the range that LoadingUIMgr.NextBackground returns
        // by default.
        for (var i = 1; i <= 5; i++)
        {
            Add($"UI/Loading/Raw/Bg_{i}.png", "pics.bundle", Png);
        }
        Add("UI/Waiting/WaitingUI.prefab", "ui.bundle", Json(N("WaitingUI", [Canvas()])));
        // The nested nodes of the same name are deliberate parts of the path: the message is found
        // at Bg/Bg/MessageInfo.
        Add("UI/WindowBox/WindowBoxUI.prefab", "ui.bundle", Json(N("WindowBoxUI", [Canvas()],
            N("Bg", [], N("Bg", [], N("MessageInfo", [Text()]), ButtonNode("FirstBtn"), ButtonNode("SecondBtn"))))));
        Add("Prefabs/SingleBoxUI.prefab", "ui.bundle", Json(N("SingleBoxUI", [Canvas()], N("Bg", [], N("Bg", [], N("MessageInfo", [Text()]), ButtonNode("FirstBtn"))))));
        Add("UI/Common/GuideBoxUI.prefab", "ui.bundle", Json(N("GuideBoxUI", [Canvas()], N("Bg", [], N("Bg", [], ButtonNode("FirstBtn"))))));
        Add("Prefabs/AudioUI.prefab", "ui.bundle", Json(N("AudioUI", [Canvas()], N("Bg", [], N("PopupBox", [],
            N("MusicSlider", [Image(), "Slider"]), N("VoiceSlider", [Image(), "Slider"]), ButtonNode("ConfirmBtn"))))));
        Add("UI/PrivacyPolicy/PrivacyPolicyUI.prefab", "ui.bundle", Json(N("PrivacyPolicyUI", [Canvas()])));
        Add("Prefabs/BoxUI.prefab", "ui.bundle", Json(N("BoxUI", [Canvas()], N("Bg", [], N("Bg", [], N("MessageInfo", [Text()]), ButtonNode("FirstBtn"))))));
        // Here the outer Bg is itself a button, so a click beside the inner content can be
        // received as well.
        Add("UI/Common/AdvGuideBoxUI.prefab", "ui.bundle", Json(N("AdvGuideBoxUI", [Canvas()],
            N("Bg", [Image(), "Button"], N("Bg", [], N("MessageInfo", [Text()]), N("Icon", [Image()]), ButtonNode("FirstBtn"))))));
        foreach (var name in new[] { "AdvStrength", "AdvCoin", "AdvDiamond" })
        {
            Add("Scene/AdvMall/Sprites/" + name + ".png", "pics.bundle", Png);
        }
        Add("UI/Common/ClickUI.prefab", "ui.bundle", Json(N("ClickUI", [Canvas(900)])));
        Add("Spines/Click/Click.prefab", "ui.bundle", Json(N("Click", [Image()])));
        Add("Scene/Login/UI/LoginUI.prefab", "ui.bundle", Json(N("LoginUI", [Canvas()], N("LoginButton", []), N("Mask", [Image()]))));
        Add("Scene/Login/UI/TapLogin.prefab", "ui.bundle", Json(N("TapLogin", [Image(), "Button"])));
        var sounds = new[] { "Audio/UI/ButtonClick.mp3", "Audio/UI/OperateItem.mp3", "Audio/UI/Place.mp3", "Audio/Login/Login.mp3", "Audio/Back/Home.mp3", "Audio/FirstGuide/1.mp3" }
            .Concat(new[] { "101", "104", "105", "106", "108", "109", "110" }.Select(s => $"Audio/Story/{s}/{s}.mp3"));
        foreach (var sound in sounds)
        {
            // The data is WAV although the paths end in .mp3, so these assets suit a loader that
            // looks at the content rather than the extension.
            Add(sound, "audio.bundle", Wav());
        }
        // Must come last: an asset added after this call would reach neither a bundle nor the
        // manifest.
        Write();
    }

    public string Root { get; }

    /// <summary>A UI node with its components (a type name alone, or a prepared component) and children.</summary>
    private static NodeData N(string name, object[] components, params NodeData[] children)
    {
        var node = new NodeData(name) { Layer = 5 };
        // Anchors from 0 to 1 with no extra size make a node fill its parent. This component is
        // added first, and ButtonNode relies on finding it at index 0.
        node.AddComponent("RectTransform").Set("anchorMin", Vector2.Zero).Set("anchorMax", Vector2.One).Set("sizeDelta", Vector2.Zero);
        foreach (var c in components)
        {
            if (c is string type)
            {
                node.AddComponent(type);
            }
            else
            {
                node.Components.Add((ComponentData)c);
            }
        }
        node.Children.AddRange(children);
        return node;
    }

    // Buttons sit apart in the lower part of their box, so clicks at their centres reach them.
    private static NodeData ButtonNode(string name)
    {
        var node = N(name, [Image(), "Button"], N("Text", [Text()]));
        // SecondBtn takes the right side and any other name, ConfirmBtn included, the left. Across
        // the parent's width they cover 0.1 to 0.45 and 0.55 to 0.9, leaving a gap of 0.1.
        var (left, right) = name == "SecondBtn" ? (0.55f, 0.9f) : (0.1f, 0.45f);
        node.Components[0].Set("anchorMin", new Vector2(left, 0.05f)).Set("anchorMax", new Vector2(right, 0.25f));
        return node;
    }

    private static ComponentData Canvas(int order = 0) => new ComponentData("Canvas").Set("sortingOrder", order);

    private static ComponentData Image(string? sprite = null)
    {
        var c = new ComponentData("Image");
        // Without a sprite the property is left unset rather than set to null.
        if (sprite != null)
        {
            c.Set("sprite", sprite);
        }
        return c;
    }

    private static ComponentData Text() => new ComponentData("Text").Set("text", "");

    private static byte[] Json(NodeData node) => Encoding.UTF8.GetBytes(node.ToJson(indented: false));

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// Gives the manifest key for a path without the prefix; Write uses the same method, so tests
    /// and manifest agree on the number.
    /// </summary>
    public static uint Key(string relative) => AssetUtility.KeyOf(Prefix + relative);

    /// <summary>
    /// The picture is what makes a panel need "pics.bundle", so a caller that keeps it must also
    /// declare that dependency to Add.
    /// </summary>
    private static byte[] Panel(string name, bool sprite = true) =>
        Json(N(name, sprite ? [Canvas(), Image("Pics/a.png")] : [Canvas()], N("Child", [])));

    /// <summary>
    /// Writes a minimal PCM file by hand: mono, 8000 samples a second, 16 bits each. The 200 data
    /// bytes are 100 silent samples, or 12.5 ms.
    /// </summary>
    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts everything after this field: 36 bytes of remaining header plus the
        // data.
        w.Write(36 + 200);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // BinaryWriter picks the width from the argument's type. Without the casts these fields
        // would take four bytes instead of two and shift the rest of the header.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second: 8000 samples of 2 bytes.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(200);
        w.Write(new byte[200]);
        return ms.ToArray();
    }

    private void Add(string path, string bundle, byte[] data, params string[] deps) => _assets[path] = (bundle, data, deps);

    private void Write()
    {
        var dir = Directory.CreateDirectory(Path.Combine(Root, "Hall")).FullName;
        var manifest = new AssetsData();
        foreach (var group in _assets.GroupBy(a => a.Value.Bundle))
        {
            // The block form closes the archive before the next bundle starts; a zip's directory
            // is written on closing, and without it the file cannot be read.
            using (var zip = ZipFile.Open(Path.Combine(dir, group.Key), ZipArchiveMode.Create))
            {
                foreach (var (path, asset) in group)
                {
                    // Disposed at the end of each pass because an archive in create mode allows
                    // one open entry at a time.
                    using var s = zip.CreateEntry(Prefix + path).Open();
                    s.Write(asset.Data);
                }
            }
            var info = new BundleInfo { BundleName = group.Key };
            info.Assets.AddRange(group.Select(a => a.Key));
            manifest.BundleArray[group.Key] = info;
        }
        foreach (var (path, asset) in _assets)
        {
            var info = new AssetInfo { AssetPath = path, BundleName = asset.Bundle };
            // Dependencies are bundle names, not asset paths.
            info.Dependencies.AddRange(asset.Deps);
            manifest.AssetArray[Key(path)] = info;
        }
        File.WriteAllBytes(Path.Combine(dir, "hall.bin"), manifest.ToByteArray());
    }
}

/// <summary>
/// The headless driver with the framework's managers created over a fixture module. Frame-loop
/// exceptions fail the test unless declared with <see cref="ExpectError{T}"/>.
/// </summary>
public sealed class FrameworkHost : IDisposable
{
    private readonly string _saves;

    public FrameworkHost(FixtureModule module, bool managers = true)
    {
        // Comes first so that everything set below lands in a new context and nothing from an
        // earlier test is carried over.
        ClientContext.Fresh();
        // A new name per host keeps tests that share one module from reading each other's saves.
        _saves = Path.Combine(module.Root, "saves-" + Guid.NewGuid().ToString("N") + ".json");
        SaveStore.UsePath(_saves);
        Driver = new HeadlessDriver();
        EngineAssets.Register(Host);
        // Must be set before the manifest is loaded further down, since Write put it under this
        // root.
        AssetPaths.StreamingAssets = module.Root;
        var mainNode = Host.CreateNode("Main");
        Main = mainNode.AddComponent<Main>();
        // Set before any frame runs; the load below already ticks the driver, which could
        // otherwise begin the normal start-up.
        Main.SkipStartForTests = true;
        // Read the manifest as start-up does.
        Run(ModuleManager.Instance.Load());
        // Passing false leaves these singletons uncreated, for tests that need just the driver and
        // the loaded manifest.
        if (managers)
        {
            HotFix.Singleton<EventMgr>.Create();
            HotFix.Singleton<AudioMgr>.Create();
            HotFix.Singleton<ToastMgr>.Create();
            HotFix.Singleton<SceneMgr>.Create();
        }
    }

    public HeadlessDriver Driver { get; }

    public HeadlessBackend Backend => Driver.Backend;

    public ManualClock Clock => Driver.Clock;

    public GameHost Host => Driver.Host;

    public Main Main { get; }

    /// <inheritdoc cref="HeadlessDriver.ExpectError{T}"/>
    public ExpectedError ExpectError<T>(string? messageContains = null) where T : Exception => Driver.ExpectError<T>(messageContains);

    /// <summary>One frame without moving the clock.</summary>
    public void Tick() => Driver.Tick();

    /// <summary>Runs frames of 1/60 s of game time until the given time has passed.</summary>
    public void Advance(double seconds, Action? eachFrame = null)
    {
        // Rounds up, so at least the requested time passes: 0.02 s is 1.2 frames and runs 2. Zero
        // runs none.
        var frames = (int)Math.Ceiling(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            Driver.Step(1f / 60);
            // Runs after the frame, so the callback sees that frame's result.
            eachFrame?.Invoke();
        }
    }

    /// <summary>Ticks until the task ends (at most a few thousand frames) and rethrows its failure.</summary>
    public void Run(Task task, int maxFrames = 5000)
    {
        for (var i = 0; i < maxFrames && !task.IsCompleted; i++)
        {
            // The clock stands still here, so a task that waits for game time does not finish this
            // way and needs Advance.
            Driver.Tick();
            if (!task.IsCompleted)
            {
                // Gives background work a moment to post its continuation, which a later tick then
                // runs. Without the wait the frames could be used up before a file read ends.
                Host.WaitForPostedWork(TimeSpan.FromMilliseconds(1));
            }
        }
        // Checked before the result is taken, because GetResult on an unfinished task would block
        // for good with nobody ticking.
        Assert.True(task.IsCompleted, "the task did not end");
        // Rethrows the task's own exception instead of an AggregateException, so tests can assert
        // on its type.
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Task<T> task)
    {
        // The cast selects the overload that takes a plain Task; without it this method would call
        // itself endlessly.
        Run((Task)task);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Disposing the driver can throw, for instance to report a frame error, and the context
        // must be replaced even then.
        try
        {
            Driver.Dispose();
        }
        finally
        {
            ClientContext.Fresh();
        }
    }
}
