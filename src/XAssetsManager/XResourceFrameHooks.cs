using System;
using Engine.Core;
using Engine.Hosting;

namespace XAssetsManager;

/// <summary>The hidden component, kept across scene loads, whose per-frame callback drives the asset manager.</summary>
public sealed class XResourceFrameHooks : Component
{
    /// <summary>Raised every frame with the frame time and the unscaled frame time.</summary>
    public event Action<float, float>? OnUpdateAction;

    /// <summary>Raised once when the component is destroyed.</summary>
    public event Action? OnDestroyAction;

    protected override void Update()
    {
        var time = EngineRuntime.Current.Time;
        OnUpdateAction?.Invoke(time.DeltaTime, time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        OnUpdateAction = null;
        var handlers = OnDestroyAction;
        handlers?.Invoke();
        OnDestroyAction = null;
    }
}
