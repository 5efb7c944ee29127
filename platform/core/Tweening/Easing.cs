namespace Platform;

/// <summary>The easing curves of the tweens: progress 0..1 in, eased progress 0..1 out.</summary>
public static class Easing
{
    /// <summary>The easing a tween gets unless it is given another: fast out of the start, settling at the end.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an easing curve"),
        };
    }
}
