using System.Numerics;
using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's draw list into the window and counts its draw calls
/// (see <see cref="DrawCallCounter"/>), the figure the benchmarks report. Quads are drawn in the
/// order <see cref="QuadOrder"/> gives, which batches textures without changing the picture.
/// </summary>
public sealed class RaylibRenderer(RaylibTextureStore textures) : IRenderer
{
    private readonly QuadOrder _order = new();
    private string? _screenshotPath;
    private Exception? _screenshotError;
    private string? _drawsFolder;

    /// <summary>Lets quads that do not overlap change places so one texture's quads share a draw call.</summary>
    public bool Batching { get; set; } = true;

    public int FramesRendered { get; private set; }

    /// <summary>Time the last frame spent in drawing and presenting (with a frame cap, waiting for it too).</summary>
    public double LastRenderMs { get; private set; }
    public int LastQuadCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastTextureSwitches { get; private set; }

    /// <summary>Quads whose texture was no longer live (drawn as nothing).</summary>
    public int LastMissingTextures { get; private set; }

    /// <summary>Saves the next rendered frame as a PNG; <see cref="TakeScreenshotResult"/> tells how it went.</summary>
    public void CaptureNextFrame(string path) => _screenshotPath = path;

    /// <summary>
    /// Writes the next frame as it goes to the GPU into a folder (a bench tool): each texture it samples
    /// read back from the GPU as a PNG, and its commands in draw order (see <see cref="DrawDump"/>).
    /// </summary>
    public void DumpNextFrame(string folder) => _drawsFolder = folder;

    /// <summary>Null after a successful capture; the error of a failed one.</summary>
    public Exception? TakeScreenshotResult()
    {
        var e = _screenshotError;
        _screenshotError = null;
        return e;
    }

    public void Render(DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(ToColor(drawList.ClearColor));

        var counter = new DrawCallCounter();
        var missing = 0;
        var scissor = false;
        var commands = drawList.Commands;
        var order = Batching ? _order.Order(drawList) : default;
        if (_drawsFolder is { } folder)
        {
            _drawsFolder = null;
            DrawDump.Write(folder, drawList, Batching ? order : null, textures);
        }
        for (var k = 0; k < commands.Length; k++)
        {
            ref readonly var c = ref commands[Batching ? order[k] : k];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    counter.Quad(c.Texture);
                    if (!DrawQuad(c))
                    {
                        missing++;
                    }

                    break;
                case DrawCommandKind.Scissor:
                    if (scissor)
                    {
                        RL.EndScissorMode();
                    }

                    var (sx, sy, sw, sh) = ScissorBox(c.Dest);
                    RL.BeginScissorMode(sx, sy, sw, sh);
                    scissor = true;
                    counter.ClipChanged();
                    break;
                case DrawCommandKind.NoScissor:
                    if (scissor)
                    {
                        RL.EndScissorMode();
                        scissor = false;
                        counter.ClipChanged();
                    }

                    break;
            }
        }

        if (scissor)
        {
            RL.EndScissorMode();
        }

        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive(); // everything must be on screen before it is read back
            try
            {
                RaylibWindow.SaveScreenshot(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _screenshotError = e;
            }
        }

        RL.EndDrawing();
        FramesRendered++;
        LastRenderMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LastQuadCount = counter.Quads;
        LastDrawCalls = counter.DrawCalls;
        LastTextureSwitches = counter.TextureSwitches;
        LastMissingTextures = missing;
    }

    /// <summary>A clip in whole pixels: edges round to the nearest pixel, so clips that touch never overlap.</summary>
    internal static (int X, int Y, int Width, int Height) ScissorBox(Rect r)
    {
        var x0 = (int)MathF.Round(r.X);
        var y0 = (int)MathF.Round(r.Y);
        var x1 = (int)MathF.Round(r.X + r.Width);
        var y1 = (int)MathF.Round(r.Y + r.Height);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private bool DrawQuad(in DrawCommand c)
    {
        var dest = new Rectangle(c.Dest.X, c.Dest.Y, c.Dest.Width, c.Dest.Height);
        var tint = ToColor(c.Tint);
        if (c.Texture.IsNone)
        {
            RL.DrawRectanglePro(dest, c.Origin, c.Rotation, tint);
            return true;
        }

        if (!textures.TryGet(c.Texture, out var texture))
        {
            return false;
        }

        var source = new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
        RL.DrawTexturePro(texture, source, dest, c.Origin, c.Rotation, tint);
        return true;
    }

    private static Raylib_cs.Color ToColor(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
