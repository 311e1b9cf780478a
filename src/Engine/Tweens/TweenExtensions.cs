/*
 * Starts tweens on the host's TweenManager, which steps them each frame. Each shortcut reads the
 * start value when it is called, so a later SetDelay does not re-read it. The animated object is
 * also passed as the tween's target, so its destruction ends the tween without completion.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>Shortcuts: tween a node's or element's property from its current value to a target.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalPosition(this Node node, Vector3 to, float duration) =>
        node.Host.Tweens.Vector(node.LocalPosition, to, duration, v => node.LocalPosition = v, node);

    public static Tween TweenScale(this Node node, Vector3 to, float duration) =>
        node.Host.Tweens.Vector(node.LocalScale, to, duration, v => node.LocalScale = v, node);

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) =>
        rect.Host.Tweens.Vector(rect.AnchoredPosition, to, duration, v => rect.AnchoredPosition = v, rect);

    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        graphic.Host.Tweens.Float(graphic.Alpha, to, duration, v => graphic.Alpha = v, graphic);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        group.Host.Tweens.Float(group.Alpha, to, duration, v => group.Alpha = v, group);

    /// <summary>
    /// Types <paramref name="text"/> out character by character over the duration (linear by default).
    /// Colour tags appear whole, never half-typed.
    /// </summary>
    public static Tween TweenTypeText(this Text label, string text, float duration)
    {
        text ??= string.Empty;
        var cuts = VisibleCuts(text);
        int total = cuts.Count;
        label.Value = string.Empty;
        return label.Host.Tweens.Float(0, total, duration, v =>
        {
            // The small offset keeps a value such as 2.99999 from showing one character too few;
            // the clamp keeps the index valid if a caller switches to an overshooting ease such as
            // OutElastic.
            int shown = Math.Clamp((int)MathF.Floor(v + 1e-4f), 0, total);
            // The full text is used at the end because tags after the last visible character lie
            // beyond the last cut.
            label.Value = shown >= total ? text : shown == 0 ? string.Empty : text[..cuts[shown - 1]];
        }, label).SetEase(Ease.Linear);
    }

    /// <summary>
    /// \G pins the match to the index given to Match; otherwise a later tag could match and its
    /// length be skipped from the wrong place.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex ColorTag =
        new(@"\G</?color(=#[0-9a-fA-F]{6}([0-9a-fA-F]{2})?)?>", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    /// <summary>The end index of each visible character (tags skipped, surrogate pairs kept whole).</summary>
    private static List<int> VisibleCuts(string text)
    {
        // For "a<color=#ff0000>b</color>" the cuts are 1 and 17.
        var cuts = new List<int>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && ColorTag.Match(text, i) is { Success: true } m)
            {
                i += m.Length;
                continue;
            }
            // A high surrogate ending the text advances by one, so no cut passes the text's
            // length.
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
            cuts.Add(i);
        }
        return cuts;
    }

}
