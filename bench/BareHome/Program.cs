/*
 * Parses draws.txt into a flat array of steps before a window exists, so file reading and text
 * parsing stay out of the timed loop. It then opens the window, loads the listed textures under
 * their ids and runs the whole array once per frame. Warm-up frames are drawn like the others but
 * not recorded. The remaining times are sorted and printed as mean, median and p95. Bad usage or
 * an unknown keyword ends the run with 2, a finished run with 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Replays one home frame the game wrote out (HALL_BENCH_HOME_DRAWS) in an uncapped loop: the same
// window, the same textures and the same quads in the same order, with nothing of the game's around
// them. Usage: BareHome FOLDER [frames (1200)] [--screenshot FILE (the last frame)]. Prints the frame
// times in the game's own words.
if (args.Length < 1 || !File.Exists(Path.Combine(args[0], "draws.txt")))
{
    Console.Error.WriteLine("usage: BareHome FOLDER [frames]  (FOLDER holds the draws.txt the game wrote)");
    return 2;
}
var inv = CultureInfo.InvariantCulture;
var folder = args[0];
var frames = args.Length > 1 ? int.Parse(args[1], inv) : 1200;
// Only read as the third argument, so a frame count has to be given before it.
var shot = args.Length > 3 && args[2] == "--screenshot" ? args[3] : null;
const int Warmup = 60;

var lines = File.ReadAllLines(Path.Combine(folder, "draws.txt"));
int width = 0, height = 0;
var clear = Color.Black;
var textureFiles = new List<(int Id, string File)>();
var steps = new List<Step>();
foreach (var line in lines)
{
    var f = line.Split(' ');
    // Both helpers read the current line's fields by position; index 0 is the keyword, so values
    // start at 1.
    float F(int i) => float.Parse(f[i], inv);
    byte B(int i) => byte.Parse(f[i], inv);
    switch (f[0])
    {
        case "size": width = int.Parse(f[1], inv); height = int.Parse(f[2], inv); break;
        case "clear": clear = new Color(B(1), B(2), B(3), B(4)); break;
        case "blend": break; // alpha: the library's default
        case "texture": textureFiles.Add((int.Parse(f[1], inv), f[4])); break;
        case "quad":
            // Field order: texture id, source rectangle, destination rectangle, origin, rotation,
            // then the four tint bytes, 17 fields with the keyword.
            steps.Add(new Step(StepKind.Quad, int.Parse(f[1], inv), new Rectangle(F(2), F(3), F(4), F(5)), new Rectangle(F(6), F(7), F(8), F(9)),
                new Vector2(F(10), F(11)), F(12), new Color(B(13), B(14), B(15), B(16))));
            break;
        case "scissor":
            // The clip rectangle travels in Dest; the other fields stay at default and are not
            // read for this kind.
            steps.Add(new Step(StepKind.Scissor, 0, default, new Rectangle(F(1), F(2), F(3), F(4)), default, 0, default));
            break;
        case "noscissor": steps.Add(new Step(StepKind.NoScissor, 0, default, default, default, 0, default)); break;
        default: Console.Error.WriteLine("BareHome: unknown line " + line); return 2;
    }
}

// As the game opens its window: resizable, vsync asked for, then uncapped.
RL.SetTraceLogLevel(TraceLogLevel.Warning);
// Raylib applies the vsync hint at window creation, so the flags must be set before InitWindow.
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(width, height, "Hall");
RL.SetTargetFPS(0);
var textures = new Dictionary<int, Texture2D>();
foreach (var (id, file) in textureFiles)
{
    // Loading uploads to the GPU and needs the graphics context, hence after InitWindow.
    var t = RL.LoadTexture(Path.Combine(folder, file));
    RL.SetTextureFilter(t, TextureFilter.Bilinear);
    RL.SetTextureWrap(t, TextureWrap.Clamp);
    textures[id] = t;
}
var plan = steps.ToArray();
var ms = new double[frames];
var clock = Stopwatch.StartNew();
for (var frame = 0; frame < Warmup + frames && !RL.WindowShouldClose(); frame++)
{
    // The span from here to after EndDrawing includes submitting the batch and swapping buffers,
    // not just issuing the draws.
    var start = clock.Elapsed;
    RL.BeginDrawing();
    RL.ClearBackground(clear);
    var scissor = false;
    // Iterates by reference so the large Step struct is not copied for each draw.
    foreach (ref readonly var s in plan.AsSpan())
    {
        switch (s.Kind)
        {
            // Texture id 0 means an untextured rectangle; it must be matched before the general
            // quad case, which looks the id up in the dictionary.
            case StepKind.Quad when s.Texture == 0:
                RL.DrawRectanglePro(s.Dest, s.Origin, s.Rotation, s.Tint);
                break;
            case StepKind.Quad:
                RL.DrawTexturePro(textures[s.Texture], s.Source, s.Dest, s.Origin, s.Rotation, s.Tint);
                break;
            case StepKind.Scissor:
                // A new clip replaces the open one, so that one is ended first.
                if (scissor)
                {
                    RL.EndScissorMode();
                }
                RL.BeginScissorMode((int)s.Dest.X, (int)s.Dest.Y, (int)s.Dest.Width, (int)s.Dest.Height);
                scissor = true;
                break;
            // Without an open clip no case matches and the step does nothing.
            case StepKind.NoScissor when scissor:
                RL.EndScissorMode();
                scissor = false;
                break;
        }
    }
    // A clip left open by the last step would also limit the next frame's clear.
    if (scissor)
    {
        RL.EndScissorMode();
    }
    // With 1200 frames this is loop index 1259, the last one measured.
    if (shot != null && frame == Warmup + frames - 1)
    {
        // Quads still queued in the batch must reach the framebuffer before it is read back, and
        // that has to happen before EndDrawing swaps it.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.ExportImage(image, shot);
        RL.UnloadImage(image);
    }
    RL.EndDrawing();
    if (frame >= Warmup)
    {
        // Loop index 60 fills slot 0.
        ms[frame - Warmup] = (clock.Elapsed - start).TotalMilliseconds;
    }
}
foreach (var t in textures.Values)
{
    RL.UnloadTexture(t);
}
RL.CloseWindow();
// Ascending order lets the percentiles be picked by index: for 1200 frames, 600 is the median and
// 1140 the p95.
var sorted = ms.Order().ToArray();
Console.WriteLine(string.Create(inv, $"home frames: {frames}"));
Console.WriteLine(string.Create(inv, $"quads: {plan.Count(s => s.Kind == StepKind.Quad)}"));
Console.WriteLine(string.Create(inv, $"home frame ms: {sorted.Average():F3}"));
Console.WriteLine(string.Create(inv, $"home frame median ms: {sorted[frames / 2]:F3}"));
Console.WriteLine(string.Create(inv, $"home frame p95 ms: {sorted[frames * 95 / 100]:F3}"));
return 0;

internal enum StepKind : byte { Quad, Scissor, NoScissor }

internal readonly record struct Step(StepKind Kind, int Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint);
