namespace Engine.Tweens;

public enum Ease { Linear, OutQuad, OutSine, OutExpo, OutElastic }

/// <summary>The standard easing curves, mapping progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.OutExpo => 1 - MathF.Pow(2, -10 * t),
            // Amplitude 1, period 0.3 of the duration.
            Ease.OutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1,
            _ => t,
        };
    }
}
