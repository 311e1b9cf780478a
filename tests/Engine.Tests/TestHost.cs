using System.Numerics;
using Engine.Backend;
using Engine.Backend.Headless;
using Engine.Graphics;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests;

/// <summary>
/// A headless host on a manual clock. Frames are 1/60 s unless a step says otherwise. A frame-loop
/// exception fails the test (at the step, or at the end) unless it was declared with <see cref="ExpectError{T}"/>.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestHost(int width = 1560, int height = 720)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Backend = new HeadlessBackend();
        Backend.Input.Resize(width, height);
        Host = new GameHost(Backend, Clock);
        Errors = new FrameErrorWatch(Host);
        Host.DefaultFont = new Font(new FixedGlyphSource(), Host.Textures, "fixed");
        // The first tick has a zero step; start every test after it so Time.Time is 0 and frame 0 is done.
        Host.Tick();
    }

    public FakeTimeProvider Clock { get; }

    public FrameErrorWatch Errors { get; }

    /// <summary>Frame-loop exceptions of this type (message containing the fragment, when given) do not fail the test.</summary>
    public ExpectedError ExpectError<T>(string? messageContains = null) where T : Exception => Errors.Expect<T>(messageContains);

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    public ScriptedInputSource Input => Backend.Input;

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = Frame)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Tick();
        Errors.ThrowIfUnexpected();
    }

    public void Frames(int count, float seconds = Frame)
    {
        for (int i = 0; i < count; i++) Step(seconds);
    }

    /// <summary>A root canvas with the given sorting order.</summary>
    public Node Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var node = Host.CreateUINode(name);
        node.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return node;
    }

    /// <summary>A UI element with an image, placed by its centre (canvas units from the parent's centre) and size.</summary>
    public Node Box(string name, Node parent, Vector2 center, Vector2 size, bool raycast = true)
    {
        var node = Host.CreateUINode(name, parent);
        var rt = node.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        node.AddComponent<Image>().RaycastTarget = raycast;
        return node;
    }

    /// <summary>Screen point (bottom-left origin) to the backend's top-left pixel space.</summary>
    public Vector2 ToBackend(Vector2 screen) => new(screen.X, Host.ScreenHeight - screen.Y);

    public void MoveMouse(Vector2 screen)
    {
        var p = ToBackend(screen);
        Input.MoveTo(p.X, p.Y);
    }

    /// <summary>Press and release the left button at a screen point, one frame each, through the real input pipeline.</summary>
    public void Click(Vector2 screen)
    {
        MoveMouse(screen);
        Step();
        Input.SetButton(MouseButton.Left, true);
        Step();
        Input.SetButton(MouseButton.Left, false);
        Step();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Errors.Dispose();
        }
        Errors.ThrowIfUnexpected();
    }
}
