using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>Shortcuts: tween a node's or element's property from its current value to a target.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalPosition(this Node node, Vector3 to, float duration) =>
        node.Host.Tweens.Vector(node.LocalPosition, to, duration, v => node.LocalPosition = v, node);

    public static Tween TweenPosition(this Node node, Vector3 to, float duration) =>
        node.Host.Tweens.Vector(node.Position, to, duration, v => node.Position = v, node);

    public static Tween TweenScale(this Node node, Vector3 to, float duration) =>
        node.Host.Tweens.Vector(node.LocalScale, to, duration, v => node.LocalScale = v, node);

    public static Tween TweenRotation(this Node node, float to, float duration) =>
        node.Host.Tweens.Float(node.LocalRotation, to, duration, v => node.LocalRotation = v, node);

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) =>
        rect.Host.Tweens.Vector(rect.AnchoredPosition, to, duration, v => rect.AnchoredPosition = v, rect);

    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        graphic.Host.Tweens.Float(graphic.Alpha, to, duration, v => graphic.Alpha = v, graphic);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        group.Host.Tweens.Float(group.Alpha, to, duration, v => group.Alpha = v, group);

    public static Tween TweenColor(this Graphic graphic, Color to, float duration)
    {
        var from = graphic.Color;
        return graphic.Host.Tweens.Float(0, 1, duration, e => graphic.Color = new Color(
            from.R + (to.R - from.R) * e, from.G + (to.G - from.G) * e,
            from.B + (to.B - from.B) * e, from.A + (to.A - from.A) * e), graphic);
    }
}
