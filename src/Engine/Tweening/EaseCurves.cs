/*
 * Computes polynomial easing for tweens; t is not clamped, and an ease without its own arm stays
 * linear.
 */
namespace Engine.Tweening;

/// <summary>Maps linear progress 0..1 to eased progress 0..1.</summary>
public static class EaseCurves
{
    /// <summary>
    /// InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - ((-2f * t + 2f) * (-2f * t + 2f) / 2f),
        Ease.OutCubic => 1f - ((1f - t) * (1f - t) * (1f - t)),
        _ => t,
    };
}
