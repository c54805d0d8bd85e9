using System;
using Engine.Core;
using Engine.Hosting;

namespace ResourcesPacker.Managers;

/// <summary>The hidden component, kept across scene loads, whose per-frame callback drives the child package manager.</summary>
public sealed class ResPatchFrameHook : Component
{
    private Action<float>? m_onUpdate;

    /// <summary>Adds <paramref name="action"/> once, however often it is registered.</summary>
    public void RegisterUpdate(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_onUpdate -= action;
        m_onUpdate += action;
    }

    public void UnregisterUpdate(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_onUpdate -= action;
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update() => m_onUpdate?.Invoke(EngineRuntime.Current.Time.DeltaTime);

    protected override void OnDestroy() => m_onUpdate = null;
}
