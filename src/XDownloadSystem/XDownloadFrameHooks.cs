using System;
using Engine.Core;

namespace XDownloadSystem;

/// <summary>The hidden component, kept across scene loads, whose frame callback drives the process-wide download system.</summary>
public sealed class XDownloadFrameHooks : Component
{
    /// <summary>Each frame: (deltaTime, unscaledDeltaTime).</summary>
    public event Action<float, float>? OnUpdateAction;

    /// <summary>When the component is destroyed.</summary>
    public event Action? OnDestroyAction;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update() => OnUpdateAction?.Invoke(Engine.Loop.Time.DeltaTime, Engine.Loop.Time.UnscaledDeltaTime);

    protected override void OnDestroy()
    {
        OnUpdateAction = null;
        OnDestroyAction?.Invoke();
        OnDestroyAction = null;
    }
}
