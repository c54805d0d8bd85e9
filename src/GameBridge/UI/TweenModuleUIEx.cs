using System;
using Engine.Tweening;
using Engine.UI;

namespace GameBridge.UI;

/// <summary>Tweens of UI values for the game's code.</summary>
public static class TweenModuleUIEx
{
    /// <summary>Fades <paramref name="target"/> from <paramref name="startValue"/> to <paramref name="endValue"/> over <paramref name="duration"/> seconds; the tween is tagged with the group.</summary>
    public static Tween DOFade(CanvasGroup target, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tween.To(() => target.Alpha, a => target.Alpha = a, endValue, duration).From(startValue).SetTarget(target);
    }
}
