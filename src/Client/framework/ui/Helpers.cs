/*
 * Small static helpers for screens, and a pass that spreads glyphs already laid out. The clipboard
 * and timer helpers ask for the current GameHost on each call and keep no state. The clipboard one
 * logs a refusal or an InvalidOperationException, so its caller gets no sign of failure.
 * TextSpacing stands apart: it copies the caller's vertices to its own buffer, shifts them there
 * and writes them back to the same list.
 */
using System.Numerics;
using Engine;
using Engine.Scene;

namespace HotFix;

/// <summary>Puts text on the system clipboard.</summary>
public static class ClipboardHelper
{
    public static void CopyToClipboard(string text)
    {
        try
        {
            var host = GameHost.RequireCurrent();
            if (!host.Backend.Clipboard.TrySetText(text))
            {
                FrameworkLog.Error("Error copying to clipboard: the clipboard refused the text");
            }
        }
        catch (InvalidOperationException e)
        {
            FrameworkLog.Error("Error copying to clipboard: " + e.Message);
        }
    }
}

/// <summary>Timers and random numbers for screens.</summary>
public static class ToolHelper
{
    public static void AddTimer(float second, Action action) => GameHost.RequireCurrent().Timers.Once(second, action);

    public static int RangeInt(int start, int end) => GameRandom.Range(start, end);
}

public static class NodeExtensions
{
    /// <summary>A new child at local position zero and scale one.</summary>
    public static Node CreateChild(this Node parent, string name) =>
        new(name, parent) { LocalPosition = Vector3.Zero, LocalScale = Vector3.One };
}

/// <summary>
/// Widens a text's letter and line spacing by moving its glyph quads (six vertices per character, in
/// text order) after layout.
/// </summary>
public sealed class TextSpacing
{
    public float spacing_x;
    public float spacing_y;
    public List<Vector2>? mVertexList;
    public bool active = true;

    /// <summary>Moves the vertices in place.</summary>
    public void ModifyMesh(List<Vector2> vertices)
    {
        if ((spacing_x == 0 && spacing_y == 0) || !active || vertices.Count == 0)
        {
            return;
        }
        mVertexList ??= new List<Vector2>();
        mVertexList.Clear();
        mVertexList.AddRange(vertices);
        // Whole division: vertices after the last full group of six are copied back unshifted.
        var groups = mVertexList.Count / 6;
        var lineStart = MinX(0);
        var line = 1;
        var column = 2;
        for (var g = 1; g < groups; g++)
        {
            var m = MinX(g);
            // A glyph whose left edge is not to the right of its line's first glyph starts a new
            // line, so this relies on text running left to right.
            if (m <= lineStart)
            {
                line++;
                column = 1;
                lineStart = m;
            }
            // With spacing_x 2 and spacing_y 5, the third glyph of the second line moves by (4,
            // -5).
            var offset = new Vector2((column - 1) * spacing_x, -(line - 1) * spacing_y);
            for (var i = 0; i < 6; i++)
            {
                mVertexList[(g * 6) + i] += offset;
            }
            column++;
        }
        vertices.Clear();
        vertices.AddRange(mVertexList);

        float MinX(int group)
        {
            var min = float.MaxValue;
            for (var i = 0; i < 6; i++)
            {
                min = Math.Min(min, mVertexList[(group * 6) + i].X);
            }
            return min;
        }
    }
}
