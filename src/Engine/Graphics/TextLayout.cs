using System.Numerics;
using System.Text;

namespace Engine.Graphics;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a text is laid out with.</summary>
public struct TextSettings
{
    public int FontSize;
    public TextAnchor Alignment;
    /// <summary>Extra space between two characters of a line (the first character of a line never moves).</summary>
    public float CharacterSpacing;
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing;
    /// <summary>Extra space between two lines.</summary>
    public float LineGap;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool RichText;
    /// <summary>Size of the box the text is placed in.</summary>
    public Vector2 Size;

    public static TextSettings Default => new()
    {
        FontSize = 28, Alignment = TextAnchor.UpperLeft, LineSpacing = 1f,
        HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Truncate, RichText = true,
    };
}

/// <summary>One glyph to draw: its quad in box space (origin at the box's bottom-left, y up).</summary>
/// <remarks><see cref="TagColor"/> is the colour of an enclosing colour tag, null for the text's own colour.</remarks>
public readonly record struct PlacedGlyph(Glyph Glyph, Rect Quad, Color? TagColor, int Line);

/// <summary>
/// Lays text out in a box: rich colour tags, line breaks, wrapping (between words of Latin text, between
/// any two East Asian characters, never before closing punctuation), alignment, spacing, truncation.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<string> _lineTexts = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    // For the per-frame draw: indexing through the interface costs a call per glyph.
    internal ReadOnlySpan<PlacedGlyph> GlyphSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_glyphs);

    public int LineCount { get; private set; }

    /// <summary>Width of the widest laid-out line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the laid-out block of lines.</summary>
    public float Height { get; private set; }

    /// <summary>The characters of each laid-out line (spaces included).</summary>
    public IReadOnlyList<string> LineTexts => _lineTexts;

    /// <summary>The characters of a text with the colour of their innermost colour tag (null outside tags), tags removed.</summary>
    public static List<(int Codepoint, Color? Color)> Parse(string text, bool rich)
    {
        var result = new List<(int, Color?)>(text.Length);
        var stack = new Stack<Color?>();
        Color? color = null;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int end, out var tagColor, out bool closing))
            {
                if (closing)
                {
                    if (stack.Count > 0) color = stack.Pop();
                }
                else
                {
                    stack.Push(color);
                    color = tagColor;
                }
                i = end;
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                result.Add((char.ConvertToUtf32(c, text[i + 1]), color));
                i += 2;
                continue;
            }
            if (c != '\r') result.Add((c, color));
            i++;
        }
        return result;
    }

    private static bool TryTag(string text, int start, out int end, out Color color, out bool closing)
    {
        end = start;
        color = Color.White;
        closing = false;
        int close = text.IndexOf('>', start);
        if (close < 0) return false;
        var tag = text.AsSpan(start + 1, close - start - 1);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            closing = true;
            end = close + 1;
            return true;
        }
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[6..].Trim().Trim('"').Trim('\'');
        if (!Color.TryParseHex(value, out color) || value.Length == 0 || value[0] != '#') return false;
        end = close + 1;
        return true;
    }

    private static bool IsWide(int cp) => Backend.Headless.FixedGlyphSource.IsWide(cp);

    /// <summary>Characters that must not begin a line.</summary>
    private static bool IsClosingPunctuation(int cp) =>
        cp is '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '】' or '》' or '〉' or '…'
            or ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' or '”' or '’' or '～';

    public void Build(Font font, string? text, in TextSettings s)
    {
        _glyphs.Clear();
        _lineTexts.Clear();
        LineCount = 0;
        Width = Height = 0;
        if (string.IsNullOrEmpty(text)) return;
        int size = Font.ClampSize(s.FontSize);
        var chars = Parse(text, s.RichText);
        if (chars.Count == 0) return;

        var cps = new int[chars.Count];
        for (int i = 0; i < cps.Length; i++) cps[i] = chars[i].Codepoint;
        font.Prepare(cps, size);
        var glyphs = new Glyph[chars.Count];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = chars[i].Codepoint == '\n' ? null! : font.GetGlyph(cps[i], size);

        var lines = BreakLines(cps, glyphs, s);
        var metrics = font.GetMetrics(size);
        float lh = metrics.LineHeight;
        float pitch = lh * (s.LineSpacing <= 0 ? 1 : s.LineSpacing) + s.LineGap;
        int n = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && s.Size.Y > 0 && n > 1)
        {
            int fit = pitch > 0 ? (int)MathF.Floor((s.Size.Y - lh) / pitch + 1e-3f) + 1 : n;
            n = Math.Clamp(fit, 1, n); // the first line always shows
        }
        float block = lh + (n - 1) * pitch;
        float boxW = s.Size.X, boxH = s.Size.Y;
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float firstTop = row switch
        {
            0 => boxH,
            1 => (boxH + block) / 2f,
            _ => block,
        };
        LineCount = n;
        Height = block;
        for (int li = 0; li < n; li++)
        {
            var (start, end) = lines[li];
            float lineWidth = MeasureLine(glyphs, start, end, s.CharacterSpacing);
            var lineText = new StringBuilder(end - start);
            for (int i = start; i < end; i++) lineText.Append(char.ConvertFromUtf32(cps[i]));
            _lineTexts.Add(lineText.ToString());
            Width = MathF.Max(Width, lineWidth);
            float x0 = col switch
            {
                0 => 0,
                1 => (boxW - lineWidth) / 2f,
                _ => boxW - lineWidth,
            };
            float top = firstTop - li * pitch;
            float pen = 0;
            for (int i = start; i < end; i++)
            {
                var g = glyphs[i];
                if (i > start) pen += s.CharacterSpacing;
                if (g.Page is not null && g.Width > 0)
                {
                    float gx = x0 + pen + g.OffsetX;
                    float gTop = top - g.OffsetY;
                    _glyphs.Add(new PlacedGlyph(g, new Rect(gx, gTop - g.Height, g.Width, g.Height), chars[i].Color, li));
                }
                pen += g.Advance;
            }
        }
    }

    private static float MeasureLine(Glyph[] glyphs, int start, int end, float spacing)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            if (i > start) w += spacing;
            w += glyphs[i].Advance;
        }
        return w;
    }

    /// <summary>Lines as [start, end) ranges of the character list, trailing spaces at wraps dropped.</summary>
    private static List<(int Start, int End)> BreakLines(int[] cps, Glyph[] glyphs, in TextSettings s)
    {
        var lines = new List<(int, int)>();
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Size.X > 0;
        float max = s.Size.X + 0.01f;
        int i = 0;
        while (i <= cps.Length)
        {
            int paraEnd = Array.IndexOf(cps, '\n', i);
            if (paraEnd < 0) paraEnd = cps.Length;
            if (!wrap) lines.Add((i, paraEnd));
            else WrapParagraph(cps, glyphs, i, paraEnd, s.CharacterSpacing, max, lines);
            i = paraEnd + 1;
        }
        return lines;
    }

    private static void WrapParagraph(int[] cps, Glyph[] glyphs, int start, int end, float spacing, float max, List<(int, int)> lines)
    {
        if (start == end)
        {
            lines.Add((start, end));
            return;
        }
        int lineStart = start;
        float width = 0; // width of [lineStart, i)
        int i = start;
        while (i < end)
        {
            int tokenEnd = TokenEnd(cps, i, end);
            float tokenWidth = MeasureLine(glyphs, i, tokenEnd, spacing);
            float add = (i > lineStart ? spacing : 0) + tokenWidth;
            bool isSpace = cps[i] == ' ';
            if (i > lineStart && width + add > max && !isSpace)
            {
                lines.Add((lineStart, TrimEnd(cps, lineStart, i)));
                lineStart = i;
                width = 0;
                continue;
            }
            if (i == lineStart && tokenWidth > max && tokenEnd - i > 1)
            {
                // A word longer than the line: break it between characters.
                int j = i;
                float w = 0;
                while (j < tokenEnd)
                {
                    float cw = (j > i ? spacing : 0) + glyphs[j].Advance;
                    if (j > i && w + cw > max) break;
                    w += cw;
                    j++;
                }
                lines.Add((i, j));
                lineStart = i = j;
                width = 0;
                continue;
            }
            if (i == lineStart && isSpace && lines.Count > 0 && lineStart != start)
            {
                // Spaces carried over a wrap do not indent the new line.
                lineStart = i = tokenEnd;
                continue;
            }
            width += add;
            i = tokenEnd;
        }
        lines.Add((lineStart, TrimEnd(cps, lineStart, end)));
    }

    private static int TrimEnd(int[] cps, int start, int end)
    {
        while (end > start && cps[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>A word of non-wide letters, or one wide character, plus any closing punctuation after it.</summary>
    private static int TokenEnd(int[] cps, int i, int end)
    {
        int j = i + 1;
        if (cps[i] != ' ' && !IsWide(cps[i]))
        {
            while (j < end && cps[j] != ' ' && !IsWide(cps[j]) && !IsClosingPunctuation(cps[j - 1])) j++;
        }
        while (j < end && IsClosingPunctuation(cps[j])) j++;
        return j;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var g in _glyphs) sb.Append(char.ConvertFromUtf32(g.Glyph.Codepoint));
        return sb.ToString();
    }
}
