using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tweens;
using Engine.UI;

namespace HotFix;

/// <summary>Ready-made slide, scale and bounce tweens, so panels and icons move alike.</summary>
public static class TweenHelper
{
    /// <summary>Tweens v from 0 to 1; a step whose target is gone changes nothing.</summary>
    public static Tween Run(Node target, float duration, Ease ease, Action<float> apply, Action? onFinish)
    {
        var tween = target.Host.Tweens.Float(0f, 1f, duration, v =>
        {
            if (!target.IsDestroyed)
            {
                apply(v);
            }
        }, target).SetEase(ease);
        if (onFinish != null)
        {
            tween.OnComplete(onFinish);
        }
        return tween;
    }

    private static Tween Float(Node target, float from, float to, float duration, Ease ease, Action<float> apply, Action? onFinish)
    {
        // The start value shows at once, so nothing is drawn at its end state for a frame first.
        apply(from);
        var tween = target.Host.Tweens.Float(from, to, duration, v =>
        {
            if (!target.IsDestroyed)
            {
                apply(v);
            }
        }, target).SetEase(ease);
        if (onFinish != null)
        {
            tween.OnComplete(onFinish);
        }
        return tween;
    }

    public static Tween ScaleX(Node target, float duration, Action? OnFinish) =>
        Float(target, 0, 1, duration, Ease.OutExpo, v => target.LocalScale = new Vector3(v, 1, 1), OnFinish);

    public static Tween ScaleY(Node target, float duration, Action? OnFinish) =>
        Float(target, 0, 1, duration, Ease.OutExpo, v => target.LocalScale = new Vector3(1, v, 1), OnFinish);

    public static Tween MoveX(Node target, float fromX, float duration, Action? OnFinish)
    {
        var p = RestOf(target);
        return Slide(target, p, Float(target, fromX, 0, duration, Ease.OutExpo, v => target.LocalPosition = p + new Vector3(v, 0, 0), OnFinish));
    }

    // Where a node rests while a slide-in moves it: a second slide started before the first ends
    // comes in to the same place instead of to wherever the first had got to.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, RestingSlide> Resting = new();

    private sealed record RestingSlide(Tween Tween, Vector3 Rest);

    private static Vector3 RestOf(Node target)
    {
        if (Resting.TryGetValue(target, out var slide) && slide.Tween.IsActive)
        {
            slide.Tween.Kill(complete: true);
            target.LocalPosition = slide.Rest;
        }
        return target.LocalPosition;
    }

    private static Tween Slide(Node target, Vector3 rest, Tween tween)
    {
        Resting.AddOrUpdate(target, new RestingSlide(tween, rest));
        return tween;
    }

    public static Tween MoveY(Node target, float fromY, float duration, Action? OnFinish)
    {
        var p = RestOf(target);
        return Slide(target, p, Float(target, fromY, 0, duration, Ease.OutExpo, v => target.LocalPosition = p + new Vector3(0, v, 0), OnFinish));
    }

    public static Tween HorizontalMove(Node target, float targetX, float duration)
    {
        var rect = target.RectTransform;
        var start = rect?.AnchoredPosition.X ?? 0;
        return Float(target, start, targetX, duration, Ease.OutSine, v =>
        {
            if (target.RectTransform is { } r)
            {
                r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y);
            }
        }, null);
    }

    public static Tween VerticalMove(Node target, float targetY, float duration)
    {
        var rect = target.RectTransform;
        var start = rect?.AnchoredPosition.Y ?? 0;
        return Float(target, start, targetY, duration, Ease.OutSine, v =>
        {
            if (target.RectTransform is { } r)
            {
                r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, v);
            }
        }, null);
    }

    /// <summary>How dialogs pop open: an elastic grow from 0.9 to full size lasting a second.</summary>
    public static void Bloop(Node target, Action? OnFinish) =>
        Float(target, 0.9f, 1f, 1f, Ease.OutElastic, v => target.LocalScale = new Vector3(v, v, 1), OnFinish);

    /// <summary>The bounce of a placed item, mirrored or not; none for other scales.</summary>
    public static Tween? BloopHome(Node target)
    {
        var s = target.LocalScale;
        var sx = s.X;
        var sy = s.Y;
        if (!(sx == 1f || sx == -1f || sy == 1f))
        {
            return null;
        }
        return Float(target, 0.9f, 1f, 1f, Ease.OutElastic, v => target.LocalScale = new Vector3(sx * v, sy * v, 1), () =>
        {
            if (!target.IsDestroyed)
            {
                target.LocalScale = new Vector3(sx, sy, 1);
            }
        });
    }
}

/// <summary>Shorter name some screens use for the same shortcuts.</summary>
public static class DOTweenHelper
{
    public static void Bloop(Node target, Action? onFinish) => TweenHelper.Bloop(target, onFinish);

    public static Tween? BloopHome(Node target) => TweenHelper.BloopHome(target);

    public static Tween MoveX(Node target, float fromX, float duration, Action? onFinish) => TweenHelper.MoveX(target, fromX, duration, onFinish);

    public static Tween MoveY(Node target, float fromY, float duration, Action? onFinish) => TweenHelper.MoveY(target, fromY, duration, onFinish);

    public static Tween ScaleY(Node target, float duration, Action? onFinish) => TweenHelper.ScaleY(target, duration, onFinish);

    public static Tween HorizontalMove(Node target, float targetX, float duration) => TweenHelper.HorizontalMove(target, targetX, duration);

    public static Tween VerticalMove(Node target, float targetY, float duration) => TweenHelper.VerticalMove(target, targetY, duration);
}
