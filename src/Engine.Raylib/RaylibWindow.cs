using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The native window. The library crashes when it has no display, so the caller checks for
/// one before <see cref="Open"/>; every GPU object of this backend needs an open window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 1560;
    public const int DefaultHeight = 720;

    private RaylibWindow()
    {
    }

    public static bool IsOpen { get; private set; }

    /// <summary>Opens the one window of the process (resizable); a target of 0 frames per second runs uncapped.</summary>
    public static RaylibWindow Open(string title, int width = DefaultWidth, int height = DefaultHeight, int targetFps = 60)
    {
        if (IsOpen)
        {
            throw new InvalidOperationException("the window is already open");
        }

        RaylibLog.Install();
        // Vsync avoids tearing; measurements (no frame cap) want every frame the machine can make.
        RL.SetConfigFlags(targetFps > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened");
        }

        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back), not to quitting
        RL.SetTargetFPS(targetFps);
        IsOpen = true;
        return new RaylibWindow();
    }

    /// <summary>Drawable size in pixels.</summary>
    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Frames per second cap; 0 runs as fast as possible.</summary>
    public static void SetTargetFps(int fps) => RL.SetTargetFPS(fps);

    /// <summary>
    /// Saves what is on screen now as a PNG (the library's own screenshot call drops the
    /// folder part of the path). Call after drawing a frame; the folder is created if needed.
    /// </summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full))
            {
                throw new IOException($"could not write the screenshot to {full}");
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (IsOpen)
        {
            RL.CloseWindow();
            IsOpen = false;
        }
    }
}
